/*
 * Turns a family number into the set of materials its road pieces wear, and holds the colours that
 * the pieces, props and finish share. Family picks two colours and a name prefix, then builds the
 * six materials of a FamilyLook. The piece builder takes one look per family and hands its tube or
 * flat slot array to each piece, so pieces of a family share material instances.
 */
using Platform.Maths;
using Platform.Rendering;

/// <summary>The look of one road family: its materials per slot and the two edge replacements.</summary>
internal sealed class FamilyLook
{
    public required Material Main { get; init; }
    public required Material Secondary { get; init; }
    public required Material Edge { get; init; }
    public required Material Under { get; init; }
    /// <summary>
    /// Not part of either slot array: it reaches a piece through RoadInfo.extraEdgeMat2, and
    /// EdgeReplacement through extraEdgeMat.
    /// </summary>
    public required Material EdgeColoured { get; init; }
    public required Material EdgeReplacement { get; init; }

    public Material[] TubeSlots => [Main, Secondary, Edge];

    /// <summary>
    /// Order is the mesh slot index. Under comes first here, so Edge is slot 3, against slot 2 in
    /// TubeSlots.
    /// </summary>
    public Material[] FlatSlots => [Under, Main, Secondary, Edge];
}

/// <summary>Bright, saturated colours per family over the deep blue water, white rails, warm pads and pickups.</summary>
internal static class TrackPalette
{
    public static readonly Color Magenta = Color.FromHex(0xF0388C);
    public static readonly Color Orange = Color.FromHex(0xFF8A1E);
    public static readonly Color Lime = Color.FromHex(0x4FD83A);
    public static readonly Color Cyan = Color.FromHex(0x1FC8E8);
    public static readonly Color Violet = Color.FromHex(0x8A4CF0);
    public static readonly Color Sun = Color.FromHex(0xFFD21E);
    /// <summary>
    /// Also colours undersides, curbs, start marks, finish pillars and prop trims, so a change
    /// shows on all of them.
    /// </summary>
    public static readonly Color Rail = Color.FromHex(0xF4F6FA);
    public static readonly Color RocketRed = Color.FromHex(0xB3261E);
    public static readonly Color ShieldBlue = Color.FromHex(0x3FA2FF);

    /// <summary>Road skin colours: 0 keeps the family colours (white tint), 1 and 2 recolour the road,
    /// from 3 on they are the outline colours of the template skins.</summary>
    public static Color[] SkinColors =>
    [
        Color.White,
        Color.FromHex(0xFF9AD0),
        Color.FromHex(0x9AF0FF),
        Color.FromHex(0xFFD08A),
        Color.FromHex(0xFFB0E0),
        Color.FromHex(0xE8ECF4),
        Color.FromHex(0x7CFF6A),
    ];

    /// <summary>
    /// Any number except 0 and 1 gets the cyan and lime look. Each call builds new materials, so
    /// keep the result to share it.
    /// </summary>
    public static FamilyLook Family(int family)
    {
        (Color baseColor, Color accent, string key) = family switch
        {
            0 => (Magenta, Violet, "f0"),
            1 => (Orange, Sun, "f1"),
            _ => (Cyan, Lime, "f2"),
        };
        // A quarter of the way to white: a channel at 0.2 becomes 0.4.
        Color light = Color.Lerp(baseColor, Color.White, 0.25f);
        return new FamilyLook
        {
            Main = Textured($"{key}-main", TrackTextures.Chevrons(key, light, baseColor), new(1, 1)),
            Secondary = Textured($"{key}-secondary", TrackTextures.Lanes(key, baseColor, Color.Lerp(accent, Color.White, 0.5f)), new(1, 1)),
            Edge = Textured($"{key}-edge", TrackTextures.Curb(key, accent, Rail), new(1, 1)),
            Under = new Material($"{key}-under", Rail),
            EdgeColoured = Textured($"{key}-edge-coloured", TrackTextures.Curb(key + "w", Rail, Color.Lerp(baseColor, Color.White, 0.4f)), new(1, 1)),
            EdgeReplacement = Textured($"{key}-edge-switch", TrackTextures.Curb("switch", Color.FromHex(0x1A1A2E), Sun), new(1, 1)),
        };
    }

    public static Material Textured(string name, Texture texture, System.Numerics.Vector2 scale) =>
        new(name, Color.White) { MainTexture = texture, MainTextureScale = scale };

    /// <summary>
    /// Returns a new material each time, so a caller can set Emission or DoubleSided without
    /// touching others of the same colour.
    /// </summary>
    public static Material Plain(string name, Color color, bool unlit = false) => new(name, color) { Unlit = unlit };
}
