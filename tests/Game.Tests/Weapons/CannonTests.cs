/*
 * Fires missiles from cannons mounted on cars and follows them from the muzzle to the hit. A test
 * gets its Canon from CannonContent.Arm, through Mount, or from a body built by CarBodies, then
 * calls Fire with a target, or lets an EnemyController do so by handing it a rocket pickup. The
 * spawned SmartMissile3D is looked up in the engine, and MissileRange advances the frames and
 * keeps the shot, knock-off and explosion counts the tests read. Launch values are checked before
 * any frame runs, since steering changes them from the first step.
 */
using System.Numerics;
using Game.Tests.PlayerCar;
using Platform;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

namespace Game.Tests.Weapons;

public sealed class CannonTests
{
    /// <summary>A cannon on a car's roof, turned a little to the right of the car.</summary>
    private static Canon Mount(MissileRange r, Transform car)
    {
        // The muzzle is a child of the car, so its pose is local: 0.9 up, 0.6 ahead. The 10 degree
        // yaw makes the cannon's forward differ from the car's, so a missile launched along the
        // wrong one shows.
        SceneObject muzzle = r.Engine.CreateObject("Cannon", car);
        muzzle.Transform.LocalPosition = new Vector3(0, 0.9f, 0.6f);
        muzzle.Transform.LocalRotation = Rotation.Euler(0, 10f, 0);
        return CannonContent.Arm(muzzle);
    }

    [Fact]
    public void A_cannon_throws_a_missile_from_its_muzzle_along_its_forward_axis_with_the_target_set()
    {
        using var r = new MissileRange();
        Transform shooter = r.Car("Shooter", new Vector3(0, 0.75f, 0));
        Transform target = r.Car("Target", new Vector3(0, 0.75f, 60f));
        Canon canon = Mount(r, shooter);
        canon.Fire(target);

        // No frame has run since Fire, so the missile must still have the muzzle's exact pose.
        SmartMissile3D m = Assert.Single(r.Engine.FindObjectsOfType<SmartMissile3D>());
        Assert.Equal(canon.Transform.Position, m.Transform.Position);
        Assert.True(Rotation.Angle(canon.Transform.Rotation, m.Transform.Rotation) < 0.01f);
        Assert.Same(target, m.m_target);
        // The shooter is the cannon's own transform, not the car's.
        Assert.Same(canon.Transform, m.shooter);
        Assert.Equal(CannonContent.LaunchIntensity, m.speed);
        // The car was made with the range's default of being an opponent, so the shot goes to that
        // count and leaves the player's at zero.
        Assert.Equal(1, r.Stats.OpponentShots);
        Assert.Equal(0, r.Stats.PlayerShots);

        r.Frames(1);
        // Thrown along the cannon at launch speed, already pulled a little toward the target, and tiny at the muzzle.
        Assert.Same(target, m.m_target);
        Vector3 v = m.SceneObject.GetComponent<PhysicsBody>()!.Velocity;
        // The two angle checks work together. The cannon points 10 degrees off the straight line
        // to the target, so an unsteered missile would fly 10 degrees from Vec.Forward; staying
        // under 10 there, yet within 8 of the cannon, shows that it was thrown along the muzzle
        // and has begun to turn.
        Assert.True(Vec.Angle(canon.Transform.Forward, v) < 8f, $"velocity {v}");
        Assert.True(Vec.Angle(Vec.Forward, v) < 10f, $"velocity {v}");
        // The throw lands on top of the first step's steering; from then on the launch speed is the limit.
        Assert.True(v.Length() >= CannonContent.LaunchIntensity, $"velocity {v}");
        Assert.True(m.Transform.LocalScale.X < CannonContent.LaunchScale);
        // It grows out of the muzzle to full size.
        r.Frames(3);
        Assert.Equal(0.45f, m.Transform.LocalScale.X, 3);
        // By the fourth frame the speed has settled on the launch speed, to two decimals.
        Assert.Equal(CannonContent.LaunchIntensity, m.SceneObject.GetComponent<PhysicsBody>()!.Velocity.Length(), 2);
    }

