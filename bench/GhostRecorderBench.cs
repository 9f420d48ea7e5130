using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Scene;
using Platform.Storage;

namespace Benchmarks;

/// <summary>What recording the ghost costs a race frame: 600 frames of a running race (the full field, the autopilot
/// steering), with the ghost recorder on and off. Its allocation column must read 0 in both.</summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class GhostRecorderBench
{
    private const int FramesPerInvoke = 600;
    private const int WarmUpRaces = 12;
    private Engine _engine = null!;
    private Autopilot _pilot = null!;

    [Params(false, true)]
    public bool Recording { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        Preferences.Use(new PreferencesStore());
        Rng.Seed(5);
        _engine = new Engine();
        _engine.Screen.Width = 540;
        _engine.Screen.Height = 960;
        _engine.RegisterScene(0, GameScene.Build);
        _engine.GetModule<GhostRecorder>().Enabled = Recording;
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
