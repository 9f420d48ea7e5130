using System.Numerics;
using Jitter2.Dynamics;

namespace Platform.Physics;

// The body's public surface; each setter reaches the Jitter body at once when there is one.
public sealed partial class PhysicsBody
{
    // Motion is state, not set-up: a clone starts at rest, as a freshly made body does.
    [NonSerialized] private Vector3 _velocity;
    [NonSerialized] private Vector3 _angularVelocity;
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private BodyConstraints _constraints;
    private bool _continuousCollision;

    public Vector3 Velocity
    {
        get => Rb != null ? Rb.Velocity : _velocity;
        set
        {
            if (!IsFinite(value))
            {
                Log.Warning($"ignored a non-finite velocity on '{SafeName}'");
                return;
            }
            _velocity = value;
            if (Rb != null)
            {
                Rb.Velocity = value;
            }
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Rb != null ? Rb.AngularVelocity : _angularVelocity;
        set
        {
            if (!IsFinite(value))
            {
                Log.Warning($"ignored a non-finite angular velocity on '{SafeName}'");
                return;
            }
            _angularVelocity = value;
            if (Rb != null)
            {
                Rb.AngularVelocity = value;
            }
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Log.Warning($"ignored mass {value} on '{SafeName}'; mass must be positive");
                return;
            }
            if (_mass == value)
            {
                return;
            }
            _mass = value;
            PhysicsWorld.RefreshMass(this);
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }
            _isKinematic = value;
            if (Rb != null)
            {
                Rb.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value)
                {
                    Rb.Velocity = default;
                    Rb.AngularVelocity = default;
                }
                PhysicsWorld.RefreshMass(this);
            }
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity != value)
            {
                _useGravity = value;
                // A body asleep in the air or on the ground must respond to the change.
                PhysicsWorld.Wake(Rb);
            }
        }
    }

    /// <summary>Whether the body rests asleep: it has stayed nearly still for a second, is not integrated and
    /// reads zero velocity. It wakes when something awake touches it, when a force, velocity or pose is given
    /// to it, or when what it rests on goes away.</summary>
    public bool IsSleeping => Rb != null && Engine.GetModule<PhysicsWorld>().IsAsleep(Rb);

    /// <summary>Wakes the body for the next step.</summary>
    public void WakeUp() => PhysicsWorld.Wake(Rb);

    /// <summary>Velocity lost per second, as a fraction (0 keeps it).</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set => _linearDrag = Math.Max(0f, value);
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = Math.Max(0f, value);
    }

    /// <summary>Axis locks in world space; <see cref="BodyConstraints.None"/> releases them all.</summary>
    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            // Car code locks or releases every frame: only a change reaches Jitter.
            if (_constraints == value)
            {
                return;
            }
            _constraints = value;
            if (Rb != null)
            {
                Rb.AllowedMotion = AllowedMotionOf(value);
            }
        }
    }

    /// <summary>Sweeps fast motion so that thin colliders are not skipped: a body that would pass through a
    /// solid surface within one step stops on it, and its triggers sweep along its path.</summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set => _continuousCollision = value;
    }

    /// <summary>Adds to the body for the next physics step. Force and Acceleration act over that step;
    /// Impulse and VelocityChange change the velocity at once when the step runs.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force))
        {
            Log.Warning($"ignored a non-finite force on '{SafeName}'");
            return;
        }
        if (force != Vector3.Zero)
        {
            // As a velocity set by code does: it takes effect at the next step.
            PhysicsWorld.Wake(Rb);
        }
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                break;
            case ForceMode.Acceleration:
                PendingForce += force * _mass;
                break;
            case ForceMode.Impulse:
                PendingImpulse += force;
                break;
            case ForceMode.VelocityChange:
                PendingImpulse += force * _mass;
                break;
        }
    }

    /// <summary>Pushes the body away from <paramref name="center"/>: full strength at the centre, falling
    /// linearly to zero at <paramref name="radius"/>; the centre is lowered by <paramref name="upwardsModifier"/>
    /// when the direction is taken.</summary>
    public void AddExplosionForce(float strength, Vector3 center, float radius, float upwardsModifier = 0f,
        ForceMode mode = ForceMode.Force) => AddForce(ExplosionForce(strength, center, radius, upwardsModifier, Transform.Position), mode);

    /// <summary>The explosion's push on a body at <paramref name="position"/>. A radius of 0 or less reaches everywhere at full strength.</summary>
    internal static Vector3 ExplosionForce(float strength, Vector3 center, float radius, float upwardsModifier, Vector3 position)
    {
        float distance = Vector3.Distance(position, center);
        float falloff = 1f;
        if (radius > 0f)
        {
            if (distance >= radius)
            {
                return Vector3.Zero;
            }
            falloff = 1f - distance / radius;
        }
        Vector3 from = center - new Vector3(0f, upwardsModifier, 0f);
        Vector3 dir = position - from;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        return dir * (strength * falloff);
    }

    internal static Jitter2.Dynamics.MotionAxes AllowedMotionOf(BodyConstraints c)
    {
        MotionAxes m = MotionAxes.All;
        if ((c & BodyConstraints.FreezePositionX) != 0)
        {
            m &= ~MotionAxes.LinearX;
        }
        if ((c & BodyConstraints.FreezePositionY) != 0)
        {
            m &= ~MotionAxes.LinearY;
        }
        if ((c & BodyConstraints.FreezePositionZ) != 0)
        {
            m &= ~MotionAxes.LinearZ;
        }
        if ((c & BodyConstraints.FreezeRotationX) != 0)
        {
            m &= ~MotionAxes.AngularX;
        }
        if ((c & BodyConstraints.FreezeRotationY) != 0)
        {
            m &= ~MotionAxes.AngularY;
        }
        if ((c & BodyConstraints.FreezeRotationZ) != 0)
        {
            m &= ~MotionAxes.AngularZ;
        }
        return m;
    }

    /// <summary>Zeroes the velocity parts that the locks forbid (a velocity set by code included).</summary>
    internal static Vector3 Mask(Vector3 v, BodyConstraints c, BodyConstraints x, BodyConstraints y, BodyConstraints z) =>
        new((c & x) != 0 ? 0f : v.X, (c & y) != 0 ? 0f : v.Y, (c & z) != 0 ? 0f : v.Z);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private string SafeName => IsDestroyed ? "destroyed" : Name;

    /// <summary>Keeps the simulated motion when the body leaves the world, so that it goes on from there when it comes back.</summary>
    internal Vector3 KeptVelocity => _velocity;

    internal Vector3 KeptAngularVelocity => _angularVelocity;

    internal void KeepMotion(Vector3 velocity, Vector3 angularVelocity)
    {
        _velocity = velocity;
        _angularVelocity = angularVelocity;
    }
}
