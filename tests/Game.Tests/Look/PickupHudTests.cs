using System.Numerics;
using Game.Tests.RaceFlow;
using Platform.Physics;
using Platform.Scene;

namespace Game.Tests.Look;

/// <summary>The pickups on the heads-up display: the lock before and after a rocket is taken, the badge, the
/// toast, the shield's time left and the boost flame.</summary>
public sealed class PickupHudTests
{
    private static PickupHud Hud(RaceHarness race) => race.Engine.FindObjectOfType<PickupHud>()!;

    private static PlayerController Car(RaceHarness race) => race.Engine.FindObjectOfType<PlayerController>()!;

    /// <summary>Moves the first pickup of a layer onto the road ahead of the player's car.</summary>
    private static SceneObject PutAhead(RaceHarness race, int layer, float ahead)
    {
        PlayerController pc = Car(race);
        SceneObject pickup = race.Engine.FindObjectsOfType<RotateBonus>().First(b => b.SceneObject.Layer == layer).SceneObject;
        // Out of its piece, which lies further up the road and may not be drawn yet.
        pickup.Transform.SetParent(null);
        pickup.SetActive(true);
        pickup.Transform.Position = pc.Transform.Position + pc.Transform.Forward * ahead;
        return pickup;
    }

    [Fact]
    public void A_rocket_shows_its_lock_before_and_after_it_is_taken_then_the_badge_and_toast_go()
    {
        using var race = new RaceHarness();
        race.StartRace();
        race.Frames(30);
        PickupHud hud = Hud(race);
        Assert.False(hud.Locked);
        Assert.Null(hud.Showing);
        Assert.True(race.Until(() => Car(race).closestTarget != null, 120), "no car ahead to aim at");

        SceneObject rocket = PutAhead(race, Layers.Rocket, 30f);
        // High over the road, out of the way of the cars ahead (they would take it).
        rocket.Transform.Position += Car(race).Transform.Up * 8f;
        race.Frames(2);
        Assert.True(hud.Locked && !hud.LockFired, $"no lock while the rocket lies ahead {Car(race).closestTarget} {Vector3.Distance(rocket.Transform.Position, Car(race).Transform.Position)}");
        Assert.True(hud.lockMark!.Enabled);
        Assert.True(Vector3.Distance(Car(race).closestTarget!.Position, hud.lockMark.Transform.Position) < 1f);

        rocket.Transform.Position = Car(race).Transform.Position + Car(race).Transform.Forward * 3f;
        Assert.True(race.Until(() => Car(race).rocketTakenAt >= 0f, 60), "the car never took the rocket");
        race.Frames(1);
        Assert.Equal("rocket", hud.Showing);
        Assert.True(hud.LockFired);
        Assert.True(hud.toast!.SceneObject.ActiveSelf);
        Assert.Equal("ROCKET!", hud.toast.Text);
        Assert.True(hud.badge!.SceneObject.ActiveSelf);
        Assert.Same(HudIcons.Rocket, hud.icon!.Sprite);

        race.Frames(120);
        Assert.Null(hud.Showing);
        Assert.False(hud.badge.SceneObject.ActiveSelf);
        Assert.False(hud.toast.SceneObject.ActiveSelf);
        Assert.False(hud.LockFired);
    }

    [Fact]
    public void A_shield_shows_its_badge_with_the_time_left_until_it_ends_and_a_boost_its_flame()
    {
        using var race = new RaceHarness();
        race.StartRace();
        race.Frames(30);
        PickupHud hud = Hud(race);
        PutAhead(race, Layers.Shield, 3f);
        Assert.True(race.Until(() => Car(race).hasShield, 60), "the car never took the shield");
        race.Frames(1);
        Assert.Equal("shield", hud.Showing);
        Assert.Equal("SHIELD!", hud.toast!.Text);
        Assert.True(hud.shieldBar!.SceneObject.ActiveSelf);
        float full = hud.shieldFill!.FillAmount;
        race.Frames(300);
        Assert.Equal("shield", hud.Showing);
        Assert.InRange(hud.shieldFill.FillAmount, full - 0.55f, full - 0.45f);
        race.Frames(330);
        Assert.Null(hud.Showing);
        Assert.False(hud.shieldBar.SceneObject.ActiveSelf);

        Assert.False(hud.flame!.SceneObject.ActiveSelf);
        Car(race).GetBoosted(1f);
        race.Frames(1);
        Assert.True(hud.flame.SceneObject.ActiveSelf);
        race.Frames(90);
        Assert.False(hud.flame.SceneObject.ActiveSelf);
    }
}
