using Platform;
using Platform.Scene;
using Platform.Storage;
using Platform.Timing;

/// <summary>Plays a replay: the next scene is built from the replay's random state and clocks, with its level,
/// skins and settings in a store of its own that is never saved (a replay changes no saved key); every frame then
/// takes the recorded frame time (the host asks <see cref="TryDeltaTime"/>), the engine's steering axis gives the
/// recorded value (<see cref="Platform.Input.SteeringAxis.Source"/>) and
/// the recorded presses happen in their frames. At the race's last recorded frame the final state is hashed and
/// compared. The scene after the replay (the results' continue) is the player's own game again.</summary>
public sealed class ReplayPlayer : EngineModule
{
    private enum Stage
    {
        Idle,
        Waiting,
        Playing,
        Done,
    }

    private Stage _stage;
    private Replay? _replay;
    private int _frame;
    private int _lastFrameCount;
    private int _nextEvent;
    private SceneController? _sc;
    private DataController? _dc;
    private int _endedAt = -1;

    // The player's own game, put back when the replay is over.
    private PreferencesStore? _ownStore;
    private int[]? _ownRng;
    private Time.Clocks _ownClocks;
    private Time.Clocks _replayStartClocks;
    private int? _ownPinnedLevel;
    private (int Width, int Height) _ownScreen;
    private bool _recorderWasOn;

    // Right after the interface handles presses (-100), so a recorded press lands in the frame phase a real one did.
    public override int Order => -90;

    /// <summary>The replay playing (or just played); null when none.</summary>
    public Replay? Current => _stage == Stage.Idle ? null : _replay;

    /// <summary>True while recorded frames remain.</summary>
    public bool Playing => _stage is Stage.Waiting or Stage.Playing;

    /// <summary>The check, once the last recorded frame has run; null before.</summary>
    public ReplayOutcome? Outcome { get; private set; }

    /// <summary>Called once with the outcome (the check, or why the replay could not be played).</summary>
    public Action<ReplayOutcome>? Finished { get; set; }

    /// <summary>Called when the replay's scene is left and the player's own game is back.</summary>
    public Action? Left { get; set; }

    /// <summary>The file the replay came from, when it came from one (the results' KEEP keeps it).</summary>
    public string? SourcePath { get; set; }

    /// <summary>Recorded frames played so far.</summary>
    public int Frame => _frame;

    /// <summary>Makes the next scene load play <paramref name="replay"/>; load scene 0 after it. The window size the
    /// race had is set too (the camera's aspect decides which cars it sees).</summary>
    public void Begin(Replay replay, bool useReplayScreen = true, string? sourcePath = null)
    {
        SourcePath = sourcePath;
        if (_stage != Stage.Idle)
        {
            Restore();
        }
        _replay = replay;
        _stage = Stage.Waiting;
        Outcome = null;
        _endedAt = -1;
        _ownStore = Preferences.Current;
        _ownRng = Rng.SaveState();
        _ownClocks = Engine.Time.SaveClocks();
        _ownPinnedLevel = SceneController.PinnedLevel;
        _ownScreen = (Engine.Screen.Width, Engine.Screen.Height);
        if (Engine.FindModule<ReplayRecorder>() is { } recorder)
        {
            _recorderWasOn = recorder.Enabled;
            recorder.Enabled = false;
        }

        GameAnalytics.Muted = true;
        var store = new PreferencesStore();
        store.SetInt("Level", replay.Level);
        store.SetInt("levelRepeats", 1);
        store.SetInt("Gold", replay.GoldBefore);
        store.SetString("PlayerName", replay.PlayerName);
        store.SetInt("Skin" + Math.Max(0, replay.CarSkin), DataController.Equipped);
        store.SetInt("Road" + Math.Max(0, replay.RoadSkin), DataController.Equipped);
        Preferences.Use(store);
        Settings.SteadyInAir = replay.SteadyInAir;
        SceneController.PinnedLevel = replay.Level;
        if (useReplayScreen)
        {
            Engine.Screen.Width = replay.ScreenWidth;
            Engine.Screen.Height = replay.ScreenHeight;
        }
    }

