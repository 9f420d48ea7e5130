using System.Numerics;
using Platform.Maths;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>A flat picture in the world, facing the camera when <see cref="Billboard"/> is set, else lying in
/// its transform's x-y plane.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>World size in units (before the transform's scale).</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public bool Billboard { get; set; } = true;

    public bool IsVisible { get; internal set; }

    /// <summary>A box around the picture whichever way it faces.</summary>
    public Bounds WorldBounds
    {
        get
        {
            Vector3 s = Transform.LossyScale;
            float r = 0.5f * MathF.Max(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y));
            return new Bounds(Transform.Position, new Vector3(r));
        }
    }

    protected internal override void OnEnable() => RenderWorld.AddOnce(RenderWorld.Of(Engine).Sprites, this);

    protected internal override void OnDisable()
    {
        RenderWorld.Of(Engine).Sprites.Remove(this);
        IsVisible = false;
    }
}

/// <summary>Text floating in the world (name tags), facing the camera.</summary>
public sealed class TextLabel3D : Component
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Letter height in world units.</summary>
    public float Size { get; set; } = 1f;

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline thickness as a fraction of the letter height (0 for none).</summary>
    public float OutlineWidth { get; set; } = 0.08f;

    public bool IsVisible { get; internal set; }

    /// <summary>A box around the text, assuming letters about 0.6 of their height wide.</summary>
    public Bounds WorldBounds
    {
        get
        {
            float h = Size * MathF.Abs(Transform.LossyScale.Y);
            float w = 0.3f * h * Math.Max(1, Text.Length);
            return new Bounds(Transform.Position, new Vector3(w, h, w));
        }
    }

    protected internal override void OnEnable() => RenderWorld.AddOnce(RenderWorld.Of(Engine).Labels, this);

    protected internal override void OnDisable()
    {
        RenderWorld.Of(Engine).Labels.Remove(this);
        IsVisible = false;
    }
}

/// <summary>The water plane the game moves (its transform's height is the water line); the host draws it
/// with moving waves around the camera.</summary>
public sealed class WaterSurface : Component
{
    public Color ShallowColor { get; set; } = new(0.1f, 0.55f, 0.75f);

    public Color DeepColor { get; set; } = new(0.02f, 0.18f, 0.42f);

    /// <summary>Half size of the square plane in world units.</summary>
    public float Extent { get; set; } = 2000f;

    public float WaveHeight { get; set; } = 0.6f;

    public float WaveLength { get; set; } = 18f;

    public float WaveSpeed { get; set; } = 1.2f;

    /// <summary>Height of the water line in world units.</summary>
    public float Height => Transform.Position.Y;

    protected internal override void OnEnable() => RenderWorld.AddOnce(RenderWorld.Of(Engine).Waters, this);

    protected internal override void OnDisable() => RenderWorld.Of(Engine).Waters.Remove(this);
}
