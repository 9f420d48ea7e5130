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

    /// <summary>A picture read like text (a name tag's flag, a target mark): drawn with the 3D text labels, so it
    /// stays as sharp as they do when the scene is drawn below the window's resolution.</summary>
    public bool DrawnAsLabel { get; set; }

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
