using Platform.Scene;

namespace Platform.UI;

/// <summary>A control clicked by the pointer (press and release over it).</summary>
public sealed class Button : Component
{
    public UiEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The image tinted while the button is pressed or disabled.</summary>
    public UiImage? TargetGraphic { get; set; }

    /// <summary>The screen's main button: Enter, Space or a gamepad's South button press it while it shows
    /// and nothing covers it (see <see cref="UiSystem"/>).</summary>
    public bool IsDefault { get; set; }

    /// <summary>Held down by the pointer that pressed it (for drawing the pressed tint).</summary>
    public bool IsPressed => UiSystem.Of(Engine).PressedControl == this;
}
