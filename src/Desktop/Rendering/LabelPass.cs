using System.Diagnostics;
using System.Numerics;
using Desktop.Ui;
using Platform.Rendering;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Name labels as camera-facing text in the world, each drawn from its own picture
/// (<see cref="LabelImages"/>): hidden behind what stands in front of them, fading into the fog like the rest.
/// At full scale they are drawn with the scene; below it, after the scene's stretch at the window's own
/// resolution, with the sprites read like them (flags, the target mark), against the scaled scene's depth
/// (<see cref="DrawOverScaled"/>), so they read as sharp as the interface.</summary>
internal sealed class LabelPass(GpuCache cache, DrawCounts counts) : IDisposable
{
    private const double LabelBudgetMs = 2.0;

    private readonly LabelImages _labels = new();
    private Shader _overScaled;
    private bool _shaderTried;
    private int _depthLoc = -1;
    private int _mapLoc = -1;
    private int _straightLoc = -1;

    /// <summary>A new scene: its names start again.</summary>
    public void Clear() => _labels.Clear();

    /// <summary>Whether this pass draws a sprite (the scene's sprites then leave it): a visible one read like a label,
    /// while the labels are drawn over the scaled scene.</summary>
    internal static bool DrawsSprite(SpriteRenderer sprite, bool labelsOverScaled) =>
        labelsOverScaled && sprite.DrawnAsLabel && sprite.IsVisible && sprite.Sprite != null;

    /// <summary>Whether a label is drawn this frame, and how strongly: visible, with a text, ahead of the camera,
    /// at least 3 pixels high on a screen of that height, and not faded away (by its colour or the fog).</summary>
    internal static bool Shows(TextLabel3D label, Camera cam, RenderSettings look, int screenHeight, float tanHalf, out float fade)
    {
        fade = 0f;
        if (!label.IsVisible || label.Text.Length == 0)
        {
            return false;
        }
        Vector3 sp = cam.WorldToScreenPoint(label.Transform.Position);
        float height = label.Size * MathF.Abs(label.Transform.LossyScale.Y);
        if (sp.Z <= cam.NearClip || height * screenHeight / (2f * sp.Z * tanHalf) < 3f)
        {
            return false;
        }
        fade = (1f - look.FogFactor(sp.Z)) * Math.Clamp(label.Color.A, 0f, 1f);
        return fade > 0.02f;
    }

    /// <summary>Makes the pictures of this frame's new labels before anything is drawn, so making them never
    /// flushes half a frame. A few milliseconds of new pictures a frame (at least one): the rest show a frame
    /// or two later, so a scene's first frames (the first menu) do not wait for every name.</summary>
    public void Prepare(RenderWorld world, FontSet fonts)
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

    /// <summary>Whether this frame's labels can be drawn over a scaled scene: its picture has a depth to test
    /// them against and the driver took the shader that does (else they are drawn with the scene, soft).</summary>
    public bool CanDrawOverScaled(ScaledPicture.Frame picture, uint depthTexture)
    {
        if (!picture.Offscreen || depthTexture == 0)
        {
            return false;
        }
        if (!_shaderTried)
        {
            _shaderTried = true;
            Shader shader = Raylib.LoadShaderFromMemory(null, Shaders.LabelOverScaledFragment);
            if (Raylib.IsShaderValid(shader))
            {
                _overScaled = shader;
                _depthLoc = Raylib.GetShaderLocation(shader, "sceneDepth");
                _mapLoc = Raylib.GetShaderLocation(shader, "depthMap");
                _straightLoc = Raylib.GetShaderLocation(shader, "straightAlpha");
            }
            else
            {
                Platform.Log.Warning("graphics: the name tags' shader did not compile; below full scale they are drawn with the scene");
            }
        }
        return _overScaled.Id != 0;
    }

