using System.Numerics;
using Game.Tests.PlayerCar;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

namespace Game.Tests.Opponents;

/// <summary>Opponents entering and leaving pieces, flying between them and landing (the finish is in FinishTests).</summary>
public sealed class OpponentFlightTests
{
    [Fact]
    public void An_opponent_leaves_a_tube_flies_over_the_gap_and_lands_on_the_next_piece()
    {
        // Assigned inside the build callback, so they hold the real pieces only once the harness
        // has been constructed.
        RoadInfo? tube = null, flat = null;
        using OpponentHarness h = new(e =>
        {
            // The tube covers z 0 to 120 and the flat piece starts at 135 with its floor at -4,
            // which leaves a gap of 15 to fly over.
            tube = TestTrack.Tube(e, "Tube", 0f, 120f, 3);
            flat = TestTrack.Flat(e, "Flat", 135f, 1500f, 4, floorY: -4f);
            TestTrack.Chain(tube, flat);
            OpponentHarness.Opponent(e, "A", new Vector3(0, 0, 40f));
        });
        h.StartRace(playerProgress: 0.35f);
        EnemyController a = h["A"];
        Assert.True(h.Until(() => a.currentState == CarState.onCylindricalRoad && a.curRoad == tube!.Transform, 60));
        Assert.Equal(8.415f, a.maxDis, 3);   // a half-pipe: 180 / 120 × 6.6 × 0.85
        Assert.Equal(30f, a.maxRotSpeed);

        var seen = new List<CarState>();
        bool flewAfterTube = false;
        // Stops at the first frame that has the car on the flat piece and touching it after a
        // flight. The contact is asked for as well because the car takes over the next piece's
        // spline while still in the air.
        for (int i = 0; i < 900 && !(flewAfterTube && a.currentState == CarState.onFlatRoad && a.collidingWith == flat!.Transform); i++)
        {
            // Read before the frame runs, so the fall-out check below also covers the frame in
            // which the flight ends.
            CarState before = a.currentState;
            h.Frames(1);
            if (seen.Count == 0 || seen[^1] != a.currentState)
            {
                // Only changes of state are stored, so the first entry is the tube and the last is
                // the landing, however many frames each state lasted.
                seen.Add(a.currentState);
            }
            if (before == CarState.flying)
            {
                flewAfterTube = true;
                Assert.False(a.fellInHole, "left through the tube's end, not its side");
            }
        }
        // Past the tube's end it flies; at 99 % of the tube's spline it takes the next piece's spline in the air.
        Assert.Equal(CarState.onCylindricalRoad, seen[0]);
        Assert.Contains(CarState.flying, seen);
        Assert.Equal(CarState.onFlatRoad, seen[^1]);
        Assert.Same(flat!.Transform, a.curRoad);
        Assert.Same(flat.spline, a.SC);
        Assert.Equal(4, a.roadN);
        Assert.Equal(10f, a.maxDis);
        Assert.Equal(12f, a.maxRotSpeed);
        Assert.InRange(a.targetRotSpeed, -12f, 12f);

        // It settles on the flat piece and races on along it.
        h.Frames(180);
        Assert.Equal(CarState.onFlatRoad, a.currentState);
        // The origin rides 0.75 above the floor at -4, so it should rest near -3.25; the window
        // runs from -3.7 to -2.7.
        Assert.InRange(a.Transform.Position.Y, -4f + 0.3f, -4f + 1.3f);
        Assert.True(a.Transform.Position.Z > 200f);
        // A change of state cuts both gains to 0.1 or less, so values above 0.9 show that they
        // have recovered since the landing.
        Assert.True(a.camK > 0.9f && a.velK > 0.9f);
        // Piece 4 of the harness's default 10 spans progress 4/10 to 5/10.
        Assert.InRange(a.progress, 0.4f, 0.5f);
    }

