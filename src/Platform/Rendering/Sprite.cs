namespace Platform.Rendering;

/// <summary>A picture for the interface or a sprite renderer: a texture, whole.</summary>
public sealed class Sprite(Texture texture, string? name = null)
{
    public Texture Texture { get; } = texture;

    public string Name { get; } = name ?? texture.Name;
}
