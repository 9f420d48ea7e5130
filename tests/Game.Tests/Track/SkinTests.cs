/*
 * Checks which materials and colours a road piece shows after SetSkin and ReplaceMat, and how the
 * skin spreads to generated roads and UI outlines. The tests put a single template piece into a
 * scene without road elements, change its skin and compare the renderer's material slots by
 * reference. Slot order depends on the template: tubes keep main, secondary and edge in 0, 1 and
 * 2, while flat pieces keep them in 1, 2 and 3. The second class gives the ColorController
 * surfaces of its own, which replace the template's materials for one skin.
 */
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

namespace Game.Tests.Track;

public sealed class SkinTests
{
    /// <summary>
    /// The piece is placed 500 units out along X, apart from the start piece, and the engine is not
    /// ticked afterwards.
    /// </summary>
    private static (TrackScene Scene, RoadInfo Piece) Piece(string template)
    {
        var scene = new TrackScene(2, g => g.roadElements = 0);
        SceneObject p = scene.Engine.Instantiate(TrackContent.Templates[template], new System.Numerics.Vector3(500, 0, 0), System.Numerics.Quaternion.Identity);
        return (scene, p.GetComponent<RoadInfo>()!);
    }

    private static Material[] Mats(RoadInfo r) => r.FindRenderer()!.Materials;

    [Fact]
    public void Coloured_and_template_skins_swap_the_main_slot_and_tint_it()
    {
        (TrackScene scene, RoadInfo tube) = Piece("Tube_Straight");
        Color[] colors = scene.Engine.FindObjectOfType<ColorController>()!.colors;
        // Both references are taken before any skin is set, since SetSkin moves materials between
        // slots and the template's layout could not be read afterwards.
        Material main = Mats(tube)[0];
        Material secondary = Mats(tube)[1];
        tube.SetSkin(1);
        // Skin 1 moves the secondary material into the main slot and tints it, while the edge slot
        // takes extraEdgeMat2 in the same colour.
        Assert.Same(secondary, Mats(tube)[0]);
        Assert.Equal(colors[1], Mats(tube)[0].Color);
        Assert.Same(tube.extraEdgeMat2, Mats(tube)[2]);
        Assert.Equal(colors[1], Mats(tube)[2].Color);

        tube.SetSkin(4);
        Assert.Same(main, Mats(tube)[0]);
        // Skin 4 tints the piece with colors[0], not colors[4].
        Assert.Equal(colors[0], Mats(tube)[0].Color);
        Assert.Equal(colors[0], Mats(tube)[1].Color);
        // A copy, so that a later SetSkin writing into the slots cannot change the record it is
        // compared with.
        Material[] atFour = [.. Mats(tube)];
        tube.SetSkin(3);
        Assert.Equal(atFour, Mats(tube));

        // Back to skin 1: exactly the skin-1 look again.
        tube.SetSkin(1);
        Assert.Same(secondary, Mats(tube)[0]);
        Assert.Same(tube.extraEdgeMat2, Mats(tube)[2]);
        Assert.Equal(colors[1], Mats(tube)[1].Color);
    }

    [Fact]
    public void Replaced_edges_stay_replaced_and_flat_roads_lose_their_secondary_slot_to_it()
    {
        (_, RoadInfo tube) = Piece("Tube_Straight");
        tube.SetSkin(0);
        tube.ReplaceMat();
        Assert.True(tube.EdgeReplaced);
        // Two more skins are applied after the replacement, because a skin change is what would
        // put extraEdgeMat2 back into the edge slot.
        tube.SetSkin(2);
        tube.SetSkin(5);
        Assert.Same(tube.extraEdgeMat, Mats(tube)[2]);

        (_, RoadInfo flat) = Piece("Flat_Straight");
        flat.SetSkin(0);
        flat.ReplaceMat();
        flat.SetSkin(1);
        Material[] m = Mats(flat);
        // Slot 2 is the secondary slot on a flat piece, so the replacement lands there and the
        // edge in slot 3 still follows the skin.
        Assert.Same(flat.extraEdgeMat, m[2]);
        // The skin still sets the colour of what sits in the secondary slot.
        Assert.Equal(TrackPalette.SkinColors[1], m[2].Color);
        Assert.Same(flat.extraEdgeMat2, m[3]);

        // Without a replacement material nothing changes and the edge keeps following the skin.
        (_, RoadInfo plain) = Piece("Tube_Perfect");
        // ReplaceMat has nothing to put in, so EdgeReplaced must stay false; if it were set, the
        // edge would stop following the skin.
        plain.extraEdgeMat = null;
        plain.ReplaceMat();
        Assert.False(plain.EdgeReplaced);
        plain.SetSkin(1);
        Assert.Same(plain.extraEdgeMat2, Mats(plain)[2]);
    }

