/*
 * Drives engines by hand with Tick and checks when routines resume, how they end, and how game
 * time, real time and fixed steps advance. Most routine tests give a Host an iterator through Run;
 * its Start launches the routine during the first tick, and the log then shows the order of
 * Update, routine steps and LateUpdate within numbered frames. Because ticks take explicit
 * durations, the expected frame of every resume can be worked out by hand. The last tests leave
 * routines aside and look at the clocks and at FixedUpdate.
 */
using System.Collections;
using Platform.Scene;
using Platform.Timing;

namespace Platform.Tests.Timing;

public sealed class RoutineTests
{
    /// <summary>Runs a routine body and records, per step, the frame it resumed in and the phase.</summary>
    private sealed class Host : Behaviour
    {
        [NonSerialized] public readonly List<string> log = [];
        /// <summary>
        /// Must be set before the first tick, since Start calls it without a null check.
        /// </summary>
        [NonSerialized] public Func<Host, IEnumerator>? body;
        /// <summary>
        /// Stays null until Start has run; tests read it after ticking to see whether the routine
        /// is still running.
        /// </summary>
        [NonSerialized] public Routine? routine;

        /// <summary>
        /// StartRoutine runs the body up to its first yield at once, which is why "start@1" comes
        /// before "U1" in the frame test.
        /// </summary>
        protected internal override void Start() => routine = StartRoutine(body!(this));

        protected internal override void Update() => log.Add($"U{Time.FrameCount}");

        protected internal override void LateUpdate() => log.Add($"L{Time.FrameCount}");

        public void Mark(string what) => log.Add($"{what}@{Time.FrameCount}");
    }

    /// <summary>
    /// Creates the engine before the object: the object is not handed an engine, yet ticking this
    /// one drives it. Setting the body after AddComponent is early enough because Start waits for
    /// the first tick.
    /// </summary>
    private static (Engine Engine, Host Host) Run(Func<Host, IEnumerator> body)
    {
        var engine = new Engine();
        var host = new SceneObject("host").AddComponent<Host>();
        host.body = body;
        return (engine, host);
    }

    private static void Ticks(Engine e, int n, float dt = 0.1f)
    {
        for (int i = 0; i < n; i++)
        {
            e.Tick(dt);
        }
    }

