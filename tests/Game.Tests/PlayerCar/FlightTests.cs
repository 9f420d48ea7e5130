using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

namespace Game.Tests.PlayerCar;

/// <summary>The car leaving its pieces, in the air and landing: throws, the pull down, the probe, the reach, the turn and grip blends.</summary>
public sealed class FlightTests
{
    [Theory]
    [InlineData(true, "Trampoline", 21f)]
    [InlineData(false, "Trampoline", 0f)]
    [InlineData(true, "Untagged", 0f)]
    public void Only_a_tagged_transition_tube_throws_the_car_up_as_it_leaves(bool transition, string tag, float vy)
    {
        using CarHarness h = new(e =>
        {
            RoadInfo tube = TestTrack.Tube(e, "Tube", 0f, 400f, 0);
            tube.transition = transition;
            tube.SceneObject.Tag = tag;
        }, carAt: new Vector3(0, 0, 5f));
        h.StartRace();
        h.Drive(60);
        PlayerController pc = h.PC;
        Assert.Equal(CarState.onCylindricalRoad, pc.currentState);
        PhysicsBody rb = pc.GetComponent<PhysicsBody>()!;
        float before = rb.Velocity.Y;

        pc.GetOffCurrentRoad();

        Assert.Equal(CarState.flying, pc.currentState);
        Assert.Equal(vy == 0f ? before : vy, rb.Velocity.Y, 3);
        Assert.Equal(0.05f, pc.camK);
        Assert.Equal(0.1f, pc.velK);
    }

    [Theory]
    // As written: any steer beyond the blend frees the car a little. Steady in the air: a steer within the
    // dead zone leaves the blend at 0, a hard one still frees the car.
    [InlineData(false, 0.5f, true)]
    [InlineData(false, 1.5f, true)]
    [InlineData(true, 0.5f, false)]
    [InlineData(true, 1.5f, false)]
    [InlineData(true, 2.5f, true)]
    [InlineData(false, 0f, false)]
    public void Steady_in_the_air_keeps_a_small_steer_from_freeing_the_car(bool steady, float side, bool freed)
    {
        using CarHarness h = OffAFlatPiece(nextAt: 70f);
        Platform.Storage.Settings.SteadyInAir = steady;
        PlayerController pc = LeaveTheFirstPiece(h);
        Assert.Equal(steady, pc.steadyInAir);
        float most = 0f;
        bool steered = false;
        for (int i = 0; i < 30 && pc.currentState == CarState.flying; i++)
        {
            // The sideways command s = rightComponent × rotSpeed / 11.5, held.
            pc.rightComponent = side * 11.5f / MathF.Max(1f, pc.rotSpeed);
            h.Race.Frames(1);
            most = MathF.Max(most, pc.maxR);
            steered |= pc.steeredInAir;
        }
        if (freed)
        {
            Assert.True(most > 0.05f, $"maxR {most}");
        }
        else
        {
            Assert.Equal(0f, most);
        }
        Assert.Equal(side > 0.1f, steered);
    }

    [Fact]
    public void A_climbing_car_is_held_down_less_as_it_flies_free_until_nearly_free_it_is_pulled_down_hard()
    {
        float Drop(float freedom)
        {
            using CarHarness h = OffAFlatPiece(nextAt: 64f);
            PlayerController pc = LeaveTheFirstPiece(h);
            PhysicsBody rb = pc.GetComponent<PhysicsBody>()!;
            rb.Velocity = rb.Velocity with { Y = 15f };
            // The frame's forces act in the next physics step: over four frames, three steps carry them.
            for (int i = 0; i < 4; i++)
            {
                pc.maxR = freedom;
                h.Race.Frames(1);
                Assert.Equal(freedom, pc.maxR, 3);
            }
            return 15f - rb.Velocity.Y;
        }
        float held = Drop(0.8f), freer = Drop(0.9f), free = Drop(0.97f);
        Assert.True(held > freer, $"at 0.8 the climb loses {held:F3}, at 0.9 {freer:F3}");
        // Beyond 0.95 a second force pulls the climbing car down, many times the first one's step from 0.8 to 0.9.
        Assert.True(free - freer > 3f * (held - freer), $"nearly free the climb loses {free:F3}, at 0.8 {held:F3}, at 0.9 {freer:F3}");
    }

