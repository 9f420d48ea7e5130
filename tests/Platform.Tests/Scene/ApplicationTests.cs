/*
 * Tests two engine-wide notifications: marked static methods run before the first scene, and pause
 * and quit messages sent to behaviours. The hooks are found by scanning this assembly, so they
 * record into a static list that the test clears first. Behaviours log what they hear in their own
 * lists.
 */
using Platform.Scene;

namespace Platform.Tests.Scene;

public static class StartupHookFixture
{
    public static readonly List<string> Calls = [];

    /// <summary>
    /// Declared ahead of A_First so that name order differs from source order. It records the scene
    /// index, or -2 if no engine is current; the test expects -1, before any scene.
    /// </summary>
    [RunBeforeSceneLoad]
    public static void B_Second() => Calls.Add("B " + (Engine.Current?.SceneIndex ?? -2));

    /// <summary>
    /// Throws after recording, to show that the next hook still runs.
    /// </summary>
    [RunBeforeSceneLoad]
    public static void A_First()
    {
        Calls.Add("A");
        throw new InvalidOperationException("settings missing");
    }

    public static void NotMarked() => Calls.Add("never");
}

public class ApplicationTests
{
    private sealed class Listener : Behaviour
    {
        public readonly List<string> Heard = [];

        protected internal override void OnApplicationPause(bool paused) => Heard.Add(paused ? "pause" : "resume");

        protected internal override void OnApplicationQuit() => Heard.Add("quit");
    }

    [Fact]
    public void Start_up_hooks_run_once_per_engine_before_the_scene_in_name_order_and_a_failing_one_is_logged()
    {
        using var log = new LogCapture();
        StartupHookFixture.Calls.Clear();
        var engine = new Engine();
        // The failing hook is counted too; a second call on the same engine runs none.
        Assert.Equal(2, engine.RunStartupHooks(typeof(StartupHookFixture).Assembly));
        Assert.Equal(0, engine.RunStartupHooks(typeof(StartupHookFixture).Assembly));
        Assert.Equal(["A", "B -1"], StartupHookFixture.Calls);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Exception && l.Message.Contains("settings missing", StringComparison.Ordinal)
            && l.Message.StartsWith("start-up hook StartupHookFixture.A_First", StringComparison.Ordinal));
    }

    [Fact]
    public void Pause_and_quit_reach_every_live_behaviour_and_quit_counts_once()
    {
        var engine = new Engine();
        Listener a = new SceneObject("a").AddComponent<Listener>();
        var hiddenObj = new SceneObject("b");
        Listener b = hiddenObj.AddComponent<Listener>();
        hiddenObj.SetActive(false);
        int quits = 0;
        void OnQuit() => quits++;
        Engine.ApplicationQuitting += OnQuit;
        try
        {
            engine.SetApplicationPaused(true);
            // A repeated pause is delivered again, whereas a repeated quit is not.
            engine.SetApplicationPaused(true);
            engine.SetApplicationPaused(false);
            engine.NotifyApplicationQuit();
            engine.NotifyApplicationQuit();
        }
        finally
        {
            // The event is static, so a handler left behind would outlive this test.
            Engine.ApplicationQuitting -= OnQuit;
        }
        Assert.Equal(["pause", "pause", "resume", "quit"], a.Heard);
        Assert.Empty(b.Heard);
        Assert.Equal(1, quits);
        Assert.False(engine.IsApplicationPaused);
    }
}
