using Platform.Scene;

namespace Platform.UI;

/// <summary>Alpha that multiplies down the hierarchy, and whether the pointer may reach what lies below.</summary>
public sealed class FadeGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>While off, the pointer passes through this group and everything in it.</summary>
    public bool BlocksInput { get; set; } = true;

    /// <summary>While off, the controls in it do not react.</summary>
    public bool Interactable { get; set; } = true;
}
