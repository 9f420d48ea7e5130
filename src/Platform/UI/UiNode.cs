using Platform.Scene;

namespace Platform.UI;

/// <summary>One laid-out interface object of this frame, in drawing order.</summary>
public readonly record struct UiNode(
    SceneObject Object,
    ScreenRect Rect,
    float Alpha,
    bool BlocksInput,
    bool Interactable,
    float Scale,
    UiImage? Image,
    UiText? Text,
    Outline? Outline,
    InputField? Field);
