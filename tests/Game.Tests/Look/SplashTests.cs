/*
 * Drops the player's car into the sea twice during a running race and checks that each fall leaves
 * one splash at the point of entry. The race is stepped until an object named "Splash" can be
 * found, and then its place, its particles and the running count in WaterSplashes are read. Both
 * falls look for the same name, so the second relies on the first splash having left the scene.
 */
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
        // Falling 3 units at 15 units a second takes at most 0.2 s, well inside the wait below.
        var drop = new Vector3(40f, water.Height + 3f, 40f);
        pc.Transform.Position = drop;
        pc.GetComponent<PhysicsBody>()!.Velocity = new Vector3(0, -15f, 0);
        SceneObject? splash = null;
        for (int f = 0; f < 30 && splash == null; f++)
        {
            // Single frames stop the loop when the splash first appears, before its particles can
            // die away.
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

        // A later fall throws up a splash of its own, spray and foam at the new point.
        var second = new Vector3(-60f, water.Height + 3f, 25f);
        pc.Transform.Position = second;
        pc.GetComponent<PhysicsBody>()!.Velocity = new Vector3(0, -15f, 0);
        // Without this reset the old reference would end the next loop before its first frame.
        splash = null;
        for (int f = 0; f < 30 && splash == null; f++)
        {
            race.Frames(1);
            splash = race.Engine.Find("Splash");
        }
        Assert.NotNull(splash);
        Assert.Equal(2, splashes.Splashes);
        ParticleEmitter[] emitters = splash!.GetComponentsInChildren<ParticleEmitter>();
        Assert.Equal(2, emitters.Length);
        // Each emitter must pass by itself; the sum used for the first fall could hide an empty
        // one.
        Assert.All(emitters, e =>
        {
            Assert.True(e.ParticleCount >= 40, $"{e.Name} has {e.ParticleCount} particles");
            Assert.True(Vector2.Distance(new Vector2(second.X, second.Z), new Vector2(e.Transform.Position.X, e.Transform.Position.Z)) < 3f,
                $"{e.Name} at {e.Transform.Position}");
            Assert.InRange(e.Transform.Position.Y, water.Height - 0.01f, water.Height + 0.3f);
        });
        race.Frames(150);
        Assert.Null(race.Engine.Find("Splash"));
    }
}