    [Theory]
    [InlineData(0.5f, false, true, false)]   // out through the side half-way: drifts outward, no pull
    [InlineData(0.85f, false, true, false)]  // still the side: the window runs to 0.9 of the piece
    [InlineData(0.15f, false, true, false)]  // and from 0.1
    [InlineData(0.92f, false, false, true)]
    [InlineData(0.95f, false, false, true)]  // near the end: pulled toward the axis
    [InlineData(0.05f, false, false, true)]  // near the start likewise
    [InlineData(0.5f, true, false, true)]    // a transition piece is left as at its end
    public void Leaving_a_tube_mid_piece_counts_as_falling_out(float at, bool transition, bool fell, bool pulled)
    {
        RoadInfo? tube = null;
        using OpponentHarness h = new(e =>
        {
            tube = TestTrack.Tube(e, "Tube", 0f, 100f, 0);
            tube.transition = transition;
            OpponentHarness.Opponent(e, "A", new Vector3(0, 0, at * 100f));
        });
        h.StartRace(playerProgress: 0.9f);
        EnemyController a = h["A"];
        h.Frames(2);
        Assert.Equal(CarState.onCylindricalRoad, a.currentState);
        // Let go of the road from the tube's floor, 9.25 below the axis.
        a.speed = 40f;
        PhysicsBody rb = a.GetComponent<PhysicsBody>()!;
        // Starting from rest, the vertical velocity after one frame can come only from gravity and
        // the pull.
        rb.Velocity = Vector3.Zero;
        a.GetOffCurrentRoad();
        Assert.Equal(CarState.flying, a.currentState);
        Assert.Equal(fell, a.fellInHole);
        h.Frames(1);
        // Pulled: 100 × speed per unit of distance toward the spline, about four times gravity.
        Assert.Equal(pulled, rb.Velocity.Y > 0.3f);
    }

    [Theory]
    [InlineData(RoadInfo.RoadType.CylindricalRoad, "Trampoline", true, 21f)]
    [InlineData(RoadInfo.RoadType.CylindricalRoad, "Untagged", true, 0f)]
    [InlineData(RoadInfo.RoadType.CylindricalRoad, "Trampoline", false, 0f)]  // the tag alone is no trampoline
    [InlineData(RoadInfo.RoadType.FlatRoad, "Trampoline", true, 0f)]
    public void A_trampoline_throws_a_car_leaving_it_from_a_tube(RoadInfo.RoadType type, string tag, bool transition, float vy)
    {
        RoadInfo? piece = null;
        using OpponentHarness h = new(e =>
        {
            piece = type == RoadInfo.RoadType.CylindricalRoad ? TestTrack.Tube(e, "Piece", 0f, 100f, 0) : TestTrack.Flat(e, "Piece", 0f, 100f, 0);
            piece.transition = transition;
            piece.SceneObject.Tag = tag;
            OpponentHarness.Opponent(e, "A", new Vector3(0, 0, 95f));
        });
        h.StartRace(playerProgress: 0.9f);
        EnemyController a = h["A"];
        h.Frames(2);
        PhysicsBody rb = a.GetComponent<PhysicsBody>()!;
        rb.Velocity = new Vector3(0, 0, 30f);
        a.speed = 0f; // no pull toward the axis: only the throw
        a.GetOffCurrentRoad();
        Assert.Equal(vy, rb.Velocity.Y, 3);
        Assert.Equal(30f, rb.Velocity.Z, 3);
    }

