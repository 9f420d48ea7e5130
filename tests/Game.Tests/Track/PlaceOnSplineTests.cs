/*
 * Wakes decorations on a turned tube piece and projects them back onto its spline to see where
 * they landed; a second class builds a saved road and checks the skin and edges its pieces
 * received. Placement draws on the shared random generator, which is seeded before each
 * decoration. The saved-road test sets static switches that outlive it, so it clears them in a
 * finally block.
 */
using System.Numerics;
using Platform;
using Platform.Maths;
using Platform.Scene;
using Platform.Splines;

namespace Game.Tests.Track;

public sealed class PlaceOnSplineTests
{
    [Theory]
    [InlineData(true, -6.5f, 6.5f)]
    [InlineData(false, -6.5f, 6.5f)]
    [InlineData(false, 2f, 3f)]
    [InlineData(true, -1f, -1f)]
    public void A_decoration_lands_on_its_piece_spline_floor_or_line(bool onWater, float low, float high)
    {
        var scene = new TrackScene(4, g => g.roadElements = 0);
        SceneObject piece = scene.Engine.Instantiate(TrackContent.Templates["Tube_Turn45"], new Vector3(300, 0, 40), Rotation.Euler(0, 30, 0));
        Spline spline = piece.GetComponentInChildren<Spline>()!;
        for (int seed = 0; seed < 12; seed++)
        {
            Rng.Seed(seed);
            SceneObject deco = scene.Engine.CreateObject("Deco", piece.Transform);
            // Inactive while the tag, the component and its range are set, because placement
            // happens on waking and would otherwise run with defaults.
            deco.SetActive(false);
            if (onWater)
            {
                deco.Tag = "OnWater";
            }
            PlaceOnSpline place = deco.AddComponent<PlaceOnSpline>();
            place.range = new Vector2(low, high);
            deco.SetActive(true);
            // Placed when it wakes; a second wake-up must not move it again.
            Vector3 placed = deco.Transform.Position;
            deco.SetActive(false);
            deco.SetActive(true);
            Assert.Equal(placed, deco.Transform.Position);

            Vector3 up = Rotation.Up(deco.Transform.Rotation);
            // A floor decoration stands 9.9 from the spline's level along its own up, so adding
            // that back lets both kinds share the checks below; one on water already lies at that
            // level.
            Vector3 onLine = placed + (onWater ? Vector3.Zero : up * 9.9f);
            SplineSample at = spline.Project(onLine);
            // Placement keeps to the middle half of the piece, a quarter of the way in from either
            // end.
            Assert.InRange(at.Percent, 0.25 - 1e-3, 0.75 + 1e-3);
            Vector3 d = onLine - at.Position;
            // With equal limits, as in the -1 to -1 case, this pins the sideways offset to that
            // value within 0.01.
            Assert.InRange(Vector3.Dot(d, at.Right), low - 1e-2f, high + 1e-2f);
            Assert.InRange(Vector3.Dot(d, at.Up), -1e-2f, 1e-2f);
            Assert.InRange(Vector3.Dot(d, at.Forward), -0.2f, 0.2f);
            // Floor decorations face back along the road, half a turn from the spline's rotation.
            Quaternion expected = onWater ? at.Rotation : at.Rotation * Rotation.AngleAxis(180f, Vector3.UnitY);
            Assert.True(Rotation.Angle(expected, deco.Transform.Rotation) < 1f, $"seed {seed}: turned {Rotation.Angle(expected, deco.Transform.Rotation)}");
        }
    }
}

public sealed class LoadedRoadDressingTests
{
    [Fact]
    public void A_loaded_road_takes_the_equipped_skin_and_replaces_the_edges_it_marks()
    {
        TrackContent.UseSavedRoads = true;
        RoadGenerator.equippedRoadSource = () => 4;
        try
        {
            var scene = new TrackScene(1, level: 2);
            List<RoadInfo> road = scene.Pieces;
            // Both kinds must occur, or the edge check below would prove only one outcome.
            Assert.Contains(road, r => r.needsMatReplacement);
            Assert.Contains(road, r => !r.needsMatReplacement);
            Assert.All(road, r =>
            {
                Assert.Equal(r.needsMatReplacement && r.extraEdgeMat != null, r.EdgeReplaced);
                Assert.Equal(4, r.appliedSkin);
            });
            // The finish is not skinned with the road and still reads -1.
            Assert.Equal(-1, scene.Finish.appliedSkin);
        }
        finally
        {
            TrackContent.UseSavedRoads = false;
            RoadGenerator.equippedRoadSource = null;
        }
    }
}
