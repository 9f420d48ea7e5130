using System.Numerics;
using Platform.Maths;
using Platform.Scene;
using Platform.Splines;

/// <summary>Steers as a person swipes a phone: at random moments a press, an eased move of 40–250 px (of a
/// 540-wide window, scaled to the window) over 120–400 ms, and a release; both directions, sometimes two
/// in a row. The finger does not aim, but the person looks: the further the car rides from the middle of
/// the road, the likelier the next swipe goes back toward it, and from half way to a tube's lip it does
/// (it may still overshoot to the other side). Seeded with its own random source, so the game's draws stay the same.</summary>
public sealed class SwipeDriver : IRaceSteering
{
    /// <summary>The window width the swipe lengths are given for.</summary>
    public const float ReferenceWidth = 540f;

    public const float MinPixels = 40f;
    public const float MaxPixels = 250f;
    public const float MinSeconds = 0.12f;
    public const float MaxSeconds = 0.4f;

    /// <summary>Pause between swipes (seconds): a person steers every second or two.</summary>
    public const float MinPause = 0.6f;
    public const float MaxPause = 2.6f;

    /// <summary>Share of swipes followed at once by a second one.</summary>
    public const float DoubleChance = 0.3f;

    private const float Frame = 1f / 60f;

    private readonly Random _random;
    private float _pause;
    private FingerStroke? _swipe;
    private bool _pressed;

    public SwipeDriver(int seed)
    {
        _random = new Random(seed);
        _pause = Range(0.3f, 1.5f);
    }

    /// <summary>Every swipe begun: frame of the race, pixels (signed, at the reference width), seconds and the
    /// car's state then.</summary>
    public List<SwipeRecord> Swipes { get; } = [];

    public void Steer(Engine engine, PlayerController pc)
    {
        int width = engine.Screen.Width;
        int height = engine.Screen.Height;
        if (width <= 0 || height <= 0 || pc.currentState == CarState.finished)
        {
            Release(engine);
            return;
        }
        if (_swipe is FingerStroke s)
        {
            Move(engine, s);
            return;
        }
        _pause -= Frame;
        if (_pause > 0f)
        {
            return;
        }
        Begin(engine, pc, width, height);
    }

    private void Begin(Engine engine, PlayerController pc, int width, int height)
    {
        float pixels = Range(MinPixels, MaxPixels);
        float seconds = Range(MinSeconds, MaxSeconds);
        float sign = Direction(pc);
        var start = new Vector2(width * Range(0.35f, 0.65f), height * Range(0.55f, 0.8f));
        float dx = sign * pixels * width / ReferenceWidth;
        _swipe = FingerStroke.Begin(engine, start, dx, (int)MathF.Round(seconds / Frame));
        Swipes.Add(new SwipeRecord(sign * pixels, seconds, pc.currentState, pc.Transform.Position));
        _pressed = true;
    }

    private void Move(Engine engine, FingerStroke s)
    {
        s.Step(engine);
        if (!s.Done)
        {
            return;
        }
        _pressed = false;
        _swipe = null;
        _pause = _random.NextDouble() < DoubleChance ? Range(0.05f, 0.25f) : Range(MinPause, MaxPause);
    }

    /// <summary>+1 right, −1 left: a coin weighted toward the middle of the road by how far off it the car is.</summary>
    private float Direction(PlayerController pc)
    {
        float toMiddle = 0f;
        float offMiddle = 0f;
        if (pc.SC is Spline spline && pc.currentState != CarState.flying)
        {
            SplineSample p = spline.Project(pc.Transform.Position);
            Vector3 floor = p.Position - p.Up * 10f;
            float lateral = Vector3.Dot(pc.Transform.Position - floor, p.Right);
            toMiddle = -MathF.Sign(lateral);
            offMiddle = Mathx.Clamp01(MathF.Abs(lateral) / 10f);
        }
        float back = 0.5f + 0.5f * Mathx.Clamp01(offMiddle * 2f);
        bool right = toMiddle == 0f ? _random.NextDouble() < 0.5 : (_random.NextDouble() < back) == (toMiddle > 0f);
        return right ? 1f : -1f;
    }

    public void Release(Engine engine)
    {
        if (_pressed)
        {
            engine.Input.SetPrimaryButton(false);
            _pressed = false;
        }
        _swipe = null;
    }

    private float Range(float a, float b) => a + (float)_random.NextDouble() * (b - a);
}

/// <summary>One swipe as begun: signed pixels at the reference width, its duration and the car's state then.</summary>
public readonly record struct SwipeRecord(float Pixels, float Seconds, CarState State, Vector3 Position);
