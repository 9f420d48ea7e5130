using Platform.Maths;

namespace Platform.UI;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Style of an immediate-mode label.</summary>
public readonly record struct GuiStyle(TextAnchor Alignment, int FontSize, Color TextColor);

/// <summary>A label drawn this frame, in screen pixels from the top left.</summary>
public readonly record struct GuiLabel(float X, float Y, float Width, float Height, string Text, GuiStyle Style);

/// <summary>The immediate-mode interface: behaviours add labels in OnGui; the host draws them after the scene.</summary>
public sealed class Gui
{
    private readonly List<GuiLabel> _labels = [];

    public IReadOnlyList<GuiLabel> Labels => _labels;

    public void Label(float x, float y, float width, float height, string text, GuiStyle style) =>
        _labels.Add(new GuiLabel(x, y, width, height, text, style));

    internal void BeginFrame() => _labels.Clear();
}
