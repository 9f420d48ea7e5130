using System.Numerics;
using Platform.Maths;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>One live particle (world space). Size and colour follow its age and are refreshed each frame.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}

/// <summary>Emits particles over time and over distance travelled. Simulated by the engine after LateUpdate
/// (so headless runs pay the same cost) and drawn by the host as camera-facing quads. The particle buffer is
/// made once for <see cref="MaxParticles"/>; a frame allocates nothing.</summary>
public sealed class ParticleEmitter : Component
{
    [NonSerialized, KeepOnReuse] private Particle[] _particles = [];
    [NonSerialized] private int _count;
    [NonSerialized] private float _timeDebt;
    [NonSerialized] private float _distanceDebt;
    [NonSerialized] private Vector3 _lastPosition;
    [NonSerialized] private bool _hasLastPosition;
    [NonSerialized] private uint _random;
    [NonSerialized] private Bounds _bounds;
    private static uint _seeds = 0x9E3779B9u;

    /// <summary>Particles per second.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Particles per unit of distance the emitter moves.</summary>
    public float RateOverDistance { get; set; }

    public float Lifetime { get; set; } = 1f;

    public float StartSpeed { get; set; } = 2f;

    /// <summary>Spread of the emission direction around the emitter's forward axis, in degrees (180 = all around).</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>New particles start anywhere within this distance of the emitter.</summary>
    public float Radius { get; set; }

    public float StartSize { get; set; } = 0.5f;

    public float EndSize { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    /// <summary>Multiplies world gravity for the particles.</summary>
    public float GravityModifier { get; set; }

    public int MaxParticles { get; set; } = 256;

    /// <summary>New particles are made while set; live ones always finish their life.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Additive blending (flames, sparks) instead of alpha blending.</summary>
    public bool Additive { get; set; }

    public int ParticleCount => _count;

    /// <summary>The live particles, oldest first until some die.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>A box around the live particles (after the last simulation step).</summary>
    public Bounds WorldBounds => _bounds;

    public bool IsVisible { get; internal set; }

    /// <summary>Emits <paramref name="count"/> particles at once (a burst), within the particle limit.</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        Vector3 p = Transform.Position;
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            Spawn(p);
        }
    }

    /// <summary>Makes the particle buffer now (for <see cref="MaxParticles"/>), so the first emit allocates nothing.</summary>
    public void Reserve() => EnsureBuffer();

    internal override void ReserveAhead() => EnsureBuffer();

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    protected internal override void OnEnable()
    {
        RenderWorld.AddOnce(RenderWorld.Of(Engine).Emitters, this);
        // Moving while disabled is not travel: rate over distance counts from here.
        _hasLastPosition = false;
    }

    protected internal override void OnDisable()
    {
        RenderWorld.Of(Engine).Emitters.Remove(this);
        IsVisible = false;
    }

    internal void Simulate(float dt, Vector3 gravity)
    {
        if (_count == 0 && !Emitting)
        {
            // Idle (a jet that is off, a burst long over): nothing to age, nothing to spawn.
            Vector3 at = Transform.Position;
            _lastPosition = at;
            _hasLastPosition = true;
            _bounds = new Bounds(at, default);
            return;
        }
        EnsureBuffer();
        Vector3 accel = gravity * GravityModifier;
        Vector3 min = new(float.MaxValue);
        Vector3 max = new(float.MinValue);
        for (int i = 0; i < _count;)
        {
            ref Particle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += accel * dt;
            p.Position += p.Velocity * dt;
            i++;
        }

        Vector3 here = Transform.Position;
        if (Emitting && dt > 0f)
        {
            _timeDebt += MathF.Max(0f, RateOverTime) * dt;
            int byTime = (int)MathF.Min(_timeDebt, _particles.Length);
            _timeDebt -= MathF.Floor(_timeDebt);
            for (int k = 0; k < byTime && _count < _particles.Length; k++)
            {
                Spawn(here);
            }
            if (_hasLastPosition && RateOverDistance > 0f)
            {
                float moved = Vector3.Distance(_lastPosition, here);
                _distanceDebt += moved * RateOverDistance;
                int byDistance = (int)MathF.Min(_distanceDebt, _particles.Length);
                _distanceDebt -= MathF.Floor(_distanceDebt);
                for (int k = 0; k < byDistance && _count < _particles.Length; k++)
                {
                    // Spread along the path travelled this frame, so a fast emitter leaves an even trail.
                    Spawn(Vector3.Lerp(_lastPosition, here, (k + 1f) / byDistance));
                }
            }
        }
        _lastPosition = here;
        _hasLastPosition = true;

        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref _particles[i];
            float t = p.Lifetime > 0f ? p.Age / p.Lifetime : 1f;
            p.Size = Mathx.Lerp(StartSize, EndSize, t);
            p.Color = Color.Lerp(StartColor, EndColor, t);
            var r = new Vector3(p.Size * 0.5f);
            min = Vector3.Min(min, p.Position - r);
            max = Vector3.Max(max, p.Position + r);
        }
        _bounds = _count > 0 ? Bounds.FromMinMax(min, max) : new Bounds(here, default);
    }

    private void EnsureBuffer()
    {
        int max = Math.Clamp(MaxParticles, 0, 100_000);
        if (_particles.Length != max)
        {
            var buffer = new Particle[max];
            _count = Math.Min(_count, max);
            Array.Copy(_particles, buffer, _count);
            _particles = buffer;
        }
        // Also a pooled copy's emitter, which keeps its buffer but not its seed.
        if (_random == 0 && _particles.Length > 0)
        {
            _seeds = _seeds * 747796405u + 2891336453u;
            _random = _seeds | 1u;
        }
    }

    private void Spawn(Vector3 at)
    {
        // A direction uniformly spread over the spherical cap of the cone.
        float cone = Mathx.Clamp(ConeAngle, 0f, 180f) * Mathx.Deg2Rad;
        float cosTheta = 1f - Next() * (1f - MathF.Cos(cone));
        float sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - cosTheta * cosTheta));
        float phi = Next() * MathF.Tau;
        var local = new Vector3(sinTheta * MathF.Cos(phi), sinTheta * MathF.Sin(phi), cosTheta);
        Vector3 dir = Vector3.Transform(local, Transform.Rotation);
        Vector3 offset = Vector3.Zero;
        if (Radius > 0f)
        {
            var o = new Vector3(Next() * 2f - 1f, Next() * 2f - 1f, Next() * 2f - 1f);
            offset = o * Radius;
        }
        _particles[_count++] = new Particle
        {
            Position = at + offset,
            Velocity = dir * StartSpeed,
            Age = 0f,
            Lifetime = MathF.Max(1e-3f, Lifetime),
            Size = StartSize,
            Color = StartColor,
        };
    }

    // A small private generator: particles must not draw from the game's seeded source and change a race.
    private float Next()
    {
        _random ^= _random << 13;
        _random ^= _random >> 17;
        _random ^= _random << 5;
        return (_random >> 8) * (1f / 16777216f);
    }
}
