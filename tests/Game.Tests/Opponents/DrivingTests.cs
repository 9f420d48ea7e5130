using System.Numerics;
using Game.Tests.PlayerCar;
using Platform.Scene;

namespace Game.Tests.Opponents;

/// <summary>The opponent's speed law, its steering probes and its driving on a piece.</summary>
public sealed class DrivingTests
{
    private const float Dt = 1f / 60f;

    private static OpponentHarness OnFlatRoad(params (string Name, float X, float Z)[] cars) =>
        new(e =>
        {
            TestTrack.Flat(e, "Road", 0f, 2000f, 0);
            foreach ((string name, float x, float z) in cars)
            {
                OpponentHarness.Opponent(e, name, new Vector3(x, 0, z));
            }
        });

    [Theory]
    [InlineData(0.9f, 0f, 27f)]           // level with the player
    [InlineData(0.9f, -0.3f, 27f)]        // behind it
    [InlineData(0.9f, 0.01f, 22.95f)]     // 0.01 ahead: brake 0.85
    [InlineData(0.9f, 1f / 60f, 20.25f)]  // from 1/60 ahead the brake bottoms out at 0.75
    [InlineData(0.9f, 0.4f, 20.25f)]
    [InlineData(1.1f, 0.005f, 30.525f)]   // 33 × 0.925
    public void The_speed_closes_on_the_top_speed_times_speedK_under_the_lead_brake(float speedK, float lead, float target)
    {
        using OpponentHarness h = OnFlatRoad(("A", 0, 10));
        h.StartRace(playerProgress: 0.5f);
        EnemyController e = h["A"];
        e.speedK = speedK;
        e.progress = 0.5f + lead;
        e.starting = false;
        e.speed = 5f;
        for (int i = 0; i < 5000; i++)
        {
            e.ApplySpeedLaw(Dt, 0.5f);
        }
        Assert.Equal(target, e.speed, 2);

        // One step: rate 0.33 per second, four times that in the start phase, seven times on the finish.
        foreach ((bool starting, float max, float k) in new[] { (false, 30f, 1f), (true, 30f, 4f), (false, 0.01f, 7f) })
        {
            e.starting = starting;
            e.maxSpeed = max;
            e.speed = 10f;
            float t = max * speedK * EnemyController.LeadBrake(e.progress, 0.5f);
            e.ApplySpeedLaw(Dt, 0.5f);
            Assert.Equal(10f + (t - 10f) * Dt * 0.33f * k, e.speed, 4);
        }
    }

    [Fact]
    public void An_opponent_waits_for_GO_then_gathers_speed_on_the_road_and_ends_its_start_phase()
    {
        using OpponentHarness h = OnFlatRoad(("A", 0, 10));
        h.Frames(5);
        EnemyController e = h["A"];
        Vector3 before = e.Transform.Position;
        Assert.InRange(e.speedK, 0.9f, 1.1f);
        Assert.Equal(0f, e.speed);
        h.StartRace(playerProgress: 0.9f);
        Assert.True(Vector3.Distance(before, e.Transform.Position) < 0.5f, "the opponent moved before GO");

        Assert.True(h.Until(() => !e.starting, 900), "the start phase never ended");
        Assert.True(e.speed > 0.95f * 30f * e.speedK);
        h.Frames(120);
        Assert.Equal(CarState.onFlatRoad, e.currentState);
        Assert.True(e.Transform.Position.Z > 60f, $"only at z {e.Transform.Position.Z}");
        Assert.InRange(e.Transform.Position.Y, 0.3f, 1.3f);
        Assert.Equal(e.Transform.Position.Z / 2000f / 10f, e.progress, 3);
        Assert.Equal(1f, e.ws);
    }

