/*
 * Checks how the player's car answers contacts, by handing a made-up object to the car's own
 * handlers and reading the fields they changed. Each test builds its own CarHarness and advances
 * the race before the contact, so the car is set up by the time its fields are overwritten.
 * Speeds, shields and steering are then set by hand just ahead of the call, which keeps the
 * expected numbers exact. The barrel test is the exception: there the car drives along a road and
 * the physics makes the contact. The kill count is static on SceneController, so the expected
 * counts rely on it being zero when a test begins.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

namespace Game.Tests.PlayerCar;

/// <summary>What cars, obstacles, rods, pads and pickups do to the player's car.</summary>
public sealed class ContactTests
{
    /// <summary>An opponent placed so that the angle between (player − opponent) and its forward is <paramref name="degrees"/>.</summary>
    private static EnemyController OpponentAtAngle(CarHarness h, float degrees)
    {
        // The angle is turned into a direction from the opponent to the player, and the opponent
        // is put 3 units back along it. At 90 degrees the direction is (1, 0, 0), so the opponent
        // stands 3 to the player's left, facing +z.
        Vector3 player = h.PC.Transform.Position;
        // The opponent faces +z; put it so that the player lies at the given angle from its nose.
        float rad = degrees * Mathx.Deg2Rad;
        Vector3 fromOpponent = new(MathF.Sin(rad), 0f, MathF.Cos(rad));
        EnemyController e = CarHarness.Opponent(h.Engine, "Rival", player - fromOpponent * 3f);
        // These speeds feed the expected values: a player hitting its back lifts this 20 to 24.
        e.speed = 20f;
        e.maxSpeed = 30f;
        return e;
    }

    /// <summary>
    /// The rows sit on both sides of each limit: under 30 degrees is a front hit, over 135 a rear
    /// hit, and between them a side hit that counts only while steering. Exactly 30 and 135 belong
    /// to no band, which is why those two rows steer and still expect nothing.
    /// </summary>
    [Theory]
    // angle, steering, expected: "front" = the rival ran into the player's back, "side" = knock-off, "rear" = the player ran into it.
    [InlineData(10f, false, "front")]
    [InlineData(29f, false, "front")]
    [InlineData(30f, true, "none")]
    [InlineData(31f, true, "side")]
    [InlineData(90f, false, "none")]
    [InlineData(134f, true, "side")]
    [InlineData(135f, true, "none")]
    [InlineData(136f, false, "rear")]
    [InlineData(170f, true, "rear")]
    public void Car_contacts_depend_on_the_angle_to_the_other_cars_nose(float angle, bool steering, string expected)
    {
        using var h = new CarHarness();
        h.Race.Frames(1);
        PlayerController pc = h.PC;
        EnemyController rival = OpponentAtAngle(h, angle);
        // Guards the helper's geometry first, so that a wrong placement is not mistaken for a
        // wrong contact rule.
        Assert.Equal(angle, Vec.Angle(pc.Transform.Position - rival.Transform.Position, rival.Transform.Forward), 2);
        pc.speed = 25f;
        // With rotSpeed at 3000 this tiny component makes a sideways command of 0.01 × 3000 /
        // 11.5, about 2.6. Both factors are set because the handler is meant to see a clear steer,
        // whatever the earlier frame left in them.
        pc.rightComponent = steering ? 0.01f : 0f;
        pc.rotSpeed = 3000f;
        // Starts at a value neither outcome ends on, so that the reset to 0 in a front hit and the
        // 1 of a rear hit both show as changes.
        rival.emmitingTimer = 2f;

        pc.CarContact(rival.Transform);

        switch (expected)
        {
            // The rival takes over the player's old 25 while the player is thrown forward to 30,
            // so the speeds have to be worked out from the values before the contact.
            case "front":
                Assert.Equal(25f * 1.2f, pc.speed, 3);
                Assert.Equal(25f, rival.speed, 3);
                Assert.Equal(0f, rival.emmitingTimer);
                Assert.False(rival.pushed);
                break;
            // The player gains the same factor as in a front hit, 25 × 1.2 = 30, but here the
            // rival is knocked off and counted.
            case "side":
                Assert.True(rival.pushed);
                Assert.Equal(1, SceneController.kills);
                Assert.Equal(30f, pc.speed, 3);
                break;
            // The front hit mirrored: the rival goes from 20 to 24. The player ends at 20, which
            // is the rival's old speed but also 0.8 of its own 25, so these numbers alone do not
            // tell the two rules apart.
            case "rear":
                Assert.Equal(20f, pc.speed, 3);
                Assert.Equal(24f, rival.speed, 3);
                Assert.Equal(1f, rival.emmitingTimer);
                break;
            default:
                Assert.Equal(25f, pc.speed);
                Assert.Equal(20f, rival.speed);
                Assert.False(rival.pushed);
                Assert.Equal(0, SceneController.kills);
                break;
        }
    }

    [Fact]
    public void A_side_hit_on_a_shielded_rival_counts_a_kill_without_knocking_it_off_and_a_knocked_off_one_counts_nothing()
    {
        using var h = new CarHarness();
        h.Race.Frames(1);
        PlayerController pc = h.PC;
        pc.rightComponent = 0.01f;
        pc.rotSpeed = 3000f;
        pc.speed = 36f; // at 1.2 of top speed: no boost on top
        // 90 degrees with steering on lies well inside the side band, so only the shield can
        // change the outcome.
        EnemyController shielded = OpponentAtAngle(h, 90f);
        shielded.hasShield = true;

        pc.CarContact(shielded.Transform);
        Assert.False(shielded.pushed);
        Assert.Equal(1, SceneController.kills);
        Assert.Equal(36f, pc.speed);

        // The shield is taken off again so that the pushed flag is the one thing left that can
        // stop a second kill.
        shielded.hasShield = false;
        shielded.pushed = true;
        pc.CarContact(shielded.Transform);
        Assert.Equal(1, SceneController.kills);
    }

    [Fact]
    public void An_obstacle_slows_once_per_race_only_at_speed_and_a_shield_marks_it_without_slowing()
    {
        using var h = new CarHarness();
        h.Race.Frames(1);
        PlayerController pc = h.PC;
        // Set by hand because the handler looks at the state: the last contact below, made while
        // flying, has no effect.
        pc.currentState = CarState.onFlatRoad;
        Transform a = CarHarness.Thing(h.Engine, "A", Layers.Obstacle, new Vector3(0, 0, 10), false).Transform;
        Transform b = CarHarness.Thing(h.Engine, "B", Layers.Obstacle, new Vector3(0, 0, 20), false).Transform;
        Transform c = CarHarness.Thing(h.Engine, "C", Layers.Obstacle, new Vector3(0, 0, 30), false).Transform;

        pc.speed = 10f; // below 0.4 × top speed: neither slowed nor marked
        pc.ObstacleContact(a);
        Assert.Equal(10f, pc.speed);
        // The same obstacle again, now above the limit of 12 (0.4 × 30). That it slows the car
        // this time proves the slow touch before left no mark.
        pc.speed = 30f;
        pc.camK = 1f;
        pc.ObstacleContact(a);
        Assert.Equal(30f * 0.775f, pc.speed, 3);
        Assert.Equal(0.5f, pc.camK);
        // Speed is put back to 30 so that a second slowing by the same obstacle would show; its
        // entry in slowedByAlready prevents it.
        pc.speed = 30f;
        pc.ObstacleContact(a);
        Assert.Equal(30f, pc.speed);

        pc.hasShield = true;
        pc.ObstacleContact(b);
        Assert.Equal(30f, pc.speed);
        // Without the shield the obstacle still does nothing, because the shielded touch already
        // used it up.
        pc.hasShield = false;
        pc.ObstacleContact(b);
        Assert.Equal(30f, pc.speed);

        pc.currentState = CarState.flying;
        pc.ObstacleContact(c);
        Assert.Equal(30f, pc.speed);
        // Compares content and order: a is listed once despite three touches, b was added under
        // the shield, and c, touched in the air, is absent.
        Assert.Equal([a, b], pc.slowedByAlready);
    }

    [Fact]
    public void A_rod_cuts_speed_and_the_fast_recovery_unless_shielded()
    {
        using var h = new CarHarness();
        h.Race.Frames(1);
        PlayerController pc = h.PC;
        // Builds a rod as a parent carrying the controller and a child piece on the rod layer. The
        // contact is reported with the child, so the handler has to find its way from the piece to
        // the controller above it.
        RodController Rod(string name)
        {
            var holder = h.Engine.CreateObject(name);
            holder.Transform.Position = new Vector3(0, 0, 300);
            CarHarness.Thing(h.Engine, "Piece", Layers.Rod, new Vector3(0, 0, 300), false, holder.Transform);
            return holder.AddComponent<RodController>();
        }
        RodController shielded = Rod("Shielded");
        RodController plain = Rod("Plain");

        pc.speed = 30f;
        pc.hasShield = true;
        pc.RodContact(shielded.Transform.GetChild(0));
        Assert.Equal(30f, pc.speed);
        Assert.Equal(1f, pc.accelK);
        Assert.True(shielded.IsBroken); // the shield keeps the speed, the rod still breaks

        // A second, unbroken rod is used, since the first can no longer show that an unshielded
        // hit breaks one.
        pc.hasShield = false;
        pc.RodContact(plain.Transform.GetChild(0));
        Assert.True(plain.IsBroken);
        // 30 × 0.35 leaves 10.5, and accelK falls from 1 to 0, which takes away the fast recovery.
        Assert.Equal(30f * 0.35f, pc.speed, 3);
        Assert.Equal(0f, pc.accelK);
        Assert.Equal(0.05f, pc.camK);
    }

    [Fact]
    public void Pads_pickups_and_the_shield_act_through_triggers()
    {
        using var h = new CarHarness();
        h.Race.Frames(1);
        PlayerController pc = h.PC;
        // Far from the car, so that only the calls below reach it.
        Vector3 away = new(0, 0, 500);
        Collider pad1 = CarHarness.Thing(h.Engine, "Pad1", Layers.Boost, away, true);
        Collider pad2 = CarHarness.Thing(h.Engine, "Pad2", Layers.Boost, away, true);
        Collider rocket = CarHarness.Thing(h.Engine, "Rocket", Layers.Rocket, away, true);
        Collider shieldPickup = CarHarness.Thing(h.Engine, "ShieldPickup", Layers.Shield, away, true);

        CarHarness.Call(pc, "OnTriggerEnter", pad1);
        // Entering the second pad before leaving the first makes it the current one. An exit
        // clears boostedBy only when it comes from the pad stored there, so overlapping pads do
        // not cut the boost short.
        CarHarness.Call(pc, "OnTriggerEnter", pad2);
        CarHarness.Call(pc, "OnTriggerExit", pad1);
        Assert.Same(pad2.Transform, pc.boostedBy); // leaving another pad keeps the boost
        CarHarness.Call(pc, "OnTriggerExit", pad2);
        Assert.Null(pc.boostedBy);

        // No opponent ahead: the rocket is taken and lost.
        Assert.Null(pc.closestTarget);
        CarHarness.Call(pc, "OnTriggerEnter", rocket);
        // A frame is run before looking, so that the check does not depend on the pickup vanishing
        // within the call itself.
        h.Race.Frames(1);
        Assert.True(rocket.SceneObject.IsDestroyed);

        Assert.False(pc.shield!.SceneObject.ActiveSelf);
        CarHarness.Call(pc, "OnTriggerEnter", shieldPickup);
        h.Race.Frames(1);
        Assert.True(shieldPickup.SceneObject.IsDestroyed);
        Assert.True(pc.hasShield);
        Assert.True(pc.shield.SceneObject.ActiveSelf);

        // The shield lasts 10 s.
        pc.RunEffectTimers(9.9f);
        Assert.True(pc.hasShield);
        // Brings the total to 10.1 s, just past the limit, while the 9.9 s before stayed under it
        // even with the one frame run since the pickup.
        pc.RunEffectTimers(0.2f);
        Assert.False(pc.hasShield);
        Assert.False(pc.shield.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_short_boost_lights_the_flame_for_its_time()
    {
        using var h = new CarHarness();
        h.Race.Frames(1);
        PlayerController pc = h.PC;
        Assert.Equal(0f, pc.PS!.RateOverTime);
        pc.speed = 20f;
        // The argument is the flame's time in seconds, while the speed gains a fifth at once: 20 ×
        // 1.2 = 24. No frames run after this, so only the explicit timer calls, 0.9 and then 0.2,
        // use up that second.
        pc.GetBoosted(1f);
        Assert.Equal(24f, pc.speed, 3);
        Assert.Equal(75f, pc.PS.RateOverTime);
        pc.RunEffectTimers(0.9f);
        Assert.Equal(75f, pc.PS.RateOverTime);
        pc.RunEffectTimers(0.2f);
        Assert.Equal(0f, pc.PS.RateOverTime);
        Assert.False(pc.emmiting);
    }

    [Fact]
    public void A_car_running_into_an_obstacle_is_slowed_once_and_knocks_it_aside_instead_of_stopping()
    {
        // Filled in by the setup callback below, which has to run before the harness is used.
        SceneObject barrel = null!;
        using var h = new CarHarness(e =>
        {
            RoadInfo road = TestTrack.Flat(e, "Road", 0f, 600f, 0);
            barrel = e.CreateObject("Barrel", road.Transform);
            barrel.Layer = Layers.Obstacle;
            barrel.Transform.Position = new Vector3(0f, 0f, 80f);
            BoxCollider box = barrel.AddComponent<BoxCollider>();
            box.Size = new Vector3(2.6f, 3.2f, 2.6f);
            // Half the height, so the box stands on the barrel's origin instead of being centred
            // on it.
            box.Center = new Vector3(0, 1.6f, 0);
            Knockable.Add(barrel, 120f);
        }, carAt: new Vector3(0, 0, 5f));
        h.StartRace();
        PlayerController pc = h.PC;
        // Two seconds at no more than about 30 units per second take the car from z 5 to 65 at the
        // furthest, still short of the barrel's near face at 78.7.
        h.Drive(120);
        Assert.Equal(new Vector3(0f, 0f, 80f), barrel.Transform.Position); // untouched, it stays put
        // Its body waits switched off (a static collider until hit); the knock switches that one on.
        PhysicsBody waiting = barrel.GetComponent<PhysicsBody>()!;
        Assert.False(waiting.Enabled);

        // Getting 40 units past the barrel shows that it did not block the road; the 600 frames
        // only bound the wait.
        Assert.True(h.Race.Until(() => pc.Transform.Position.Z > 120f, 600), $"the car was held at z {pc.Transform.Position.Z}");
        Assert.Equal([barrel.Transform], pc.slowedByAlready);
        Assert.True(barrel.GetComponent<Knockable>()!.Knocked);
        // The same body must be switched on, not replaced by a new one, hence the reference taken
        // before the hit.
        Assert.Same(waiting, barrel.GetComponent<PhysicsBody>());
        Assert.True(waiting.Enabled);
        Assert.True(Vector3.Distance(barrel.Transform.Position, new Vector3(0f, 0f, 80f)) > 1f, "the barrel was not moved");

        // A knocked barrel leaves the race instead of lying on the road as a body for good.
        Assert.True(h.Race.Until(() => barrel.Transform.LocalScale.X < 0.99f, 60 * 7), "the knocked barrel never shrank");
        Assert.True(h.Race.Until(() => barrel.IsDestroyed, 60 * 2), "the knocked barrel was never removed");
    }

    [Fact]
    public void A_rocket_pickup_fires_the_cars_cannon_at_the_nearest_rival_ahead()
    {
        using var h = new CarHarness();
        h.Race.Frames(1);
        PlayerController pc = h.PC;
        Transform cannon = pc.Transform.Find("Bodies/Jet/Cannon")!;
        EnemyController rival = CarHarness.Opponent(h.Engine, "Rival", new Vector3(0, 0, 400), 0.2f);
        // Set directly, with no frame before the pickup, so that the car's own search for a target
        // cannot replace it.
        pc.closestTarget = rival.Transform;
        Collider rocket = CarHarness.Thing(h.Engine, "Rocket", Layers.Rocket, new Vector3(0, 0, 500), true);

        CarHarness.Call(pc, "OnTriggerEnter", rocket);

        // Looked up before another frame runs: the missile has to exist as soon as the trigger
        // call returns.
        SmartMissile3D missile = Assert.Single(h.Engine.FindObjectsOfType<SmartMissile3D>());
        Assert.Same(rival.Transform, missile.m_target);
        Assert.Same(cannon, missile.shooter);
        Assert.Equal(CannonContent.LaunchIntensity, missile.speed);
        Assert.Equal(1, h.Engine.GetModule<RocketStats>().PlayerShots);
        h.Race.Frames(1);
        Assert.True(rocket.SceneObject.IsDestroyed);
        // Thrown along the cannon at launch speed.
        Vector3 v = missile.SceneObject.GetComponent<PhysicsBody>()!.Velocity;
        // The margins of 10 degrees and a tenth of the speed leave room for the frame the missile
        // has already flown.
        Assert.True(Vec.Angle(cannon.Forward, v) < 10f && v.Length() > CannonContent.LaunchIntensity * 0.9f, $"velocity {v}");
    }
}
