using System.Numerics;
using Platform.Maths;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>A flat picture in the world, facing the camera when <see cref="Billboard"/> is set.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>World size in units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public bool Billboard { get; set; } = true;

    public bool IsVisible { get; internal set; }
}

/// <summary>Text floating in the world (name tags), facing the camera.</summary>
public sealed class TextLabel3D : Component
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Letter height in world units.</summary>
    public float Size { get; set; } = 1f;

    public Color OutlineColor { get; set; } = Color.Black;

    public bool IsVisible { get; internal set; }
}

/// <summary>The water plane the game moves; the host draws it with moving waves.</summary>
public sealed class WaterSurface : Component
{
    public Color ShallowColor { get; set; } = new(0.1f, 0.55f, 0.75f);

    public Color DeepColor { get; set; } = new(0.02f, 0.18f, 0.42f);

    /// <summary>Half size of the square plane in world units.</summary>
    public float Extent { get; set; } = 2000f;

    public float WaveHeight { get; set; } = 0.6f;

    public float WaveLength { get; set; } = 18f;

    public float WaveSpeed { get; set; } = 1.2f;
}