    [Theory]
    [InlineData(-1f, -3.5f, 1.8f, 1f, -0.5f)]    // a car 3 to the left of the front probe halves a left turn
    [InlineData(-1f, -3.5f, 0f, 6f, -0.25f)]     // alongside the whole car: both left probes, 0.5 × 0.5
    [InlineData(-1f, -2.5f, 1.8f, 1f, 0f)]       // 2 away: no steering toward it
    [InlineData(-1f, -2f, 1.8f, 1f, 0f)]         // closer still
    [InlineData(-1f, -4.8f, 1.8f, 1f, -1f)]      // beyond the 4-unit probes
    [InlineData(-1f, 3.5f, 1.8f, 1f, -1f)]       // on the other side: no effect
    [InlineData(0.8f, 3.5f, -2f, 1f, 0.4f)]      // the right rear probe halves a right turn
    [InlineData(0.8f, -3.5f, 0f, 6f, 0.8f)]
    public void The_side_probes_damp_steering_toward_a_car_alongside(float g, float blockerX, float blockerZ, float blockerLength, float expected)
    {
        // The blocker's near face is at |blockerX| − 0.5 from the car's centre line.
        using OpponentHarness h = new(e =>
        {
            TestTrack.Flat(e, "Road", 0f, 2000f, 0);
            OpponentHarness.Opponent(e, "A", new Vector3(0, 0, 10));
            OpponentHarness.Blocker(e, "Other", new Vector3(blockerX, 0.75f, 10f + blockerZ), new Vector3(1f, 2f, blockerLength));
        });
        h.Frames(1);
        EnemyController e = h["A"];
        Assert.Equal(expected, e.ProbeSides(g, e.Transform.Position), 3);

        // The car's own parts on the car layer are not another car.
        OpponentHarness.Blocker(h.Engine, "Own", new Vector3(-3.5f, 0.75f, 11.8f), Vector3.One, car: false).SetParent(e.Transform);
        h.Frames(1);
        if (blockerX > 0f)
        {
            Assert.Equal(expected, e.ProbeSides(g, e.Transform.Position), 3);
        }
    }

    [Fact]
    public void Two_opponents_side_by_side_never_steer_into_each_other()
    {
        // Two cars started 3.2 apart; with the probes they keep at least 2 between their flanks for 20 s of racing.
        using OpponentHarness h = OnFlatRoad(("L", -1.6f, 10), ("R", 1.6f, 10));
        h.StartRace(playerProgress: 0.9f);
        EnemyController l = h["L"], r = h["R"];
        float closest = float.MaxValue;
        for (int i = 0; i < 1200; i++)
        {
            h.Frames(1);
            Vector3 d = r.Transform.Position - l.Transform.Position;
            if (MathF.Abs(d.Z) < 3.5f)
            {
                closest = MathF.Min(closest, MathF.Abs(d.X));
            }
        }
        // Centre to centre: two radii of 0.75 and the 2-unit margin the probes keep, less the drift of one frame.
        Assert.True(closest > 2.3f, $"the cars came within {closest} of each other");
        Assert.Equal(CarState.onFlatRoad, l.currentState);
        Assert.Equal(CarState.onFlatRoad, r.currentState);
    }

    [Fact]
    public void The_target_scan_picks_the_nearest_opponent_at_least_0_0015_ahead()
    {
        using OpponentHarness h = OnFlatRoad(("A", -6, 10), ("B", -3, 10), ("C", 0, 10), ("D", 3, 10), ("E", 6, 10));
        h.Frames(1);
        EnemyController a = h["A"], b = h["B"], c = h["C"], d = h["D"], e = h["E"];
        a.progress = 0.3f;
        b.progress = 0.301f;  // too close
        c.progress = 0.31f;   // the nearest worth a rocket
        d.progress = 0.32f;
        e.progress = 0.305f;
        e.pushed = true;      // knocked off: no target
        a.ScanTargets();
        Assert.Same(c.Transform, a.closestTarget);

        c.currentState = CarState.flying;
        a.ScanTargets();
        Assert.Same(d.Transform, a.closestTarget);
        d.currentState = CarState.finished;
        a.ScanTargets();
        Assert.Null(a.closestTarget);

        c.currentState = CarState.onFlatRoad;
        a.currentState = CarState.flying; // a flying car aims at nothing
        a.ScanTargets();
        Assert.Null(a.closestTarget);
        a.currentState = CarState.onFlatRoad;
        a.pushed = true;
        a.ScanTargets();
        Assert.Null(a.closestTarget);
        a.pushed = false;

        // The scan runs by itself every tenth of a second, before the race too.
        a.closestTarget = null;
        h.Frames(7);
        Assert.Same(c.Transform, a.closestTarget);
    }

