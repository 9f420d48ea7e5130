/*
 * Follows the player's car frame by frame and turns each death into one FallRecord, which Table
 * prints as a row. While the car is on a road, Observe keeps refreshing its piece, state and
 * position; the first flying frame freezes them as the point of departure, and landing discards
 * that copy. On death, Explain picks the frozen or the latest values and lets Classify name the
 * cause from geometry. Finger input goes through a ring buffer alongside, so the record can also
 * tell what the driver did before leaving.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Platform.Scene;
using Platform.Splines;

/// <summary>Watches the player's car through a batch of races and explains every fall into the sea. Call
/// <see cref="Observe"/> once per frame (before or after the tick, always the same); it survives scene reloads.</summary>
public sealed class FallReport
{
    /// <summary>A gap at least this long between a piece's end and the next piece's start is a jump.</summary>
    private const float JumpGap = 3f;

    /// <summary>
    /// Counted in observed frames, so it spans one second only at 60 calls of Observe per second.
    /// </summary>
    private const int InputFrames = 60;

    private readonly Engine _engine;
    private int _sceneLoad = -1;
    private PlayerController? _pc;
    private bool _reported;

    private readonly FallWatch _watch = new();
    /// <summary>
    /// Refreshed on road frames only, so in the air these four still hold the last contact.
    /// </summary>
    private RoadInfo? _road;
    private CarState _roadState;
    private float _roadPercent;
    private float _roadLateral;
    /// <summary>
    /// Null until the car takes off; non-null means the left values and _inputLeft below are valid.
    /// </summary>
    private RoadInfo? _leftRoad;
    private CarState _leftState;
    private float _leftPercent;
    private float _leftLateral;
    private int _airPresses;
    private (int Presses, float Sum, float Net) _inputLeft;

    // The finger's last second: pointer moves (pixels at the swipe driver's reference width) and presses.
    private readonly float[] _drag = new float[InputFrames];
    private readonly bool[] _press = new bool[InputFrames];
    /// <summary>
    /// Total frames recorded, not reset by a scene load; the remainder by InputFrames is the slot,
    /// so frame 60 overwrites slot 0.
    /// </summary>
    private int _frame;

    public FallReport(Engine engine)
    {
        _engine = engine;
    }

    public List<FallRecord> Falls { get; } = [];

    public void Observe()
    {
        // Objects and samples of the old scene must go before anything is read, or the next race
        // would start with the last one's road and drags.
        if (_engine.SceneLoads != _sceneLoad)
        {
            _sceneLoad = _engine.SceneLoads;
            _pc = _engine.FindObjectOfType<PlayerController>();
            _reported = false;
            _road = _leftRoad = null;
            _watch.Reset();
            Array.Clear(_drag);
            Array.Clear(_press);
        }
        // Recorded before the early return below, so the buffer has no holes in frames without a
        // car or after a fall.
        RecordInput();
        if (_pc == null || _reported)
        {
            return;
        }
        PlayerController pc = _pc;
        _watch.Observe(pc.Transform.Position, pc.currentState, pc.curRoad);
        // Tested after the watch has seen this frame's position, since Explain reads its Crossed
        // result; _reported then limits the race to one record.
        if (pc.dead)
        {
            _reported = true;
            Falls.Add(Explain(pc));
            return;
        }
        if (pc.currentState is CarState.onCylindricalRoad or CarState.onFlatRoad && pc.curRoad?.GetComponent<RoadInfo>() is RoadInfo ri)
        {
            _road = ri;
            _roadState = pc.currentState;
            _roadPercent = 0f;
            _roadLateral = 0f;
            if (ri.spline != null)
            {
                SplineSample p = ri.spline.Project(pc.Transform.Position);
                _roadPercent = (float)p.Percent;
                // Across the floor from its middle line (10 below the spline), right positive.
                _roadLateral = Vector3.Dot(pc.Transform.Position - (p.Position - p.Up * 10f), p.Right);
            }
            // Back on a road: the jump was landed, so the next take-off is captured afresh.
            _leftRoad = null;
        }
        else if (pc.currentState == CarState.flying && _leftRoad == null && _road != null)
        {
            // Only the first flying frame gets here; later ones find _leftRoad set and leave the
            // captured values alone.
            _leftRoad = _road;
            _leftState = _roadState;
            _leftPercent = _roadPercent;
            _leftLateral = _roadLateral;
            _airPresses = 0;
            _inputLeft = LastSecond();
        }
        // RecordInput has already advanced _frame, so this frame's slot is one behind it.
        if (pc.currentState == CarState.flying && _leftRoad != null && _press[(_frame - 1) % InputFrames])
        {
            _airPresses++;
        }
    }

    private void RecordInput()
    {
        var input = _engine.Input;
        int width = _engine.Screen.Width;
        int i = _frame++ % InputFrames;
        // Scaled to the reference width so that windows of different sizes compare: a drag across
        // half the window counts as half of ReferenceWidth.
        _drag[i] = width > 0 ? input.DragDelta.X * SwipeDriver.ReferenceWidth / width : 0f;
        _press[i] = input.DragStarted;
    }

    private FallRecord Explain(PlayerController pc)
    {
        RoadInfo? left = _leftRoad ?? _road;
        float percent = _leftRoad != null ? _leftPercent : _roadPercent;
        float lateral = _leftRoad != null ? _leftLateral : _roadLateral;
        CarState state = _leftRoad != null ? _leftState : _roadState;
        // A null _leftRoad short-circuits here, so Classify is reached only with a piece.
        FallCause cause = _leftRoad == null || _watch.Crossed ? FallCause.ThroughRoad : Classify(left!, state, percent, pc.Transform.Position);
        // The finger's last second on the road (or before the fall, if the car never left it).
        (int presses, float sum, float net) = _leftRoad != null ? _inputLeft : LastSecond();
        float seconds = _engine.FindObjectOfType<SceneController>()?.RaceSeconds ?? 0f;
        return new FallRecord(cause, left?.Name ?? "-", left?.index ?? -1, state, percent, lateral, pc.progress, seconds, _leftRoad != null ? _airPresses : 0, presses, sum, net);
    }

    private (int Presses, float Sum, float Net) LastSecond()
    {
        float sum = 0f;
        float net = 0f;
        int presses = 0;
        // Only totals are needed, so the ring is read in slot order. Moves of +30 and -20 give a
        // sum of 50 and a net of 10.
        for (int k = 0; k < InputFrames; k++)
        {
            sum += MathF.Abs(_drag[k]);
            net += _drag[k];
            presses += _press[k] ? 1 : 0;
        }
        return (presses, sum, net);
    }

    /// <summary>Sideways off a piece, or off its end: then a trampoline, a jump's gap or a plain join.</summary>
    internal static FallCause Classify(RoadInfo left, CarState state, float percentLeft, Vector3 fellAt)
    {
        // Before the last 3% of the piece the car can only have gone over the side, so a flat road
        // left at 0.5 gives FlatEdge.
        if (percentLeft < 0.97f)
        {
            return state == CarState.onFlatRoad ? FallCause.FlatEdge : FallCause.TubeLip;
        }
        if (left.transition && left.CompareTag("Trampoline"))
        {
            return FallCause.Trampoline;
        }
        Spline? spline = left.spline;
        Spline? next = left.nextSpline;
        if (spline != null && next != null)
        {
            Vector3 end = spline.Evaluate(1.0).Position;
            Vector3 start = next.Evaluate(0.0).Position;
            // The minimum gap also keeps Normalize below from getting a zero vector where pieces
            // join.
            if (Vector3.Distance(end, start) >= JumpGap)
            {
                // Where the car came down against the landing's start, along the jump.
                Vector3 along = Vector3.Normalize(start - end);
                // The sign tells which side of the landing's start the car is on: with the end at
                // 100 and the start at 120 along the jump, a fall at 110 gives -10 (short) and one
                // at 130 gives +10 (overshot).
                return Vector3.Dot(fellAt - start, along) < 0f ? FallCause.ShortOfLanding : FallCause.OvershotLanding;
            }
        }
        return FallCause.OffPieceEnd;
    }

    /// <summary>A short table: one row per fall.</summary>
    public string Table()
    {
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"falls: {Falls.Count}");
        if (Falls.Count == 0)
        {
            return sb.ToString();
        }
        sb.AppendLine("  #  cause                    piece                 index  left    at %  off mid  race %  clock s  swipes after  last second on the road: swipes, drag px, net px");
        for (int i = 0; i < Falls.Count; i++)
        {
            FallRecord f = Falls[i];
            // Widths must match the heading above; the piece name is cut to its column, and
            // fractions are shown as percentages.
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{i + 1,3}  {f.Describe(),-24} {Trim(f.Piece, 21),-21} {f.PieceIndex,5}  {StateName(f.StateLeft),-6} {f.PercentLeft * 100f,5:0}  {f.OffMiddleLeft,7:0.0}  {f.RaceProgress * 100f,6:0}  {f.RaceSeconds,7:0.0}  {f.SwipesAfterLeaving,12}  {f.SwipesLastSecond,26}  {f.DragLastSecond,8:0}  {f.NetDragLastSecond,6:0}"));
        }
        return sb.ToString();
    }

    private static string StateName(CarState s) => s switch
    {
        CarState.onCylindricalRoad => "tube",
        CarState.onFlatRoad => "flat",
        CarState.flying => "air",
        _ => "finish",
    };

    private static string Trim(string s, int n) => s.Length <= n ? s : s[..n];
}
