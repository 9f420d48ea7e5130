using System.Numerics;
using Platform.Maths;

namespace Platform.Rendering;

/// <summary>How a surface is drawn: a colour, an optional main texture with its scale and offset.</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; }

    public Color Color { get; set; }

    public Texture? MainTexture { get; set; }

    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    public Vector2 MainTextureOffset { get; set; }

    /// <summary>Drawn without lighting (glow, pickups, sky props).</summary>
    public bool Unlit { get; set; }

    /// <summary>Drawn after opaque surfaces with alpha blending.</summary>
    public bool Transparent { get; set; }

    /// <summary>Both faces are drawn (thin sheets, flags).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Light the material gives off, added to the lit colour.</summary>
    public Color Emission { get; set; } = Color.Black;

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => Name;
}
