/*
 * Turns the surface name of each catalogue road into a pair of materials and hands the results to
 * the colour controller. Apply walks the catalogue from index 3, asks For about each texture and
 * stores the pair at the road's own index, so both arrays run parallel to the catalogue. An
 * unknown name leaves null at that index and logs a warning. Apply then pads the controller's
 * outline colours to the catalogue's length.
 */
using Platform;
using Platform.Maths;
using Platform.Rendering;

/// <summary>The surfaces of the material road skins, by the texture name the road catalogue gives.</summary>
internal static class RoadSkinLooks
{
    /// <summary>
    /// Apply only prints this list in its warning; For matches against its own case labels, so a
    /// new surface needs an entry in both.
    /// </summary>
    public static readonly string[] Names = ["wood", "candy", "zebra", "neon"];

    /// <summary>Main and secondary surface of a material skin; null for an unknown name.</summary>
    public static (Material Surface, Material Sides)? For(string texture)
    {
        // The match is exact, so "Wood" with a capital falls through to null.
        switch (texture)
        {
            case "wood":
                return (TrackPalette.Textured("skin-wood", TrackTextures.Planks("wood", Color.FromHex(0xF2C47E), Color.FromHex(0xA8703A)), new(1, 1)),
                    TrackPalette.Textured("skin-wood-sides", TrackTextures.Planks("wood-dark", Color.FromHex(0xC58E55), Color.FromHex(0x6E4520)), new(1, 1)));
            case "candy":
                return (TrackPalette.Textured("skin-candy", TrackTextures.Candy("candy", Color.FromHex(0xFF5FAE), Color.FromHex(0xFFF4FA)), new(1, 1)),
                    TrackPalette.Textured("skin-candy-sides", TrackTextures.Candy("candy-mint", Color.FromHex(0x6FF0C8), Color.FromHex(0xFFF4FA)), new(1, 1)));
            case "zebra":
                return (TrackPalette.Textured("skin-zebra", TrackTextures.Stripes("zebra", Color.FromHex(0x1A1C24), Color.FromHex(0xF4F6FA)), new(1, 1)),
                    TrackPalette.Textured("skin-zebra-sides", TrackTextures.Stripes("zebra-gold", Color.FromHex(0xFFC61A), Color.FromHex(0x1A1C24)), new(1, 1)));
            case "neon":
                Material surface = TrackPalette.Textured("skin-neon", TrackTextures.Neon("neon", Color.FromHex(0x120F2E), Color.FromHex(0x3CFF8C)), new(1, 1));
                surface.Emission = Color.FromHex(0x0C2A1A);
                Material sides = TrackPalette.Textured("skin-neon-sides", TrackTextures.Neon("neon-pink", Color.FromHex(0x1A0F2E), Color.FromHex(0xFF3DDB)), new(1, 1));
                sides.Emission = Color.FromHex(0x2A0C24);
                return (surface, sides);
            default:
                return null;
        }
    }

    /// <summary>Fills the colour table's surfaces from the catalogue; coloured skins (0 to 2) keep none.</summary>
    public static void Apply(ColorController cc, Roads[] roads)
    {
        var surfaces = new Material?[roads.Length];
        var sides = new Material?[roads.Length];
        for (int i = 3; i < roads.Length; i++)
        {
            (Material Surface, Material Sides)? look = For(roads[i].Texture);
            if (look == null)
            {
                Log.Warning($"road skin {i} ('{roads[i].RoadName}') names surface '{roads[i].Texture}', not one of {string.Join(", ", Names)}; it shows the pieces' own surface");
                continue;
            }
            surfaces[i] = look.Value.Surface;
            sides[i] = look.Value.Sides;
        }
        // Both arrays are replaced whole, even when they hold nothing but nulls.
        cc.surfaces = surfaces;
        cc.sides = sides;
        // An empty colour table is left alone because there is no first entry to copy. With 3
        // colours and 7 roads, indices 3 to 6 take colour 0.
        if (cc.colors.Length < roads.Length && cc.colors.Length > 0)
        {
            // Every skin needs an outline colour; the missing ones take the first.
            Color[] colors = new Color[roads.Length];
            for (int i = 0; i < colors.Length; i++)
            {
                colors[i] = i < cc.colors.Length ? cc.colors[i] : cc.colors[0];
            }
            cc.colors = colors;
        }
    }
}