    [Fact]
    public void Entering_pieces_sets_the_reach_and_steering_bounds_and_settles_only_on_a_change_of_state()
    {
        RoadInfo? full = null, half = null, flat = null, spiral = null;
        using OpponentHarness h = new(e =>
        {
            full = TestTrack.Tube(e, "Full", 0f, 50f, 1, revolveAngle: 360);
            half = TestTrack.Tube(e, "Half", 300f, 50f, 2);
            spiral = TestTrack.Tube(e, "Spiral", 600f, 50f, 3);
            spiral.spiral = true;
            flat = TestTrack.Flat(e, "Flat", 900f, 50f, 4);
            // Placed high above and behind the pieces, so that no real contact interferes with the
            // calls made by hand.
            OpponentHarness.Opponent(e, "A", new Vector3(0, 300, -300f));
        });
        h.Frames(1);
        EnemyController a = h["A"];
        // Set before the first call so that entering the full tube is not itself a change of
        // state.
        a.currentState = CarState.onCylindricalRoad;
        a.GetOnRoad(full);
        Assert.Equal(60f, a.maxRotSpeed);
        // The half-pipe formula would give 360 / 120 × 6.6 × 0.85 = 16.83 here; the reach is held
        // at 8.5 instead.
        Assert.Equal(8.5f, a.maxDis, 3);

        a.camK = a.velK = 1f;
        a.targetRotSpeed = 45f;
        a.GetOnRoad(half); // tube to tube: no settling
        Assert.Equal((1f, 1f), (a.camK, a.velK));
        // The target of 45 was allowed in the full tube (60) but is cut to the half-pipe's bound
        // of 30 on entry.
        Assert.Equal(30f, a.targetRotSpeed);

        a.GetOnRoad(spiral); // into a spiral: the road gain drops
        Assert.Equal((1f, 0.1f), (a.camK, a.velK));

        a.camK = a.velK = 1f;
        a.GetOnRoad(flat); // a change of state and out of the spiral
        // Leaving the tubes for a flat road lowers camK too, which the spiral left at 1 because
        // the state stayed the same.
        Assert.Equal((0.05f, 0.1f), (a.camK, a.velK));
        Assert.Equal(12f, a.targetRotSpeed);
        Assert.Equal(CarState.onCylindricalRoad, a.prState);

        // A knocked-off car enters nothing.
        a.pushed = true;
        a.GetOnRoad(half);
        Assert.Equal(CarState.onFlatRoad, a.currentState);
        Assert.Same(flat!.Transform, a.curRoad);
    }

    [Fact]
    public void Flying_off_the_line_raises_the_blend_and_a_car_that_fell_out_steers_outward()
    {
        RoadInfo? flat = null;
        using OpponentHarness h = new(e =>
        {
            flat = TestTrack.Flat(e, "Flat", 0f, 1000f, 0, floorY: -200f);
            OpponentHarness.Opponent(e, "A", new Vector3(0, 300, 500f));
        });
        h.StartRace(playerProgress: 0.9f);
        EnemyController a = h["A"];
        a.GetOnRoad(flat);
        a.starting = false;
        a.speed = 30f;
        // Must follow GetOnRoad, which puts the car in the road's own state; the piece and its
        // spline stay set for the flight.
        a.currentState = CarState.flying;
        a.prState = CarState.onFlatRoad;
        // 16 to the right of the spline and above it: o = (16 − 10) × 0.25 = 1.5, so the blend climbs to 1.
        a.Transform.Position = new Vector3(16f, -150f, 500f);
        a.GetComponent<PhysicsBody>()!.Velocity = new Vector3(0, 0, 30f);
        h.Frames(1);
        Assert.True(a.maxR > 0f);
        float last = a.maxR;
        for (int i = 0; i < 30; i++)
        {
            h.Frames(1);
            // Equality is allowed because the blend stops climbing once it reaches 1.
            Assert.True(a.maxR >= last, "the blend fell in flight");
            last = a.maxR;
        }
        Assert.True(a.rightComponent < 0f, "should steer back left toward the floor line");

        a.fellInHole = true;
        // Cleared so that the sign read ten frames later comes from the fallen-out steering and
        // not from the earlier turn to the left.
        a.rightComponent = 0f;
        h.Frames(10);
        Assert.True(a.rightComponent > 0f, "a car that fell out keeps drifting outward");
    }

