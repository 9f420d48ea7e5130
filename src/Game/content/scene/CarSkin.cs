using Platform.Rendering;
using Color = Platform.Maths.Color;

/// <summary>One look of a car: the body kind (its tag, "Jet", "Ring" or "Surf") and its colours. The car skin
/// number of the garage is the index in <see cref="CarSkins.All"/>.</summary>
public sealed record CarSkin(string Name, string Kind, Color Paint, Color Accent, Color Trim, Color Glass, Color Suit, Color Helmet)
{
    /// <summary>Shell material slots, in the order the body meshes use them.</summary>
    internal Material[] ShellMaterials() =>
    [
        new Material(Name + " paint", Paint),
        new Material(Name + " glass", Glass),
        new Material(Name + " accent", Accent),
        new Material(Name + " trim", Trim),
    ];
}
