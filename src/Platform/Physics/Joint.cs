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