    /// <summary>An opponent in the air over a long flat road (its spline 10 above the floor at y = 0), its state
    /// set as leaving the road left it, at a place the test gives.</summary>
    private static (OpponentHarness H, EnemyController A) Airborne(Vector3 at, bool transition = false)
    {
        RoadInfo? road = null;
        var h = new OpponentHarness(e =>
        {
            road = TestTrack.Flat(e, "Road", 0f, 2000f, 0);
            road.transition = transition;
            OpponentHarness.Opponent(e, "A", new Vector3(0, 0, 500f));
        });
        h.StartRace(playerProgress: 0.05f);
        EnemyController a = h["A"];
        h.Frames(2);
        a.GetOnRoad(road);
        a.GetOffCurrentRoad();
        a.Transform.Position = at;
        a.Transform.Rotation = Quaternion.Identity;
        a.GetComponent<PhysicsBody>()!.Velocity = new Vector3(0f, 0f, 30f);
        a.speed = 30f;
        a.rotSpeed = 30f;
        a.velK = 1f;
        return (h, a);
    }

    [Theory]
    [InlineData(12f, 10f, 0.5f)]   // 2 beyond the reach of 10 beside the spline: the goal is 0.5
    [InlineData(16f, 10f, 1f)]     // 6 beyond: the goal is whole
    [InlineData(8f, 10f, 0f)]      // within reach: no rise
    [InlineData(0f, 26f, 0f)]      // 16 above the spline: only the distance across counts, none
    [InlineData(0f, -6f, 1f)]      // 16 below it counts in full
    public void A_flying_opponent_beyond_the_splines_reach_is_freed_toward_a_quarter_of_the_excess(float x, float y, float goal)
    {
        (OpponentHarness h, EnemyController a) = Airborne(new Vector3(x, y, 500f));
        using (h)
        {
            const float dt = 1f / 60f;
            CarHarness.Call(a, "FlightMotion", dt);
            Assert.Equal(goal * dt * 4f, a.maxR, 4);
        }
    }

    [Fact]
    public void In_the_air_an_opponent_turns_at_the_rate_of_the_blend_it_reached_this_frame()
    {
        // As for the player's car: one long frame, the car facing across its flight, flown beyond reach from a
        // blend of 0 or within reach from the blend the first ends with. It does not steer (no turning speed).
        (Quaternion turned, float blend) Fly(float x, float blend)
        {
            (OpponentHarness h, EnemyController a) = Airborne(new Vector3(x, 10f, 500f));
            using (h)
            {
                a.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
                a.GetComponent<PhysicsBody>()!.AngularVelocity = Vector3.Zero;
                a.maxRotSpeed = 0f;
                a.targetRotSpeed = 0f;
                a.maxR = blend;
                a.camK = 0f;
                a.velK = 0f;
                h.Car.Race.Frames(1, 0.1f);
                Assert.Equal(CarState.flying, a.currentState);
                return (a.Transform.Rotation, a.maxR);
            }
        }

        (Quaternion freed, float reached) = Fly(30f, 0f);
        Assert.True(reached > 0.2f, $"the blend rose only to {reached}");
        (Quaternion held, float kept) = Fly(5f, reached);
        Assert.Equal(reached, kept, 5);
        float apart = Rotation.Angle(freed, held);
        Assert.True(apart < 0.5f, $"the same blend turned the cars {apart:F2}° apart");
    }

    [Theory]
    [InlineData(8f, false, false, -0.8f)]   // right of the floor line by 8 of a reach of 10: steers back left
    [InlineData(-5f, false, false, 0.5f)]
    [InlineData(8f, true, false, -0.08f)]   // over a transition piece a tenth of that
    [InlineData(3f, false, true, 1f)]       // dropped out of a tube: full steering outward
    public void A_flying_opponent_steers_back_over_the_road_or_outward_after_dropping_out_of_a_tube(float x, bool transition, bool fellInHole, float goal)
    {
        (OpponentHarness h, EnemyController a) = Airborne(new Vector3(x, 10f, 500f), transition);
        using (h)
        {
            const float dt = 1f / 60f;
            a.fellInHole = fellInHole;
            a.rightComponent = 0f;
            CarHarness.Call(a, "FlightMotion", dt);
            // Still in the air, the steering closes on its goal at twice the rate of 1.5.
            Assert.Equal(goal * dt * 3f, a.rightComponent, 4);
            if (MathF.Abs(goal) >= 0.5f)
            {
                // And the car drifts that way at once, by its turning speed (30 here).
                float side = a.GetComponent<PhysicsBody>()!.Velocity.X;
                Assert.True(side * MathF.Sign(goal) > 0.4f, $"sideways speed {side:F3}");
            }
        }
    }

