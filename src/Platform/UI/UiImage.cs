using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.UI;

/// <summary>A coloured rectangle or picture; a horizontal fill shows only the left part.</summary>
public sealed class UiImage : Component
{
    public Color Color { get; set; } = Color.White;

    public Sprite? Sprite { get; set; }

    /// <summary>Only the left <see cref="FillAmount"/> of the image is drawn when <see cref="Filled"/>.</summary>
    public bool Filled { get; set; }

    private float _fillAmount = 1f;

    /// <summary>0..1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Mathx.Clamp01(value);
    }

    /// <summary>Corner radius in reference units (0 for square corners).</summary>
    public float CornerRadius { get; set; }

    public bool RaycastTarget { get; set; } = true;
}
