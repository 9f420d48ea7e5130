/*
 * Runs whole races in the authored scene to check rockets from pickup to blast. Each test starts a
 * seeded race, ticks it until a car has a target ahead, then passes a pickup straight to that
 * car's trigger handler. The target is read before firing, so later checks concern the car aimed
 * at even if the shooter picks another.
 */
using System.Numerics;
using Game.Tests.PlayerCar;
using Game.Tests.RaceFlow;
using Platform.Physics;
using Platform.Scene;

namespace Game.Tests.Weapons;

/// <summary>Rockets in the authored scene: the player's car, the field of opponents on their bodies, the road.</summary>
public sealed class RocketRaceTests
{
    [Fact]
    public void A_rocket_the_player_takes_in_the_race_knocks_the_car_ahead_off_the_road()
    {
        using var race = new RaceHarness(seed: 2);
        race.StartRace();
        PlayerController pc = race.Engine.FindObjectOfType<PlayerController>()!;
        Assert.True(race.Until(() => pc.closestTarget != null, 60 * 6), "no opponent ahead to aim at");
        // The count is static and so outlives a single race; zeroed here, it shows below that this
        // knock-off adds nothing to it.
        SceneController.kills = 0;
        RocketStats stats = race.Engine.GetModule<RocketStats>();
        int before = stats.PlayerKnockOffs;
        Transform target = pc.closestTarget!;
        EnemyController enemy = target.SceneObject.GetComponent<EnemyController>()!;

        // Placed 80 units above the car, so the pickup reaches the handler through the direct call
        // rather than by contact.
        Collider pickup = CarHarness.Thing(race.Engine, "RocketPickup", Layers.Rocket, pc.Transform.Position + new Vector3(0, 80, 0), true);
        CarHarness.Call(pc, "OnTriggerEnter", pickup);
        // No frame runs between the call and this check, so the shot must be counted within the
        // handler itself.
        Assert.Equal(1, stats.PlayerShots);

        Assert.True(race.Until(() => stats.Explosions > 0, 60 * 5), "the player's missile never went off");
        Assert.Equal(before + 1, stats.PlayerKnockOffs);
        Assert.True(enemy.pushed, "the missile knocked another car off");
        Assert.Equal(0, SceneController.kills);
        Assert.NotEmpty(race.Engine.FindObjectsOfType<Explosion>());
    }

    [Fact]
    public void An_opponent_taking_a_rocket_in_the_race_fires_from_its_shown_body_at_the_car_it_aims_at()
    {
        using var race = new RaceHarness(seed: 2);
        race.StartRace();
        EnemyController? shooter = null;
        Assert.True(race.Until(() =>
        {
            // Each poll reassigns the captured variable, so when the wait succeeds it holds the
            // opponent that met the condition.
            shooter = race.Engine.FindObjectsOfType<EnemyController>().FirstOrDefault(e => e.closestTarget != null && !e.pushed);
            return shooter != null;
        }, 60 * 6), "no opponent had a car ahead to aim at");
        Transform target = shooter!.closestTarget!;
        RocketStats stats = race.Engine.GetModule<RocketStats>();

        Collider pickup = CarHarness.Thing(race.Engine, "RocketPickup", Layers.Rocket, shooter.Transform.Position + new Vector3(0, 80, 0), true);
        CarHarness.Call(shooter, "OnTriggerEnter", pickup);

        // Single also fails if any other car has a missile in flight.
        SmartMissile3D m = Assert.Single(race.Engine.FindObjectsOfType<SmartMissile3D>());
        Assert.Equal(1, stats.OpponentShots);
        Assert.Same(target, m.m_target);
        // The missile's shooter may be a child of the car, so its root is compared.
        Assert.Same(shooter.Transform, m.shooter!.Root);
        Assert.True(m.shooter.SceneObject.ActiveInHierarchy, "fired from a hidden body");
        Assert.True(race.Until(() => m.IsDestroyed, 60 * 6), "the opponent's missile never went off");
    }
}