    /// <summary>Ends a replay now (its scene stays): the player's own game is back for the next scene.</summary>
    public void Stop()
    {
        if (_stage != Stage.Idle)
        {
            Restore();
        }
    }

    public override void SceneBuilding()
    {
        if (_stage == Stage.Waiting && _replay != null && _frame == 0 && _sc == null)
        {
            Rng.RestoreState(_replay.RngState);
            Engine.Time.RestoreClocks(_replay.Clocks);
            _replayStartClocks = _replay.Clocks;
            _lastFrameCount = Engine.Time.FrameCount;
            _frame = 0;
            _nextEvent = 0;
            _stage = Stage.Playing;
            // The steering axis takes the recorded value in place of the live input, from the first frame on.
            Engine.Steering.Source = RecordedSteering;
            return;
        }
        if (_stage != Stage.Idle)
        {
            // The replay's scene is left (its results' continue, a restart, the menu): the player's game is back.
            Restore();
            Left?.Invoke();
        }
    }

    public override void SceneLoaded()
    {
        if (_stage != Stage.Playing || _replay == null)
        {
            return;
        }
        _sc = Engine.FindObjectOfType<SceneController>();
        _dc = Engine.FindObjectOfType<DataController>();
        string? refused = _sc == null ? "the scene has no race"
            : _dc != null && _dc.EquipedSkinNumber != _replay.CarSkin ? $"the replay's car skin {_replay.CarSkin} is not in this game"
            : _dc != null && _dc.EquipedRoadNumber != _replay.RoadSkin ? $"the replay's road skin {_replay.RoadSkin} is not in this game"
            : null;
        if (refused != null)
        {
            End(ReplayOutcome.Refused(refused));
        }
    }

    /// <summary>The frame time to run the next frame with, while recorded frames remain.</summary>
    public bool TryDeltaTime(out float dt)
    {
        if (_stage == Stage.Playing && _replay != null && _frame < _replay.FrameCount)
        {
            dt = _replay.DeltaTimes[_frame];
            return true;
        }
        dt = 0f;
        return false;
    }

    private float RecordedSteering() => _replay != null && _frame < _replay.FrameCount ? _replay.Steering[_frame] : 0f;

    public override void BeforeUpdate()
    {
        if (_stage != Stage.Playing || _replay == null || Engine.Time.FrameCount == _lastFrameCount)
        {
            return;
        }
        _lastFrameCount = Engine.Time.FrameCount;
        ReplayEvent[] events = _replay.Events;
        while (_nextEvent < events.Length && events[_nextEvent].Frame <= _frame)
        {
            Apply(events[_nextEvent]);
            _nextEvent++;
        }
    }

    private void Apply(ReplayEvent e)
    {
        switch (e.Kind)
        {
            case ReplayEventKind.Start:
                _sc?.StartLevel();
                break;
            case ReplayEventKind.CarSkin when _dc != null && e.Value >= 0 && e.Value < _dc.NumberOfSkins:
                Equip(_dc.PurchasedSkins, _dc.NumberOfSkins, e.Value);
                _dc.EquipedSkin();
                break;
            case ReplayEventKind.RoadSkin when _dc != null && e.Value >= 0 && e.Value < _dc.NumberOfRoads:
                Equip(_dc.PurchasedRoads, _dc.NumberOfRoads, e.Value);
                _dc.EquipedRoad();
                break;
            case ReplayEventKind.SteadyInAir:
                Settings.SteadyInAir = e.Value != 0;
                break;
            default:
                Log.Warning($"replay: event {e.Kind} ({e.Value}) at frame {e.Frame} cannot be played here");
                break;
        }
    }

    private static void Equip(int[] codes, int count, int item)
    {
        for (int i = 0; i < count && i < codes.Length; i++)
        {
            if (codes[i] == DataController.Equipped)
            {
                codes[i] = DataController.Owned;
            }
        }
        codes[item] = DataController.Equipped;
    }

