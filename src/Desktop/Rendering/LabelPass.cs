using System.Diagnostics;
using System.Numerics;
using Desktop.Ui;
using Platform.Rendering;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Name labels as camera-facing text in the world, each drawn from its own picture
/// (<see cref="LabelImages"/>): hidden behind what stands in front of them, fading into the fog like the rest.
/// At full scale they are drawn with the scene. Below it they mark, with the scene and depth-tested as they
/// would be drawn, where they show in the scaled picture's alpha (<see cref="MarkOverScaled"/>), and are drawn
/// after the stretch at the window's own resolution, with the sprites read like them (flags, the target
/// mark), as visible as that mark says (<see cref="DrawOverScaled"/>): as sharp as the interface.</summary>
internal sealed class LabelPass(GpuCache cache, DrawCounts counts) : IDisposable
{
    private const double LabelBudgetMs = 2.0;

    private readonly LabelImages _labels = new();
    private Shader _overScaled;
    private bool _shaderTried;
    private int _maskLoc = -1;
    private int _mapLoc = -1;
    private int _straightLoc = -1;

    /// <summary>What a pass over the labels' quads does: draw them, or clear or set their mark in the scaled
    /// picture's alpha.</summary>
    private enum Quads
    {
        Draw,
        Clear,
        Mark,
    }

    /// <summary>A new scene: its names start again.</summary>
    public void Clear() => _labels.Clear();

    /// <summary>Whether this pass draws a sprite (the scene's sprites then leave it): a visible one read like a label,
    /// while the labels are drawn over the scaled scene.</summary>
    internal static bool DrawsSprite(SpriteRenderer sprite, bool labelsOverScaled) =>
        labelsOverScaled && sprite.DrawnAsLabel && sprite.IsVisible && sprite.Sprite != null;

