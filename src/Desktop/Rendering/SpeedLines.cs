using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Streaks rushing out from the middle of the view toward its edges (boosts), drawn over the scene
/// at the window's resolution.</summary>
internal sealed class SpeedLines(DrawCounts counts)
{
    public void Draw(float strength, int w, int h, float time)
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
        counts.DrawCalls++;
    }
}
