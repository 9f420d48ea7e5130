using System.Numerics;
using Game.Tests.RaceFlow;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.Look;

public sealed class SplashTests
{
    [Fact]
    public void A_car_falling_into_the_sea_throws_up_one_splash_where_it_meets_the_water()
    {
        using var race = new RaceHarness();
        race.StartRace();
        WaterSurface water = race.Engine.FindObjectOfType<WaterSurface>()!;
        WaterSplashes splashes = water.GetComponent<WaterSplashes>()!;
        PlayerController pc = race.Engine.FindObjectOfType<PlayerController>()!;
        Assert.Equal(0, splashes.Splashes);

        // The car as physics alone moves it, off its road.
        pc.Enabled = false;
        var drop = new Vector3(40f, water.Height + 3f, 40f);
        pc.Transform.Position = drop;
        pc.GetComponent<PhysicsBody>()!.Velocity = new Vector3(0, -15f, 0);
        SceneObject? splash = null;
        for (int f = 0; f < 30 && splash == null; f++)
        {
            race.Frames(1);
            splash = race.Engine.Find("Splash");
        }
        Assert.NotNull(splash);
        Assert.Equal(1, splashes.Splashes);
        Assert.Equal(water.Height, splash!.Transform.Position.Y, 3);
        Assert.True(Vector2.Distance(new Vector2(drop.X, drop.Z), new Vector2(splash.Transform.Position.X, splash.Transform.Position.Z)) < 3f);
        Assert.True(splash.GetComponentsInChildren<ParticleEmitter>().Sum(e => e.ParticleCount) > 50);
        race.Frames(60);
        Assert.Equal(1, splashes.Splashes);
        race.Frames(90);
        Assert.Null(race.Engine.Find("Splash"));
    }
}
