using System.Numerics;
using Platform.Scene;

namespace Platform.UI;

/// <summary>A rectangle inside its parent's rectangle: anchors (fractions of the parent), a pivot (fraction
/// of itself), an offset of the pivot from the anchor point and a size added to the anchors' span, in
/// reference units. y grows upward, as in the anchors.</summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>This rectangle (an overlay, a full-screen tap area) covers the whole window, also when its
    /// canvas keeps to a portrait column; its children are still laid out in its own place.</summary>
    public bool ExtendToScreen { get; set; }

    /// <summary>With <see cref="ExtendToScreen"/>: the children are laid out across the whole window too (at the
    /// column's scale), so a heads-up display reaches the window's corners in a landscape window.</summary>
    public bool ExtendChildren { get; set; }
}
