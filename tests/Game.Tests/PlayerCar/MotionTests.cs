/*
 * Runs a car over small hand-built tracks and checks its speed, state, place and reported result.
 * Each test builds its own CarHarness, advances it by whole frames and reads the PlayerController.
 * Where driving alone would not give the wanted moment, a test moves the car, sets its fields or
 * calls GetOnRoad or ApplySpeedLaw itself. The level number and levelActive are static on
 * SceneController, so the checks for level 1 and 2 rely on each test starting from level 1.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

namespace Game.Tests.PlayerCar;

/// <summary>The car on its pieces: start phase, speed law, progress, tilt, finish and fall.</summary>
public sealed class MotionTests
{
    private static CarHarness OnFlatRoad(float z = 5f, int index = 0, float length = 800f) =>
        new(e => TestTrack.Flat(e, "Road", 0f, length, index), carAt: new Vector3(0, 0, z));

    [Fact]
    public void The_car_waits_for_GO_and_its_start_phase_ends_once_just_above_95_percent()
    {
        using CarHarness h = OnFlatRoad();
        // The reference place is read after these frames, so movement during them does not count
        // against the 0.5 allowed.
        h.Race.Frames(5);
        PlayerController pc = h.PC;
        Vector3 before = pc.Transform.Position;
        h.SC.StartLevel();
        // The check follows the frame, so the speed must still be 0 on the very frame that turns
        // the level active.
        while (!SceneController.levelActive)
        {
            h.Race.Frames(1);
            Assert.Equal(0f, pc.speed);
        }
        Assert.True(Vector3.Distance(before, pc.Transform.Position) < 0.5f, "the car moved before GO");

        float previous = 0f;
        int frames = 0;
        // The threshold is 28.5, 95 percent of the top speed of 30. After the loop, previous holds
        // the speed one frame before the phase ended, so 28.4 followed by 28.6 passes, while
        // ending at 28.4 or running on from 28.6 fails. The 600-frame cap keeps a phase that never
        // ends from hanging the test.
        while (pc.starting && frames++ < 600)
        {
            previous = pc.speed;
            h.Race.Frames(1);
        }
        Assert.False(pc.starting);
        Assert.True(pc.speed > 28.5f, $"ended at {pc.speed}");
        Assert.True(previous <= 28.5f, $"should have ended a frame earlier, at {previous}");
        Assert.Equal(CarState.onFlatRoad, pc.currentState);

        // Far below the threshold again, yet the start phase must not come back.
        pc.speed = 1f;
        h.Race.Frames(1);
        Assert.False(pc.starting);
    }

    [Fact]
    public void Progress_on_piece_3_of_10_at_half_its_spline_is_0_35()
    {
        using CarHarness h = new(e => TestTrack.Flat(e, "Road", 0f, 100f, 3), carAt: new Vector3(0, 0, 50f));
        h.StartRace();
        h.Race.Frames(1);
        // Piece 3 and half of its spline, out of 10 pieces: (3 + 0.5) / 10 = 0.35. A metre on this
        // 100-long piece is worth only 0.001, so the short roll since the start is lost in the
        // rounding to two places.
        Assert.Equal(0.35f, h.PC.progress, 2);
        Assert.Equal(3, h.PC.roadN);
    }

    [Fact]
    public void Riding_up_the_tube_wall_halves_the_target_and_drops_the_fast_recovery()
    {
        using CarHarness h = new(e => TestTrack.Tube(e, "Tube", 0f, 800f, 0), carAt: new Vector3(0, 0, 5f));
        h.StartRace();
        h.Drive(240);
        PlayerController pc = h.PC;
        Assert.Equal(CarState.onCylindricalRoad, pc.currentState);
        Assert.Equal(1f, pc.speedK2);
        Assert.True(pc.speed > 25f);

        // Put the car 20 degrees up the wall, its up toward the axis.
        float a = 20f * Mathx.Deg2Rad;
        // The tube's lowest line is at y 0, so its axis is at height Radius. In the offset below,
        // angle 0 is the bottom and positive angles climb the +x side.
        Vector3 axis = new(0, TestTrack.Radius, pc.Transform.Position.Z);
        Vector3 wall = axis + new Vector3(MathF.Sin(a), -MathF.Cos(a), 0) * (TestTrack.Radius - PlayerCarContent.RideHeight);
        pc.Transform.Position = wall;
        pc.Transform.Rotation = Rotation.LookRotation(Vec.Forward, axis - wall);
        h.Race.Frames(1);
        Assert.Equal(0.5f, pc.speedK2);

        // The speed now closes on half the top speed without the ×10 factor.
        float s0 = pc.speed;
        pc.ApplySpeedLaw(1f / 60f);
        // The target is 30 × 0.5 = 15, and the gap closes by 0.33 of itself per second. From 27,
        // one frame gives 27 - 12 × 0.33 / 60 = 26.934; with the factor of ten it would be 26.34.
        Assert.Equal(s0 + (15f - s0) * (1f / 60f) * 0.33f, pc.speed, 3);
    }

    [Fact]
    public void The_finish_takes_the_next_place_brakes_the_car_and_reports_one_victory()
    {
        using CarHarness h = new(e =>
        {
            RoadInfo road = TestTrack.Flat(e, "Road", 0f, 60f, 0);
            RoadInfo finish = TestTrack.Flat(e, "Finish", 60f, 400f, 0, RoadInfo.RoadType.Finish);
            TestTrack.Chain(road, finish);
        }, carAt: new Vector3(0, 0, 5f));
        h.StartRace();
        // Set before the car arrives: it must take the count as it stands, 2, as its placement and
        // then raise the count to 3.
        h.SC.playersFinished = 2;
        PlayerController pc = h.PC;
        Assert.True(h.Race.Until(() => pc.currentState == CarState.finished, 600), "never reached the finish");
        Assert.Equal(2, h.SC.playerPlacement);
        Assert.Equal(3, h.SC.playersFinished);
        Assert.Equal(0.01f, pc.maxSpeed);
        Assert.Null(pc.col!.Material);

        Assert.True(h.Race.Until(() => !SceneController.levelActive, 900), "the car never stopped");
        Assert.Equal(0f, pc.speed);
        Assert.Equal(1f, pc.progress);
        // Runs on well after the stop, so that a second victory report would show up in the lines.
        h.Race.Frames(200);
        Assert.Single(h.Race.Lines, l => l == "Victory event");
        Assert.Equal(2, SceneController.level);
    }

    [Fact]
    public void Falling_below_the_water_reports_one_loss_even_on_the_finish()
    {
        using CarHarness h = new(null, waterHeight: -25f, carAt: new Vector3(0, 0, 0));
        h.StartRace();
        PlayerController pc = h.PC;
        // There is no track, so the car just falls. Setting the finished state by hand shows that
        // it does not shield the car from a loss.
        pc.currentState = CarState.finished;
        Assert.True(h.Race.Until(() => pc.dead, 600), "the car never fell");
        // Death comes only once the car is more than 2 under the water, which is at -25.
        Assert.True(pc.Transform.Position.Y < -27f);
        h.Race.Frames(100);
        Assert.Single(h.Race.Lines, l => l == "Loss event");
        Assert.Equal(1, SceneController.level);
    }

    // A wall across the road 5 ahead of the car: it drives into it and is held there, as a car wedged under a
    // tube's lip after a short landing was (that race never ended). Taken away in time, the race goes on.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_held_in_one_spot_for_three_seconds_is_out_of_the_race(bool wallTakenAway)
    {
        SceneObject? wall = null;
        using CarHarness h = new(e =>
        {
            TestTrack.Flat(e, "Road", 0f, 800f, 0);
            wall = e.CreateObject("Wall");
            // The wall is 1 deep, so its near face is at z 9.5, the upper bound for the held car
            // below.
            wall.Transform.Position = new Vector3(0, 1f, 10f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 4f, 1f);
        }, carAt: new Vector3(0, 0, 5f));
        h.StartRace();
        PlayerController pc = h.PC;
        // A full count from Drive means the race was still on; a smaller one means it ended on the
        // way.
        Assert.Equal(60, h.Drive(60));
        float heldAt = pc.Transform.Position.Z;
        Assert.True(heldAt > 7f && heldAt < 9.5f, $"the car is not against the wall: z {heldAt}");
        Assert.Equal(60, h.Drive(60));
        Assert.True(MathF.Abs(pc.Transform.Position.Z - heldAt) < 0.1f, $"the wall did not hold the car: z {pc.Transform.Position.Z}");
        // This speed stays high while the car is held, so only its position can show that it is
        // stuck.
        Assert.True(pc.speed > 20f);
        if (wallTakenAway)
        {
            h.Engine.Destroy(wall!);
            // About two seconds of holding have passed, less than the limit; the ten free seconds
            // after it must all be driven.
            Assert.Equal(60 * 10, h.Drive(60 * 10));
            Assert.True(pc.Transform.Position.Z > 100f);
            Assert.DoesNotContain(h.Race.Lines, l => l == "Loss event");
            return;
        }
        // Out within the stuck time of its last move (the first frames after GO still moved it).
        int more = h.Drive(60 * 3);
        Assert.False(SceneController.levelActive);
        Assert.InRange(more, 1, 60 * 3 - 1);
        h.Race.Frames(100);
        Assert.Single(h.Race.Lines, l => l == "Loss event");
        Assert.False(pc.dead, "held, not fallen");
        Assert.Equal(1, SceneController.level);
    }

    [Fact]
    public void A_mirrored_bend_after_a_straight_eases_in_and_the_finish_is_final()
    {
        using CarHarness h = new(e =>
        {
            // The pieces lie apart and are never driven over: the calls to GetOnRoad below stand
            // in for the car reaching them.
            TestTrack.Flat(e, "Straight", 0f, 50f, 0);
            RoadInfo bend = TestTrack.Flat(e, "Bend", 500f, 50f, 1);
            bend.turnDeg = 45;
            bend.Transform.LocalScale = new Vector3(-1, 1, 1);
            TestTrack.Flat(e, "Finish", 900f, 50f, 0, RoadInfo.RoadType.Finish);
        });
        h.Race.Frames(1);
        PlayerController pc = h.PC;
        RoadInfo Piece(string n) => h.Engine.Find(n)!.GetComponent<RoadInfo>()!;

        pc.GetOnRoad(Piece("Straight"));
        // Raised by hand so that the drop to 0.05 on entering the bend can be seen.
        pc.velK = 1f;
        pc.GetOnRoad(Piece("Bend"));
        Assert.Equal(0.05f, pc.velK);
        // The bend's own turn is 45; its negative x scale flips the sign.
        Assert.Equal(-45, pc.turnDeg);
        Assert.Equal(1, pc.roadN);

        pc.GetOnRoad(Piece("Finish"));
        Assert.Equal(CarState.finished, pc.currentState);
        pc.rightComponent = 0.5f;
        pc.GetOnRoad(Piece("Straight"));
        // Going back to an ordinary piece still clears the steering, but no longer changes the
        // state.
        Assert.Equal(CarState.finished, pc.currentState);
        Assert.Equal(0f, pc.rightComponent);
        // Both pieces have index 0, so the 10 comes from finishing, not from a piece.
        Assert.Equal(10, pc.roadN);
    }

    [Theory]
    [InlineData(150f)]
    [InlineData(120f)]
    public void High_on_a_full_tubes_wall_the_car_is_pressed_to_it(float degrees)
    {
        // Near the ceiling gravity pulls the car off the wall; the press away from the axis holds it there.
        RoadInfo? tube = null;
        using CarHarness h = new(e => tube = TestTrack.Tube(e, "Tube", 0f, 2000f, 0, revolveAngle: 360), carAt: new Vector3(0, 0, 5f));
        h.StartRace();
        h.Drive(60);
        PlayerController pc = h.PC;
        float a = degrees * MathF.PI / 180f;
        float ride = TestTrack.Radius - 0.75f;
        // Angles count from the bottom of the tube, with 180 at the ceiling. At 150 degrees the
        // car sits at x = 0.5 × ride and 0.87 × ride above the axis.
        pc.Transform.Position = new Vector3(MathF.Sin(a) * ride, TestTrack.Radius - MathF.Cos(a) * ride, pc.Transform.Position.Z);
        pc.Transform.Rotation = Rotation.LookRotation(Vec.Forward, new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f));
        pc.GetComponent<PhysicsBody>()!.Velocity = new Vector3(0f, 0f, 30f);
        // The car was moved by hand, so it is put on the tube by hand too.
        pc.GetOnRoad(tube);
        float worst = 0f;
        for (int i = 0; i < 120; i++)
        {
            h.Race.Frames(1);
            Vector3 p = pc.Transform.Position;
            // Distance from the axis, measured across the tube: sliding round the wall costs
            // nothing, while leaving it or sinking into it counts.
            worst = MathF.Max(worst, MathF.Abs(new Vector2(p.X, p.Y - TestTrack.Radius).Length() - ride));
            Assert.Equal(CarState.onCylindricalRoad, pc.currentState);
        }
        // Measured 0.03 pressed; 0.16 at 120 degrees and 0.28 at 150 without the press.
        Assert.True(worst < 0.1f, $"the car strayed {worst:F3} from its ride on the wall");
    }
}
