/*
 * Compares the ring spacing of a twisting tube with that of a straight one, using the spline on
 * each road template. TwistRings must add rings where the piece turns, while the collider keeps a
 * far coarser mesh.
 */
using System.Numerics;
using Game.Tests.Track;
using Platform.Maths;
using Platform.Rendering;
using Platform.Splines;

namespace Game.Tests.Look;

public sealed class CorkscrewMeshTests
{
    [Fact]
    public void A_twisting_tube_is_drawn_from_frames_a_few_degrees_apart_and_collides_as_before()
    {
        // Built for its effect on TrackContent.Templates, which the test reads from here on; the
        // scene itself is not used.
        var scene = new TrackScene(1, g => g.roadElements = 0);
        _ = scene;
        RoadInfo cork = TrackContent.Templates["Tube_Corkscrew"].GetComponent<RoadInfo>()!;
        Spline spline = cork.spline!;
        SplineSample[] drawn = PieceMeshes.TwistRings(spline, PieceMeshes.MaxTwistPerRing);
        for (int i = 1; i < drawn.Length; i++)
        {
            float turn = Rotation.Angle(drawn[i - 1].Rotation, drawn[i].Rotation);
            // The 1.5 degrees are slack over the limit, since neighbouring samples need not hit it
            // exactly.
            Assert.True(turn <= PieceMeshes.MaxTwistPerRing + 1.5f, $"rings {i - 1} and {i} are {turn:0.0} degrees apart");
        }
        // The usual spacing would leave some 25 degrees between rings.
        SplineSample[] plain = PieceMeshes.Rings(spline);
        Assert.True(drawn.Length >= plain.Length * 3);

        MeshRenderer r = TrackContent.Templates["Tube_Corkscrew"].GetComponentsInChildren<MeshRenderer>().First();
        var collider = TrackContent.Templates["Tube_Corkscrew"].GetComponentsInChildren<Platform.Physics.MeshCollider>().First();
        Assert.True(r.Mesh!.Vertices.Length > collider.Mesh!.Vertices.Length * 3, "the drawn tube is no finer than its collider");

        // A straight piece keeps the usual spacing.
        Spline straight = TrackContent.Templates["Tube_Perfect"].GetComponent<RoadInfo>()!.spline!;
        // With no twist to split up, both methods must give the same number of rings.
        Assert.Equal(PieceMeshes.Rings(straight).Length, PieceMeshes.TwistRings(straight, PieceMeshes.MaxTwistPerRing).Length);
    }
}
