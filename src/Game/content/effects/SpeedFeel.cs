using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

/// <summary>What makes speed felt, on the main camera: the view widens and speed lines rush past while the
/// car boosts, and the picture shakes on landings and knocks. Only the drawn view changes: the camera's
/// transform stays where the car's rules put it.</summary>
public class SpeedFeel : Behaviour
{
    /// <summary>Narrow enough that the car reads on a phone (about a fifth of the width from behind).</summary>
    public float baseFieldOfView = 46f;

    public float boostFieldOfView = 58f;

    /// <summary>Largest shift of the view in a shake, world units.</summary>
    public float landingShake = 0.45f;

    public float knockShake = 0.6f;

    public float shakeSeconds = 0.4f;

    [NonSerialized] private Camera? _cam;
    [NonSerialized] private PlayerController? _pc;
    [NonSerialized] private CarState _lastState;
    [NonSerialized] private float _lastCamK = 1f;
    [NonSerialized] private float _boost;
    [NonSerialized] private float _shake;
    [NonSerialized] private float _shakeSize;

    /// <summary>How far into the boost look the view is (0 none, 1 full).</summary>
    public float Boost => _boost;

    public float Shake => _shake;

    protected override void Start()
    {
        _cam = GetComponent<Camera>();
        _pc = Engine.FindObjectOfType<PlayerController>();
        if (_pc != null)
        {
            _lastState = _pc.currentState;
            _lastCamK = _pc.camK;
        }
    }

    protected override void LateUpdate()
    {
        if (_cam == null)
        {
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        PlayerController? pc = _pc;
        bool boosting = pc != null && pc.currentState != CarState.finished && (pc.emmiting || pc.boostedBy != null);
        _boost = Mathx.MoveTowards(_boost, boosting ? 1f : 0f, dt * (boosting ? 4f : 1.5f));
        float ease = _boost * _boost * (3f - 2f * _boost);
        _cam.FieldOfView = Mathx.Lerp(baseFieldOfView, boostFieldOfView, ease);
        _cam.SpeedLines = ease;

        if (pc != null)
        {
            // A landing ends a flight; a knock drops the camera's grip (the rules halve it or cut it to 0.05).
            bool landed = _lastState == CarState.flying && pc.currentState != CarState.flying && pc.currentState != CarState.finished;
            bool knocked = pc.currentState != CarState.flying && _lastState != CarState.flying && pc.camK < _lastCamK * 0.7f;
            if (landed)
            {
                Kick(landingShake);
            }
            else if (knocked)
            {
                Kick(knockShake);
            }
            _lastState = pc.currentState;
            _lastCamK = pc.camK;
        }

        _shake = Math.Max(0f, _shake - dt);
        if (_shake <= 0f)
        {
            _cam.ViewOffset = Vector3.Zero;
            return;
        }
        float k = _shake / shakeSeconds;
        float t = Time.RealTime;
        var wobble = new Vector3(MathF.Sin(t * 53f), MathF.Sin(t * 71f + 1.3f), 0f);
        _cam.ViewOffset = wobble * (_shakeSize * k * k);
    }

    /// <summary>Starts a shake; a stronger one takes over a weaker one still running.</summary>
    public void Kick(float size)
    {
        float left = _shake / shakeSeconds * _shakeSize;
        _shakeSize = Math.Max(size, left);
        _shake = shakeSeconds;
    }
}
