using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

/// <summary>The road skin colour table: entry n colours coloured skin n and the outlines under skin n.
/// Material skins (3 and up) also bring their own surface materials here.</summary>
public class ColorController : Behaviour
{
    public Color[] colors = [];

    /// <summary>Main surface material of road skin n (by skin number; empty entries keep the template's).</summary>
    public Material?[] surfaces = [];

    /// <summary>Secondary surface material of road skin n (empty entries keep the template's).</summary>
    public Material?[] sides = [];

    public Material? SurfaceFor(int n) => n >= 0 && n < surfaces.Length ? surfaces[n] : null;

    public Material? SidesFor(int n) => n >= 0 && n < sides.Length ? sides[n] : null;
}
