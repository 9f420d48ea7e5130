using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Scene;
using Platform.Storage;

namespace Benchmarks;

/// <summary>What recording a replay costs a race frame: the same 600 frames of a running race (the full field,
/// the autopilot steering) with the recorder and without it. The difference of the two medians is the recorder's
/// cost per frame; the allocation column must read 0 B for both (the recorder's frame buffers are made once).</summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class ReplayRecordBench
{
    private const int FramesPerInvoke = 600;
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
        if (Recording)
        {
            // No folder: the race's file is made but not written (the write is once a race, not per frame).
            _engine.GetModule<ReplayRecorder>();
        }
        _engine.RegisterScene(0, GameScene.Build);
        _pilot = new Autopilot(_engine);
        // Races first, so the code runs at its final tier when measured.
        for (int i = 0; i < 6; i++)
        {
            StartRace();
            RaceFrame();
        }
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
