using Platform.Maths;
using Platform.Rendering;

/// <summary>Road textures drawn in code: lane stripes, chevrons, curbs and the finish checker. Made once
/// per program and shared (the pixels never change).</summary>
internal static class TrackTextures
{
    private static readonly Dictionary<string, Texture> Cache = [];
    private static readonly Lock Gate = new();

    /// <summary>Lengthwise lanes: the base colour with lighter lane lines and a dashed centre line.</summary>
    public static Texture Lanes(string name, Color baseColor, Color line) => Get("lanes-" + name, 64, 64, (x, y) =>
    {
        bool edgeLine = x < 3 || x >= 61;
        bool centre = x >= 30 && x < 34 && y % 32 < 18;
        bool grain = ((x * 7 + y * 13) % 23) < 2;
        // Bands across the road, two per tile: they stream past the car and show its speed.
        int band = y % 32;
        if (edgeLine || centre)
        {
            return line;
        }
        if (band < 3)
        {
            return Color.Lerp(baseColor, Color.Black, 0.16f);
        }
        if (band < 6)
        {
            return Color.Lerp(baseColor, Color.White, 0.18f);
        }
        return grain ? Color.Lerp(baseColor, Color.White, 0.12f) : baseColor;
    });

    /// <summary>Chevrons pointing along the road (+v), for pads and transition pieces.</summary>
    public static Texture Chevrons(string name, Color a, Color b) => Get("chevron-" + name, 64, 64, (x, y) =>
    {
        int d = Math.Abs(x - 32);
        int band = ((y + d) / 10) % 2;
        return band == 0 ? a : b;
    });

    /// <summary>Broad stripes across the road every few units, the tube's rings.</summary>
    public static Texture Rings(string name, Color baseColor, Color ring) => Get("rings-" + name, 32, 64, (x, y) =>
    {
        bool onRing = y % 32 < 5;
        bool seam = x % 16 == 0;
        return onRing ? ring : seam ? Color.Lerp(baseColor, Color.Black, 0.12f) : baseColor;
    });

    /// <summary>Curb blocks alternating two colours along the road.</summary>
    public static Texture Curb(string name, Color a, Color b) => Get("curb-" + name, 8, 32, (_, y) => y < 16 ? a : b);

    public static Texture Checker(string name, Color a, Color b, int cells = 8) => Get("checker-" + name, 64, 64, (x, y) =>
        ((x * cells / 64) + (y * cells / 64)) % 2 == 0 ? a : b);

    /// <summary>Boardwalk planks across the road, each a little different, with dark seams and nail heads.</summary>
    public static Texture Planks(string name, Color light, Color dark) => Get("planks-" + name, 64, 64, (x, y) =>
    {
        int plank = y / 8;
        if (y % 8 == 0)
        {
            return Color.Lerp(dark, Color.Black, 0.35f);
        }
        float shade = ((plank * 37) % 5) / 5f;
        float grain = MathF.Sin((x + plank * 13) * 0.45f + MathF.Sin(x * 0.11f + plank) * 2f) * 0.5f + 0.5f;
        Color c = Color.Lerp(light, dark, shade * 0.5f + grain * 0.3f);
        bool nail = y % 8 == 4 && (x == 6 || x == 57);
        return nail ? Color.Lerp(dark, Color.Black, 0.5f) : c;
    });

    /// <summary>Diagonal candy stripes.</summary>
    public static Texture Candy(string name, Color a, Color b) => Get("candy-" + name, 64, 64, (x, y) =>
    {
        int d = (x + y) % 32;
        return d < 14 ? a : d < 16 || d >= 30 ? Color.Lerp(a, b, 0.5f) : b;
    });

    /// <summary>Bold stripes across the road.</summary>
    public static Texture Stripes(string name, Color a, Color b) => Get("stripes-" + name, 16, 64, (_, y) =>
        (y / 16) % 2 == 0 ? a : b);

    /// <summary>A dark surface with a glowing grid.</summary>
    public static Texture Neon(string name, Color baseColor, Color line) => Get("neon-" + name, 64, 64, (x, y) =>
    {
        int dx = Math.Min(x % 32, 32 - x % 32);
        int dy = Math.Min(y % 32, 32 - y % 32);
        int d = Math.Min(dx, dy);
        return d == 0 ? line : d == 1 ? Color.Lerp(line, baseColor, 0.45f) : d == 2 ? Color.Lerp(line, baseColor, 0.8f) : baseColor;
    });

    private static Texture Get(string key, int w, int h, Func<int, int, Color> pixel)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out Texture? t))
            {
                return t;
            }
            t = Texture.OnDemand(key, w, h, () => Paint(w, h, pixel));
            Cache[key] = t;
            return t;
        }
    }

    private static byte[] Paint(int w, int h, Func<int, int, Color> pixel)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Color c = pixel(x, y);
                int i = (y * w + x) * 4;
                px[i] = ToByte(c.R);
                px[i + 1] = ToByte(c.G);
                px[i + 2] = ToByte(c.B);
                px[i + 3] = ToByte(c.A);
            }
        }
        return px;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
