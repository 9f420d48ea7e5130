using System.Numerics;
using Platform.Maths;
using Platform.Scene;

namespace Platform.UI;

/// <summary>Draws an outline around a label or image.</summary>
public sealed class Outline : Component
{
    public Color EffectColor { get; set; } = Color.Black;

    public Vector2 EffectDistance { get; set; } = new(3, -3);
}
