using System.Numerics;
using Platform.Maths;
using Platform.Rendering;

/// <summary>The heads-up display's pickup pictures, painted in code (a rocket, a shield bubble, a boost flame and
/// the rocket's lock ring): each a few shapes over a transparent square, smoothed by sampling every pixel 4 × 4
/// times. Made when first drawn, so headless runs paint nothing.</summary>
public static class HudIcons
{
    public const int Size = 128;

    private static readonly Color White = Color.FromHex(0xF5F7FA);
    private static readonly Color Red = Color.FromHex(0xFF3B3B);
    private static readonly Color Navy = Color.FromHex(0x0B1A3A);
    private static readonly Color Cyan = Color.FromHex(0x3FE0FF);
    private static readonly Color Orange = Color.FromHex(0xFF8A1F);
    private static readonly Color Yellow = Color.FromHex(0xFFE45C);

    public static Sprite Rocket { get; } = Make("hud rocket", RocketAt);
    public static Sprite Shield { get; } = Make("hud shield", ShieldAt);
    public static Sprite Flame { get; } = Make("hud flame", FlameAt);
    public static Sprite Lock { get; } = Make("rocket lock", LockAt);

    private static Sprite Make(string name, Func<Vector2, Color> at) =>
        new(Texture.OnDemand(name, Size, Size, () => Paint(at)), name);

    /// <summary>RGBA pixels, top row first, each the mean of 16 samples of <paramref name="at"/> over the unit
    /// square (x right, y down).</summary>
    internal static byte[] Paint(Func<Vector2, Color> at)
    {
        var rgba = new byte[Size * Size * 4];
        for (int py = 0; py < Size; py++)
        {
            for (int px = 0; px < Size; px++)
            {
                Vector4 sum = Vector4.Zero;
                for (int s = 0; s < 16; s++)
                {
                    var p = new Vector2((px + (s % 4 + 0.5f) / 4f) / Size, (py + (s / 4 + 0.5f) / 4f) / Size);
                    Color c = at(p);
                    // Premultiplied while summing, so edges against the clear background keep their colour.
                    sum += new Vector4(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
                }
                sum /= 16f;
                int i = (py * Size + px) * 4;
                float a = sum.W;
                rgba[i] = ToByte(a > 0 ? sum.X / a : 0);
                rgba[i + 1] = ToByte(a > 0 ? sum.Y / a : 0);
                rgba[i + 2] = ToByte(a > 0 ? sum.Z / a : 0);
                rgba[i + 3] = ToByte(a);
            }
        }
        return rgba;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>A rocket flying up and to the right: flame, fins, body, nose and a window.</summary>
    private static Color RocketAt(Vector2 p)
    {
        // Turned 40° so it reads as flying rather than standing.
        Vector2 q = Turn(p - new Vector2(0.5f), -40f) + new Vector2(0.5f);
        float x = MathF.Abs(q.X - 0.5f);
        float y = q.Y;
        if (Vector2.Distance(q, new Vector2(0.5f, 0.42f)) < 0.065f)
        {
            return Cyan;
        }
        if (y >= 0.1f && y < 0.3f && x < 0.14f * (y - 0.1f) / 0.2f)
        {
            return Red;
        }
        if (y >= 0.3f && y < 0.72f && x < 0.14f)
        {
            return White;
        }
        if (y >= 0.56f && y < 0.8f && x >= 0.14f && x < 0.14f + (y - 0.56f) * 0.65f)
        {
            return Red;
        }
        if (y >= 0.72f && y < 0.97f && x < 0.1f * (1f - (y - 0.72f) / 0.25f))
        {
            return x < 0.05f * (1f - (y - 0.72f) / 0.25f) ? Yellow : Orange;
        }
        return Color.Clear;
    }

    /// <summary>A shield: flat top, sides curving to a point, a pale inner field and a light glint.</summary>
    private static Color ShieldAt(Vector2 p)
    {
        static bool Inside(Vector2 p, float scale)
        {
            Vector2 q = (p - new Vector2(0.5f, 0.5f)) / scale + new Vector2(0.5f, 0.5f);
            float x = MathF.Abs(q.X - 0.5f);
            if (q.Y < 0.14f || q.Y > 0.9f)
            {
                return false;
            }
            float half = q.Y < 0.5f ? 0.36f : 0.36f * MathF.Sqrt(Math.Max(0f, 1f - MathF.Pow((q.Y - 0.5f) / 0.4f, 2f)));
            return x < half;
        }
        if (!Inside(p, 1f))
        {
            return Color.Clear;
        }
        if (!Inside(p, 0.8f))
        {
            return White;
        }
        bool glint = p.X < 0.44f && p.Y < 0.5f && p.X > 0.3f && p.Y > 0.28f;
        return glint ? Color.Lerp(Cyan, White, 0.6f) : Cyan;
    }

    /// <summary>A flame: a drop with its point up, yellow inside orange.</summary>
    private static Color FlameAt(Vector2 p)
    {
        static bool Drop(Vector2 p, Vector2 centre, float r, float tip)
        {
            if (Vector2.Distance(p, centre) < r)
            {
                return true;
            }
            return p.Y >= tip && p.Y < centre.Y && MathF.Abs(p.X - centre.X) < r * (p.Y - tip) / (centre.Y - tip);
        }
        if (Drop(p, new Vector2(0.5f, 0.66f), 0.12f, 0.42f))
        {
            return Yellow;
        }
        if (Drop(p, new Vector2(0.5f, 0.62f), 0.24f, 0.08f))
        {
            return Orange;
        }
        return Color.Clear;
    }

    /// <summary>A red ring with four ticks pointing in, around a clear middle.</summary>
    private static Color LockAt(Vector2 p)
    {
        Vector2 d = p - new Vector2(0.5f);
        float r = d.Length();
        if (r > 0.36f && r < 0.45f)
        {
            return Red;
        }
        bool tick = (MathF.Abs(d.X) < 0.025f || MathF.Abs(d.Y) < 0.025f) && r >= 0.22f && r <= 0.36f;
        if (tick)
        {
            return Red;
        }
        if (r >= 0.45f && r < 0.49f || r > 0.33f && r <= 0.36f)
        {
            return Navy.WithAlpha(0.8f);
        }
        return Color.Clear;
    }

    private static Vector2 Turn(Vector2 v, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        (float s, float c) = MathF.SinCos(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