    [Fact]
    public void The_finish_is_never_reskinned_and_the_start_piece_colours_the_outlines()
    {
        (TrackScene scene, RoadInfo finish) = Piece("Finish");
        Material[] before = [.. finish.FindRenderer()!.SharedMaterials];
        finish.SetSkin(1);
        Assert.Equal(before, finish.FindRenderer()!.SharedMaterials);

        SceneObject ui = scene.Engine.CreateObject("Outlined");
        Outline outline = ui.AddComponent<Outline>();
        UiImage image = ui.AddComponent<UiImage>();
        ui.AddComponent<OutlineControl>();
        RoadInfo start = scene.Start.SceneObject.GetComponent<RoadInfo>()!;
        Color[] colors = TrackPalette.SkinColors;
        // The outline takes colors[4] itself, unlike the road surface, which skin 4 tints with
        // colors[0]. No tick runs in between, so SetSkin has to pass the colour on at once.
        start.SetSkin(4);
        Assert.Equal(colors[4], OutlineControl.outlineMainColor);
        Assert.Equal(colors[4], outline.EffectColor);
        Assert.Equal(colors[4], image.Color);
        start.SetSkin(3);
        Assert.Equal(colors[3], image.Color);
    }

    [Fact]
    public void Generated_road_pieces_carry_the_equipped_skin()
    {
        // Static, and read while the road is being built, so it is set before the scene and
        // cleared in the finally block; otherwise later scenes would wear skin 2.
        RoadGenerator.equippedRoadSource = () => 2;
        try
        {
            var scene = new TrackScene(6);
            Assert.All(scene.Pieces, r => Assert.Equal(2, r.appliedSkin));
            Assert.Equal(2, scene.Start.SceneObject.GetComponent<RoadInfo>()!.appliedSkin);
            // -1 is the value of a piece that has had no skin applied.
            Assert.Equal(-1, scene.Finish.appliedSkin);
        }
        finally
        {
            RoadGenerator.equippedRoadSource = null;
        }
    }
}

public sealed class MaterialSkinTests
{
    public static TheoryData<string, int, int, bool> Pieces => new()
    {
        // template, main slot, secondary slot, edge replaced first
        { "Tube_Straight", 0, 1, false },
        { "Tube_Straight", 0, 1, true },
        { "Flat_Straight", 1, 2, false },
        { "Flat_Straight", 1, 2, true },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void A_material_skin_lays_its_own_surfaces_and_a_coloured_skin_takes_them_back(string template, int main, int secondary, bool replaced)
    {
        var scene = new TrackScene(2, g => g.roadElements = 0);
        ColorController cc = scene.Engine.FindObjectOfType<ColorController>()!;
        var surface = new Material("surface", Color.White);
        var sides = new Material("sides", Color.White);
        // Both arrays are indexed by skin, so index 4 gives materials to skin 4 alone and a null
        // leaves a skin with the template's.
        cc.surfaces = [null, null, null, null, surface];
        cc.sides = [null, null, null, null, sides];
        RoadInfo piece = scene.Engine.Instantiate(TrackContent.Templates[template], new System.Numerics.Vector3(500, 0, 0), System.Numerics.Quaternion.Identity)
            .GetComponent<RoadInfo>()!;
        Material[] Mats() => piece.FindRenderer()!.Materials;
        piece.SetSkin(1);
        // SetSkin(1) is repeated after the replacement so that atOne holds the look which a later
        // return to skin 1 has to reproduce.
        if (replaced)
        {
            piece.ReplaceMat();
            piece.SetSkin(1);
        }
        Material[] atOne = [.. Mats()];

        piece.SetSkin(4);
        Material[] atFour = Mats();
        Assert.Same(surface, atFour[main]);
        // On a flat piece the replaced edge and the secondary material share slot 2, and the edge
        // wins over the sides. On a tube they sit in slots 2 and 1, so both are visible.
        bool flatEdgeInSecondary = replaced && secondary == 2;
        Assert.Same(flatEdgeInSecondary ? piece.extraEdgeMat : sides, atFour[secondary]);
        Assert.Equal(cc.colors[0], atFour[main].Color);
        if (replaced)
        {
            Assert.Same(piece.extraEdgeMat, atFour[2]);
        }

        piece.SetSkin(1);
        // Compares the slots with the copy taken earlier, so a leftover surface or side material
        // would show up here.
        Assert.Equal(atOne, Mats());
        Assert.Equal(cc.colors[1], Mats()[main].Color);

        // Skin 3 has no surfaces of its own: the template's come back.
        piece.SetSkin(4);
        piece.SetSkin(3);
        Assert.DoesNotContain(surface, Mats());
        Assert.DoesNotContain(sides, Mats());
    }
}