    [Theory]
    [InlineData(false, 1.2f, true)]
    [InlineData(false, 2.2f, false)]  // beyond the probe's 1.5: off the piece
    [InlineData(true, 2.2f, true)]    // a corkscrew's probe reaches 3
    [InlineData(true, 3.3f, false)]
    public void The_probe_for_the_piece_under_the_car_reaches_further_on_a_corkscrew(bool spiral, float height, bool stays)
    {
        RoadInfo? tube = null;
        using CarHarness h = new(e =>
        {
            tube = TestTrack.Tube(e, "Tube", 0f, 400f, 0);
            tube.spiral = spiral;
        }, carAt: new Vector3(0, height, 50f));
        h.StartRace();
        PlayerController pc = h.PC;
        pc.GetOnRoad(tube);
        pc.collidingWith = null;
        pc.Transform.Position = new Vector3(0, height, 50f);
        pc.Transform.Rotation = Quaternion.Identity;

        pc.CheckState();

        Assert.Equal(stays ? CarState.onCylindricalRoad : CarState.flying, pc.currentState);
    }

    [Theory]
    [InlineData(0.05f, false)]  // just landed, still settling: a bounce off the road is no take-off
    [InlineData(0.5f, true)]    // settled: the road's contact ending with nothing under the car is a take-off
    public void The_roads_contact_ending_takes_a_settled_car_into_the_air_but_not_one_still_settling(float camK, bool flies)
    {
        RoadInfo? road = null;
        using CarHarness h = new(e => road = TestTrack.Flat(e, "Road", 0f, 400f, 0), carAt: new Vector3(0, 0, 20f));
        h.StartRace();
        PlayerController pc = h.PC;
        pc.GetOnRoad(road);
        Collider surface = road!.Transform.Find("Surface")!.SceneObject.GetComponent<Collider>()!;
        // Lifted clear of the probe's reach.
        pc.Transform.Position = new Vector3(0f, 3f, 20f);
        pc.collidingWith = road.Transform;
        pc.camK = camK;

        CarHarness.Call(pc, "OnCollisionExit", new Collision(surface, []));

        Assert.Equal(flies ? CarState.flying : CarState.onFlatRoad, pc.currentState);
    }

    [Theory]
    [InlineData(12f, 10f, 0.5f)]   // 2 beyond the reach of 10 beside the spline: the goal is 0.5
    [InlineData(8f, 10f, 0f)]      // within reach
    [InlineData(0f, 26f, 0f)]      // 16 above the spline: only the distance across counts, none
    [InlineData(0f, -6f, 1f)]      // 16 below it counts in full
    public void A_car_flying_beyond_the_splines_reach_is_freed_but_not_for_flying_high_above_it(float x, float y, float goal)
    {
        RoadInfo? road = null;
        using CarHarness h = new(e => road = TestTrack.Flat(e, "Road", 0f, 2000f, 0), carAt: new Vector3(0, 0, 20f));
        h.StartRace();
        PlayerController pc = h.PC;
        pc.GetOnRoad(road);
        pc.GetOffCurrentRoad();
        pc.Transform.Position = new Vector3(x, y, 500f);
        pc.Transform.Rotation = Quaternion.Identity;
        pc.GetComponent<PhysicsBody>()!.Velocity = new Vector3(0f, 0f, 30f);
        pc.rightComponent = 0f;
        const float dt = 1f / 60f;

        CarHarness.Call(pc, "FlightMotion", dt);

        Assert.Equal(goal * dt * 4f, pc.maxR, 4);
    }

