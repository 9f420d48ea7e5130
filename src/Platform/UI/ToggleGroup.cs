using Platform.Scene;

namespace Platform.UI;

/// <summary>Keeps one toggle of its members on.</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff { get; set; }
}
