using Platform.Maths;

namespace Platform.Rendering;

/// <summary>An RGBA8 image in memory (decoded from a resource or made in code). Rows run top to bottom.</summary>
public sealed class Texture
{
    private static int _nextId;

    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        }
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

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

/// <summary>A picture for the interface or a sprite renderer: a texture, whole.</summary>
public sealed class Sprite(Texture texture, string? name = null)
{
    public Texture Texture { get; } = texture;

    public string Name { get; } = name ?? texture.Name;
}
