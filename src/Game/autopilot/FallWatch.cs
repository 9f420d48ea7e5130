using System.Numerics;
using Platform.Physics;
using Platform.Scene;
using Platform.Splines;

/// <summary>Follows one car frame by frame so that a fall into the sea can be explained: where it last left a
/// piece (which, from which state, how far along), whether its path went through a road surface between two
/// frames, and who knocked it off. Landing on a piece starts afresh; so does a return to the player.</summary>
public sealed class FallWatch
{
    /// <summary>Motion into a road surface, per frame, that only a car falling through it makes.</summary>
    private const float ThroughStep = 0.5f;

    private Vector3 _last;
    private bool _hasLast;
    private CarState _state = CarState.finished;
    private RoadInfo? _road;

    /// <summary>The piece the car left last (null while it has not left one since it landed).</summary>
    public RoadInfo? LeftRoad { get; private set; }

    public CarState LeftState { get; private set; }

    /// <summary>How far along the left piece's spline the car was when it left it, 0..1.</summary>
    public float LeftPercent { get; private set; }

    /// <summary>The car dropped out through a tube's open side in mid-piece (the opponent's own judgement).</summary>
    public bool LeftThroughSide { get; private set; }

    /// <summary>The car's path crossed a road surface since it last landed, before it left a piece.</summary>
    public bool Crossed { get; private set; }

    /// <summary>The knock-off the car took last, if it is still knocked off: side hit or rocket, and by which car.</summary>
    public FallCause? Knock { get; private set; }

    public Transform? KnockedBy { get; private set; }

    /// <summary>Forget everything: a new race, or the car was put back on the road.</summary>
    public void Reset()
    {
        _hasLast = false;
        _state = CarState.finished;
        _road = null;
        LeftRoad = null;
        LeftThroughSide = false;
        Crossed = false;
        Knock = null;
        KnockedBy = null;
    }

    public void KnockedOff(FallCause how, Transform? by)
    {
        Knock = how;
        KnockedBy = by;
    }

    /// <summary>Once a frame with the car's position, state and piece.</summary>
    public void Observe(Vector3 position, CarState state, Transform? curRoad, bool leftThroughSide = false)
    {
        // Once off its piece a car may drop past the outside of pieces below (a tube is open on the outside);
        // only a car still counted on the road, or just put back on it, goes through the road.
        if (_hasLast && LeftRoad == null)
        {
            Vector3 step = position - _last;
            float length = step.Length();
            // Into the surface faster than a car rides over a lip or a seam (half a unit a frame, 30 units/s).
            if (length > ThroughStep && Physics.Raycast(_last, step / length, out RaycastHit hit, length, Layers.Mask.Road)
                && MathF.Abs(Vector3.Dot(step, hit.Normal)) > ThroughStep)
            {
                Crossed = true;
            }
        }
        _last = position;
        _hasLast = true;
        bool onRoad = state is CarState.onCylindricalRoad or CarState.onFlatRoad;
        bool wasOnRoad = _state is CarState.onCylindricalRoad or CarState.onFlatRoad;
        if (onRoad)
        {
            if (_state == CarState.flying)
            {
                // Landed: whatever happened before is over.
                LeftRoad = null;
                Crossed = false;
            }
            _road = curRoad?.GetComponent<RoadInfo>();
        }
        else if (state == CarState.flying && wasOnRoad && _road != null)
        {
            LeftRoad = _road;
            LeftState = _state;
            LeftThroughSide = leftThroughSide;
            LeftPercent = _road.spline != null ? (float)_road.spline.Project(position).Percent : 1f;
        }
        _state = state;
    }

    /// <summary>Why the car fell, seen from where it is now (below the sea's loss line).</summary>
    public FallCause Explain(Vector3 fellAt)
    {
        if (Knock is FallCause knock)
        {
            return knock;
        }
        if (Crossed || LeftRoad == null)
        {
            return FallCause.ThroughRoad;
        }
        if (LeftThroughSide && LeftState == CarState.onCylindricalRoad)
        {
            return FallCause.TubeLip;
        }
        return FallReport.Classify(LeftRoad, LeftState, LeftPercent, fellAt);
    }
}