    [Fact]
    public void In_the_air_the_car_turns_at_the_rate_of_the_blend_it_reached_this_frame()
    {
        // One long frame in the air, the car facing across its flight. Flown beyond the spline's reach from
        // a blend of 0, or within reach from the blend the first one ends with: the same blend, the same pose,
        // so the same turn, unless the turn went by the blend the frame started with.
        (Quaternion turned, float blend) Fly(float x, float blend)
        {
            RoadInfo? road = null;
            using CarHarness h = new(e => road = TestTrack.Flat(e, "Road", 0f, 2000f, 0), carAt: new Vector3(0, 0, 20f));
            h.StartRace();
            PlayerController pc = h.PC;
            pc.GetOnRoad(road);
            pc.GetOffCurrentRoad();
            PhysicsBody rb = pc.GetComponent<PhysicsBody>()!;
            pc.Transform.Position = new Vector3(x, 10f, 500f);
            pc.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
            rb.Velocity = new Vector3(0f, 0f, 30f);
            rb.AngularVelocity = Vector3.Zero;
            pc.rightComponent = 0f;
            pc.maxR = blend;
            pc.camK = 0f;
            pc.velK = 0f;

            h.Race.Frames(1, 0.1f);

            Assert.Equal(CarState.flying, pc.currentState);
            return (pc.Transform.Rotation, pc.maxR);
        }

        (Quaternion freed, float reached) = Fly(30f, 0f);
        Assert.True(reached > 0.2f, $"the blend rose only to {reached}");
        (Quaternion held, float kept) = Fly(5f, reached);
        Assert.Equal(reached, kept, 5);
        float apart = Rotation.Angle(freed, held);
        Assert.True(apart < 0.5f, $"the same blend turned the cars {apart:F2}° apart");
    }

    [Theory]
    [InlineData(4f, true)]     // a landing surface 4 ahead along the flight: brace for it
    [InlineData(4.6f, true)]   // the probe reaches 4 plus one and a half frames of flight (30 u/s: 0.75)
    [InlineData(5.5f, false)]  // further: not yet
    public void A_car_flying_toward_a_landing_surface_braces_for_it_and_its_progress_counts_on(float ahead, bool braced)
    {
        RoadInfo? road = null;
        using CarHarness h = new(e =>
        {
            road = TestTrack.Flat(e, "Road", 0f, 2000f, 3);
            SceneObject pad = e.CreateObject("Landing");
            pad.Layer = 10;
            pad.Transform.Position = new Vector3(0f, 10f, 500f + ahead + 0.5f);
            pad.AddComponent<BoxCollider>().Size = new Vector3(20f, 20f, 1f);
        }, carAt: new Vector3(0, 0, 20f));
        h.StartRace();
        PlayerController pc = h.PC;
        pc.GetOnRoad(road);
        pc.GetOffCurrentRoad();
        pc.Transform.Position = new Vector3(0f, 10f, 500f);
        pc.GetComponent<PhysicsBody>()!.Velocity = new Vector3(0f, 0f, 30f);
        pc.camK = 1f;
        pc.velK = 1f;

        CarHarness.Call(pc, "FlightMotion", 1f / 60f);

        Assert.Equal(braced ? 0.05f : 1f, pc.camK);
        Assert.Equal(braced ? 0.66f : 1f, pc.velK);
        // In the air the race goes on counting along the followed piece: piece 3 of 10, a quarter along it.
        Assert.Equal((3f + 500f / 2000f) / RoadGenerator.totalElements, pc.progress, 3);
    }

