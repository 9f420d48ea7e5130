using System.Diagnostics;
using System.Numerics;
using Desktop.Ui;
using Platform.Rendering;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Name labels as camera-facing text in the world, each drawn from its own picture
/// (<see cref="LabelImages"/>): hidden behind what stands in front of them, fading into the fog like the rest.</summary>
internal sealed class LabelPass : IDisposable
{
    private const double LabelBudgetMs = 2.0;

    private readonly LabelImages _labels = new();

    /// <summary>A new scene: its names start again.</summary>
    public void Clear() => _labels.Clear();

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

    public void Draw(RenderWorld world, Camera cam, RenderSettings look, int screenHeight)
    {
        float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        Vector3 right = Handedness.Direction(cam.Transform.Right);
        Vector3 up = Handedness.Direction(cam.Transform.Up);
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
            WorldQuad.Draw(image.Target.Texture.Id, at, dx, dy, new Color(f, f, f, f), topAtV1: true);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose() => _labels.Dispose();
}
