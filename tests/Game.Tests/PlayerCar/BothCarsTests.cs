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
        car.camK = 1f;
        car.velK = 1f;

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
        Collider Pickup() => CarHarness.Thing(h.Engine, "ShieldPickup", Layers.Shield, new Vector3(0f, 500f, 0f), trigger: true);
        void Run(float seconds)
        {
            for (float t = 0f; t < seconds - 1e-3f; t += 0.25f)
            {
                car.RunEffectTimers(0.25f);
            }
        }

        Collider first = Pickup();
        CarHarness.Call(car, "OnTriggerEnter", first);
        Assert.True(car.hasShield);
        Assert.True(car.shield!.SceneObject.ActiveSelf);
        h.Frames(1);
        Assert.True(first.IsDestroyed, "the pickup stays on the road");

        Run(6f);
        CarHarness.Call(car, "OnTriggerEnter", Pickup());   // a second pickup starts the ten seconds again
        Run(9.5f);
        Assert.True(car.hasShield, "the second pickup did not restart the shield");
        Assert.True(car.shield.SceneObject.ActiveSelf);
        Assert.Equal(0, device.Count(Sfx.PathOf(SoundId.ShieldOff)));

        Run(1f);
        Assert.False(car.hasShield);
        Assert.False(car.shield.SceneObject.ActiveSelf);
        Assert.Equal(offSounds, device.Count(Sfx.PathOf(SoundId.ShieldOff)));
        Run(5f);
        Assert.Equal(offSounds, device.Count(Sfx.PathOf(SoundId.ShieldOff)));
    }
}