    [Fact]
    public void On_the_finish_the_steering_relaxes_and_the_car_stops_below_half_a_unit_per_second()
    {
        using OpponentHarness h = new(e =>
        {
            RoadInfo road = TestTrack.Flat(e, "Road", 0f, 60f, 8);
            RoadInfo finish = TestTrack.Flat(e, "Finish", 60f, 600f, 9, RoadInfo.RoadType.Finish);
            TestTrack.Chain(road, finish);
            OpponentHarness.Opponent(e, "A", new Vector3(2f, 0, 30f));
        });
        h.StartRace(playerProgress: 0.85f);
        EnemyController a = h["A"];
        Assert.True(h.Until(() => a.currentState == CarState.finished, 600), "never reached the finish");
        Assert.Equal(0.01f, a.maxSpeed);
        Assert.Equal(10, a.roadN);
        Assert.True(h.Until(() => a.speed == 0f, 1200), $"still at {a.speed}");
        Vector3 at = a.Transform.Position;
        h.Frames(60);
        Assert.True(Vector3.Distance(at, a.Transform.Position) < 0.5f, "a finished car at rest is still driven");
        Assert.Equal(["A"], h.SC.finishedNames);
    }

    [Theory]
    [InlineData(false, 0.4f, 0.4f + 0.7f * 3f * Dt)]  // the road gain recovers at rate 3
    [InlineData(true, 0.4f, 1f)]                      // facing against the road: triples at once, from 1/3 on it is whole
    [InlineData(true, 0.1f, 0.45f)]                   // a low gain more than triples each frame
    public void Facing_against_the_road_the_car_takes_the_road_again_at_once(bool uTurn, float velK, float after)
    {
        using OpponentHarness h = OnFlatRoad(("A", 0, 10));
        EnemyController e = h["A"];
        e.needsUTurn = uTurn;
        e.velK = velK;
        e.RecoverGains(Dt);
        Assert.Equal(after, e.velK, 2);
    }

    [Fact]
    public void The_wander_wave_draws_a_new_strength_and_rate_at_each_of_its_zero_crossings()
    {
        using OpponentHarness h = OnFlatRoad(("A", 0, 10));
        h.StartRace(playerProgress: 0.5f);
        EnemyController e = h["A"];
        int crossings = 0, draws = 0, upward = 0, downward = 0;
        for (int i = 0; i < 60 * 40; i++)
        {
            float w0 = MathF.Sin(e.t), strength = e.targetRotSpeed, rate = e.tK;
            h.Frames(1);
            float w = MathF.Sin(e.t);
            bool crossed = (w0 < 0f && w >= 0f) || (w0 > 0f && w <= 0f);
            crossings += crossed ? 1 : 0;
            bool drawn = e.targetRotSpeed != strength && e.tK != rate;
            draws += drawn ? 1 : 0;
            if (crossed && drawn)
            {
                upward += w >= 0f ? 1 : 0;
                downward += w <= 0f ? 1 : 0;
            }
        }
        // At a rate of 0.33 to 1 radian a second, 40 s cross zero several times each way.
        Assert.True(crossings >= 4, $"{crossings} crossings");
        Assert.Equal(crossings, draws);
        Assert.True(upward >= 2 && downward >= 2, $"{upward} up, {downward} down");
    }
}
