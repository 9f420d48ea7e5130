/*
 * Checks that track pieces are solid where their splines say they are, by dropping a ball on them
 * and casting rays at them. Each test starts from a TrackScene with no generated road,
 * instantiates a template well above the origin and ticks the engine once before it probes.
 * Positions are then worked out from the piece's own spline, which runs along the axis 10 units
 * above the floor, so the same checks hold for turned, mirrored and curved pieces. Jump pieces are
 * measured between the spline's end and the FinalPos anchor.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;
using Platform.Splines;

namespace Game.Tests.Track;

public sealed class SurfaceTests
{
    /// <summary>
    /// Template name and whether to mirror it. A mirrored piece gets a scale of -1 on X, which
    /// turns its triangles inside out unless the collider allows for it, so turns are tried that
    /// way too.
    /// </summary>
    public static TheoryData<string, bool> Families => new()
    {
        { "Flat_Straight", false }, { "Tube_Straight", false }, { "Wide_Straight", false }, { "Full_Straight", false },
        { "Tube_Turn45", false }, { "Start", false }, { "Finish", false },
        { "Flat_Turn30", true }, { "Tube_Turn45", true }, { "Full_Turn45", true },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void A_car_sized_ball_dropped_on_a_piece_comes_to_rest_on_its_floor(string template, bool mirrored)
    {
        var scene = new TrackScene(1, g => g.roadElements = 0);
        SceneObject piece = scene.Engine.Instantiate(TrackContent.Templates[template], new Vector3(0, 300, 0), Rotation.Euler(0, 20, 0));
        if (mirrored)
        {
            piece.Transform.LocalScale = new Vector3(-1, 1, 1);
        }
        scene.Engine.Tick(1f / 60f);
        SplineSample mid = piece.GetComponent<RoadInfo>()!.spline!.Evaluate(0.5);
        Vector3 floor = mid.Position - mid.Up * 10f;
        SceneObject ball = scene.Engine.CreateObject("Ball");
        ball.Layer = Layers.Car;
        // The ball's centre starts 4 above the floor, so with radius 1 it falls 3, landing 1.5 to
        // the side of the middle.
        ball.Transform.Position = floor + mid.Up * 4f + mid.Right * 1.5f;
        ball.AddComponent<SphereCollider>().Radius = 1f;
        ball.AddComponent<PhysicsBody>().Mass = 1f;
        // 150 steps of 1/60 s give the ball 2.5 s to fall and settle.
        for (int f = 0; f < 150; f++)
        {
            scene.Engine.Tick(1f / 60f);
        }
        // Resting on the surface: one radius above the floor, near where it fell.
        float height = Vector3.Dot(ball.Transform.Position - floor, mid.Up);
        // The range is wider than one radius because a tube wall rises to the side: resting 1.5
        // off centre in a tube of radius 10, the centre stands 10 - sqrt(81 - 2.25), about 1.13,
        // above the floor. A ball that fell through gives a negative height.
        Assert.InRange(height, 0.8f, 1.6f);
        // Height is measured along the piece's up only, so this catches a ball that rolled away.
        Assert.True(Vector3.Distance(floor, ball.Transform.Position) < 8f);

        // The cars' downward probe on the road layer finds the piece through the collider's parent.
        Assert.True(Physics.Raycast(ball.Transform.Position, -mid.Up, out RaycastHit hit, 3f, Layers.Mask.Road));
        Assert.Same(piece.Transform, hit.Collider.Transform.Parent);
        // Layers.Road is a layer index, while the raycast above takes the bit mask
        // Layers.Mask.Road.
        Assert.Equal(Layers.Road, hit.Collider.SceneObject.Layer);
    }

    [Fact]
    public void Tube_walls_face_the_axis_all_around_their_arc()
    {
        var scene = new TrackScene(1, g => g.roadElements = 0);
        foreach ((string name, int arc, bool mirrored) in new[] { ("Tube_Perfect", 180, false), ("Wide_Perfect", 120, false), ("Full_Straight", 360, false), ("Tube_Turn30", 180, true) })
        {
            SceneObject piece = scene.Engine.Instantiate(TrackContent.Templates[name], new Vector3(0, 600, 0), Quaternion.Identity);
            if (mirrored)
            {
                piece.Transform.LocalScale = new Vector3(-1, 1, 1);
            }
            scene.Engine.Tick(1f / 60f);
            SplineSample mid = piece.GetComponent<RoadInfo>()!.spline!.Evaluate(0.5);
            // The arc is centred on straight down, and rays stop 5 degrees short of its edges. An
            // arc of 120 is probed from -55 to 55, which is 12 rays; a full tube gets 36.
            for (float a = -arc / 2f + 5f; a <= arc / 2f - 5f; a += 10f)
            {
                // Angle 0 points down, 90 to the right and 180 up.
                Vector3 dir = -mid.Up * MathF.Cos(a * Mathx.Deg2Rad) + mid.Right * MathF.Sin(a * Mathx.Deg2Rad);
                Assert.True(Physics.Raycast(mid.Position, dir, out RaycastHit hit, 12f, Layers.Mask.Road), $"{name} at {a}");
                // Zero decimals compares whole units, which leaves room for flat facets lying
                // slightly inside the true circle.
                Assert.Equal(10f, hit.Distance, 0);
                Assert.True(Vector3.Dot(hit.Normal, dir) < -0.9f);
            }
            // From outside the tube the wall is not solid to rays (back faces).
            Assert.False(Physics.Raycast(mid.Position - mid.Up * 15f, mid.Up, 4.5f, Layers.Mask.Road));
            // The next piece is placed at the same spot, so this one has to be gone before its
            // rays are cast.
            scene.Engine.Destroy(piece);
            scene.Engine.Tick(1f / 60f);
        }
    }

    [Theory]
    [InlineData("Tube_Kicker")]
    [InlineData("Flat_RampJump")]
    public void A_jump_has_a_gap_and_a_landing_surface_beyond_it(string template)
    {
        var scene = new TrackScene(1, g => g.roadElements = 0);
        SceneObject piece = scene.Engine.Instantiate(TrackContent.Templates[template], new Vector3(0, 300, 0), Quaternion.Identity);
        scene.Engine.Tick(1f / 60f);
        Spline spline = piece.GetComponent<RoadInfo>()!.spline!;
        Transform final = piece.Transform.Find("FinalPos")!;
        // The spline ends at the lip, but the next piece attaches at FinalPos, across the gap.
        SplineSample lip = spline.Evaluate(1);
        Vector3 gap = Vec.Flat(final.Position - lip.Position);
        Assert.InRange(gap.Length(), 15f, 30f);
        Assert.True(final.Position.Y < lip.Position.Y);
        // The lip points up; the next piece starts level.
        Assert.True(lip.Forward.Y > 0.1f);
        Assert.True(Vector3.Distance(Vector3.UnitY, final.Up) < 1e-3f);
        // Nothing solid in the gap; a landing surface on the landing layer just beyond it.
        Vector3 inGap = (lip.Position + final.Position) * 0.5f;
        Assert.False(Physics.Raycast(inGap, Vector3.UnitY * -1, 30f, Layers.Mask.RoadOrLanding));
        Vector3 beyond = final.Position + final.Forward * 10f;
        // With a radius of 10 the expected distance is 10 + 0.5 + 1.07, about 11.57, so the 12
        // unit ray only just reaches the surface.
        Assert.True(Physics.Raycast(beyond, -Vector3.UnitY, out RaycastHit hit, 12f, Layers.Mask.Landing));
        // Half a unit under the floor where the next piece starts, sloping down by 1.5 over its 14 units.
        Assert.Equal(PieceMeshes.Radius + 0.5f + 1.5f * 10f / 14f, hit.Distance, 1);
    }
}
