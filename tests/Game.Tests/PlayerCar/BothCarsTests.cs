/*
 * Checks the same CarController rules on the player's car and on an opponent, mostly as theories
 * whose first argument picks the car. Each test builds a small scene, starts the race so that the
 * player's controller is switched off, and sets the car's fields by hand. It then calls the road,
 * contact and timer methods directly, using reflection for the collision and trigger handlers, and
 * reads the fields back. Where the two cars differ, the expected value is a further column of the
 * theory data. Setup order matters: the race must be started before a test sets its own state,
 * because starting it runs frames and sets the player's progress and state.
 */
using System.Numerics;
using Game.Tests.Opponents;
using Platform.Audio;
using Platform.Physics;
using Platform.Scene;

namespace Game.Tests.PlayerCar;

/// <summary>Rules the player's car and the opponents share in CarController, run on both, with the values
/// where each car keeps its own.</summary>
public sealed class BothCarsTests
{
    /// <summary>A flat road, an opponent "A" on it and a landing surface beside it; the player's car stands
    /// parked (its controller off), so both cars are driven by the test's calls alone.</summary>
    private static OpponentHarness RoadWithLanding(out RoadInfo road, out Collider landing)
    {
        // Locals carry the pieces out of the build callback, since a lambda cannot assign an out
        // parameter. They are filled by the time the harness constructor and race start have
        // finished.
        RoadInfo? r = null;
        Collider? pad = null;
        OpponentHarness h = new(e =>
        {
            r = TestTrack.Flat(e, "Road", 0f, 400f, 0);
            OpponentHarness.Opponent(e, "A", new Vector3(0, 0, 50f));
            SceneObject o = e.CreateObject("Landing");
            o.Layer = Layers.Landing;
            o.Transform.Position = new Vector3(40f, 0f, 50f);
            BoxCollider box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(10f, 1f, 10f);
            pad = box;
        });
        h.StartRace(playerProgress: 0.05f);
        road = r!;
        landing = pad!;
        return h;
    }

    /// <summary>
    /// Returns the shared base type, so a test body is written once and runs against either
    /// controller's overrides.
    /// </summary>
    private static CarController Car(OpponentHarness h, bool player) => player ? h.PC : h["A"];

    [Theory]
    [InlineData(true, true, 0.05f, 0.66f)]    // the player's car braces for the landing and keeps much of its flight
    [InlineData(false, true, 0.05f, 0.1f)]    // an opponent settles onto the road's line at once
    [InlineData(true, false, 1f, 1f)]         // on a road a landing surface means nothing
    [InlineData(false, false, 1f, 1f)]
    public void A_landing_surface_touched_in_flight_settles_each_car_with_its_own_grip(bool player, bool flying, float camK, float velK)
    {
        using OpponentHarness h = RoadWithLanding(out RoadInfo road, out Collider landing);
        CarController car = Car(h, player);
        car.GetOnRoad(road);
        if (flying)
        {
            car.GetOffCurrentRoad();
        }
        // Both gains start from 1, so a row expecting 1 proves the contact changed nothing, while
        // 0.05 and 0.66 or 0.1 can only come from the landing.
        car.camK = 1f;
        car.velK = 1f;

        // The handler gets a hand-made collision with no contact points, so the result depends on
        // the surface touched and the car's state, not on a physics step.
        CarHarness.Call(car, "OnCollisionEnter", new Collision(landing, []));

        Assert.Equal(camK, car.camK);
        Assert.Equal(velK, car.velK);
    }