    /// <summary>Whether a label is drawn this frame, and how strongly: visible, with a text, ahead of the camera,
    /// at least 3 pixels high on a screen of that height, and not faded away (by its colour or the fog).</summary>
    internal static bool Shows(TextLabel3D label, Camera cam, RenderSettings look, int screenHeight, float tanHalf, out float fade, out float depth)
    {
        fade = 0f;
        depth = 0f;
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
        depth = sp.Z;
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

    /// <summary>Whether this frame's labels can be drawn over a scaled scene: it is drawn offscreen and the
    /// driver took the shader (else they are drawn with the scene, soft).</summary>
    public bool CanDrawOverScaled(ScaledPicture.Frame picture)
    {
        if (!picture.Offscreen)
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
                _maskLoc = Raylib.GetShaderLocation(shader, "sceneMask");
                _mapLoc = Raylib.GetShaderLocation(shader, "maskMap");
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
        Emit(world, cam, look, screenHeight, Quads.Draw, sprites: false, labels: true, 0f);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>With the scaled scene, where the labels would be drawn: the alpha of every quad that
    /// <see cref="DrawOverScaled"/> will draw set to 1 where it passes the depth test, 0 where it does not (the
    /// stretch ignores alpha, and what the scene left there is cleared first).</summary>
    public void MarkOverScaled(RenderWorld world, Camera cam, RenderSettings look, int screenHeight, ScaledPicture.Frame picture)
    {
        // One pixel of the scaled picture at unit depth: the stretch's filter reads that far past a tag's edge.
        float margin = 2f * MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f) / Math.Max(1, picture.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.ColorMask(false, false, false, true);
        Rlgl.DisableDepthTest();
        Emit(world, cam, look, screenHeight, Quads.Clear, sprites: true, labels: true, margin);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Emit(world, cam, look, screenHeight, Quads.Mark, sprites: true, labels: true, margin);
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>After the scaled scene's stretch, at the window's resolution, in the same view: the label sprites
    /// first (as the scene draws sprites before labels), then the labels, each pixel as visible as
    /// <see cref="MarkOverScaled"/> marked it.</summary>
    public void DrawOverScaled(RenderWorld world, Camera cam, Camera3D rc, RenderSettings look, int w, int h,
        ScaledPicture.Frame picture, Texture2D scene)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.NearClip), Math.Max(cam.NearClip + 1f, cam.FarClip));
        Raylib.BeginMode3D(rc);
        // The window's own depth holds nothing of the scene; the mark stands for it.
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_overScaled);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        try
        {
            // Window pixel to scene pixel, then to the picture's texture coordinate.
            var map = new Vector2((float)picture.Width / ((float)w * scene.Width), (float)picture.Height / ((float)h * scene.Height));
            Raylib.SetShaderValue(_overScaled, _mapLoc, map, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValueTexture(_overScaled, _maskLoc, scene);
            Raylib.SetShaderValue(_overScaled, _straightLoc, 1f, ShaderUniformDataType.Float);
            Emit(world, cam, look, h, Quads.Draw, sprites: true, labels: false, 0f);
            Rlgl.DrawRenderBatchActive();
            // A flush lets go of the extra texture: it is given again for the labels.
            Raylib.SetShaderValueTexture(_overScaled, _maskLoc, scene);
            Raylib.SetShaderValue(_overScaled, _straightLoc, 0f, ShaderUniformDataType.Float);
            Emit(world, cam, look, h, Quads.Draw, sprites: false, labels: true, 0f);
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

    /// <summary>The quads of the label sprites (placed as the scene's sprites are, their tint premultiplied: the
    /// over-scaled shader premultiplies their pictures) and of the labels, drawn or marked. A mark reaches
    /// <paramref name="marginPerDepth"/> times its depth further all round.</summary>
    private void Emit(RenderWorld world, Camera cam, RenderSettings look, int screenHeight, Quads kind, bool sprites, bool labels,
        float marginPerDepth)
    {
        Vector3 right = Handedness.Direction(cam.Transform.Right);
        Vector3 up = Handedness.Direction(cam.Transform.Up);
        if (sprites)
        {
            foreach (SpriteRenderer s in world.Sprites)
            {
                if (!DrawsSprite(s, labelsOverScaled: true))
                {
                    continue;
                }
                Vector3 scale = s.Transform.LossyScale;
                Vector3 r = s.Billboard ? right : Handedness.Direction(s.Transform.Right);
                Vector3 u = s.Billboard ? up : Handedness.Direction(s.Transform.Up);
                Vector3 dx = r * (0.5f * s.Size.X * MathF.Abs(scale.X));
                Vector3 dy = u * (0.5f * s.Size.Y * MathF.Abs(scale.Y));
                Color c = Handedness.Color(s.Color);
                var tint = new Color((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);
                float margin = kind == Quads.Draw ? 0f : marginPerDepth * MathF.Max(0f, cam.WorldToScreenPoint(s.Transform.Position).Z);
                uint texture = kind == Quads.Draw ? cache.Get(s.Sprite!.Texture).Id : 0;
                Quad(kind, texture, Handedness.Point(s.Transform.Position), dx, dy, r, u, tint, topAtV1: false, margin);
            }
        }
        if (!labels)
        {
            return;
        }
        float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        foreach (TextLabel3D l in world.Labels)
        {
            if (!Shows(l, cam, look, screenHeight, tanHalf, out float fade, out float depth)
                || !_labels.TryGet(l.Text, l.Color, l.OutlineColor, l.OutlineWidth, out LabelImage image))
            {
                continue;
            }
            float height = l.Size * MathF.Abs(l.Transform.LossyScale.Y);
            Vector3 dx = right * (image.Width * height * 0.5f);
            Vector3 dy = up * (image.Height * height * 0.5f);
            // Premultiplied: the fade scales colour and coverage alike. Render targets keep their top row at v = 1.
            byte f = (byte)(fade * 255f);
            Quad(kind, image.Target.Texture.Id, Handedness.Point(l.Transform.Position), dx, dy, right, up, new Color(f, f, f, f),
                topAtV1: true, marginPerDepth * depth);
        }
    }

    private void Quad(Quads kind, uint texture, Vector3 at, Vector3 dx, Vector3 dy, Vector3 right, Vector3 up, Color tint, bool topAtV1,
        float margin)
    {
        if (kind == Quads.Draw)
        {
            WorldQuad.Draw(texture, at, dx, dy, tint, topAtV1);
            counts.DrawCalls++;
            return;
        }
        byte a = kind == Quads.Mark ? (byte)255 : (byte)0;
        WorldQuad.Draw(Rlgl.GetTextureIdDefault(), at, dx + right * margin, dy + up * margin, new Color(a, a, a, a), topAtV1: false);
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
