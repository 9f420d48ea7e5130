/*
 * Checks a particle emitter by ticking a real engine at a fixed step and reading back the live
 * particles. A shared helper builds an engine and one silent emitter, which the test's callback
 * configures; another helper advances it by frames. From there the tests compare counts,
 * positions, sizes and colours with values worked out by hand from rates, lifetimes and distances.
 * The last two tests cover allocation per frame and an emitter that is switched off while its
 * object moves.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Tests.Rendering;

public sealed class ParticleTests
{
    /// <summary>
    /// Rate and speed are zeroed before the callback runs, so a test gets only the emission it asks
    /// for. The engine must exist before the scene object, which is created without naming an
    /// engine yet is driven by its ticks.
    /// </summary>
    private static (Engine Engine, ParticleEmitter Emitter) Emitter(Action<ParticleEmitter> setup)
    {
        var engine = new Engine();
        var o = new SceneObject("Spray");
        ParticleEmitter e = o.AddComponent<ParticleEmitter>();
        e.RateOverTime = 0f;
        e.StartSpeed = 0f;
        setup(e);
        return (engine, e);
    }

    /// <summary>
    /// The step is fixed at a sixtieth of a second, so 60 frames are one second and 30 are half.
    /// </summary>
    private static void Run(Engine e, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            e.Tick(1 / 60f);
        }
    }

    [Fact]
    public void Rate_over_time_and_lifetime_set_the_live_count_and_the_limit_caps_it()
    {
        (Engine engine, ParticleEmitter e) = Emitter(p =>
        {
            p.RateOverTime = 30f;
            p.Lifetime = 0.5f;
        });
        Run(engine, 60);
        // 30 a second living half a second: about 15 alive at any time.
        Assert.InRange(e.ParticleCount, 14, 16);

        // The cap drops below the 15 or so already alive, so the surplus has to go as well as new
        // births stopping.
        e.MaxParticles = 5;
        Run(engine, 2);
        Assert.Equal(5, e.ParticleCount);

        e.Emitting = false;
        // 31 frames are about 0.517 s, just past the 0.5 s lifetime, so even the youngest particle
        // has expired.
        Run(engine, 31);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Rate_over_distance_lays_an_even_trail_along_the_path()
    {
        (Engine engine, ParticleEmitter e) = Emitter(p =>
        {
            p.RateOverDistance = 2f;
            p.Lifetime = 10f;
            p.MaxParticles = 1000;
        });
        // One tick without movement settles the starting position; with no distance covered
        // nothing is emitted.
        Run(engine, 1);
        Assert.Equal(0, e.ParticleCount);
        for (int i = 1; i <= 10; i++)
        {
            e.Transform.Position = new Vector3(0, 0, i);
            engine.Tick(1 / 60f);
        }
        // Ten units at two a unit give 20, and the 10 s lifetime far outlasts these few frames.
        Assert.Equal(20, e.ParticleCount);
        float[] z = [.. e.Particles.ToArray().Select(p => p.Position.Z).Order()];
        for (int i = 0; i < z.Length; i++)
        {
            // Two a unit means a gap of 0.5, so the sorted values run from 0.5 to 10.
            Assert.Equal(0.5f * (i + 1), z[i], 3);
        }

        // Moving while disabled is not travel.
        e.Enabled = false;
        // Counted as travel, this jump would fill the emitter up to its limit of 1000.
        e.Transform.Position = new Vector3(0, 0, 500);
        engine.Tick(1 / 60f);
        e.Enabled = true;
        engine.Tick(1 / 60f);
        Assert.Equal(20, e.ParticleCount);
    }

    [Fact]
    public void Particles_fly_inside_the_cone_fall_with_gravity_and_grow_and_fade_over_their_life()
    {
        (Engine engine, ParticleEmitter e) = Emitter(p =>
        {
            p.StartSpeed = 10f;
            p.ConeAngle = 20f;
            p.Lifetime = 1f;
            p.GravityModifier = 1f;
            p.StartSize = 1f;
            p.EndSize = 3f;
            p.StartColor = Color.White;
            p.EndColor = new Color(1, 0, 0, 0);
            p.MaxParticles = 100;
        });
        // The quarter turn about y points the cone's axis along +x, the direction the angles are
        // measured from.
        e.Transform.Rotation = Rotation.Euler(0, 90, 0);
        e.Emit(100);
        Assert.Equal(100, e.ParticleCount);
        foreach (Particle p in e.Particles)
        {
            Assert.True(Vec.Angle(p.Velocity, Vec.Right) <= 20.01f, $"{p.Velocity} leaves the cone");
        }
        // Straight along +x, to check the fall exactly.
        e.Clear();
        e.ConeAngle = 0f;
        e.Emit(10);
        Run(engine, 30);
        Assert.Equal(10, e.ParticleCount);
        foreach (Particle p in e.Particles)
        {
            // Thirty frames are half the lifetime, so size is midway from 1 to 3, alpha and green
            // midway from 1 to 0, fall speed 9.81 times 0.5, and x is 10 times 0.5.
            Assert.InRange(p.Age, 0.49f, 0.51f);
            Assert.Equal(2f, p.Size, 2);
            Assert.Equal(0.5f, p.Color.A, 2);
            Assert.Equal(0.5f, p.Color.G, 2);
            Assert.Equal(-9.81f * 0.5f, p.Velocity.Y, 2);
            Assert.Equal(10f, p.Velocity.X, 3);
            Assert.Equal(5f, p.Position.X, 2);
        }
        Assert.True(e.WorldBounds.Contains(e.Particles[0].Position));
    }

    [Fact]
    public void A_running_emitter_allocates_nothing_per_frame()
    {
        (Engine engine, ParticleEmitter e) = Emitter(p =>
        {
            p.RateOverTime = 200f;
            p.RateOverDistance = 5f;
            p.Lifetime = 0.3f;
            p.StartSpeed = 3f;
        });
        var cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(6, 0, -40);
        // A second of warm-up reaches the steady state of about 60 alive (200 times 0.3), so
        // start-up allocations stay out of the measurement.
        Run(engine, 60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            e.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            engine.Tick(1 / 60f);
        }
        // Integer division averages over the 120 frames, so the check passes while the total is
        // below 7680 bytes.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120;
        Assert.True(perFrame < 64, $"{perFrame} bytes a frame");
        Assert.True(e.IsVisible);
    }

    /// <summary>An idle emitter (off, nothing alive) is skipped; it must still follow its object, so that
    /// switching it on does not count the way travelled while off, nor show where it used to be.</summary>
    [Fact]
    public void An_idle_emitter_follows_its_object_and_starts_again_from_where_it_is()
    {
        (Engine engine, ParticleEmitter e) = Emitter(p =>
        {
            p.RateOverDistance = 2f;
            p.Lifetime = 5f;
            p.Emitting = false;
        });
        Run(engine, 3);
        for (int i = 1; i <= 30; i++)
        {
            e.Transform.Position = new Vector3(10 * i, 0, 0);
            Run(engine, 1);
        }
        Assert.Equal(0, e.ParticleCount);
        // The bounds are centred on the last position although nothing was ever emitted.
        Assert.Equal(new Vector3(300, 0, 0), e.WorldBounds.Center);

        e.Emitting = true;
        e.Transform.Position = new Vector3(301, 0, 0);
        Run(engine, 1);
        // One unit travelled at two a unit, not the 300 covered while off.
        Assert.Equal(2, e.ParticleCount);
        Assert.All(e.Particles.ToArray(), p => Assert.InRange(p.Position.X, 300f, 301f));
    }
}
