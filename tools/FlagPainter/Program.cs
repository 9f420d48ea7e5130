using System.IO.Compression;

namespace FlagPainter;

/// <summary>Paints the country flags of the opponents' name tags from their stripes and shapes, as 48 × 32 PNGs.
/// Run from the repository root: <c>dotnet run --project tools/FlagPainter [output folder]</c> (default
/// src/Game/Resources/Flags/32). Each flag is a function from a point of the cloth to a colour; a pixel averages
/// 4 × 4 samples, so discs, stars and diagonals come out smooth at this small size.</summary>
public static class Program
{
    public const int Width = 48;
    public const int Height = 32;

    private static readonly Rgb Frame = Rgb.Hex(0x14213D);

    public static int Main(string[] args)
    {
        string folder = args.Length > 0 ? args[0] : Path.Combine("src", "Game", "Resources", "Flags", "32");
        Directory.CreateDirectory(folder);
        foreach ((string name, Cloth cloth) in Flags.All)
        {
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), Png.Encode(Paint(cloth), Width, Height));
        }
        Console.WriteLine($"painted {Flags.All.Count} flags into {folder}");
        return 0;
    }

    /// <summary>RGBA pixels, rows from the top.</summary>
    public static byte[] Paint(Cloth cloth)
    {
        const int n = 4;
        var px = new byte[Width * Height * 4];
        for (int py = 0; py < Height; py++)
        {
            for (int pxi = 0; pxi < Width; pxi++)
            {
                double r = 0, g = 0, b = 0;
                for (int sy = 0; sy < n; sy++)
                {
                    for (int sx = 0; sx < n; sx++)
                    {
                        // x runs 0..1.5 across the cloth and y 0..1 down it: one unit is the cloth's height.
                        double x = (pxi + (sx + 0.5) / n) / Height;
                        double y = (py + (sy + 0.5) / n) / Height;
                        Rgb c = cloth(x, y);
                        r += c.R;
                        g += c.G;
                        b += c.B;
                    }
                }
                int i = (py * Width + pxi) * 4;
                if (pxi == 0 || py == 0 || pxi == Width - 1 || py == Height - 1)
                {
                    // A dark frame, the colour of the name's outline: white cloths still read against the sky.
                    px[i] = Frame.R;
                    px[i + 1] = Frame.G;
                    px[i + 2] = Frame.B;
                    px[i + 3] = 255;
                    continue;
                }
                px[i] = (byte)Math.Round(r / (n * n));
                px[i + 1] = (byte)Math.Round(g / (n * n));
                px[i + 2] = (byte)Math.Round(b / (n * n));
                px[i + 3] = 255;
            }
        }
        return px;
    }
}

public readonly record struct Rgb(byte R, byte G, byte B)
{
    public static Rgb Hex(uint v) => new((byte)(v >> 16), (byte)(v >> 8), (byte)v);
}

/// <summary>The colour of the cloth at (x, y): x from 0 to 1.5 left to right, y from 0 to 1 top to bottom.</summary>
public delegate Rgb Cloth(double x, double y);

/// <summary>Shapes a flag is painted from.</summary>
public static class Shapes
{
    public const double Fly = 1.5;

    /// <summary>Horizontal bands of the given relative heights, top first.</summary>
    public static Cloth Rows(double[] weights, params Rgb[] colours) => (_, y) => colours[Band(y, weights)];

    public static Cloth Rows(params Rgb[] colours) => Rows(Even(colours.Length), colours);

    /// <summary>Vertical bands of the given relative widths, hoist first.</summary>
    public static Cloth Columns(double[] weights, params Rgb[] colours) => (x, _) => colours[Band(x / Fly, weights)];

    public static Cloth Columns(params Rgb[] colours) => Columns(Even(colours.Length), colours);

    public static Cloth Disc(Cloth under, double cx, double cy, double r, Rgb colour) =>
        (x, y) => Sq(x - cx) + Sq(y - cy) <= r * r ? colour : under(x, y);

    public static Cloth Ring(Cloth under, double cx, double cy, double r, double inner, Rgb colour) =>
        (x, y) =>
        {
            double d = Sq(x - cx) + Sq(y - cy);
            return d <= r * r && d >= inner * inner ? colour : under(x, y);
        };

    /// <summary>A five-pointed star, its first point turned by <paramref name="turn"/> degrees clockwise from up.</summary>
    public static Cloth Star(Cloth under, double cx, double cy, double r, Rgb colour, double turn = 0) =>
        (x, y) => InStar(x - cx, y - cy, r, turn) ? colour : under(x, y);

    public static Cloth Rect(Cloth under, double x0, double y0, double x1, double y1, Rgb colour) =>
        (x, y) => x >= x0 && x < x1 && y >= y0 && y < y1 ? colour : under(x, y);

    /// <summary>An upright cross through (cx, cy) of the given half width, its arms to the cloth's edges.</summary>
    public static Cloth Cross(Cloth under, double cx, double cy, double half, Rgb colour) =>
        (x, y) => Math.Abs(x - cx) <= half || Math.Abs(y - cy) <= half ? colour : under(x, y);

    /// <summary>A diagonal cross from corner to corner of the given half width.</summary>
    public static Cloth Saltire(Cloth under, double half, Rgb colour) =>
        (x, y) => DistanceToDiagonals(x, y) <= half ? colour : under(x, y);

    /// <summary>The distance of a point to the nearer of the cloth's two diagonals.</summary>
    public static double DistanceToDiagonals(double x, double y)
    {
        double len = Math.Sqrt(Fly * Fly + 1);
        double d1 = Math.Abs(x * 1 - y * Fly) / len;
        double d2 = Math.Abs(x * 1 + y * Fly - Fly) / len;
        return Math.Min(d1, d2);
    }

    public static bool InStar(double dx, double dy, double r, double turnDegrees)
    {
        // Ten corners, points and notches in turn, clockwise from up (y grows downward); crossing-number test.
        Span<double> xs = stackalloc double[10];
        Span<double> ys = stackalloc double[10];
        for (int k = 0; k < 10; k++)
        {
            double a = (k * 36 + turnDegrees) * Math.PI / 180;
            double rad = k % 2 == 0 ? r : 0.382 * r;
            xs[k] = rad * Math.Sin(a);
            ys[k] = -rad * Math.Cos(a);
        }
        bool inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            if ((ys[i] > dy) != (ys[j] > dy) && dx < (xs[j] - xs[i]) * (dy - ys[i]) / (ys[j] - ys[i]) + xs[i])
            {
                inside = !inside;
            }
        }
        return inside;
    }

    private static int Band(double f, double[] weights)
    {
        double total = weights.Sum();
        double acc = 0;
        for (int i = 0; i < weights.Length; i++)
        {
            acc += weights[i] / total;
            if (f < acc)
            {
                return i;
            }
        }
        return weights.Length - 1;
    }

    private static double[] Even(int n) => Enumerable.Repeat(1.0, n).ToArray();

    private static double Sq(double v) => v * v;
}

/// <summary>A minimal PNG writer: 8-bit RGBA, no filtering, one zlib stream.</summary>
public static class Png
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(output, "IHDR", header);
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        Chunk(output, "IDAT", raw.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = 0xFFFFFFFFu;
        crc = Update(crc, typeBytes);
        crc = Update(crc, data);
        var crcBytes = new byte[4];
        WriteBigEndian(crcBytes, 0, crc ^ 0xFFFFFFFFu);
        s.Write(crcBytes);
    }

    private static uint Update(uint crc, byte[] bytes)
    {
        foreach (byte b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }

    private static void WriteBigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}