    [Theory]
    [InlineData(true, 1)]    // the player hears the shield go
    [InlineData(false, 0)]   // an opponent's goes silently
    public void A_shield_lasts_ten_seconds_from_the_last_pickup_and_goes_with_its_visual(bool player, int offSounds)
    {
        using OpponentHarness h = RoadWithLanding(out _, out _);
        var device = new SilentAudio();
        h.Engine.GetModule<AudioSystem>().Use(device);
        CarController car = Car(h, player);
        Assert.NotNull(car.shield);
        // Pickups are created 500 up, well away from both cars, so the trigger is delivered by the
        // explicit call and not by an overlap.
        Collider Pickup() => CarHarness.Thing(h.Engine, "ShieldPickup", Layers.Shield, new Vector3(0f, 500f, 0f), trigger: true);
        void Run(float seconds)
        {
            // Steps of a quarter second: 9.5 seconds make 38 calls. The small margin keeps a
            // rounded sum from adding one step too many.
            for (float t = 0f; t < seconds - 1e-3f; t += 0.25f)
            {
                car.RunEffectTimers(0.25f);
            }
        }

        Collider first = Pickup();
        CarHarness.Call(car, "OnTriggerEnter", first);
        Assert.True(car.hasShield);
        Assert.True(car.shield!.SceneObject.ActiveSelf);
        // The pickup need only be gone once a frame has run, not at the moment of the trigger
        // call.
        h.Frames(1);
        Assert.True(first.IsDestroyed, "the pickup stays on the road");

        Run(6f);
        CarHarness.Call(car, "OnTriggerEnter", Pickup());   // a second pickup starts the ten seconds again
        // Now 15.5 seconds after the first pickup but 9.5 after the second, so the shield is still
        // up only if the second restarted the count.
        Run(9.5f);
        Assert.True(car.hasShield, "the second pickup did not restart the shield");
        Assert.True(car.shield.SceneObject.ActiveSelf);
        Assert.Equal(0, device.Count(Sfx.PathOf(SoundId.ShieldOff)));

        // This reaches 10.5 seconds after the second pickup, past the limit. The five further
        // seconds below show that the off sound is not repeated.
        Run(1f);
        Assert.False(car.hasShield);
        Assert.False(car.shield.SceneObject.ActiveSelf);
        Assert.Equal(offSounds, device.Count(Sfx.PathOf(SoundId.ShieldOff)));
        Run(5f);
        Assert.Equal(offSounds, device.Count(Sfx.PathOf(SoundId.ShieldOff)));
    }