    public override void AfterLateUpdate()
    {
        if (_stage != Stage.Playing || _replay == null || _sc == null || Engine.Time.FrameCount != _lastFrameCount)
        {
            return;
        }
        if (_frame == 0 && RoadGenerator.totalElements <= 0)
        {
            // The road is built in the first frame.
            End(ReplayOutcome.Refused("the replay's road could not be built"));
            return;
        }
        if (_endedAt < 0 && ReplayCheck.RaceOver(_sc))
        {
            _endedAt = _frame;
        }
        _frame++;
        if (_frame >= _replay.FrameCount)
        {
            End(Check());
        }
    }

    private ReplayOutcome Check()
    {
        Replay r = _replay!;
        ulong hash = ReplayCheck.Hash(Engine, _sc);
        ReplayResult? result = ReplayCheck.Result(_sc!, r.GoldBefore, r.Result.Multiplier);
        var differences = new List<string>();
        int recordedEnd = r.FrameCount - 1;
        if (_endedAt < 0)
        {
            differences.Add($"the race had not ended by the replay's last frame ({recordedEnd})");
        }
        else if (_endedAt != recordedEnd)
        {
            differences.Add($"the race ended at frame {_endedAt}, recorded at frame {recordedEnd}");
        }
        if (result is ReplayResult got && got != r.Result)
        {
            differences.Add($"the result is \"{got.ToRecord(r.Level).Line}\", recorded \"{r.Result.ToRecord(r.Level).Line}\"");
        }
        if (hash != r.FinalHash)
        {
            differences.Add($"the final state's hash is {hash:x16}, recorded {r.FinalHash:x16}");
        }
        return new ReplayOutcome(result?.ToRecord(r.Level), differences.Count == 0, differences, null);
    }

    private void End(ReplayOutcome outcome)
    {
        _stage = Stage.Done;
        // The results after the race answer the live pointer again.
        Engine.Steering.Source = null;
        Outcome = outcome;
        Finished?.Invoke(outcome);
    }

    /// <summary>Puts the player's own game back: the save, the random state, the level pin, the window size and the
    /// clocks (moved on by the time the replay took).</summary>
    private void Restore()
    {
        if (_ownStore != null)
        {
            Preferences.Use(_ownStore);
        }
        if (_ownRng != null)
        {
            Rng.RestoreState(_ownRng);
        }
        Time.Clocks now = Engine.Time.SaveClocks();
        Engine.Time.RestoreClocks(_ownClocks with
        {
            GameTime = _ownClocks.GameTime + Math.Max(0, now.GameTime - _replayStartClocks.GameTime),
            RealTime = _ownClocks.RealTime + Math.Max(0, now.RealTime - _replayStartClocks.RealTime),
            FixedTime = _ownClocks.FixedTime + Math.Max(0, now.FixedTime - _replayStartClocks.FixedTime),
            FrameCount = _ownClocks.FrameCount + Math.Max(0, now.FrameCount - _replayStartClocks.FrameCount),
            Accumulator = 0f,
        });
        Engine.Steering.Source = null;
        GameAnalytics.Muted = false;
        SceneController.PinnedLevel = _ownPinnedLevel;
        Engine.Screen.Width = _ownScreen.Width;
        Engine.Screen.Height = _ownScreen.Height;
        if (Engine.FindModule<ReplayRecorder>() is { } recorder)
        {
            recorder.Enabled = _recorderWasOn;
        }
        _stage = Stage.Idle;
        _replay = null;
        _sc = null;
        _dc = null;
        _frame = 0;
    }
}

/// <summary>How a replay went: the race line it gave (null when it never got that far), whether everything matched
/// the recording, what differed, or why it was refused.</summary>
public sealed record ReplayOutcome(RaceRecord? Race, bool Matches, IReadOnlyList<string> Differences, string? RefusedBecause)
{
    public static ReplayOutcome Refused(string why) => new(null, false, [], why);

    /// <summary>"replay matches", or "replay differs: …" with every difference, or "replay refused: …".</summary>
    public string Verdict => RefusedBecause != null ? "replay refused: " + RefusedBecause
        : Matches ? "replay matches"
        : "replay differs: " + string.Join("; ", Differences);
}
