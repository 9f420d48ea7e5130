using Platform.Scene;

namespace Platform.UI;

/// <summary>Pages the host window draws beside the game's interface, for the game to open: its settings page.
/// Empty without a window (headless, tests), where the game hides the controls that would open them.</summary>
public sealed class HostPages : EngineModule
{
    /// <summary>Opens the window's settings page over the current screen; null when there is none.</summary>
    public Action? OpenSettings { get; set; }
}