    [Fact]
    public void Entering_or_leaving_a_corkscrew_eases_the_road_grip_in_and_a_tube_left_for_a_flat_piece_is_flown_as_flat()
    {
        RoadInfo? tube = null, screw = null, flat = null;
        using CarHarness h = new(e =>
        {
            tube = TestTrack.Tube(e, "Tube", 0f, 100f, 0);
            screw = TestTrack.Tube(e, "Screw", 100f, 100f, 1);
            screw.spiral = true;
            flat = TestTrack.Flat(e, "Flat", 200f, 100f, 2);
            TestTrack.Chain(tube, screw);
        }, carAt: new Vector3(0, 0, 5f));
        h.StartRace();
        PlayerController pc = h.PC;
        pc.GetOnRoad(tube);
        pc.velK = 1f;
        pc.GetOnRoad(screw);
        Assert.Equal(0.1f, pc.velK);
        pc.velK = 1f;
        pc.GetOnRoad(tube);
        Assert.Equal(0.1f, pc.velK);
        pc.velK = 1f;
        pc.GetOnRoad(tube);   // tube to tube, neither a corkscrew: the grip stays
        Assert.Equal(1f, pc.velK);

        // Off a tube into the air, then on to a flat piece's spline: the flight takes it as from a flat road.
        TestTrack.Chain(tube!, flat!);
        pc.GetOffCurrentRoad();
        Assert.Equal(CarState.onCylindricalRoad, pc.prState);
        pc.SwitchToNextSpline();
        Assert.Same(flat!.spline, pc.SC);
        Assert.Equal(CarState.onFlatRoad, pc.prState);
        Assert.Equal(2, pc.roadN);
    }

    [Fact]
    public void Leaving_a_tube_pulls_the_car_toward_its_axis()
    {
        RoadInfo? tube = null;
        using CarHarness h = new(e => tube = TestTrack.Tube(e, "Tube", 0f, 400f, 0), carAt: new Vector3(0, 0, 5f));
        h.StartRace();
        h.Drive(60);
        PlayerController pc = h.PC;
        Assert.Equal(CarState.onCylindricalRoad, pc.currentState);
        PhysicsBody rb = pc.GetComponent<PhysicsBody>()!;
        rb.Velocity = Vector3.Zero;
        pc.speed = 40f;
        float y = pc.Transform.Position.Y;
        pc.GetOffCurrentRoad();
        h.Race.Frames(1);
        Assert.True(pc.Transform.Position.Y > y - 0.1f, $"{y} -> {pc.Transform.Position.Y}, {pc.currentState}");
        // From the floor, 9 or so below the axis: 100 × speed per unit toward it, well over gravity.
        Assert.True(rb.Velocity.Y > 0.05f, $"vertical speed {rb.Velocity.Y:F2}");
    }

    [Fact]
    public void Leaving_a_flat_piece_is_no_throw_and_landing_resets_steering_and_the_return_cooldown()
    {
        using CarHarness h = OffAFlatPiece(nextAt: 70f);
        PlayerController pc = LeaveTheFirstPiece(h);
        Assert.True(pc.GetComponent<PhysicsBody>()!.Velocity.Y <= 0.01f);
        EnemyController.tillNextTeleport = 0f;
        pc.rightComponent = 0.001f;

        Assert.True(h.Race.Until(() => pc.currentState == CarState.onFlatRoad, 300), "never landed");
        Assert.Equal("B", pc.curRoad!.SceneObject.Name);
        Assert.Equal(1f, EnemyController.tillNextTeleport);
        Assert.True(pc.velK <= 0.12f, $"velK {pc.velK}");
        Assert.True(MathF.Abs(pc.rightComponent) < 0.0002f);
        Assert.True(pc.Transform.Position.Y > -3.5f, "fell through the road");
    }

