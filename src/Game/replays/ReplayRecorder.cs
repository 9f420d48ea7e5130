using Platform;
using Platform.Scene;
using Platform.Storage;
using Platform.Timing;

/// <summary>Records every race from its scene's load to its end (results built, or the fall): the random state and
/// clocks the scene was built from, the level, skins and settings, and per frame the frame's time and the engine's
/// steering value (<see cref="Platform.Input.SteeringAxis.Drag"/>, the one number the car steers by), with what the
/// player pressed. The file is written when the scene goes (the reward is paid by then)
/// or the program ends. The frame buffers are made once and reused, so a race records without allocating.</summary>
public sealed class ReplayRecorder : EngineModule
{
    /// <summary>Frames the buffers hold before they grow: ten minutes at 60 frames a second.</summary>
    public const int InitialFrames = 60 * 60 * 10;

    private float[] _dt = new float[InitialFrames];
    private float[] _steer = new float[InitialFrames];
    private readonly List<ReplayEvent> _events = new(16);
    private int[] _rng = [];
    private Time.Clocks _clocks;
    private int _frame;
    private int _lastFrameCount = -1;
    private bool _recording;
    private bool _raceStarted;
    private int _carSkin;
    private int _roadSkin;
    private bool _steady;
    private int _level;
    private int _width;
    private int _height;
    private SceneController? _sc;
    private DataController? _dc;

    // The race that ended, until its file is written.
    private Replay? _ended;
    private int _endGoldBefore;

    // After LateUpdate, as the poses hashed at the end are final for the frame.
    public override int Order => 150;

    /// <summary>Where files go; null writes none (tests, or a data folder that is not ours).</summary>
    public ReplayFolder? Folder { get; set; }

    /// <summary>The program's version, written into every file.</summary>
    public string Build { get; set; } = "";

    /// <summary>Off while a replay plays (a replay is not a race of the player's).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The race just ended, as a replay (its reward not yet paid while the results show); null before.</summary>
    public Replay? LastRace => _ended ?? LastWritten;

    /// <summary>The last race written, and where (null when the folder could not be written).</summary>
    public Replay? LastWritten { get; private set; }

    public string? LastPath { get; private set; }

    /// <summary>Write the race that is showing its results as kept.</summary>
    public bool KeepEnded { get; set; }

    public override void SceneBuilding()
    {
        Finish();
        _recording = Enabled;
        SceneBuildStarts();
    }

    /// <summary>Takes the state the scene is built from, again where the builder has changed it before drawing on it
    /// (a challenge puts its friend's random state in place first).</summary>
    public void SceneBuildStarts()
    {
        if (!_recording)
        {
            return;
        }
        _rng = Rng.SaveState();
        _clocks = Engine.Time.SaveClocks();
        _frame = 0;
        _events.Clear();
        _raceStarted = false;
        _lastFrameCount = Engine.Time.FrameCount;
    }

    public override void SceneLoaded()
    {
        _sc = Engine.FindObjectOfType<SceneController>();
        _dc = Engine.FindObjectOfType<DataController>();
        if (_sc == null)
        {
            // Not a race scene (the showroom).
            _recording = false;
            return;
        }
        _level = SceneController.level;
        _startCarSkin = _carSkin = _dc?.EquipedSkinNumber ?? 0;
        _startRoadSkin = _roadSkin = _dc?.EquipedRoadNumber ?? 0;
        _startSteady = _steady = Settings.SteadyInAir;
        _width = Engine.Screen.Width;
        _height = Engine.Screen.Height;
    }

    public override void BeforeUpdate()
    {
        if (!_recording || Engine.Time.FrameCount == _lastFrameCount)
        {
            // A paused frame runs no game time: nothing to record.
            return;
        }
        _lastFrameCount = Engine.Time.FrameCount;
        if (_frame == _dt.Length)
        {
            Array.Resize(ref _dt, _dt.Length * 2);
            Array.Resize(ref _steer, _steer.Length * 2);
        }
        _dt[_frame] = Engine.Time.UnscaledDeltaTime;
        // The engine's steering axis, set once this frame before any module or behaviour ran: what the car reads.
        _steer[_frame] = Engine.Steering.Drag;
    }

