using System.Numerics;
using Jitter2.Dynamics;
using Platform.Physics.Internal;
using Platform.Scene;

namespace Platform.Physics;

public enum ForceMode
{
    /// <summary>Continuous, mass-dependent, acting within the current step.</summary>
    Force,
    Acceleration,
    Impulse,
    VelocityChange,
}

[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>A rigid body: it moves its scene object after each physics step; moving the object by code
/// teleports the body at the next step. Drag is ours (linear and angular, per second).</summary>
public sealed partial class PhysicsBody : Component, IPhysicsBodyMarker
{
    /// <summary>The Jitter body while this body takes part in the simulation.</summary>
    [NonSerialized] internal RigidBody? Rb;

    [NonSerialized] internal readonly List<ColliderState> Colliders = [];

    /// <summary>Forces (Force and Acceleration × mass) gathered for the next step.</summary>
    [NonSerialized] internal Vector3 PendingForce;

    /// <summary>Impulses (Impulse and VelocityChange × mass) gathered for the next step.</summary>
    [NonSerialized] internal Vector3 PendingImpulse;

    /// <summary>Where the step started (for the sweeps of fast bodies).</summary>
    [NonSerialized] internal Vector3 StepStart;

    /// <summary>Radius of the sphere swept for continuous collision (half the smallest half extent of the solid shapes).</summary>
    [NonSerialized] internal float GuardRadius;

    protected internal override void OnEnable() => Engine.GetModule<PhysicsWorld>().AddBody(this);

    protected internal override void OnDisable()
    {
        if (Rb != null)
        {
            Engine.GetModule<PhysicsWorld>().RemoveBody(this);
        }
    }
}