    [Theory]
    [InlineData(180, false, 9.9f)]
    [InlineData(120, false, 6.6f)]
    [InlineData(360, false, 10f)]
    [InlineData(180, true, 6.5f)]
    public void A_tube_sets_the_flight_reach_from_its_arc(int revolve, bool transition, float maxDis)
    {
        using CarHarness h = new(e =>
        {
            RoadInfo t = TestTrack.Tube(e, "Tube", 0f, 50f, 0, revolve);
            t.transition = transition;
        });
        h.Race.Frames(1);
        h.PC.GetOnRoad(h.Engine.Find("Tube")!.GetComponent<RoadInfo>());
        Assert.Equal(maxDis, h.PC.maxDis, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    [InlineData(-1.5f)]
    public void Off_the_last_piece_the_car_flies_free_along_its_heading_steering_and_banking_with_the_finger(float side)
    {
        // The last piece before the finish: no spline ahead once the car leaves it.
        using CarHarness h = new(e => TestTrack.Flat(e, "Last", 0f, 80f, 9, floorY: 0f), carAt: new Vector3(0, 0, 60f));
        h.StartRace();
        PlayerController pc = h.PC;
        Assert.True(h.Race.Until(() => pc.currentState == CarState.flying, 600), "never left the last piece");
        h.Race.Until(() => pc.SC == null, 60);
        Assert.Null(pc.SC);
        float x0 = pc.Transform.Position.X;
        for (int i = 0; i < 20; i++)
        {
            pc.rightComponent = side * 11.5f / MathF.Max(1f, pc.rotSpeed);
            h.Race.Frames(1);
        }
        Assert.Equal(CarState.flying, pc.currentState);
        // With nothing to follow it flies free at once.
        Assert.True(pc.maxR > 0.7f, $"maxR {pc.maxR}");
        Vector3 v = pc.GetComponent<PhysicsBody>()!.Velocity;
        Vector3 flat = Vec.Normalized(Vec.Flat(v));
        // Nose after its heading (a held steer keeps turning the heading, the nose a little behind), 10 degrees
        // down when flying straight; banked into the steer; drifting to the steer's side.
        Assert.True(Vec.Angle(Vec.Flat(pc.Transform.Forward), flat) < (side == 0f ? 1f : 25f), $"faces {pc.Transform.Forward}, flies {v}");
        if (side == 0f)
        {
            Assert.InRange(Vec.Angle(pc.Transform.Forward, flat), 8f, 12f);
        }
        float drift = pc.Transform.Position.X - x0;
        float bank = Vector3.Dot(pc.Transform.Right, Vec.Up);
        if (side == 0f)
        {
            Assert.True(MathF.Abs(drift) < 0.05f, $"drift {drift:F3}");
            Assert.True(MathF.Abs(bank) < 0.02f, $"bank {bank:F3}");
        }
        else
        {
            Assert.True(drift * side > 0.3f, $"drift {drift:F3}");
            // The side it steers to lower, as into a turn.
            Assert.True(bank * side < -0.05f, $"bank {bank:F3}");
        }
    }

    [Theory]
    [InlineData(-120f, -80f)]   // faster than 80 down: held at 80
    [InlineData(-50f, -50f)]
    public void A_car_falls_no_faster_than_80(float vy, float after)
    {
        RoadInfo? road = null;
        using CarHarness h = new(e => road = TestTrack.Flat(e, "Road", 0f, 2000f, 0), carAt: new Vector3(0, 0, 20f));
        h.StartRace();
        PlayerController pc = h.PC;
        pc.GetOnRoad(road);
        pc.GetOffCurrentRoad();
        pc.Transform.Position = new Vector3(0f, 60f, 500f);
        PhysicsBody rb = pc.GetComponent<PhysicsBody>()!;
        rb.Velocity = new Vector3(0f, vy, 30f);
        h.Race.Frames(1);
        Assert.Equal(CarState.flying, pc.currentState);
        // Within one frame's pull down of the expected speed.
        Assert.InRange(rb.Velocity.Y, after - 3f, after + 0.01f);
    }

    /// <summary>A flat piece ending at z 60 and a lower one from <paramref name="nextAt"/> on: the car, started
    /// at z 5, flies off the first.</summary>
    private static CarHarness OffAFlatPiece(float nextAt) => new(e =>
    {
        RoadInfo a = TestTrack.Flat(e, "A", 0f, 60f, 0);
        RoadInfo b = TestTrack.Flat(e, "B", nextAt, 400f, 1, floorY: -3f);
        TestTrack.Chain(a, b);
    }, carAt: new Vector3(0, 0, 5f));

    /// <summary>Starts the race and runs it until the car has left its first piece.</summary>
    private static PlayerController LeaveTheFirstPiece(CarHarness h)
    {
        h.StartRace();
        PlayerController pc = h.PC;
        Assert.True(h.Race.Until(() => pc.currentState == CarState.flying, 600), "never left the first piece");
        return pc;
    }
}