    /// <summary>With the scene, at full scale: depth-tested by the window's own depth.</summary>
    public void Draw(RenderWorld world, Camera cam, RenderSettings look, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        DrawLabels(world, cam, look, screenHeight);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>After the scaled scene's stretch, at the window's resolution, in the same view: the label sprites
    /// first (as the scene draws sprites before labels), then the labels, each pixel hidden where the scaled
    /// scene's depth lies nearer.</summary>
    public void DrawOverScaled(RenderWorld world, Camera cam, Camera3D rc, RenderSettings look, int w, int h,
        ScaledPicture.Frame picture, uint depthTexture)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.NearClip), Math.Max(cam.NearClip + 1f, cam.FarClip));
        Raylib.BeginMode3D(rc);
        // The window's own depth holds nothing of the scene now; the scene's is read in the shader.
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_overScaled);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        try
        {
            var depth = new Texture2D { Id = depthTexture, Width = w, Height = h, Mipmaps = 1 };
            var map = new Vector4((float)picture.Width / w, (float)picture.Height / h, picture.Width - 1, picture.Height - 1);
            Raylib.SetShaderValue(_overScaled, _mapLoc, map, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValueTexture(_overScaled, _depthLoc, depth);
            Raylib.SetShaderValue(_overScaled, _straightLoc, 1f, ShaderUniformDataType.Float);
            DrawLabelSprites(world, Handedness.Direction(cam.Transform.Right), rc.Up);
            Rlgl.DrawRenderBatchActive();
            // A flush lets go of the extra texture: it is given again for the labels.
            Raylib.SetShaderValueTexture(_overScaled, _depthLoc, depth);
            Raylib.SetShaderValue(_overScaled, _straightLoc, 0f, ShaderUniformDataType.Float);
            DrawLabels(world, cam, look, h);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            Raylib.EndShaderMode();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            Rlgl.SetClipPlanes(0.01, 1000.0);
        }
    }

    /// <summary>The sprites read like labels, placed as the scene's sprites are but premultiplied (the shader
    /// premultiplies the picture, the tint is premultiplied here).</summary>
    private void DrawLabelSprites(RenderWorld world, Vector3 camRight, Vector3 camUp)
    {
        foreach (SpriteRenderer s in world.Sprites)
        {
            if (!DrawsSprite(s, labelsOverScaled: true))
            {
                continue;
            }
            Texture2D tex = cache.Get(s.Sprite!.Texture);
            Vector3 scale = s.Transform.LossyScale;
            float hx = 0.5f * s.Size.X * MathF.Abs(scale.X);
            float hy = 0.5f * s.Size.Y * MathF.Abs(scale.Y);
            Color c = Handedness.Color(s.Color);
            var tint = new Color((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);
            Vector3 right = s.Billboard ? camRight : Handedness.Direction(s.Transform.Right);
            Vector3 up = s.Billboard ? camUp : Handedness.Direction(s.Transform.Up);
            WorldQuad.Draw(tex.Id, Handedness.Point(s.Transform.Position), right * hx, up * hy, tint, topAtV1: false);
            counts.DrawCalls++;
        }
    }

    private void DrawLabels(RenderWorld world, Camera cam, RenderSettings look, int screenHeight)
    {
        float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        Vector3 right = Handedness.Direction(cam.Transform.Right);
        Vector3 up = Handedness.Direction(cam.Transform.Up);
        foreach (TextLabel3D l in world.Labels)
        {
            if (!Shows(l, cam, look, screenHeight, tanHalf, out float fade)
                || !_labels.TryGet(l.Text, l.Color, l.OutlineColor, l.OutlineWidth, out LabelImage image))
            {
                continue;
            }
            float height = l.Size * MathF.Abs(l.Transform.LossyScale.Y);
            Vector3 at = Handedness.Point(l.Transform.Position);
            Vector3 dx = right * (image.Width * height * 0.5f);
            Vector3 dy = up * (image.Height * height * 0.5f);
            // Premultiplied: the fade scales colour and coverage alike. Render targets keep their top row at v = 1.
            byte f = (byte)(fade * 255f);
            WorldQuad.Draw(image.Target.Texture.Id, at, dx, dy, new Color(f, f, f, f), topAtV1: true);
        }
    }

    public void Dispose()
    {
        _labels.Dispose();
        if (_overScaled.Id != 0)
        {
            Raylib.UnloadShader(_overScaled);
        }
    }
}
