using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>Ties the physics body on this object to <see cref="ConnectedBody"/>. The joint takes hold from the
/// pose the two bodies have when it becomes live: while it is enabled, both bodies are in the simulation and at
/// least one of them is not kinematic. Deactivating or destroying either body, or the joint, lets go; a body that
/// turns kinematic again lets go too, and the joint takes hold afresh when it is released.</summary>
public abstract class Joint : Component
{
    // Authored: copied by cloning (a reference inside the copied hierarchy is remapped to the copy).
    private PhysicsBody? _connectedBody;

    /// <summary>The Jitter bodies the live constraints were made for (null while not live).</summary>
    [NonSerialized] internal RigidBody? LiveBody1;
    [NonSerialized] internal RigidBody? LiveBody2;
    [NonSerialized] internal Constraint? Primary;
    [NonSerialized] internal Constraint? Secondary;

    /// <summary>The other body; null leaves the joint idle.</summary>
    public PhysicsBody? ConnectedBody
    {
        get => _connectedBody;
        set => _connectedBody = value;
    }

    /// <summary>Whether the joint holds its two bodies right now (it is built before each physics step).</summary>
    public bool IsLive => LiveBody1 != null;

    /// <summary>The body on this joint's own object.</summary>
    public PhysicsBody? Body => GetComponent<PhysicsBody>();

    protected internal override void OnEnable() => Engine.GetModule<PhysicsWorld>().AddJoint(this);

    protected internal override void OnDisable() => Engine.GetModule<PhysicsWorld>().RemoveJoint(this);

    /// <summary>Builds the constraints between two bodies in the world, from their present pose.</summary>
    internal abstract void Build(Jitter2.World world, RigidBody own, RigidBody other);
}

/// <summary>Holds two bodies rigidly together, as they stood when the joint took hold (a head on a torso).</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(Jitter2.World world, RigidBody own, RigidBody other)
    {
        BallSocket socket = world.CreateConstraint<BallSocket>(own, other);
        socket.Initialize(own.Position);
        FixedAngle angle = world.CreateConstraint<FixedAngle>(own, other);
        angle.Initialize();
        Primary = socket;
        Secondary = angle;
    }
}

/// <summary>Keeps a point shared by two bodies (this object's position when the joint takes hold), free to turn
/// about it; <see cref="ConeAngle"/> limits how far this body's up axis may swing away from where it started.</summary>
public sealed class BallJoint : Joint
{
    private float _coneAngle;

    /// <summary>Largest swing in degrees; 0 leaves the swing free.</summary>
    public float ConeAngle
    {
        get => _coneAngle;
        set => _coneAngle = float.IsFinite(value) ? Math.Clamp(value, 0f, 180f) : 0f;
    }

    internal override void Build(Jitter2.World world, RigidBody own, RigidBody other)
    {
        BallSocket socket = world.CreateConstraint<BallSocket>(own, other);
        socket.Initialize(own.Position);
        Primary = socket;
        if (_coneAngle > 0f)
        {
            ConeLimit cone = world.CreateConstraint<ConeLimit>(own, other);
            JQuaternion q = own.Orientation;
            cone.Initialize(q.GetBasisY(), new AngularLimit(JAngle.FromDegree(0f), JAngle.FromDegree(_coneAngle)));
            Secondary = cone;
        }
    }
}
