using Platform.Maths;
using Platform.Scene;

namespace Platform.UI;

public enum FontWeight
{
    Regular,
    Bold,
}

/// <summary>A text label.</summary>
public sealed class UiText : Component
{
    public string Text { get; set; } = "";

    public int FontSize { get; set; } = 48;

    public Color Color { get; set; } = Color.White;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Wrap { get; set; }

    public FontWeight Weight { get; set; } = FontWeight.Regular;

    /// <summary>Whether the pointer stops at this label (labels on buttons usually let it through).</summary>
    public bool RaycastTarget { get; set; }
}
