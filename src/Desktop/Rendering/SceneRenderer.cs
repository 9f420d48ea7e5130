using System.Diagnostics;
using System.Numerics;
using Desktop.Ui;
using Platform;
using Platform.Rendering;
using Platform.Scene;
using Raylib_cs;
using Material = Raylib_cs.Material;
using EngineMaterial = Platform.Rendering.Material;
using EngineColor = Platform.Maths.Color;

namespace Desktop.Rendering;

/// <summary>Draws the scene graph: lit meshes (opaque, then transparent back to front), the water, the sky
/// behind them, sprites, particles, 3D name labels and the speed lines. Culling uses the renderers' IsVisible, computed by the engine.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int Quads = 7;
    private const int WaterCells = 8;

    private readonly Shader _lit;
    private readonly Shader _water;
    private readonly Shader _sky;
    private readonly LitLocations _litLoc;
    private readonly SeaLocations _waterLoc;
    private readonly SeaLocations _skyLoc;
    private Material _litMaterial;
    private Material _waterMaterial;
    private readonly Mesh _waterGrid;
    private readonly Texture2D _white;
    private readonly Texture2D _softDot;
    private RenderTexture2D _offscreen;
    private Shader _stretch;
    private readonly GpuCache _cache = new();
    private readonly LabelImages _labels = new();
    private readonly List<(MeshRenderer Renderer, int Slot, float Distance)> _transparent = [];
    private readonly HashSet<int> _usedMeshes = [];
    private int _sceneLoads = -1;
    private const double UploadBudgetMs = 2.0;
    private const double LabelBudgetMs = 2.0;
    private readonly List<MeshRenderer> _toUpload = [];
    private int _uploadNext;
    private readonly List<(MeshRenderer Renderer, int Slot, float Distance)> _opaque = [];
    private readonly Comparison<(MeshRenderer, int, float Distance)> _farFirst = (a, b) => b.Distance.CompareTo(a.Distance);
    private readonly Comparison<(MeshRenderer, int, float Distance)> _nearFirst = (a, b) => a.Distance.CompareTo(b.Distance);

    private SceneRenderer(Shader lit, Shader water, Shader sky)
    {
        _lit = lit;
        _water = water;
        _sky = sky;
        _litLoc = new LitLocations(lit);
        _waterLoc = new SeaLocations(water);
        _skyLoc = new SeaLocations(sky);
        _litMaterial = Raylib.LoadMaterialDefault();
        _white = _litMaterial.Maps[0].Texture;
        _litMaterial.Shader = lit;
        _waterMaterial = Raylib.LoadMaterialDefault();
        _waterMaterial.Shader = water;
        // The waves live in the pixel shader and the plane is flat: a few cells are enough (64 by 64 cost
        // thousands of triangles shaded and binned a frame for nothing).
        _waterGrid = Raylib.GenMeshPlane(2f, 2f, WaterCells, WaterCells);
        Image dot = Raylib.GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        _softDot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(_softDot, TextureFilter.Bilinear);
    }

    public GpuCache Cache => _cache;

    public int DrawCalls { get; private set; }

    public int Triangles { get; private set; }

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
        DrawCalls = 0;
        Triangles = 0;
        RenderWorld world = RenderWorld.Of(engine);
        RenderSettings look = engine.GetModule<RenderSettings>();
        if (engine.SceneLoads != _sceneLoads)
        {
            _sceneLoads = engine.SceneLoads;
            FreeUnusedMeshes(world);
            _labels.Clear();
        }
        PrepareLabels(world, fonts);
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
        ScenePicture picture = BeginPicture(w, h, scale, background);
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
            DrawMeshes(world, rc.Position, transparentPass: false);
            DrawWater(world, look, rc.Position, cam.FarClip);
            if (look.SkyEnabled)
            {
                DrawSky(cam, rc, look);
            }
            DrawMeshes(world, rc.Position, transparentPass: true);
            DrawSprites(world, rc);
            DrawParticles(world, rc);
            DrawLabels(world, cam, look, fonts, h);
        }
        finally
        {
            _transparent.Clear();
            _opaque.Clear();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullBack);
            Raylib.EndMode3D();
            Rlgl.SetClipPlanes(0.01, 1000.0);
            EndPicture(picture, w, h);
        }
        DrawSpeedLines(cam.SpeedLines, w, h, time);
        UploadSome();
    }

    /// <summary>The part of the offscreen picture this frame's scene fills, or none when it draws straight to
    /// the window.</summary>
    private readonly record struct ScenePicture(bool Offscreen, int Width, int Height);

    /// <summary>Starts the scene's picture: the window itself at full scale (which keeps the window's smoothed
    /// edges and costs nothing more), else the bottom-left part of an offscreen picture of the window's size, so
    /// a change of scale needs no new picture.</summary>
    private ScenePicture BeginPicture(int w, int h, float scale, Color background)
    {
        int sw = Math.Clamp((int)MathF.Round(w * scale), 1, Math.Max(1, w));
        int sh = Math.Clamp((int)MathF.Round(h * scale), 1, Math.Max(1, h));
        if (sw >= w && sh >= h || !EnsureOffscreen(w, h))
        {
            Raylib.ClearBackground(background);
            return new ScenePicture(false, w, h);
        }
        Raylib.BeginTextureMode(_offscreen);
        Rlgl.Viewport(0, 0, sw, sh);
        // Only the part drawn this frame is cleared (a column and a row more, which the stretch's filter touches).
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, Math.Min(w, sw + 1), Math.Min(h, sh + 1));
        Raylib.ClearBackground(background);
        return new ScenePicture(true, sw, sh);
    }

    private void EndPicture(ScenePicture picture, int w, int h)
    {
        if (!picture.Offscreen)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
        // Offscreen pictures keep their top row last: a negative height turns it the right way up. Without
        // blending: the picture covers the window, and a software renderer would read every pixel back.
        var src = new Rectangle(0, 0, picture.Width, -picture.Height);
        Rlgl.DisableColorBlend();
        if (_stretch.Id != 0)
        {
            Raylib.BeginShaderMode(_stretch);
        }
        Raylib.DrawTexturePro(_offscreen.Texture, src, new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        if (_stretch.Id != 0)
        {
            Raylib.EndShaderMode();
        }
        Rlgl.EnableColorBlend();
        DrawCalls++;
    }

    private bool EnsureOffscreen(int w, int h)
    {
        if (_offscreen.Id != 0 && _offscreen.Texture.Width == w && _offscreen.Texture.Height == h)
        {
            return true;
        }
        if (_offscreen.Id != 0)
        {
            Raylib.UnloadRenderTexture(_offscreen);
        }
        _offscreen = Raylib.LoadRenderTexture(w, h);
        if (_offscreen.Id == 0)
        {
            return false;
        }
        if (_stretch.Id == 0)
        {
            Shader stretch = Raylib.LoadShaderFromMemory(null, Shaders.StretchFragment);
            _stretch = Raylib.IsShaderValid(stretch) ? stretch : default;
        }
        Raylib.SetTextureFilter(_offscreen.Texture, TextureFilter.Bilinear);
        return true;
    }

    private void FreeUnusedMeshes(RenderWorld world)
    {
        _usedMeshes.Clear();
        _toUpload.Clear();
        _uploadNext = 0;
        foreach (MeshRenderer r in world.MeshRenderers)
        {
            if (r.Mesh != null)
            {
                _usedMeshes.Add(r.Mesh.Id);
                _toUpload.Add(r);
            }
        }
        _cache.KeepOnly(_usedMeshes);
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

    /// <summary>One quad just inside the far clip, filling the view: the depth test leaves it only the pixels
    /// nothing else covered, so the sky and the far sea cost nothing behind the road.</summary>
    private void DrawSky(Camera cam, Camera3D rc, RenderSettings look)
    {
        Raylib.SetShaderValue(_sky, _skyLoc.CloudCover, Math.Clamp(look.CloudCover, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_sky, _skyLoc.SunDisc, look.SunDiscEnabled ? 1f : 0f, ShaderUniformDataType.Float);
        Vector3 fwd = Vector3.Normalize(rc.Target - rc.Position);
        Vector3 up = Vector3.Normalize(rc.Up);
        Vector3 right = Vector3.Normalize(Vector3.Cross(fwd, up));
        up = Vector3.Cross(right, fwd);
        float d = Math.Max(cam.NearClip + 1f, cam.FarClip) * 0.98f;
        float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f) * 1.1f;
        Vector3 c = rc.Position + fwd * d;
        Vector3 r = right * (d * tanHalf * Math.Max(cam.Aspect, 0.01f));
        Vector3 u = up * (d * tanHalf);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_sky);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Corner(c - r + u, 0, 0);
        Corner(c - r - u, 0, 1);
        Corner(c + r - u, 1, 1);
        Corner(c + r + u, 1, 0);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
        Triangles += 2;
    }

    private void SetSharedUniforms(RenderWorld world, RenderSettings look, Vector3 eye, float time)
    {
        Light? sun = world.Sun;
        Vector3 dir = Handedness.Direction(Vector3.Normalize(sun?.Direction ?? new Vector3(0.3f, -1f, 0.4f)));
        Vector3 lightColor = sun == null ? new Vector3(0.6f) : Handedness.Rgb(sun.Color) * sun.Intensity;
        Vector3 fog = Handedness.Rgb(look.FogColor);
        Vector2 range = look.FogEnabled ? new Vector2(look.FogStart, Math.Max(look.FogEnd, look.FogStart + 0.01f)) : new Vector2(0, 0);
        Vector3 ambient = Handedness.Rgb(look.AmbientColor);
        Raylib.SetShaderValue(_lit, _litLoc.LightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litLoc.LightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litLoc.ViewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litLoc.FogColor, fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litLoc.FogRange, range, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_lit, _litLoc.Ambient, ambient, ShaderUniformDataType.Vec3);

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
        SetSea(_water, _waterLoc, sea);
        SetSea(_sky, _skyLoc, sea);
    }

    private readonly record struct SeaLook(Vector3 SkyTop, Vector3 Horizon, Vector3 Shallow, Vector3 Deep, Vector3 SunDir,
        Vector3 LightColor, Vector4 Fog, float Time, Vector3 Eye);

    private static void SetSea(Shader sh, SeaLocations loc, in SeaLook sea)
    {
        Raylib.SetShaderValue(sh, loc.SkyTop, sea.SkyTop, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc.SkyHorizon, sea.Horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc.Shallow, sea.Shallow, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc.Deep, sea.Deep, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc.SunDir, sea.SunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc.LightColor, sea.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc.SeaFog, sea.Fog, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(sh, loc.Time, sea.Time, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sh, loc.ViewPos, sea.Eye, ShaderUniformDataType.Vec3);
    }

    /// <summary>Streaks rushing out from the middle of the view toward its edges (boosts).</summary>
    private void DrawSpeedLines(float strength, int w, int h, float time)
    {
        strength = Math.Clamp(strength, 0f, 1f);
        if (strength < 0.02f)
        {
            return;
        }
        const int lines = 40;
        var focus = new Vector2(w * 0.5f, h * 0.45f);
        float reach = MathF.Sqrt(w * w + h * h) * 0.6f;
        for (int i = 0; i < lines; i++)
        {
            // Fixed scattered angles; each streak runs outward and starts again, at its own pace.
            float angle = i * 2.39996f + MathF.Sin(i * 12.9898f) * 0.3f;
            float pace = 1.6f + (i * 7 % 5) * 0.35f;
            float phase = (time * pace + i * 0.137f) % 1f;
            float inner = reach * (0.38f + 0.5f * phase);
            float outer = inner + reach * (0.18f + 0.22f * strength);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var side = new Vector2(-dir.Y, dir.X) * (1.5f + 3f * strength * (1f - phase));
            Vector2 a = focus + dir * inner;
            Vector2 b = focus + dir * outer;
            byte alpha = (byte)(Math.Clamp(strength * MathF.Sin(phase * MathF.PI) * 1.1f, 0f, 0.9f) * 255f);
            var col = new Color((byte)255, (byte)255, (byte)255, alpha);
            // Both windings, so whichever way the streak points it is drawn.
            Raylib.DrawTriangle(a, b + side, b - side, col);
            Raylib.DrawTriangle(a, b - side, b + side, col);
        }
        DrawCalls++;
    }

    private void DrawMeshes(RenderWorld world, Vector3 eye, bool transparentPass)
    {
        if (transparentPass)
        {
            _transparent.Sort(_farFirst);
            Rlgl.DisableDepthMask();
            foreach ((MeshRenderer r, int slot, _) in _transparent)
            {
                DrawSlot(r, slot);
            }
            Rlgl.EnableDepthMask();
            _transparent.Clear();
            return;
        }
        // Nearest first: the depth test then turns away the hidden pixels of what lies behind before they
        // are shaded (a software renderer shades every pixel that passes).
        Vector3 eyeWorld = Handedness.Point(eye);
        List<MeshRenderer> list = world.MeshRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            MeshRenderer r = list[i];
            if (!r.IsVisible || r.Mesh == null || !r.IsActiveAndEnabled)
            {
                continue;
            }
            EngineMaterial[] mats = r.SharedMaterials;
            int slots = r.Mesh.SubMeshes.Count;
            Bounds box = r.WorldBounds;
            float near = NearDistanceSquared(box, eyeWorld);
            for (int s = 0; s < slots && mats.Length > 0; s++)
            {
                EngineMaterial m = mats[Math.Min(s, mats.Length - 1)];
                if (m == null)
                {
                    continue;
                }
                if (m.Transparent)
                {
                    float d = Vector3.DistanceSquared(Handedness.Point(box.Center), eye);
                    _transparent.Add((r, s, d));
                    continue;
                }
                _opaque.Add((r, s, near));
            }
        }
        _opaque.Sort(_nearFirst);
        foreach ((MeshRenderer r, int slot, _) in _opaque)
        {
            DrawSlot(r, slot);
        }
        _opaque.Clear();
    }

    /// <summary>How near a box comes to the eye (squared; 0 with the eye inside): a long road piece that runs
    /// under the camera is near however far away its centre lies.</summary>
    internal static float NearDistanceSquared(Bounds box, Vector3 eye) =>
        Vector3.DistanceSquared(Vector3.Clamp(eye, box.Min, box.Max), eye);

    private void DrawSlot(MeshRenderer r, int slot)
    {
        GpuMesh gpu = _cache.Get(r.Mesh!);
        if (slot >= gpu.Slots.Length)
        {
            return;
        }
        EngineMaterial[] mats = r.SharedMaterials;
        EngineMaterial m = mats[Math.Min(slot, mats.Length - 1)];
        Matrix4x4 world = r.Transform.LocalToWorldMatrix;
        bool mirrored = Handedness.Mirrors(world);
        Matrix4x4 model = Handedness.Model(world);

        _litMaterial.Maps[0].Color = Handedness.Color(m.Color);
        _litMaterial.Maps[0].Texture = m.MainTexture != null ? _cache.Get(m.MainTexture) : _white;
        var so = new Vector4(m.MainTextureScale.X, m.MainTextureScale.Y, m.MainTextureOffset.X, m.MainTextureOffset.Y);
        Raylib.SetShaderValue(_lit, _litLoc.TexScaleOffset, so, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_lit, _litLoc.Emission, Handedness.Rgb(m.Emission), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litLoc.Unlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _litLoc.DoubleSided, m.DoubleSided ? 1f : 0f, ShaderUniformDataType.Float);
        if (m.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else if (mirrored)
        {
            Rlgl.SetCullFace(CullFront);
        }
        foreach (Mesh mesh in gpu.Slots[slot])
        {
            Raylib.DrawMesh(mesh, _litMaterial, model);
            DrawCalls++;
            Triangles += mesh.TriangleCount;
        }
        if (m.DoubleSided)
        {
            Rlgl.EnableBackfaceCulling();
        }
        else if (mirrored)
        {
            Rlgl.SetCullFace(CullBack);
        }
    }

    private void DrawWater(RenderWorld world, RenderSettings look, Vector3 eye, float farClip)
    {
        foreach (WaterSurface water in world.Waters)
        {
            if (!water.IsActiveAndEnabled)
            {
                continue;
            }
            // A plane centred under the camera, out to the far clip (the sky draws the sea beyond). Its
            // vertices carry nothing but position, so it may slide with the camera.
            float reach = Math.Max(farClip, 100f);
            float half = Math.Min(water.Extent, reach);
            Vector3 c = Handedness.Point(water.Transform.Position);
            float x = Math.Clamp(eye.X, c.X - water.Extent + half, c.X + water.Extent - half);
            float z = Math.Clamp(eye.Z, c.Z - water.Extent + half, c.Z + water.Extent - half);
            if (water.Extent <= half)
            {
                x = c.X;
                z = c.Z;
            }
            Matrix4x4 model = Matrix4x4.Transpose(Matrix4x4.CreateScale(half, 1f, half) * Matrix4x4.CreateTranslation(x, c.Y, z));
            Raylib.SetShaderValue(_water, _waterLoc.FarClip, farClip, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_water, _waterLoc.Waves, new Vector3(water.WaveHeight, water.WaveLength, water.WaveSpeed), ShaderUniformDataType.Vec3);
            Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(_waterGrid, _waterMaterial, model);
            Rlgl.EnableBackfaceCulling();
            DrawCalls++;
            Triangles += _waterGrid.TriangleCount;
        }
    }

    private void DrawSprites(RenderWorld world, Camera3D rc)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (SpriteRenderer s in world.Sprites)
        {
            if (!s.IsVisible || s.Sprite == null)
            {
                continue;
            }
            Texture2D tex = _cache.Get(s.Sprite.Texture);
            Vector3 scale = s.Transform.LossyScale;
            var size = new Vector2(s.Size.X * MathF.Abs(scale.X), s.Size.Y * MathF.Abs(scale.Y));
            Color tint = Handedness.Color(s.Color);
            Vector3 p = Handedness.Point(s.Transform.Position);
            if (s.Billboard)
            {
                var src = new Rectangle(0, 0, tex.Width, tex.Height);
                Raylib.DrawBillboardPro(rc, tex, src, p, rc.Up, size, size * 0.5f, 0f, tint);
                continue;
            }
            Vector3 right = Handedness.Direction(s.Transform.Right) * (size.X * 0.5f);
            Vector3 up = Handedness.Direction(s.Transform.Up) * (size.Y * 0.5f);
            Quad(tex.Id, p, right, up, tint, topAtV1: false);
            DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A textured quad around a centre, half sizes along right and up.</summary>
    private static void Quad(uint texture, Vector3 center, Vector3 right, Vector3 up, Color tint, bool topAtV1)
    {
        float top = topAtV1 ? 1f : 0f;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Corner(center - right + up, 0, top);
        Corner(center - right - up, 0, 1f - top);
        Corner(center + right - up, 1, 1f - top);
        Corner(center + right + up, 1, top);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawParticles(RenderWorld world, Camera3D rc)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (ParticleEmitter e in world.Emitters)
        {
            if (!e.IsVisible)
            {
                continue;
            }
            if (e.Additive)
            {
                Raylib.BeginBlendMode(BlendMode.Additive);
            }
            ReadOnlySpan<Particle> ps = e.Particles;
            for (int i = 0; i < ps.Length; i++)
            {
                Raylib.DrawBillboard(rc, _softDot, Handedness.Point(ps[i].Position), ps[i].Size, Handedness.Color(ps[i].Color));
            }
            if (e.Additive)
            {
                Raylib.EndBlendMode();
            }
            DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Makes the pictures of this frame's new labels before anything is drawn, so making them never
    /// flushes half a frame. A few milliseconds of new pictures a frame (at least one): the rest show a frame
    /// or two later, so a scene's first frames (the first menu) do not wait for every name.</summary>
    private void PrepareLabels(RenderWorld world, FontSet fonts)
    {
        long start = Stopwatch.GetTimestamp();
        bool made = false;
        foreach (TextLabel3D l in world.Labels)
        {
            if (!l.IsVisible || l.Text.Length == 0 || _labels.TryGet(l.Text, l.Color, l.OutlineColor, l.OutlineWidth, out _))
            {
                continue;
            }
            if (made && Stopwatch.GetElapsedTime(start).TotalMilliseconds > LabelBudgetMs)
            {
                return;
            }
            _labels.Get(fonts.Face(bold: true), l.Text, l.Color, l.OutlineColor, l.OutlineWidth);
            made = true;
        }
    }

    /// <summary>Name labels as camera-facing text in the world: hidden behind what stands in front of them,
    /// fading into the fog like the rest.</summary>
    private void DrawLabels(RenderWorld world, Camera cam, RenderSettings look, FontSet fonts, int screenHeight)
    {
        float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        Vector3 right = Handedness.Direction(cam.Transform.Right);
        Vector3 up = Handedness.Direction(cam.Transform.Up);
        Font font = fonts.Face(bold: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (TextLabel3D l in world.Labels)
        {
            if (!l.IsVisible || l.Text.Length == 0)
            {
                continue;
            }
            Vector3 sp = cam.WorldToScreenPoint(l.Transform.Position);
            float height = l.Size * MathF.Abs(l.Transform.LossyScale.Y);
            if (sp.Z <= cam.NearClip || height * screenHeight / (2f * sp.Z * tanHalf) < 3f)
            {
                continue;
            }
            float fade = (1f - look.FogFactor(sp.Z)) * Math.Clamp(l.Color.A, 0f, 1f);
            if (fade <= 0.02f)
            {
                continue;
            }
            if (!_labels.TryGet(l.Text, l.Color, l.OutlineColor, l.OutlineWidth, out LabelImage image))
            {
                continue;
            }
            Vector3 at = Handedness.Point(l.Transform.Position);
            Vector3 dx = right * (image.Width * height * 0.5f);
            Vector3 dy = up * (image.Height * height * 0.5f);
            // Premultiplied: the fade scales colour and coverage alike. Render targets keep their top row at v = 1.
            byte f = (byte)(fade * 255f);
            Quad(image.Target.Texture.Id, at, dx, dy, new Color(f, f, f, f), topAtV1: true);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        _cache.Clear();
        _labels.Dispose();
        if (_offscreen.Id != 0)
        {
            Raylib.UnloadRenderTexture(_offscreen);
        }
        if (_stretch.Id != 0)
        {
            Raylib.UnloadShader(_stretch);
        }
        Raylib.UnloadTexture(_softDot);
        Raylib.UnloadMesh(_waterGrid);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_water);
        Raylib.UnloadShader(_sky);
    }

    private readonly struct LitLocations(Shader s)
    {
        public readonly int LightDir = Raylib.GetShaderLocation(s, "lightDir");
        public readonly int LightColor = Raylib.GetShaderLocation(s, "lightColor");
        public readonly int Ambient = Raylib.GetShaderLocation(s, "ambient");
        public readonly int Emission = Raylib.GetShaderLocation(s, "emission");
        public readonly int Unlit = Raylib.GetShaderLocation(s, "unlit");
        public readonly int DoubleSided = Raylib.GetShaderLocation(s, "doubleSided");
        public readonly int ViewPos = Raylib.GetShaderLocation(s, "viewPos");
        public readonly int FogColor = Raylib.GetShaderLocation(s, "fogColor");
        public readonly int FogRange = Raylib.GetShaderLocation(s, "fogRange");
        public readonly int TexScaleOffset = Raylib.GetShaderLocation(s, "texScaleOffset");
    }

    private readonly struct SeaLocations(Shader s)
    {
        public readonly int Time = Raylib.GetShaderLocation(s, "time");
        public readonly int Shallow = Raylib.GetShaderLocation(s, "shallow");
        public readonly int Deep = Raylib.GetShaderLocation(s, "deep");
        public readonly int SkyTop = Raylib.GetShaderLocation(s, "skyTop");
        public readonly int SkyHorizon = Raylib.GetShaderLocation(s, "skyHorizon");
        public readonly int SunDir = Raylib.GetShaderLocation(s, "sunDir");
        public readonly int LightColor = Raylib.GetShaderLocation(s, "lightColor");
        public readonly int SeaFog = Raylib.GetShaderLocation(s, "seaFog");
        public readonly int ViewPos = Raylib.GetShaderLocation(s, "viewPos");
        public readonly int Waves = Raylib.GetShaderLocation(s, "waveParams");
        public readonly int FarClip = Raylib.GetShaderLocation(s, "farClip");
        public readonly int CloudCover = Raylib.GetShaderLocation(s, "cloudCover");
        public readonly int SunDisc = Raylib.GetShaderLocation(s, "sunDisc");
    }
}
