/*
 * Compares an engine that was paused midway with one that ran straight through, and checks that a
 * button still works during a pause. Scene builds the same small world for both runs, Ticks
 * advances it in equal frames, and the Clock component counts what the engine calls on it. Since
 * both runs get the same unpaused frames, their results are compared without tolerance.
 */
using System.Collections;
using System.Numerics;
using Platform.Physics;
using Platform.Scene;
using Platform.Timing;
using Platform.UI;

namespace Platform.Tests.Scene;

/// <summary>A paused engine: nothing of the game moves, the interface still clicks, and a resumed game goes on
/// exactly as if the pause had not happened.</summary>
public sealed class PauseTests
{
    private sealed class Clock : Behaviour
    {
        [NonSerialized] public int updates;
        [NonSerialized] public int fixedSteps;
        [NonSerialized] public double realClock;
        [NonSerialized] public int routineSteps;
        /// <summary>
        /// Stays at -1 until the real-time wait has ended, so the test can tell "not yet" from a
        /// time.
        /// </summary>
        [NonSerialized] public double realWaitDoneAt = -1;

        protected internal override void Start()
        {
            StartRoutine(Steps());
            StartRoutine(RealWait());
        }

        protected internal override void Update()
        {
            updates++;
            // A race clock on unscaled time, as the race flow keeps it.
            realClock += Time.UnscaledDeltaTime;
        }

        protected internal override void FixedUpdate() => fixedSteps++;

        /// <summary>
        /// Counts one step for each time the engine resumes it, and has no end of its own.
        /// </summary>
        private IEnumerator Steps()
        {
            while (true)
            {
                routineSteps++;
                yield return null;
            }
        }

        /// <summary>
        /// Notes the end of the wait on realClock, not on the machine's clock, so two runs can be
        /// compared exactly.
        /// </summary>
        private IEnumerator RealWait()
        {
            yield return new WaitRealSeconds(1.5f);
            realWaitDoneAt = realClock;
        }
    }

    /// <summary>
    /// The objects name no engine and join the one just made, so build one scene completely before
    /// starting the next.
    /// </summary>
    private static (Engine Engine, Clock Clock, PhysicsBody Ball) Scene()
    {
        var engine = new Engine();
        Clock clock = new SceneObject("clock").AddComponent<Clock>();
        var ball = new SceneObject("ball");
        ball.AddComponent<SphereCollider>();
        PhysicsBody body = ball.AddComponent<PhysicsBody>();
        // The ball has to be moving, or an unchanged position during the pause would prove
        // nothing.
        body.Velocity = new Vector3(3, 8, 0);
        return (engine, clock, body);
    }

    private static void Ticks(Engine e, int n)
    {
        for (int i = 0; i < n; i++)
        {
            e.Tick(1 / 60f);
        }
    }

    /// <summary>
    /// One run has 120 frames; the other has 60, then 200 paused, then 60 more. The 1.5 s wait
    /// takes about 90 frames, so the pause at 60 falls in its middle.
    /// </summary>
    [Fact]
    public void A_pause_freezes_clocks_physics_and_routines_and_resuming_goes_on_exactly()
    {
        (Engine straight, Clock a, PhysicsBody ballA) = Scene();
        Ticks(straight, 120);

        (Engine paused, Clock b, PhysicsBody ballB) = Scene();
        Ticks(paused, 60);
        (int updates, int steps, double clock, int routine, Vector3 pos, double game) =
            (b.updates, b.fixedSteps, b.realClock, b.routineSteps, ballB.Transform.Position, paused.Time.GameTimeExact);
        paused.Paused = true;
        Ticks(paused, 200);
        Assert.Equal(updates, b.updates);
        Assert.Equal(steps, b.fixedSteps);
        Assert.Equal(clock, b.realClock);
        Assert.Equal(routine, b.routineSteps);
        Assert.Equal(pos, ballB.Transform.Position);
        Assert.Equal(game, paused.Time.GameTimeExact);
        Assert.Equal(-1, b.realWaitDoneAt);   // 200 paused frames are 3.3 s of real time, yet the wait goes on
        paused.Paused = false;
        Ticks(paused, 60);

        // Equality is exact, so even a leftover part of a fixed physics step must survive the
        // pause.
        Assert.Equal(a.updates, b.updates);
        Assert.Equal(a.fixedSteps, b.fixedSteps);
        Assert.Equal(a.realClock, b.realClock);
        Assert.Equal(a.routineSteps, b.routineSteps);
        Assert.Equal(a.realWaitDoneAt, b.realWaitDoneAt);
        // Without this, two waits that never ended would both be -1 and pass as equal.
        Assert.True(a.realWaitDoneAt > 1.4);
        Assert.Equal(ballA.Transform.Position, ballB.Transform.Position);
        Assert.Equal(ballA.Velocity, ballB.Velocity);
        Assert.Equal(straight.Time.GameTimeExact, paused.Time.GameTimeExact);
    }

    [Fact]
    public void While_paused_a_button_still_clicks()
    {
        var engine = new Engine();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("button", canvas.Transform);
        obj.AddComponent<UiRect>();
        obj.AddComponent<UiImage>();
        int clicks = 0;
        obj.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        engine.Screen.Width = 1080;
        engine.Screen.Height = 1920;
        // One running frame with the screen size set comes before the pause, so the scene has
        // started by the time of the click.
        engine.Tick(1 / 60f);
        engine.Paused = true;
        // The point is the middle of the 1080 by 1920 screen.
        new InputDriver(engine).Click(new Vector2(540, 960)).Frames();
        Assert.Equal(1, clicks);
    }
}
