/*
 * Measures the car's tuning over time by driving it along flat test roads and sampling speed,
 * position and camera between frames. A test builds a track, starts the race, often through
 * AtSpeed to reach a steady top speed, and then brings on the event to be measured. The rod and
 * shield contacts are called directly on the car, and what follows is driven. Frame counts stand
 * for time at 60 per second, so 180 frames are three seconds, and the expected ranges are built
 * around a top speed of 30.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scene;

namespace Game.Tests.PlayerCar;

/// <summary>What a player feels of the car's tuning: the kick of a boost pad, where a falling car is lost,
/// how soon it stops on the finish, how fast it is back up to speed after a rod, and the camera trailing a
/// sudden sideways move. Each is measured on the road, not read from a field.</summary>
public sealed class FeelTests
{
    /// <summary>
    /// The extra objects are added in the same setup callback, after the road. At 30 units per
    /// second the 2000 units last over a minute, so the road does not end during a measurement.
    /// </summary>
    private static CarHarness OnLongRoad(Action<Engine>? extra = null) =>
        new(e =>
        {
            TestTrack.Flat(e, "Road", 0f, 2000f, 0);
            extra?.Invoke(e);
        }, carAt: new Vector3(0, 0, 5f));

    /// <summary>Race started, the car driven up to its top speed.</summary>
    private static PlayerController AtSpeed(CarHarness h, int frames = 360)
    {
        // Six seconds by default, which covers less than about 185 units; a track used with this
        // must be longer. The range check makes a car that is not yet up to speed fail here rather
        // than spoil the later numbers.
        h.StartRace();
        h.Drive(frames);
        PlayerController pc = h.PC;
        Assert.InRange(pc.speed, 28.5f, 30.5f);
        return pc;
    }

    [Fact]
    public void A_boost_pad_lifts_the_car_to_a_third_above_its_top_speed_while_it_is_on_it()
    {
        using CarHarness h = OnLongRoad(e =>
        {
            Collider pad = CarHarness.Thing(e, "BoostPad", Layers.Boost, new Vector3(0, 1f, 400f), true);
            ((BoxCollider)pad).Size = new Vector3(12f, 4f, 30f);
        });
        PlayerController pc = AtSpeed(h);
        float best = 0f;
        int onPad = 0;
        float farthestCamera = 0f;
        Transform cam = Platform.Rendering.Camera.Main!.Transform;
        // The frame limit keeps a stuck car from looping forever; the car normally ends the loop
        // by passing z 470, well clear of the pad.
        for (int i = 0; i < 600 && pc.Transform.Position.Z < 470f; i++)
        {
            h.Race.Frames(1);
            best = MathF.Max(best, pc.speed);
            onPad += pc.boostedBy != null ? 1 : 0;
            farthestCamera = MathF.Max(farthestCamera, Vector3.Distance(cam.Position, pc.Transform.Position));
        }
        // Makes sure the speed peak comes from the pad: 30 units at up to 40 per second take about
        // 45 frames.
        Assert.True(onPad > 10, $"on the pad for {onPad} frames");
        // A third above 30 is 40; the range allows 39 to 40.8.
        Assert.InRange(best, 30f * 1.3f, 30f * 1.36f);
        // The camera falls back as the car leaps forward.
        Assert.True(farthestCamera > 23f, $"the camera stayed within {farthestCamera} of the car");
        // Off the pad the speed settles back toward the top speed.
        h.Drive(300);
        Assert.InRange(pc.speed, 29f, 32f);
    }

    [Fact]
    public void A_car_driving_off_the_road_is_lost_two_units_below_the_water_line()
    {
        using CarHarness h = new(e => TestTrack.Flat(e, "Road", 0f, 80f, 0), waterHeight: -25f, carAt: new Vector3(0, 0, 5f));
        h.StartRace();
        PlayerController pc = h.PC;
        float lowestAlive = 0f;
        for (int i = 0; i < 900 && !pc.dead; i++)
        {
            // Read before the frame runs, so when the loop ends it holds the height from which the
            // fatal frame started, not the one where the car was lost.
            lowestAlive = pc.Transform.Position.Y;
            h.Race.Frames(1);
        }
        Assert.True(pc.dead, "the car never fell");
        Assert.True(pc.Transform.Position.Z > 80f, "lost before the end of the road");
        // Lost in the first frame below -27, not later (a frame of this fall is well under a unit).
        Assert.True(lowestAlive >= -27f, $"still racing at {lowestAlive}");
        // Together with the check above this pins the limit from both sides: the last frame alive
        // began at -27 or higher, and the car was lost less than one unit below it.
        Assert.InRange(pc.Transform.Position.Y, -28f, -27f);
        Assert.Contains("Loss event", h.Race.Lines);
    }

    [Fact]
    public void A_car_stops_within_twenty_units_of_reaching_the_finish()
    {
        float enteredAt = 0f;
        using CarHarness h = new(e =>
        {
            RoadInfo road = TestTrack.Flat(e, "Road", 0f, 400f, 0);
            RoadInfo finish = TestTrack.Flat(e, "Finish", 400f, 300f, 0, RoadInfo.RoadType.Finish);
            // Links the finish behind the road, so that the car goes on to it when the first piece
            // ends.
            TestTrack.Chain(road, finish);
        }, carAt: new Vector3(0, 0, 5f));
        PlayerController pc = AtSpeed(h);
        Assert.True(h.Race.Until(() => pc.currentState == CarState.finished, 900), "never reached the finish");
        // Taken right after the wait, which ends on the frame the state changes, so the run is
        // measured from the finish line itself.
        enteredAt = pc.Transform.Position.Z;
        Assert.True(h.Race.Until(() => !SceneController.levelActive, 900), "the car never stopped");
        float run = pc.Transform.Position.Z - enteredAt;
        // From full speed: a brake of 0.33 × 7 per second stops it in about 14 units.
        Assert.InRange(run, 5f, 20f);
    }

    [Fact]
    public void After_a_rod_the_car_is_back_to_nine_tenths_of_its_speed_within_three_seconds()
    {
        using CarHarness h = OnLongRoad();
        PlayerController pc = AtSpeed(h);
        var holder = h.Engine.CreateObject("Rod");
        // Placed 500 ahead, out of reach in the three seconds driven (about 90 units), so the call
        // below is the only contact.
        holder.Transform.Position = pc.Transform.Position + new Vector3(0, 0, 500);
        CarHarness.Thing(h.Engine, "Piece", Layers.Rod, holder.Transform.Position, false, holder.Transform);
        holder.AddComponent<RodController>();

        pc.RodContact(holder.Transform.GetChild(0));
        // 0.35 of a top speed between 28.5 and 30.5 gives 9.98 to 10.7.
        Assert.InRange(pc.speed, 9f, 11f);
        h.Drive(60);
        Assert.True(pc.speed < 27f, $"back to {pc.speed} in one second: the rod should be felt");
        // These two seconds add to the one above, and 27 is nine tenths of 30. The two checks
        // bound the recovery: not done after one second, done after three.
        h.Drive(120);
        Assert.True(pc.speed > 27f, $"only {pc.speed} three seconds after the rod");
    }

    [Fact]
    public void A_shield_picked_up_on_the_road_lasts_ten_seconds_of_driving()
    {
        using CarHarness h = OnLongRoad();
        h.StartRace();
        PlayerController pc = h.PC;
        // 900 ahead is further than the car gets in this test, so the pickup works only through
        // the direct call.
        Collider pickup = CarHarness.Thing(h.Engine, "ShieldPickup", Layers.Shield, pc.Transform.Position + new Vector3(0, 0, 900), true);
        CarHarness.Call(pc, "OnTriggerEnter", pickup);
        h.Race.Frames(1);
        Assert.True(pc.shield!.SceneObject.ActiveInHierarchy);
        h.Drive(9 * 60);
        Assert.True(pc.shield.SceneObject.ActiveInHierarchy, "the shield went before ten seconds");
        // Brings the drive to 10.5 seconds, half a second past the end of the shield.
        h.Drive(90);
        Assert.False(pc.hasShield);
        Assert.False(pc.shield.SceneObject.ActiveInHierarchy, "the shield still shows after ten seconds");
    }

    [Fact]
    public void Off_the_end_of_a_piece_the_car_flies_and_lands_on_the_next()
    {
        RoadInfo? second = null;
        using CarHarness h = new(e =>
        {
            RoadInfo first = TestTrack.Flat(e, "Road", 0f, 300f, 0);
            // Leaves a gap of 12 units and a drop of 3. At 30 per second the gap alone takes some
            // 24 frames, far more than the 3 demanded below.
            second = TestTrack.Flat(e, "Lower", 312f, 600f, 1, floorY: -3f);
            TestTrack.Chain(first, second);
        }, carAt: new Vector3(0, 0, 5f));
        PlayerController pc = AtSpeed(h, 300);
        int flying = 0;
        // Also stops when the level ends, so that a car lost in the gap fails the checks below
        // instead of running on.
        for (int i = 0; i < 900 && SceneController.levelActive && pc.Transform.Position.Z < 400f; i++)
        {
            h.Race.Frames(1);
            flying += pc.currentState == CarState.flying ? 1 : 0;
        }
        Assert.True(flying > 3, $"in the air for {flying} frames");
        Assert.Equal(CarState.onFlatRoad, pc.currentState);
        Assert.Same(second!.Transform, pc.curRoad);
        Assert.Equal(1, pc.roadN);
    }

    [Fact]
    public void The_camera_trails_a_sudden_sideways_move_and_catches_up_within_half_a_second()
    {
        using CarHarness h = OnLongRoad();
        PlayerController pc = AtSpeed(h);
        Transform cam = Platform.Rendering.Camera.Main!.Transform;
        // Lets the camera come to rest behind the car, so that x0 holds none of its earlier
        // motion.
        h.Race.Frames(30);
        float x0 = cam.Position.X;

        pc.Transform.Position += new Vector3(6f, 0, 0);
        h.Race.Frames(1);
        float x1 = cam.Position.X;
        h.Race.Frames(29);
        float x30 = cam.Position.X;
        // Two seconds after the move the camera counts as settled, and this position is the full
        // distance the fractions below refer to.
        h.Race.Frames(90);
        float settled = cam.Position.X;
        // The car must still be where it was put; had it drifted back, the camera's path would say
        // nothing about its lag.
        Assert.InRange(pc.Transform.Position.X, 5f, 7f);

        float travel = settled - x0;
        // Also keeps the divisor below away from zero.
        Assert.True(travel > 2f, $"the camera followed the car by only {travel}");
        // One frame later it has gone part of the way, not all of it; half a second later it is there.
        float first = (x1 - x0) / travel;
        Assert.True(first < 0.8f, $"the camera snapped: {first:P0} of the way in one frame");
        Assert.True(first > 0.1f, $"the camera hardly moved: {first:P0} of the way in one frame");
        // Up to a tenth of overshoot is accepted as having caught up.
        Assert.InRange((x30 - x0) / travel, 0.9f, 1.1f);
    }
}
