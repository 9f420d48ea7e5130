using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Scene;
using Platform.Storage;

namespace Benchmarks;

/// <summary>Simulated frames of a running race on the authored scene: the player's car with its probes, speed
/// law, motion and camera, the physics step with its callbacks, the place scan and the race flow. The
/// autopilot steers through the input, as a player's finger would. Each iteration starts a fresh race and
/// measures 600 frames (10 s of racing) from two seconds after "GO!".
/// Races are run first until the code they use is compiled at its final tier: a short job's handful of
/// iterations otherwise measures mostly first-tier and instrumented code (about twice as slow), which a
/// player only meets in the first races after start-up. The random source is then seeded again, so the
/// measured races are the same ones as without the warm-up.</summary>
public abstract class RunningRace
{
    private const int FramesPerInvoke = 600;
    private const int WarmUpRaces = 12;
    private Engine _engine = null!;
    private Autopilot _pilot = null!;

    /// <summary>What a benchmark varies, set before the first scene is built.</summary>
    protected abstract void Configure(Engine engine);

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        Preferences.Use(new PreferencesStore());
        Rng.Seed(5);
        _engine = new Engine();
        _engine.Screen.Width = 540;
        _engine.Screen.Height = 960;
        Configure(_engine);
        _engine.RegisterScene(0, GameScene.Build);
        _pilot = new Autopilot(_engine);
        for (int i = 0; i < WarmUpRaces; i++)
        {
            StartRace();
            RaceFrame();
        }
        Rng.Seed(5);
    }

    [IterationSetup]
    public void StartRace()
    {
        _engine.LoadScene(0);
        for (int i = 0; i < 1200 && !SceneController.levelActive; i++)
        {
            _pilot.Step();
            _engine.Tick(1f / 60f);
        }
        for (int i = 0; i < 120; i++)
        {
            _pilot.Step();
            _engine.Tick(1f / 60f);
        }
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void RaceFrame()
    {
        for (int i = 0; i < FramesPerInvoke; i++)
        {
            _pilot.Step();
            _engine.Tick(1f / 60f);
        }
    }
}
