using System.Diagnostics;
using System.Numerics;
using Desktop.Ui;
using Platform;
using Platform.Rendering;
using Platform.Scene;
using Raylib_cs;
using EngineMaterial = Platform.Rendering.Material;
using EngineColor = Platform.Maths.Color;

namespace Desktop.Rendering;

/// <summary>Draws the scene graph, one pass after another: lit opaque meshes (<see cref="MeshPass"/>), the
/// water (<see cref="WaterPass"/>), the sky behind them (<see cref="SkyPass"/>), the transparent meshes back to
/// front, sprites and particles (<see cref="SpritePass"/>), 3D name labels (<see cref="LabelPass"/>; below full
/// scale they come after the scene's picture, <see cref="ScaledPicture"/>, at the window's resolution), and
/// over it all the speed lines. It holds what the passes share: the
/// meshes and textures on the GPU, the frame's light and sea, the counts. Culling uses the renderers'
/// IsVisible, computed by the engine.</summary>
internal sealed class SceneRenderer : IDisposable
{
    private const double UploadBudgetMs = 2.0;

    private readonly GpuCache _cache = new();
    private readonly DrawCounts _counts = new();
    private readonly MeshPass _meshes;
    private readonly WaterPass _water;
    private readonly SkyPass _sky;
    private readonly SpritePass _sprites;
    private readonly LabelPass _labels;
    private readonly SpeedLines _speedLines;
    private readonly ScaledPicture _picture;
    private readonly HashSet<int> _usedMeshes = [];
    private readonly List<MeshRenderer> _toUpload = [];
    private int _uploadNext;
    private int _sceneLoads = -1;

    private SceneRenderer(Shader lit, Shader water, Shader sky)
    {
        _meshes = new MeshPass(lit, _cache, _counts);
        _water = new WaterPass(water, _counts);
        _sky = new SkyPass(sky, _counts);
        _sprites = new SpritePass(_cache, _counts);
        _labels = new LabelPass(_cache, _counts);
        _speedLines = new SpeedLines(_counts);
        _picture = new ScaledPicture(_counts);
    }

    public GpuCache Cache => _cache;

    public int DrawCalls => _counts.DrawCalls;

    public int Triangles => _counts.Triangles;

    /// <summary>With --pass-costs: times every pass apart.</summary>
    public PassCosts? Costs { get; set; }

