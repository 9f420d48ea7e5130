using System.Numerics;
using Platform.Input;

namespace Game.Tests.PlayerCar;

/// <summary>Keys and a gamepad steer as a drag of the same speed would, and the same hand motion steers the
/// same at any frame rate.</summary>
public sealed class InputSteeringTests
{
    /// <summary>The race started on a wide straight flat road.</summary>
    internal static CarHarness OnRoad()
    {
        var h = new CarHarness(e => TestTrack.Flat(e, "Road", 0f, 3000f, 0, width: 400f), carAt: new Vector3(0, 0, 5f));
        h.StartRace();
        return h;
    }

    /// <summary>The car's smoothed steering and sideways place after each of <paramref name="frames"/> frames.</summary>
    private static List<(float Rc, float X)> Run(Action<CarHarness, int> feed, int frames = 40)
    {
        using CarHarness h = OnRoad();
        var trace = new List<(float, float)>();
        for (int i = 0; i < frames && SceneController.levelActive; i++)
        {
            feed(h, i);
            h.Race.Frames(1);
            trace.Add((h.PC.rightComponent, h.PC.Transform.Position.X));
        }
        return trace;
    }

    /// <summary>A finger moving steadily sideways by <paramref name="perFrame"/> of the window each 1/60 s.</summary>
    private static Action<CarHarness, int> Drag(float perFrame) => (h, i) =>
    {
        int w = h.Engine.Screen.Width;
        h.Hand.Press(new Vector2(w * 0.5f + i * perFrame * w, 900));
    };

    [Theory]
    [MemberData(nameof(SteeringKeys.Cases), MemberType = typeof(SteeringKeys))]
    public void A_held_key_or_stick_steers_exactly_as_a_steady_drag_of_the_same_speed(string what, float axis)
    {
        // The keys go down a frame late: a drag's first frame only takes the finger's place.
        List<(float Rc, float X)> keys = Run((h, i) =>
        {
            if (i > 0)
            {
                SteeringKeys.Hold(h.Engine.Input, what);
            }
        });
        List<(float Rc, float X)> drag = Run(Drag(axis * SteeringAxis.KeyDragPerFrame));
        Assert.Equal(40, keys.Count);
        Assert.Equal(40, drag.Count);
        for (int i = 0; i < keys.Count; i++)
        {
            Assert.Equal(drag[i].Rc, keys[i].Rc, 1e-6);
            Assert.Equal(drag[i].X, keys[i].X, 1e-3);
        }
        if (axis != 0f)
        {
            // Steering that moves the car: the right-hand keys to the driver's right (+x on this road).
            Assert.Equal(MathF.Sign(axis), MathF.Sign(keys[^1].X - keys[0].X));
            Assert.True(MathF.Abs(keys[^1].Rc) > 0.5f * SteeringAxis.KeyDragPerFrame * MathF.Abs(axis));
        }
        else
        {
            Assert.All(keys, k => Assert.Equal(0f, k.Rc));
        }
    }

    [Fact]
    public void The_same_hand_motion_steers_the_same_at_30_60_and_120_frames_per_second()
    {
        // A finger put down, held still a fifth of a second, then swept left and right, one sweep a second,
        // a twentieth of the window each way.
        static float Finger(double t, int w) => (float)(w * (0.5 + 0.05 * Math.Sin(2 * Math.PI * Math.Max(0, t - 0.2))));
        var runs = new Dictionary<int, List<(double T, float Rc)>>();
        foreach (int fps in new[] { 30, 60, 120 })
        {
            using CarHarness h = OnRoad();
            // From a car settled on the road: a landing zeroes the steering, at a moment that differs by a frame.
            Assert.True(h.Race.Until(() => h.PC.currentState == CarState.onFlatRoad && h.PC.rightComponent == 0f, 300));
            h.Race.Frames(10);
            var trace = new List<(double, float)>();
            int w = h.Engine.Screen.Width;
            int frames = (int)(1.45 * fps);
            for (int i = 0; i < frames; i++)
            {
                double t = i / (double)fps;
                h.Hand.Press(new Vector2(Finger(t, w), 900));
                h.Race.Frames(1, 1f / fps);
                // A frame's drag is the finger's speed over that frame: it belongs to the frame's middle.
                trace.Add((t - 0.5 / fps, h.PC.rightComponent));
            }
            Assert.True(SceneController.levelActive, $"the race ended during the sweep at {fps} fps: {string.Join(" | ", h.Race.Lines.TakeLast(4))} at {h.PC.Transform.Position} state {h.PC.currentState}");
            runs[fps] = trace;
        }
        // Between two frames the steering is read on the straight line joining them.
        float RcAt(int fps, double t)
        {
            List<(double T, float Rc)> r = runs[fps];
            int i = Math.Clamp(r.FindIndex(p => p.T >= t), 1, r.Count - 1);
            double f = Math.Clamp((t - r[i - 1].T) / (r[i].T - r[i - 1].T), 0, 1);
            return (float)(r[i - 1].Rc + (r[i].Rc - r[i - 1].Rc) * f);
        }
        float peak = runs[60].Max(p => MathF.Abs(p.Rc));
        Assert.True(peak > 0.001f, $"the sweep hardly steered ({peak})");
        // Compared at every 30 fps frame of the sweep.
        foreach ((double t, _) in runs[30].Where(p => p.T >= 0.2))
        {
            Assert.InRange(RcAt(30, t) - RcAt(60, t), -0.1f * peak, 0.1f * peak);
            Assert.InRange(RcAt(120, t) - RcAt(60, t), -0.1f * peak, 0.1f * peak);
        }
    }

    [Fact]
    public void Steering_weakens_as_the_car_slows_to_a_crawl()
    {
        float Sideways(float cruise)
        {
            using CarHarness h = OnRoad();
            PlayerController pc = h.PC;
            pc.maxSpeed = cruise;
            float widest = 0f;
            for (int i = 0; i < 240 && SceneController.levelActive; i++)
            {
                // A hard, steady drag to the right.
                h.Hand.Press(new Vector2(h.Engine.Screen.Width * 0.1f + i * 6f, 900)).Frames();
                if (i > 120)
                {
                    // The road runs along +z: its right is +x.
                    widest = MathF.Max(widest, pc.GetComponent<Platform.Physics.PhysicsBody>()!.Velocity.X);
                }
            }
            Assert.InRange(pc.speed, cruise * 0.9f, cruise * 1.01f);
            return widest;
        }
        // Full steering from half the top speed (30) on, none at a standstill, in proportion between.
        float full = Sideways(30f);
        float quarter = Sideways(7.5f);
        float tenth = Sideways(3f);
        Assert.True(full > 10f, $"full steering moves {full:F1} across");
        Assert.InRange(quarter / full, 0.45f, 0.75f);
        Assert.InRange(tenth / full, 0.15f, 0.35f);
    }
}
