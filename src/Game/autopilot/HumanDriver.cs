using System.Numerics;
using Platform.Maths;
using Platform.Scene;
using Platform.Splines;

/// <summary>How a person-like driver reads the car.</summary>
public enum HumanStyle
{
    /// <summary>Allows for the car's slide and for what its own recent drags are still doing.</summary>
    Purposeful,

    /// <summary>Drags for the gap it sees, as if the car stood still and nothing were under way.</summary>
    Naive,
}

/// <summary>Steers as a person does with one finger: it wants what the autopilot wants (the line past the
/// obstacles and cars ahead) but acts on what it saw a reaction time ago, makes drags of about the length it
/// wants (±30 %), eased over 120–250 ms, at most three a second, and lets small errors be. A purposeful person
/// allows for the car's slide and the drags still acting; a naive one does not, so it overshoots and keeps
/// correcting, in the air too. Seeded with its own random source and counted in frames, so a seed repeats.</summary>
public sealed class HumanDriver : IRaceSteering
{
    public const float ReactionSeconds = 0.25f;
    public const float LengthError = 0.3f;
    public const float MinMoveSeconds = 0.12f;
    public const float MaxMoveSeconds = 0.25f;

    /// <summary>Between the starts of two drags: at most three a second.</summary>
    public const float MinDragInterval = 1f / 3f;

    private const float Frame = 1f / 60f;
    private const int Delay = 15;
    private const int History = 64;

    /// <summary>Errors a person lets be (units across the road). In the air the naive driver corrects as on the
    /// road; the purposeful one knows the car follows the road in the air and starts no drag there (as the
    /// autopilot holds still), though a drag begun on the road runs to its end.</summary>
    private const float RoadDeadBand = 0.6f;
    private const float NaiveAirDeadBand = 0.6f;
    private const float PurposefulAirDeadBand = float.PositiveInfinity;

    /// <summary>The longest drag a thumb makes in one go, as a share of the window width.</summary>
    private const float MaxDrag = 0.6f;

    private readonly Random _random;
    private readonly Seen[] _seen = new Seen[History];
    private readonly float[] _dragged = new float[History];
    private int _frame;
    private int _sinceDrag = 1000;
    private float _steerMemory;
    private FingerStroke? _move;
    private bool _pressed;

    public HumanDriver(int seed, HumanStyle style = HumanStyle.Purposeful)
    {
        _random = new Random(seed);
        Style = style;
    }

    public HumanStyle Style { get; }

    /// <summary>What the driver wants: the autopilot's line (set by the autopilot that presses the buttons).</summary>
    internal Autopilot? Eyes { get; set; }

    /// <summary>Every drag begun: frame, signed pixels at the swipe driver's reference width, seconds, the car's state.</summary>
    public List<SwipeRecord> Drags { get; } = [];

    private readonly record struct Seen(bool Valid, bool Flying, float Wanted, float Lateral, float Steer, float RotSpeed);

    public void Steer(Engine engine, PlayerController pc)
    {
        int width = engine.Screen.Width;
        int height = engine.Screen.Height;
        if (width <= 0 || height <= 0 || pc.currentState == CarState.finished)
        {
            Release(engine);
            return;
        }
        int now = _frame++;
        _sinceDrag++;
        float dragged = 0f;
        if (_move is FingerStroke m)
        {
            dragged = m.Step(engine) / width;
            if (m.Done)
            {
                _pressed = false;
                _move = null;
            }
        }
        _dragged[now % History] = dragged;
        // The driver's own feel for the steering still under way: the game's smoothing of its drags.
        float k = PlayerController.SteeringGain(pc.currentState) * Frame;
        _steerMemory = Mathx.Lerp(_steerMemory, dragged, k);
        _seen[now % History] = Look(pc);
        if (_move != null || _sinceDrag < MinDragInterval / Frame)
        {
            return;
        }
        Seen seen = _seen[Slot(now - Delay)];
        if (!seen.Valid || seen.RotSpeed < 1f)
        {
            return;
        }
        float error = seen.Wanted - Expected(seen, now);
        float band = !seen.Flying ? RoadDeadBand : Style == HumanStyle.Naive ? NaiveAirDeadBand : PurposefulAirDeadBand;
        if (MathF.Abs(error) < band)
        {
            return;
        }
        // A drag of D (share of the window) moves the car D × strength / 60 across the road.
        float drag = error * 60f / seen.RotSpeed * (1f + Range(-LengthError, LengthError));
        drag = Mathx.Clamp(drag, -MaxDrag, MaxDrag);
        Begin(engine, pc, drag * width, width, height);
    }

    /// <summary>Where the driver expects the car to end up across the road: naive, where it was seen; purposeful,
    /// that plus the slide seen then and what the driver's drags since (and before) will still move it.</summary>
    private float Expected(Seen seen, int now)
    {
        if (Style == HumanStyle.Naive)
        {
            return seen.Lateral;
        }
        int then = now - Delay;
        Seen before = _seen[Slot(then - 5)];
        float slide = 0f;
        if (before.Valid && before.Flying == seen.Flying)
        {
            float velocity = (seen.Lateral - before.Lateral) / (5 * Frame);
            // What the steering was doing then is not slide.
            slide = velocity - seen.Steer * seen.RotSpeed;
        }
        float pending = 0f;
        for (int f = then + 1; f < now; f++)
        {
            pending += _dragged[f % History];
        }
        // On the road (the purposeful driver starts no drag in the air).
        float steering = (seen.Steer / PlayerController.RoadSteeringGain + pending / 60f) * seen.RotSpeed;
        float horizon = ReactionSeconds + 0.5f * (MinMoveSeconds + MaxMoveSeconds);
        return seen.Lateral + Mathx.Clamp(slide, -20f, 20f) * horizon + steering;
    }

    private Seen Look(PlayerController pc)
    {
        if (Eyes != null && Eyes.TryAim(pc, out float wanted, out float lateral))
        {
            return new Seen(true, false, wanted, lateral, _steerMemory, pc.rotSpeed);
        }
        if (pc.currentState == CarState.flying && pc.SC is Spline spline)
        {
            // In the air the person looks at the road ahead and wants the middle of it.
            SplineSample p = spline.Project(pc.Transform.Position);
            Autopilot.FloorLine(p, out Vector3 floor, out Vector3 right);
            return new Seen(true, true, 0f, Vector3.Dot(pc.Transform.Position - floor, right), _steerMemory, pc.rotSpeed);
        }
        return default;
    }

    private void Begin(Engine engine, PlayerController pc, float dx, int width, int height)
    {
        float seconds = Range(MinMoveSeconds, MaxMoveSeconds);
        var start = new Vector2(width * Range(0.35f, 0.65f), height * Range(0.55f, 0.8f));
        _move = FingerStroke.Begin(engine, start, dx, (int)MathF.Round(seconds / Frame));
        _sinceDrag = 0;
        Drags.Add(new SwipeRecord(dx * SwipeDriver.ReferenceWidth / width, seconds, pc.currentState, pc.Transform.Position));
        _pressed = true;
    }

    public void Release(Engine engine)
    {
        if (_pressed)
        {
            engine.Input.SetPrimaryButton(false);
            _pressed = false;
        }
        _move = null;
        // A new race starts with fresh eyes.
        Array.Clear(_seen);
        _steerMemory = 0f;
    }

    private static int Slot(int frame) => (frame % History + History) % History;

    private float Range(float a, float b) => a + (float)_random.NextDouble() * (b - a);
}
