using Platform;
using Platform.Scene;

namespace Desktop;

/// <summary>Watches a batch of whole races (the profile mode, --races) for a race that cannot end: a race clock
/// past its road's allowance (<see cref="StuckRaceSeconds"/>), or a scene that has not finished a race in three
/// minutes more. Such a race is logged and counted, and the scene is reloaded before the next frame, so one bad
/// race does not stall a long batch.</summary>
internal sealed class StuckRaceWatch(Engine engine, string mode, Func<float> raceSeconds)
{
    private const float FrameSeconds = 1f / 60f;

    // A race takes about 2.2 s a piece (59 pieces, some 127 s); a stuck one is far past that on any road.
    private const float StuckSecondsPerPiece = 3.5f;
    private const float StuckRaceFloorSeconds = 180f;
    private const float SceneGraceSeconds = 180f;

    private int _loads = engine.SceneLoads;
    private int _sinceLoad;
    private double _sceneFrames;
    private bool _reload;
    private float _clock;
    private int _pieces;

    /// <summary>A watch on the race clock of the scene's race (the --races modes).</summary>
    internal static StuckRaceWatch ForRaces(Engine engine) => new(engine, "races", new RaceClock(engine).Seconds);

    /// <summary>The race clock past which a race on a road of <paramref name="pieces"/> pieces is stuck: three
    /// minutes, or more on a road long enough to need them.</summary>
    internal static float StuckRaceSeconds(int pieces) => Math.Max(StuckRaceFloorSeconds, pieces * StuckSecondsPerPiece);

    /// <summary>Frames a scene may run (menu, countdown, race, results) before it is taken as stuck.</summary>
    internal static int StuckSceneFrames(int pieces) => (int)MathF.Round((StuckRaceSeconds(pieces) + SceneGraceSeconds) / FrameSeconds);

    /// <summary>Races found stuck so far.</summary>
    public int Stuck { get; private set; }

    /// <summary>The most pieces any road of the batch had.</summary>
    public int LongestRoad { get; private set; }

    /// <summary>Whether the last frame found the race stuck, so the scene is reloaded before the next.</summary>
    public bool Reloading => _reload;

    /// <summary>Before a frame: the scene of a race found stuck is loaded again.</summary>
    public void BeforeFrame()
    {
        if (_reload)
        {
            _reload = false;
            engine.LoadScene(0);
        }
    }

    /// <summary>After a frame: true when the race has just been found stuck (logged and counted). A window's frame
    /// counts as <paramref name="frames"/> frames of 1/60 s (its game time), so short uncapped frames do not run
    /// the scene's allowance out early.</summary>
    public bool AfterFrame(double frames = 1.0)
    {
        _sinceLoad++;
        _sceneFrames += frames;
        if (engine.SceneLoads != _loads)
        {
            _loads = engine.SceneLoads;
            _sinceLoad = 0;
            _sceneFrames = 0;
        }
        int pieces = RoadGenerator.totalElements;
        LongestRoad = Math.Max(LongestRoad, pieces);
        float clock = raceSeconds();
        if (_reload || !(clock > StuckRaceSeconds(pieces) || _sceneFrames > StuckSceneFrames(pieces)))
        {
            return false;
        }
        Stuck++;
        _clock = clock;
        _pieces = pieces;
        Log.Warning($"{mode}: race stuck after {_sinceLoad} frames (race clock {clock:0.0} s, road of {pieces} pieces); reloading the scene");
        _reload = true;
        return true;
    }

    /// <summary>The race line of the race last found stuck, in the place of the line it would have ended with.</summary>
    public string StuckLine => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"race: level {SceneController.level}, stuck, race clock {_clock:0.0} s, road of {_pieces} pieces");

    /// <summary>The race clock of the scene's race while it is on, 0 otherwise.</summary>
    private sealed class RaceClock(Engine engine)
    {
        private SceneController? _sc;
        private int _load = -1;

        public float Seconds()
        {
            if (engine.SceneLoads != _load)
            {
                _load = engine.SceneLoads;
                _sc = engine.FindObjectOfType<SceneController>();
            }
            return _sc != null && SceneController.levelActive ? _sc.RaceSeconds : 0f;
        }
    }
}
