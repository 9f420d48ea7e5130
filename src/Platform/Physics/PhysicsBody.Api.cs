using System.Numerics;

namespace Platform.Physics;

// The body's public surface. The Jitter2 binding fills these in.
public sealed partial class PhysicsBody
{
    public Vector3 Velocity { get; set; }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity { get; set; }

    public float Mass { get; set; } = 1f;

    public bool IsKinematic { get; set; }

    public bool UseGravity { get; set; } = true;

    /// <summary>Velocity lost per second, as a fraction (0 keeps it).</summary>
    public float LinearDrag { get; set; }

    public float AngularDrag { get; set; } = 0.05f;

    public BodyConstraints Constraints { get; set; }

    /// <summary>Sweeps fast motion so that thin colliders are not skipped.</summary>
    public bool ContinuousCollision { get; set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();

    /// <summary>Pushes the body away from <paramref name="center"/>: full strength at the centre, falling
    /// linearly to zero at <paramref name="radius"/>; the centre is lowered by <paramref name="upwardsModifier"/>
    /// when the direction is taken.</summary>
    public void AddExplosionForce(float strength, Vector3 center, float radius, float upwardsModifier = 0f,
        ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
}