    [Fact]
    public void Frame_waits_resume_after_update_and_end_of_frame_after_late_update()
    {
        (Engine e, Host h) = Run(static h => Body(h));
        static IEnumerator Body(Host h)
        {
            h.Mark("start");
            yield return null;
            h.Mark("next");
            // Yielded in frame 2, so it resumes in frame 5, after that frame's Update.
            yield return new WaitFrames(3);
            h.Mark("three");
            // Resumes in the same frame 5, once LateUpdate has logged "L5".
            yield return WaitEndOfFrame.Instance;
            h.Mark("end");
            // A count of zero still waits for the next frame: yielded at the end of frame 5, it
            // resumes in frame 6 and not at once.
            yield return new WaitFrames(0); // at least one frame
            h.Mark("after");
        }
        Ticks(e, 6);
        Assert.Equal([
            "start@1", "U1", "L1",
            "U2", "next@2", "L2",
            "U3", "L3", "U4", "L4",
            "U5", "three@5", "L5", "end@5",
            "U6", "after@6", "L6",
        ], h.log);
        Assert.False(h.routine!.IsRunning);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_waits_only()
    {
        int game = 0;
        int real = 0;
        (Engine e, Host h) = Run(_ => Game());
        IEnumerator Game()
        {
            yield return new WaitSeconds(0.5f);
            game++;
        }
        var other = new SceneObject("other").AddComponent<Host>();
        other.body = _ => Real();
        IEnumerator Real()
        {
            yield return new WaitRealSeconds(0.5f);
            real++;
        }
        // The first tick runs Start on both hosts, so both half-second waits count from 0.1 and
        // end at 0.6 on their own clocks.
        e.Tick(0.1f); // both start at t = 0.1
        e.Time.TimeScale = 0f;
        // Real time reaches 0.5, one tick short of the deadline, while game time stands still at
        // 0.1.
        Ticks(e, 4);
        Assert.Equal((0, 0), (game, real));
        e.Tick(0.1f); // real 0.6: half a second after the start
        Assert.Equal((0, 1), (game, real));
        Ticks(e, 50);
        Assert.Equal(0, game);
        Assert.Equal(0.1f, e.Time.GameTime, 5);
        // At double speed a 0.1 tick adds 0.2 of game time. Two ticks make 0.4 since the start,
        // still under 0.5; the third makes 0.6 and ends the wait.
        e.Time.TimeScale = 2f;
        Ticks(e, 2);
        Assert.Equal(0, game); // 0.4 of game time so far
        e.Tick(0.1f);
        Assert.Equal(1, game);
        _ = h;
    }

    [Fact]
    public void Wait_until_nested_routines_and_waiting_on_another_routine()
    {
        bool open = false;
        (Engine e, Host h) = Run(static h => Outer(h));
        static IEnumerator Inner(Host h, string tag)
        {
            h.Mark(tag + "-in");
            yield return null;
            h.Mark(tag + "-out");
        }
        static IEnumerator Outer(Host h)
        {
            // Yielding a bare iterator runs it as part of this routine, and the outer body goes on
            // in the same frame the inner one finishes, here frame 2.
            yield return Inner(h, "nested");
            h.Mark("after-nested");
            // Started as a routine of its own, it logs "side-in" at once in frame 2. It ends in
            // frame 3, and the routine waiting on it resumes one frame later, in frame 4.
            Routine side = h.StartRoutine(Inner(h, "side"));
            yield return side;
            h.Mark("after-side");
        }
        var gate = new SceneObject("gate").AddComponent<Host>();
        gate.body = g => Gate(g);
        IEnumerator Gate(Host g)
        {
            yield return new WaitUntil(() => open);
            g.Mark("opened");
        }
        Ticks(e, 4);
        // Only Mark entries contain "@", so the filter drops the Update and LateUpdate lines.
        Assert.Equal(["nested-in@1", "nested-out@2", "after-nested@2", "side-in@2", "side-out@3", "after-side@4"],
            h.log.Where(s => s.Contains('@', StringComparison.Ordinal)));
        Assert.DoesNotContain(gate.log, s => s.StartsWith("opened", StringComparison.Ordinal));
        // The gate has been waiting since frame 1; the condition turns true after frame 4 and is
        // seen in the very next tick.
        open = true;
        e.Tick(0.1f);
        Assert.Contains("opened@5", gate.log);
    }

    [Fact]
    public void Routines_stop_with_their_object_and_when_stopped()
    {
        int a = 0;
        int b = 0;
        // Adds one when started and one per later frame, so the counter equals the number of
        // frames the routine has lived.
        IEnumerator Count(Func<int> _, Action inc)
        {
            while (true)
            {
                inc();
                yield return null;
            }
        }
        (Engine e, Host h) = Run(_ => Count(() => a, () => a++));
        var other = new SceneObject("other").AddComponent<Host>();
        other.body = _ => Count(() => b, () => b++);
        Ticks(e, 3);
        Assert.Equal((3, 3), (a, b));

        // Two ways to end a routine from outside: deactivating its object and stopping it by
        // handle. Both counters must stay at 3 from here on.
        h.SceneObject.SetActive(false);
        other.StopRoutine(other.routine);
        Ticks(e, 3);
        Assert.Equal((3, 3), (a, b));
        h.SceneObject.SetActive(true); // re-activation does not revive it
        Ticks(e, 2);
        Assert.Equal(3, a);

        var third = new SceneObject("third").AddComponent<Host>();
        int c = 0;
        third.body = _ => Count(() => c, () => c++);
        Ticks(e, 2);
        e.Destroy(third.SceneObject);
        Ticks(e, 2);
        Assert.Equal(2, c);
        // Deactivated, stopped and destroyed routines must all have left the engine's list, not
        // merely have stopped advancing.
        Assert.Equal(0, e.Routines.Count);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_stopped_while_the_game_goes_on()
    {
        using var log = new LogCapture();
        (Engine e, Host h) = Run(static h => Bad(h));
        static IEnumerator Bad(Host h)
        {
            yield return null;
            h.Mark("before");
            throw new InvalidOperationException("routine broke");
        }
        Ticks(e, 4);
        Assert.False(h.routine!.IsRunning);
        // Exactly one log entry in four ticks shows that the failed routine is not resumed again,
        // and the four Update lines below show that its host keeps running.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Exception && l.Message.Contains("routine broke", StringComparison.Ordinal));
        Assert.Equal(4, h.log.Count(s => s.StartsWith('U')));

        using var log2 = new LogCapture();
        var cond = new SceneObject("cond").AddComponent<Host>();
        cond.body = _ => BadCondition();
        static IEnumerator BadCondition()
        {
            // Here the exception comes from the condition the engine evaluates and not from the
            // routine body; it must stop the routine in the same way.
            yield return new WaitUntil(() => throw new InvalidOperationException("condition broke"));
        }
        Ticks(e, 3);
        Assert.False(cond.routine!.IsRunning);
        Assert.Single(log2.Lines, l => l.Message.Contains("condition broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        using var log = new LogCapture();
        var e = new Engine();
        var h = new SceneObject("h").AddComponent<Host>();
        h.SceneObject.SetActive(false);
        bool ran = false;
        IEnumerator Body()
        {
            ran = true;
            yield break;
        }
        // The call still returns a Routine, one that is not running, so callers need no null
        // check. The body is not entered even up to its first yield, and one warning is logged.
        Routine r = h.StartRoutine(Body());
        Assert.False(ran);
        Assert.False(r.IsRunning);
        Assert.Single(log.Warnings);
        _ = e;
    }

    private sealed class Fixed : Behaviour
    {
        public int steps;
        public float seenDelta;
        public float seenFrameDelta;

        protected internal override void FixedUpdate()
        {
            steps++;
            // Inside FixedUpdate, DeltaTime gives the fixed step; inside Update it gives the
            // frame's own time. Both are kept so that the test can tell them apart.
            seenDelta = Time.DeltaTime;
        }

        protected internal override void Update() => seenFrameDelta = Time.DeltaTime;
    }

    [Fact]
    public void Fixed_steps_follow_the_accumulated_game_time_with_a_cap()
    {
        var e = new Engine();
        var f = new SceneObject("f").AddComponent<Fixed>();
        e.Tick(1 / 60f);
        Assert.Equal(1, f.steps);
        Assert.Equal(1 / 60f, f.seenDelta, 6);

        // Half-frames: one step every second frame.
        f.steps = 0;
        Ticks(e, 10, 1 / 120f);
        Assert.Equal(5, f.steps);
        Assert.Equal(1 / 120f, f.seenFrameDelta, 6);

        // A long hitch runs at most the cap and drops the rest instead of catching up later.
        f.steps = 0;
        // A quarter second holds 15 steps of 1/60, more than the cap allows. The normal tick
        // afterwards gives one step, which proves that the remainder was dropped.
        e.Tick(0.25f);
        Assert.Equal(e.Time.MaxFixedStepsPerFrame, f.steps);
        f.steps = 0;
        e.Tick(1 / 60f);
        Assert.Equal(1, f.steps);

        // Time scale 0: no steps; half speed: one step every second frame.
        f.steps = 0;
        e.Time.TimeScale = 0f;
        Ticks(e, 10, 1 / 60f);
        Assert.Equal(0, f.steps);
        // Half speed turns each 1/60 frame into 1/120 of game time, so ten frames make five steps.
        e.Time.TimeScale = 0.5f;
        Ticks(e, 10, 1 / 60f);
        Assert.Equal(5, f.steps);
    }

    [Fact]
    public void Frame_time_is_capped_and_clocks_split_scaled_and_real()
    {
        var e = new Engine();
        // The cap applies to game time alone: the 2 second frame counts in full for
        // UnscaledDeltaTime and RealTime but adds only about 1/3 to GameTime. The next tick adds
        // 0.1 real and 0.05 scaled, giving 2.1 and about 0.383.
        e.Tick(2f);
        Assert.Equal(2f, e.Time.UnscaledDeltaTime);
        Assert.Equal(e.Time.MaximumDeltaTime, e.Time.DeltaTime);
        e.Time.TimeScale = 0.5f;
        e.Tick(0.1f);
        Assert.Equal(0.05f, e.Time.DeltaTime, 6);
        Assert.Equal(2.1f, e.Time.RealTime, 5);
        Assert.Equal(1 / 3f + 0.05f, e.Time.GameTime, 5);
        Assert.Equal(2, e.Time.FrameCount);
        // A negative scale is held at zero, so game time cannot run backwards, and a NaN frame
        // time counts as zero instead of spoiling the clocks.
        e.Time.TimeScale = -3f;
        Assert.Equal(0f, e.Time.TimeScale);
        e.Tick(float.NaN);
        Assert.Equal(0f, e.Time.UnscaledDeltaTime);
    }
}