    [Theory]
    [InlineData(true, 2)]    // the player hears each obstacle it spends, shielded or not
    [InlineData(false, 0)]   // an opponent's are silent
    public void An_obstacle_is_spent_once_at_speed_and_only_the_player_hears_its_knock(bool player, int knocks)
    {
        using OpponentHarness h = RoadWithLanding(out _, out _);
        var device = new SilentAudio();
        h.Engine.GetModule<AudioSystem>().Use(device);
        CarController car = Car(h, player);
        // The state is set by hand because this test never puts the car on a piece through
        // GetOnRoad.
        car.currentState = CarState.onFlatRoad;
        Transform a = CarHarness.Thing(h.Engine, "A", Layers.Obstacle, new Vector3(0f, 500f, 0f), false).Transform;
        Transform b = CarHarness.Thing(h.Engine, "B", Layers.Obstacle, new Vector3(0f, 500f, 10f), false).Transform;

        car.speed = 0f;                  // too slow to be slowed: not spent, no knock
        car.ObstacleContact(a);
        car.speed = 2f * car.maxSpeed;
        car.ObstacleContact(a);          // spent
        car.ObstacleContact(a);          // once a race
        car.hasShield = true;
        car.ObstacleContact(b);          // the shield spends it without slowing

        // Four contacts leave two entries, in the order spent: the repeat on the first obstacle
        // adds none, and the shielded contact is still recorded.
        Assert.Equal([a, b], car.slowedByAlready);
        Assert.Equal(knocks, device.Count(Sfx.PathOf(SoundId.ObstacleKnock)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_car_whose_only_cannons_ride_on_hidden_bodies_still_fires_one_at_its_target(bool player)
    {
        using OpponentHarness h = RoadWithLanding(out _, out _);
        CarController car = Car(h, player);
        SceneObject hidden = h.Engine.CreateObject("Hidden", car.Transform);
        CannonContent.Arm(h.Engine.CreateObject("Cannon", hidden.Transform));
        // Hides the cannons the car already had as well as the added one, so no visible cannon is
        // left to choose. Passing true includes inactive objects; without it the second search
        // below would miss them.
        foreach (Canon c in car.GetComponentsInChildren<Canon>(true))
        {
            c.SceneObject.SetActive(false);
        }
        Canon[] cannons = car.GetComponentsInChildren<Canon>(true);
        // Each car aims at the other, which gives the missile a target that can be checked by
        // identity.
        car.closestTarget = player ? h["A"].Transform : h.PC.Transform;

        CarHarness.Call(car, "OnTriggerEnter", CarHarness.Thing(h.Engine, "RocketPickup", Layers.Rocket, new Vector3(0f, 500f, 0f), true));

        // Exactly one missile may exist however many cannons the car carries. Any of them may be
        // the shooter, so the next check accepts the whole set.
        SmartMissile3D missile = Assert.Single(h.Engine.FindObjectsOfType<SmartMissile3D>());
        Assert.Contains(cannons, c => c.Transform == missile.shooter);
        Assert.Same(car.closestTarget, missile.m_target);
    }

    [Theory]
    [InlineData(true, 0.05f)]    // the player's camera settles anew
    [InlineData(false, 0.5f)]    // an opponent has no camera: its settle gain stays
    public void The_finish_is_final_it_brakes_the_car_grips_its_line_and_ends_the_steer_and_the_flame(bool player, float camK)
    {
        RoadInfo? finish = null, road = null;
        using OpponentHarness h = new(e =>
        {
            road = TestTrack.Flat(e, "Road", 0f, 400f, 0);
            finish = TestTrack.Flat(e, "Finish", 400f, 400f, 1, RoadInfo.RoadType.Finish);
            OpponentHarness.Opponent(e, "A", new Vector3(0, 0, 50f));
        });
        h.StartRace(playerProgress: 0.05f);
        CarController car = Car(h, player);
        car.GetOnRoad(road);
        car.GetOffCurrentRoad();
        // These values all differ from what the finish should leave, so each reset shows: velK
        // goes from 0.1 to 1, and camK from 0.5 to 0.05 for the player only.
        car.velK = 0.1f;
        car.camK = 0.5f;
        car.rightComponent = 0.4f;
        car.emmitingTimer = 2f;
        // The collider must have a material beforehand, or its absence after the finish would
        // prove nothing.
        Assert.NotNull(car.col!.Material);

        car.GetOnRoad(finish);

        Assert.Equal(CarState.finished, car.currentState);
        Assert.Equal(0.01f, car.maxSpeed);
        Assert.Same(finish!.spline, car.SC);
        Assert.Same(finish.Transform, car.curRoad);
        Assert.Equal(6.5f, car.maxDis);
        Assert.Equal(1f, car.velK);
        Assert.Equal(camK, car.camK);
        Assert.Equal(0f, car.rightComponent);
        Assert.Equal(0f, car.emmitingTimer);
        // The piece number jumps to the configured total, 10 by the harness default, although this
        // scene builds only two pieces.
        Assert.Equal(RoadGenerator.totalElements, car.roadN);
        Assert.Null(car.col.Material);

        // Steers again and tries to enter and leave an ordinary road: the state and piece must
        // hold, and the steer must be cleared once more.
        car.rightComponent = 0.4f;
        car.GetOnRoad(road);
        car.GetOffCurrentRoad();
        Assert.Equal(CarState.finished, car.currentState);
        Assert.Same(finish.Transform, car.curRoad);
        Assert.Equal(0f, car.rightComponent);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_road_contact_that_goes_on_holds_the_car_on_its_piece_over_a_gap_in_the_probe(bool player)
    {
        using OpponentHarness h = RoadWithLanding(out RoadInfo road, out Collider landing);
        CarController car = Car(h, player);
        car.GetOnRoad(road);
        car.Transform.Position = new Vector3(0f, 5f, 50f);   // the road out of the probe's reach
        // The contact is with the piece's "Surface" child, yet the car is expected to record the
        // piece's own transform, which is what the later check compares.
        var onRoad = new Collision(road.Transform.Find("Surface")!.SceneObject.GetComponent<Collider>()!, []);

        car.collidingWith = null;
        CarHarness.Call(car, "OnCollisionStay", new Collision(landing, []));
        Assert.Null(car.collidingWith);   // only a road surface holds
        CarHarness.Call(car, "OnCollisionStay", onRoad);
        Assert.Same(road.Transform, car.collidingWith);
        car.CheckState();
        Assert.Equal(CarState.onFlatRoad, car.currentState);

        // Clearing the contact by hand stands for its end. The car has not moved, so the change to
        // flying shows that the contact alone was holding it on the road.
        car.collidingWith = null;
        car.CheckState();
        Assert.Equal(CarState.flying, car.currentState);

        car.currentState = CarState.finished;
        CarHarness.Call(car, "OnCollisionStay", onRoad);
        Assert.Null(car.collidingWith);   // the finish is final: no contact is tracked
    }
}
