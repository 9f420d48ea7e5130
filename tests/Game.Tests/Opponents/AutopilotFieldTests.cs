/*
 * Checks which sideways line the autopilot picks on a straight flat road, with the player's car
 * starting at x 0, z 10. Each test places opponents or a pickup, runs three frames and calls Line,
 * which puts the cars on the road and asks the pilot's non-public methods for an offset. The pilot
 * is never stepped, so the tests judge its choice of line and not the driving that follows.
 */
using System.Numerics;
using System.Reflection;
using Game.Tests.PlayerCar;
using Platform.Physics;
using Platform.Scene;
using Platform.Splines;

namespace Game.Tests.Opponents;

/// <summary>The autopilot among opponents: it passes a car ahead instead of running into its back, keeps off
/// a car alongside, and steers through a pickup when that line is clear.</summary>
public sealed class AutopilotFieldTests
{
    private static float Line(CarHarness h, Autopilot pilot)
    {
        // Everyone on the road piece, as their first road contact puts them.
        RoadInfo road = h.Engine.Find("Road")!.GetComponent<RoadInfo>()!;
        PlayerController pc = h.PC;
        pc.GetOnRoad(road);
        foreach (EnemyController e in h.Engine.FindObjectsOfType<EnemyController>())
        {
            e.GetOnRoad(road);
        }
        // Repeated on each call, since the pickup test reuses one pilot after adding a car.
        Invoke(pilot, "FindHazards");
        SplineSample p = pc.SC!.Project(pc.Transform.Position);
        return (float)Invoke(pilot, "AvoidHazards", pc, pc.SC, p, 0f)!;
    }

    /// <summary>
    /// The lookup is by name and finds only non-public instance methods: renaming one or making it
    /// public still compiles, but fails here at run time.
    /// </summary>
    private static object? Invoke(object target, string method, params object?[] args) =>
        target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(target, args);

    private static CarHarness Road(Action<Engine> extra) =>
        new(e =>
        {
            // The road must exist before extra runs, because the pickup test looks it up as a
            // parent.
            TestTrack.Flat(e, "Road", 0f, 800f, 0);
            extra(e);
        }, carAt: new Vector3(0, 0, 10f));

    /// <summary>
    /// With the rival at x 1.5, the line must be at most -1.69 or at least 4.69, and within 6 of
    /// the centre.
    /// </summary>
    [Theory]
    [InlineData(0f, 25f)]    // on the line, ahead
    [InlineData(1.5f, 15f)]  // a little aside, close ahead
    [InlineData(-2f, 10f)]   // alongside
    public void A_car_ahead_or_alongside_is_passed_with_room(float x, float z)
    {
        using CarHarness h = Road(e => OpponentHarness.Opponent(e, "Rival", new Vector3(x, 0, z)));
        h.Race.Frames(3);
        float line = Line(h, new Autopilot(h.Engine));
        Assert.True(MathF.Abs(line - x) >= 3.19f, $"line {line} passes {MathF.Abs(line - x)} from the car");
        Assert.True(MathF.Abs(line) <= 6f);
    }

    [Fact]
    public void A_car_far_ahead_or_behind_leaves_the_floor_line()
    {
        using CarHarness h = Road(e =>
        {
            OpponentHarness.Opponent(e, "Far", new Vector3(0, 0, 60f));
            OpponentHarness.Opponent(e, "Behind", new Vector3(0, 0, -2f));
        });
        h.Race.Frames(3);
        Assert.Equal(0f, Line(h, new Autopilot(h.Engine)));
    }

    [Fact]
    public void A_pickup_ahead_draws_the_line_through_it_unless_a_car_is_in_the_way()
    {
        using CarHarness h = Road(e =>
        {
            var pickup = e.CreateObject("Shield", e.Find("Road")!.Transform);
            pickup.Layer = Layers.Shield;
            pickup.Transform.Position = new Vector3(2.5f, 1f, 40f);
            BoxCollider box = pickup.AddComponent<BoxCollider>();
            box.IsTrigger = true;
        });
        h.Race.Frames(3);
        var pilot = new Autopilot(h.Engine);
        Assert.Equal(2.5f, Line(h, pilot), 2);

        // Same x as the pickup but nearer, between it and the player's start, so aiming for 2.5
        // would now hit the car.
        OpponentHarness.Opponent(h.Engine, "Rival", new Vector3(2.5f, 0, 20f));
        h.Race.Frames(3);
        float line = Line(h, pilot);
        Assert.True(MathF.Abs(line - 2.5f) >= 3.19f, $"line {line}");
    }
}