    [Fact]
    public void A_cannon_without_a_missile_logs_and_fires_nothing()
    {
        using var r = new MissileRange();
        var lines = new List<string>();
        // A named local function lets the same handler be removed again below.
        void OnLog(LogLevel level, string text) => lines.Add(text);
        Log.MessageLogged += OnLog;
        try
        {
            Transform shooter = r.Car("Shooter", Vector3.Zero);
            Canon canon = Mount(r, shooter);
            canon.m_projectile = null;
            // The shooter stands in as a non-null target, so the missing projectile is what stops
            // the shot.
            canon.Fire(shooter);
            Assert.Empty(r.Engine.FindObjectsOfType<SmartMissile3D>());
            Assert.Contains(lines, l => l.Contains("no missile"));
        }
        finally
        {
            // MessageLogged is static, so a handler left behind would keep collecting lines from
            // later tests.
            Log.MessageLogged -= OnLog;
        }
    }

    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(false, false, 0)]   // no target ahead: the pickup is taken and lost
    [InlineData(true, true, 0)]     // knocked off: the pickup stays on the road
    public void An_opponent_taking_a_rocket_fires_its_shown_bodys_cannon_at_its_target(bool pushed, bool hasTarget, int shots)
    {
        using var r = new MissileRange();
        Transform car = r.Car("Rival", new Vector3(0, 0.75f, 0));
        Transform target = r.Car("Ahead", new Vector3(0, 0.75f, 30f));
        // Two bodies, the first hidden: the shown one's cannon fires.
        SceneObject hidden = r.Engine.CreateObject("Jet", car);
        Mount(r, hidden.Transform);
        hidden.SetActive(false);
        SceneObject shown = r.Engine.CreateObject("Ring", car);
        Canon canon = Mount(r, shown.Transform);
        EnemyController e = car.SceneObject.GetComponent<EnemyController>()!;
        // These fields are set directly and no frame runs before the pickup is handed over, so the
        // controller acts on exactly these values.
        e.pushed = pushed;
        e.closestTarget = hasTarget ? target : null;
        // The pickup hangs 50 up, out of reach of the cars, so only the direct call below delivers
        // it.
        Collider pickup = CarHarness.Thing(r.Engine, "RocketPickup", Layers.Rocket, new Vector3(0, 50, 0), true);

        CarHarness.Call(e, "OnTriggerEnter", pickup);

        SmartMissile3D[] missiles = r.Engine.FindObjectsOfType<SmartMissile3D>();
        Assert.Equal(shots, missiles.Length);
        Assert.Equal(shots, r.Stats.OpponentShots);
        if (shots > 0)
        {
            Assert.Same(canon.Transform, missiles[0].shooter);
            Assert.Same(target, missiles[0].m_target);
        }
        r.Frames(1);
        // The pickup is used up whenever the car was not knocked off, even when it had no target
        // and fired nothing.
        Assert.Equal(!pushed, pickup.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_players_missile_curves_onto_the_car_ahead_and_blows_it_off_the_road_without_counting_a_kill()
    {
        using var r = new MissileRange();
        // The kill count is static and may hold a value from another test.
        SceneController.kills = 0;
        Transform player = r.Car("Player", new Vector3(0, 0.75f, 0), opponent: false, tag: "Untagged");
        // Ahead and off to the side, driving on.
        Transform rival = r.Car("Rival", new Vector3(10f, 0.75f, 45f));
        // A kinematic body ignores forces, so the rival must be dynamic for the blast to throw it.
        rival.SceneObject.GetComponent<PhysicsBody>()!.IsKinematic = false;
        rival.SceneObject.GetComponent<PhysicsBody>()!.UseGravity = true;
        rival.SceneObject.GetComponent<PhysicsBody>()!.Mass = 1000f;
        SceneObject muzzle = r.Engine.CreateObject("Cannon", player);
        muzzle.Transform.LocalPosition = new Vector3(0, 0.9f, 0.6f);
        Canon canon = CannonContent.Arm(muzzle);
        EnemyController e = rival.SceneObject.GetComponent<EnemyController>()!;

        canon.Fire(rival);
        SmartMissile3D m = Assert.Single(r.Engine.FindObjectsOfType<SmartMissile3D>());
        float closest = float.MaxValue;
        bool hit = r.Until(() =>
        {
            if (!m.IsDestroyed)
            {
                // Tracks the smallest sideways distance to the rival's line at x = 10. The missile
                // starts near x = 0, so getting below 1.5 takes a real curve. A destroyed missile
                // is left out, as its position no longer counts.
                closest = MathF.Min(closest, MathF.Abs(m.Transform.Position.X - 10f));
            }
            return e.pushed;
        }, 120);
        Assert.True(hit, "the rival was never knocked off");
        Assert.True(closest < 1.5f, "the missile never came round onto the rival's line");
        Assert.True(m.IsDestroyed);
        Assert.Single(r.Explosions);
        Assert.Equal(1, r.Stats.PlayerShots);
        Assert.Equal(1, r.Stats.PlayerKnockOffs);
        // A knock-off by missile goes into the range's stats only, not the game's kill count.
        Assert.Equal(0, SceneController.kills);
        // Blown up and away from the blast.
        r.Frames(10);
        // Ten frames on, either sign will do: still rising faster than 1, or already 0.75 above
        // its starting height of 0.75.
        Assert.True(rival.SceneObject.GetComponent<PhysicsBody>()!.Velocity.Y > 1f || rival.Position.Y > 1.5f,
            $"the rival was not thrown: {rival.Position}");
    }

    [Fact]
    public void Every_car_body_carries_a_loaded_cannon_and_an_opponents_hull_carries_the_missiles_target_tag()
    {
        using var r = new MissileRange();
        SceneObject car = r.Engine.CreateObject("Rival");
        CarBodies.BuildHolder(r.Engine, car.Transform, main: false);
        SceneObject player = PlayerCarContent.Build(r.Engine, new Vector3(0, 0, 50), Quaternion.Identity);
        SceneObject playerBody = CarBodies.BuildBody(r.Engine, player.Transform, 0, BodyUse.Player);

        Transform holder = car.Transform.Find("Bodies")!;
        Assert.True(holder.ChildCount >= 3);
        foreach (Transform body in holder.Children)
        {
            // A body without a Cannon child gives null here and fails the assertion below instead
            // of throwing.
            Canon? canon = body.Find("Cannon")?.SceneObject.GetComponent<Canon>();
            Assert.NotNull(canon);
            Assert.Same(r.Content.Missile, canon.m_projectile);
            Assert.Equal(CannonContent.TargetTag, body.Find("ColliderUniversal")!.SceneObject.Tag);
        }
        Assert.NotNull(playerBody.Transform.Find("Cannon")!.SceneObject.GetComponent<Canon>());
        // The player's hull must not carry the tag that marks opponents as missile targets.
        Assert.NotEqual(CannonContent.TargetTag, playerBody.Transform.Find("ColliderUniversal")!.SceneObject.Tag);
        Assert.NotNull(player.GetComponentInChildren<Canon>());
    }

    [Theory]
    [InlineData("Jet")]
    [InlineData("Ring")]
    [InlineData("Surf")]
    public void A_missile_fired_from_any_body_clears_a_flat_road_and_reaches_the_car_ahead(string kind)
    {
        using var r = new MissileRange();
        Transform car = r.Car("Shooter", new Vector3(0, CarBodies.RideHeight, 0));
        Transform rival = r.Car("Rival", new Vector3(0, CarBodies.RideHeight, 40f));
        // Takes the first skin of the wanted kind. First throws if there is none, so a kind
        // missing from the list fails the test.
        int skin = Enumerable.Range(0, CarSkins.All.Count).First(i => CarSkins.All[i].Kind == kind);
        SceneObject body = CarBodies.BuildBody(r.Engine, car, skin, BodyUse.Opponent);
        body.SetActive(true);
        // The shooter's own hull must not count as a target for the missile leaving it.
        body.Transform.Find("ColliderUniversal")!.SceneObject.Tag = "Untagged";
        body.GetComponentInChildren<Canon>()!.Fire(rival);
        EnemyController e = rival.SceneObject.GetComponent<EnemyController>()!;
        Assert.True(r.Until(() => e.pushed, 60), $"the {kind}'s missile did not reach the rival (explosions: {r.Stats.Explosions})");
        // Exactly one explosion means the missile burst on the rival and nothing went off on the
        // way.
        Assert.Equal(1, r.Stats.Explosions);
    }
}