    [Fact]
    public void In_the_air_an_opponent_is_pulled_down_by_225_times_its_speed_until_it_flies_free()
    {
        float Drop(float freedom, out float mass)
        {
            (OpponentHarness h, EnemyController a) = Airborne(new Vector3(0f, 10f, 500f));
            using (h)
            {
                PhysicsBody rb = a.GetComponent<PhysicsBody>()!;
                mass = rb.Mass;
                rb.Velocity = rb.Velocity with { Y = 10f };
                for (int i = 0; i < 4; i++)
                {
                    a.maxR = freedom;
                    a.speed = 30f;
                    h.Frames(1);
                }
                return 10f - rb.Velocity.Y;
            }
        }
        float free = Drop(1f, out float m), held = Drop(0f, out _), half = Drop(0.5f, out _);
        // Three physics steps carry the force of the three frames before them.
        float perStep = 225f * 30f / m / 60f;
        Assert.Equal(3f * perStep, held - free, 1);
        Assert.Equal(1.5f * perStep, half - free, 1);
    }

    [Theory]
    [InlineData(3f, 0.5f, 0f, true, false)]     // settled, hold run out: into the air and the contact let go at once
    [InlineData(3f, 0.5f, 0.05f, true, true)]   // the hold still runs: let go once it has run out
    [InlineData(3f, 0.05f, 0f, false, false)]   // still settling after a landing: a bounce is no take-off
    [InlineData(1f, 0.5f, 0f, false, false)]    // the road still under the car: no take-off
    public void The_roads_contact_ending_takes_a_settled_opponent_into_the_air_and_lets_the_contact_go(
        float height, float camK, float colTimer, bool flies, bool pending)
    {
        RoadInfo? road = null;
        using OpponentHarness h = new(e =>
        {
            road = TestTrack.Flat(e, "Road", 0f, 400f, 0);
            OpponentHarness.Opponent(e, "A", new Vector3(0, 0, 50f));
        });
        h.StartRace(playerProgress: 0.05f);
        EnemyController a = h["A"];
        h.Frames(2);
        a.GetOnRoad(road);
        Collider surface = road!.Transform.Find("Surface")!.SceneObject.GetComponent<Collider>()!;
        var contact = new Collision(surface, []);
        CarHarness.Call(a, "OnCollisionStay", contact);
        Assert.Same(road.Transform, a.collidingWith);
        a.Transform.Position = new Vector3(0f, height, 50f);
        a.Transform.Rotation = Quaternion.Identity;
        a.camK = camK;
        a.colTimer = colTimer;

        CarHarness.Call(a, "OnCollisionExit", contact);

        Assert.Equal(flies ? CarState.flying : CarState.onFlatRoad, a.currentState);
        Assert.Equal(pending, a.collidingWith != null);
        Assert.Equal(pending, a.resetCol);
    }

    [Theory]
    [InlineData(false, 0f)]   // a racing car leaves the road without a spin
    [InlineData(true, 2f)]    // a knocked-off one tumbles on
    public void Leaving_the_road_stops_a_racing_cars_spin_but_not_a_knocked_off_ones(bool pushed, float spin)
    {
        RoadInfo? road = null;
        using OpponentHarness h = new(e =>
        {
            road = TestTrack.Flat(e, "Road", 0f, 400f, 0);
            OpponentHarness.Opponent(e, "A", new Vector3(0, 0, 50f));
        });
        h.StartRace(playerProgress: 0.05f);
        EnemyController a = h["A"];
        h.Frames(2);
        a.GetOnRoad(road);
        a.pushed = pushed;
        PhysicsBody rb = a.GetComponent<PhysicsBody>()!;
        rb.AngularVelocity = new Vector3(0f, 2f, 0f);
        a.GetOffCurrentRoad();
        Assert.Equal(spin, rb.AngularVelocity.Y, 3);
    }
}
