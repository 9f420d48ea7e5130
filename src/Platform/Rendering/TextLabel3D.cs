using System.Numerics;
using Platform.Maths;
using Platform.Scene;

namespace Platform.Rendering;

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