    public override void AfterLateUpdate()
    {
        if (!_recording || _sc == null || Engine.Time.FrameCount != _lastFrameCount)
        {
            return;
        }
        if (!_raceStarted && _sc.RaceStarted)
        {
            _raceStarted = true;
            _events.Add(new ReplayEvent(_frame, ReplayEventKind.Start, 0));
        }
        if (_dc != null)
        {
            Watch(ref _carSkin, _dc.EquipedSkinNumber, ReplayEventKind.CarSkin);
            Watch(ref _roadSkin, _dc.EquipedRoadNumber, ReplayEventKind.RoadSkin);
        }
        int steady = Settings.SteadyInAir ? 1 : 0;
        if (steady != (_steady ? 1 : 0))
        {
            _steady = steady == 1;
            _events.Add(new ReplayEvent(_frame, ReplayEventKind.SteadyInAir, steady));
        }
        _frame++;
        if (ReplayCheck.RaceOver(_sc))
        {
            End();
        }
    }

    private void Watch(ref int shown, int now, ReplayEventKind kind)
    {
        if (now != shown && now >= 0)
        {
            shown = now;
            _events.Add(new ReplayEvent(_frame, kind, now));
        }
    }

    private bool _startSteady;
    private int _startCarSkin;
    private int _startRoadSkin;

    /// <summary>The race is over: its frames are copied out (once a race) and its file waits for the reward.</summary>
    private void End()
    {
        _recording = false;
        _endGoldBefore = _sc!.gold;
        ReplayResult result = ReplayCheck.Result(_sc, _endGoldBefore, 1)!.Value;
        _ended = new Replay
        {
            RngState = _rng,
            Clocks = _clocks,
            Level = _level,
            GoldBefore = _endGoldBefore,
            PlayerName = _sc.ShownPlayerName,
            Build = Build,
            CarSkin = _startCarSkin,
            RoadSkin = _startRoadSkin,
            SteadyInAir = _startSteady,
            ScreenWidth = _width,
            ScreenHeight = _height,
            DeltaTimes = _dt[.._frame],
            Steering = _steer[.._frame],
            Events = [.. _events],
            Result = result,
            FinalHash = ReplayCheck.Hash(Engine, _sc),
            // The ghost's block as its own code writes it: a friend races these poses without simulating them.
            Ghost = Engine.FindModule<GhostRecorder>()?.TakeTrack()?.Write() ?? [],
        };
    }

    /// <summary>Keeps the race just run: its file, when written, is written kept; a written one is renamed. False
    /// (logged) when it could not be kept.</summary>
    public bool Keep()
    {
        if (_ended != null)
        {
            KeepEnded = true;
            return Folder != null;
        }
        if (LastPath == null)
        {
            return false;
        }
        string? kept = ReplayFolder.Keep(LastPath);
        LastPath = kept ?? LastPath;
        return kept != null;
    }

    public override void SceneUnloading() => Finish();

    /// <summary>Writes the ended race's file with the reward as paid (the gold now against the gold at the end);
    /// also called as the program ends.</summary>
    public void Finish()
    {
        if (_ended == null)
        {
            return;
        }
        Replay r = _ended;
        _ended = null;
        int gold = _sc?.gold ?? r.GoldBefore;
        int paid = Math.Max(0, gold - r.GoldBefore);
        r = r with { Result = r.Result with { Reward = paid, Gold = gold, Multiplier = Math.Max(1, SceneController.multiplier) } };
        LastWritten = r;
        LastPath = Folder?.Write(ReplayCodec.Write(r), DateTime.UtcNow, KeepEnded);
        KeepEnded = false;
    }
}