    /// <summary>Compiles the shaders; null with a message when the driver refuses one (drawing with a failed
    /// shader crashes).</summary>
    public static SceneRenderer? Create(out string? error)
    {
        Shader lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (!Raylib.IsShaderValid(lit))
        {
            error = "the surface shader did not compile (the driver's message is above; OpenGL 3.3 or later is needed)";
            return null;
        }
        Shader water = Raylib.LoadShaderFromMemory(Shaders.WaterVertex, Shaders.WaterFragment);
        if (!Raylib.IsShaderValid(water))
        {
            // On a failure the shaders compiled before it are freed, because no renderer will
            // exist to dispose of them.
            Raylib.UnloadShader(lit);
            error = "the water shader did not compile (the driver's message is above; OpenGL 3.3 or later is needed)";
            return null;
        }
        Shader sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!Raylib.IsShaderValid(sky))
        {
            Raylib.UnloadShader(lit);
            Raylib.UnloadShader(water);
            error = "the sky shader did not compile (the driver's message is above; OpenGL 3.3 or later is needed)";
            return null;
        }
        error = null;
        return new SceneRenderer(lit, water, sky);
    }

    /// <summary>The 3D scene, at <paramref name="scale"/> of the window's resolution (below 1 into an offscreen
    /// picture that is then stretched over the window, so the interface drawn after it stays sharp), then
    /// the speed lines at full resolution.</summary>
    public void Draw(Engine engine, FontSet fonts, float scale = 1f)
    {
        _counts.Reset();
        RenderWorld world = RenderWorld.Of(engine);
        RenderSettings look = engine.GetModule<RenderSettings>();
        if (engine.SceneLoads != _sceneLoads)
        {
            _sceneLoads = engine.SceneLoads;
            FreeUnusedMeshes(engine, world);
            _labels.Clear();
        }
        _labels.Prepare(world, fonts);
        Camera? cam = world.ViewCamera;
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        EngineColor horizon = look.FogEnabled ? look.FogColor : look.SkyHorizonColor;
        Color background = Handedness.Color(cam?.Background ?? horizon);
        if (cam == null)
        {
            Raylib.ClearBackground(background);
            return;
        }
        ScaledPicture.Frame picture = _picture.Begin(w, h, scale, background);
        bool labelsOverScaled = _labels.CanDrawOverScaled(picture);
        Costs?.Mark(FramePart.Clear);
        // A shake moves only the picture, never the camera the game steers.
        Vector3 eyeWorld = cam.Transform.Position + Vector3.Transform(cam.ViewOffset, cam.Transform.Rotation);
        Camera3D rc = Handedness.Camera(eyeWorld, cam.Transform.Rotation, cam.FieldOfView);
        float time = (float)engine.Time.RealTime;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.NearClip), Math.Max(cam.NearClip + 1f, cam.FarClip));
        Raylib.BeginMode3D(rc);
        try
        {
            SetSharedUniforms(world, look, rc.Position, time);
            _meshes.DrawOpaque(world, rc.Position);
            Costs?.Mark(FramePart.Opaque);
            _water.Draw(world, rc.Position, cam.FarClip);
            Costs?.Mark(FramePart.Water);
            if (look.SkyEnabled)
            {
                _sky.Draw(cam, rc, look);
                Costs?.Mark(FramePart.Sky);
            }
            _meshes.DrawTransparent();
            Costs?.Mark(FramePart.Transparent);
            _sprites.DrawSprites(world, rc, labelsOverScaled);
            Costs?.Mark(FramePart.Sprites);
            _sprites.DrawParticles(world, rc);
            Costs?.Mark(FramePart.Particles);
            if (labelsOverScaled)
            {
                _labels.MarkOverScaled(world, cam, look, h, picture);
                Costs?.Mark(FramePart.Labels);
            }
            else
            {
                _labels.Draw(world, cam, look, h);
                Costs?.Mark(FramePart.Labels);
            }
        }
        finally
        {
            _meshes.Clear();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(MeshPass.CullBack);
            Raylib.EndMode3D();
            Rlgl.SetClipPlanes(0.01, 1000.0);
            _picture.End(picture, w, h);
            Costs?.Mark(FramePart.Stretch);
        }
        if (labelsOverScaled)
        {
            _labels.DrawOverScaled(world, cam, rc, look, w, h, picture, _picture.Texture);
            Costs?.Mark(FramePart.Labels);
        }
        _speedLines.Draw(cam.SpeedLines, w, h, time);
        Costs?.Mark(FramePart.SpeedLines);
        UploadSome();
    }

    /// <summary>The sun, the fog and the ambient light for the meshes; the sea's look for the water and the sky.</summary>
    private void SetSharedUniforms(RenderWorld world, RenderSettings look, Vector3 eye, float time)
    {
        Light? sun = world.Sun;
        Vector3 dir = Handedness.Direction(Vector3.Normalize(sun?.Direction ?? new Vector3(0.3f, -1f, 0.4f)));
        Vector3 lightColor = sun == null ? new Vector3(0.6f) : Handedness.Rgb(sun.Color) * sun.Intensity;
        Vector3 fog = Handedness.Rgb(look.FogColor);
        Vector2 range = look.FogEnabled ? new Vector2(look.FogStart, Math.Max(look.FogEnd, look.FogStart + 0.01f)) : new Vector2(0, 0);
        Vector3 ambient = Handedness.Rgb(look.AmbientColor);
        _meshes.SetLighting(dir, lightColor, eye, fog, range, ambient);

        // The sea and the sky share one picture of the world: the sky, the sun, the water's colours and haze.
        WaterSurface? water = null;
        foreach (WaterSurface ws in world.Waters)
        {
            if (ws.IsActiveAndEnabled)
            {
                water = ws;
                break;
            }
        }
        EngineColor horizon = look.FogEnabled ? look.FogColor : look.SkyHorizonColor;
        var seaFog = new Vector4(look.SeaFogStart, Math.Max(look.SeaFogEnd, look.SeaFogStart + 0.01f),
            look.FogEnabled ? Math.Clamp(look.SeaFogMax, 0f, 1f) : 0f,
            Math.Max(1f, eye.Y - (water?.Height ?? eye.Y - 100f)));
        var sea = new SeaLook(Handedness.Rgb(look.SkyTopColor), Handedness.Rgb(horizon),
            Handedness.Rgb(water?.ShallowColor ?? look.SkyHorizonColor), Handedness.Rgb(water?.DeepColor ?? look.SkyHorizonColor),
            -dir, lightColor, seaFog, time, eye);
        _water.SetSea(sea);
        _sky.SetSea(sea);
    }

    private void FreeUnusedMeshes(Engine engine, RenderWorld world)
    {
        _uploadNext = 0;
        QueueUploads(engine, world, _toUpload, _usedMeshes);
        _cache.KeepOnly(_usedMeshes);
    }

    /// <summary>The renderers whose meshes and textures a new scene uploads (a little each frame), and the meshes
    /// it keeps: what is enabled, and also what is switched off or waits as a template (a knocked-off driver, a
    /// shield, a pooled copy), which would otherwise upload in the race frame it first shows.</summary>
    internal static void QueueUploads(Engine engine, RenderWorld world, List<MeshRenderer> toUpload, HashSet<int> meshes)
    {
        toUpload.Clear();
        meshes.Clear();
        foreach (MeshRenderer r in world.MeshRenderers)
        {
            Queue(r, toUpload, meshes);
        }
        QueueHidden(engine.Objects, toUpload, meshes);
        QueueHidden(engine.Templates, toUpload, meshes);
    }

    private static void QueueHidden(IReadOnlyList<SceneObject> objects, List<MeshRenderer> toUpload, HashSet<int> meshes)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].GetComponent<MeshRenderer>() is { } r && !r.IsActiveAndEnabled)
            {
                Queue(r, toUpload, meshes);
            }
        }
    }

    private static void Queue(MeshRenderer r, List<MeshRenderer> toUpload, HashSet<int> meshes)
    {
        if (r.Mesh != null)
        {
            meshes.Add(r.Mesh.Id);
            toUpload.Add(r);
        }
    }

    /// <summary>What is in view uploads as it is first drawn; the rest of a new scene's meshes and textures
    /// follow a little each frame (the first menu frame waits for none of it), so that pieces coming into view
    /// later in the race find theirs ready instead of hitching.</summary>
    private void UploadSome()
    {
        if (_uploadNext >= _toUpload.Count)
        {
            return;
        }
        long start = Stopwatch.GetTimestamp();
        while (_uploadNext < _toUpload.Count && Stopwatch.GetElapsedTime(start).TotalMilliseconds < UploadBudgetMs)
        {
            MeshRenderer r = _toUpload[_uploadNext++];
            if (r.Mesh == null || r.IsDestroyed)
            {
                continue;
            }
            _cache.Get(r.Mesh);
            foreach (EngineMaterial m in r.SharedMaterials)
            {
                if (m?.MainTexture != null)
                {
                    _cache.Get(m.MainTexture);
                }
            }
        }
        if (_uploadNext >= _toUpload.Count)
        {
            _toUpload.Clear();
            _uploadNext = 0;
        }
    }

    public void Dispose()
    {
        _cache.Clear();
        _labels.Dispose();
        _picture.Dispose();
        _sprites.Dispose();
        _water.Dispose();
        _meshes.Dispose();
        _sky.Dispose();
    }
}
