using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Network;
using Platform.Scene;
using Platform.Sdk;
using Velkor.Client.Integration.Runtime.Analytics;
using Velkor.Client.Integration.Runtime.Subsystem;

namespace Benchmarks;

/// <summary>What the integration layer costs the main loop: a level-finish report (log line, adapter
/// selection, the parameter dictionary), one event into a journal (its JSON line, buffered and sent to a
/// sink that keeps nothing), and an engine frame with the layer idle (its monitor between checks).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class AnalyticsBenchmarks
{
    private sealed class DiscardSink : IEventSink
    {
        public bool Append(IReadOnlyList<string> lines, out string? error)
        {
            error = null;
            return true;
        }
    }

    private Engine _engine = null!;
    private IAnalyticsService _service = null!;
    private EventJournal _journal = null!;
    private readonly LevelInfo _level = new() { LevelNumber = 12 };
    private readonly Dictionary<string, object?> _params = new()
    {
        ["ab_group"] = "", ["level_number"] = 12, ["level_name"] = "", ["level_count"] = 0, ["level_diff"] = "",
        ["level_loop"] = 0, ["level_random"] = false, ["level_type"] = "", ["game_mode"] = "levels",
        ["result"] = "win", ["time"] = 131, ["progress"] = 127, ["continue"] = 0,
    };

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        // No packet leaves the benchmark: the ping answers at once.
        Connectivity.StartPing = address =>
        {
            var h = new PingHandle(address);
            h.Complete(true);
            return h;
        };
        Connectivity.Reachability = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        _engine = new Engine();
        _engine.RegisterScene(0, _ => { });
        _engine.RunStartupHooks(typeof(GameScene).Assembly);
        _engine.LoadScene(0);
        for (int i = 0; i < 600; i++)
        {
            _engine.Tick(1f / 60f);
        }
        AnalyticsSdk.Instance = new InertAnalyticsSdk();
        _service = IntegrationSubsystem.Instance!.AnalyticsService!;
        _journal = new EventJournal("bench", new DiscardSink());
    }

    [Benchmark]
    public void LevelFinishReport() => _service.LevelFinish(_level, "levels", "win", 127, 0, AnalyticType.All);

    [Benchmark]
    public void JournalEvent()
    {
        _journal.Record("event", "level_finish", _params, "0123456789abcdef0123456789abcdef", "fedcba9876543210fedcba9876543210");
        _journal.Send();
    }

    [Benchmark]
    public void IdleFrameWithLayer() => _engine.Tick(1f / 60f);
}
