using System.Numerics;
using Game.Tests.RaceFlow;
using Platform.Physics;
using Platform.Scene;
using Platform.Splines;

namespace Game.Tests.Opponents;

/// <summary>An opponent's body as the scene builds it does not pass through a road surface however fast it falls.</summary>
public sealed class FastFallTests
{
    [Theory]
    // The median and the worst vertical speed measured at a return before the return's velocity was mended.
    [InlineData("Flat_Perfect", 256f)]
    [InlineData("Flat_Perfect", 906f)]
    [InlineData("Tube_Perfect", 256f)]
    [InlineData("Tube_Perfect", 906f)]
    public void A_car_body_falling_at_a_measured_speed_lands_on_the_road(string piece, float fallSpeed)
    {
        using var race = new RaceHarness(seed: 1);
        Engine engine = race.Engine;
        SceneObject road = engine.Instantiate(TrackContent.Templates[piece], new Vector3(3000f, 0f, 0f), Quaternion.Identity);
        Spline spline = road.GetComponent<RoadInfo>()!.spline!;
        SplineSample p = spline.Evaluate(0.4);
        Vector3 floor = p.Position - p.Up * PieceMeshes.Radius;
        EnemyController e = engine.FindObjectOfType<EnemyController>()!;
        // Left to the physics engine, as a car without a spline is.
        e.SC = null;
        e.Transform.Position = floor + p.Up * 5f;
        e.Transform.Rotation = p.Rotation;
        PhysicsBody rb = e.GetComponent<PhysicsBody>()!;
        rb.Velocity = -p.Up * fallSpeed;
        float lowest = float.MaxValue;
        for (int i = 0; i < 30; i++)
        {
            engine.Tick(RaceHarness.Frame);
            lowest = MathF.Min(lowest, Vector3.Dot(e.Transform.Position - floor, p.Up));
        }
        Assert.True(lowest > 0f, $"the car went {-lowest:F1} below the road's surface");
        Assert.True(Vector3.Distance(e.Transform.Position, floor) < 4f, $"the car ended {Vector3.Distance(e.Transform.Position, floor):F1} from where it came down");
    }
}
