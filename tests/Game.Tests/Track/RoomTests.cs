/*
 * Checks the generator's test for free room ahead of a piece's end, first directly on hand-placed
 * pieces and then through generated roads that contain a corkscrew. Both tests work from a piece's
 * FinalPos anchor, where the next piece attaches.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Scene;

namespace Game.Tests.Track;

public sealed class RoomTests
{
    [Fact]
    public void The_room_test_sees_other_pieces_but_not_the_previous_one()
    {
        var scene = new TrackScene(4, g => g.roadElements = 0);
        Transform start = scene.Start;
        Transform anchor = start.Find("FinalPos")!;
        // Only the start piece (the previous piece) and the finish placed on it are near.
        Assert.False(scene.Generator.CheckForRoad(anchor, start));
        // Set 500 up, away from the start piece and finish, so only pieces added here can affect
        // the answer.
        SceneObject far = scene.Engine.Instantiate(TrackContent.Templates["Tube_Perfect"], new Vector3(0, 500, 0), Quaternion.Identity);
        Transform farEnd = far.Transform.Find("FinalPos")!;
        Assert.True(scene.Generator.CheckForRoad(farEnd, far.Transform));
        // A piece crossing the box ahead-left-up blocks the climb.
        Vector3 inBox = farEnd.Position + new Vector3(-60f, 20f, 30f);
        // The quarter turn lays this piece across the far piece's heading, so it runs through the
        // space instead of alongside it.
        scene.Engine.Instantiate(TrackContent.Templates["Flat_Perfect"], inBox, Rotation.Euler(0, 90, 0));
        Assert.False(scene.Generator.CheckForRoad(farEnd, far.Transform));
    }

    [Fact]
    public void The_corkscrew_is_placed_where_there_is_room_and_fits_its_box()
    {
        int placed = 0;
        // Stops early once three corkscrews have been checked, since each seed costs a full road
        // build.
        for (int seed = 1; seed <= 40 && placed < 3; seed++)
        {
            var scene = new TrackScene(seed);
            List<RoadInfo> road = scene.Pieces;
            for (int i = 1; i < road.Count; i++)
            {
                if (road[i].Name != "Tube_Corkscrew")
                {
                    continue;
                }
                placed++;
                Transform a = road[i - 1].Transform.Find("FinalPos")!;
                Vector3 centre = a.Position - a.Right * 13.7f + a.Up * 33f + a.Forward * 30f;
                // The corkscrew's axis stays inside the box it was tested against.
                for (double p = 0; p <= 1; p += 0.05)
                {
                    // The inverse rotation turns the world offset into the anchor's frame, so X is
                    // right, Y up and Z forward whichever way the road heads. The anchor itself
                    // comes out at (13.7, -33, -30), inside the limits.
                    Vector3 local = Vector3.Transform(road[i].spline!.Evaluate(p).Position - centre, Quaternion.Inverse(a.Rotation));
                    Assert.InRange(local.X, -26f, 26f);
                    Assert.InRange(local.Y, -45f, 45f);
                    Assert.InRange(local.Z, -41f, 41f);
                }
            }
        }
        Assert.True(placed > 0, "no corkscrew in 40 roads");
    }
}
