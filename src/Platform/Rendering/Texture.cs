using Platform.Maths;

namespace Platform.Rendering;

/// <summary>An RGBA8 image in memory (decoded from a resource or made in code). Rows run top to bottom.</summary>
public sealed class Texture
{
    private static int _nextId;
    private byte[]? _rgba;
    private Func<byte[]?>? _make;

    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        }
        Name = name;
        Width = width;
        Height = height;
        _rgba = rgba;
        Id = Interlocked.Increment(ref _nextId);
    }

    private Texture(string name, int width, int height, Func<byte[]?> make)
    {
        Name = name;
        Width = width;
        Height = height;
        _make = make;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Whether textures made with <see cref="OnDemand"/> (resources, the road's patterns) keep no
    /// pixels until something reads them. A run without a window sets it: nothing there ever reads them.</summary>
    public static bool PixelsOnDemand { get; set; }

    /// <summary>A texture whose pixels <paramref name="make"/> gives: made now, or on first read while
    /// <see cref="PixelsOnDemand"/> is set. Pixels that cannot be made then (null, the wrong size, an
    /// exception) are logged once and the texture reads as transparent.</summary>
    public static Texture OnDemand(string name, int width, int height, Func<byte[]?> make)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException("a texture needs a positive size");
        }
        var t = new Texture(name, width, height, make);
        if (!PixelsOnDemand)
        {
            _ = t.Rgba;
        }
        return t;
    }

    public int Id { get; }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba => _rgba ?? MakePixels();

    /// <summary>Whether the pixels are in memory (a texture made on demand has none until first read).</summary>
    internal bool HasPixels => _rgba != null;

    private byte[] MakePixels()
    {
        byte[]? px = null;
        try
        {
            px = _make?.Invoke();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning($"texture '{Name}': its pixels could not be made ({ex.Message})");
        }
        if (px == null || px.Length != Width * Height * 4)
        {
            Log.Warning($"texture '{Name}' has no usable pixels; it shows transparent");
            px = new byte[Width * Height * 4];
        }
        _rgba = px;
        _make = null;
        return px;
    }

    /// <summary>Repeat (true) or clamp at the edges.</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Bumped when the pixels change, so the host uploads them again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public static Texture Solid(string name, Color color, int size = 4)
    {
        var px = new byte[size * size * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = (byte)(Mathx.Clamp01(color.R) * 255);
            px[i + 1] = (byte)(Mathx.Clamp01(color.G) * 255);
            px[i + 2] = (byte)(Mathx.Clamp01(color.B) * 255);
            px[i + 3] = (byte)(Mathx.Clamp01(color.A) * 255);
        }
        return new Texture(name, size, size, px);
    }
}
