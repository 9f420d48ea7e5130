using Jitter2.Dynamics;

namespace Platform.Physics;

// Joints are made live and let go just before each step, from what they and their bodies are at that moment,
// so a body made dynamic, moved or re-added by code during a frame is joined in the pose it ends the frame in.
public sealed partial class PhysicsWorld
{
    private readonly List<Joint> _joints = [];

    /// <summary>Enabled joints on active objects (live or waiting for their bodies).</summary>
    public int JointCount => _joints.Count;

    internal void AddJoint(Joint joint)
    {
        if (!_joints.Contains(joint))
        {
            _joints.Add(joint);
        }
    }

    internal void RemoveJoint(Joint joint)
    {
        Release(joint);
        _joints.Remove(joint);
    }

    /// <summary>Brings every joint up to date with its bodies (before a step).</summary>
    private void SyncJoints()
    {
        if (_joints.Count == 0)
        {
            return;
        }
        foreach (Joint joint in _joints)
        {
            RigidBody? own = JointBody(joint.Body);
            RigidBody? other = JointBody(joint.ConnectedBody);
            bool wanted = own != null && other != null && own != other
                && (own.MotionType == MotionType.Dynamic || other.MotionType == MotionType.Dynamic);
            if (joint.IsLive && (!wanted || joint.LiveBody1 != own || joint.LiveBody2 != other))
            {
                Release(joint);
            }
            if (wanted && !joint.IsLive)
            {
                joint.Build(JitterWorld, own!, other!);
                joint.LiveBody1 = own;
                joint.LiveBody2 = other;
                Wake(own);
                Wake(other);
            }
        }
    }

    private RigidBody? JointBody(PhysicsBody? body) =>
        body is { Rb: { } rb } && !body.IsDestroyed && body.IsActiveAndEnabled && InWorld(rb) ? rb : null;

    /// <summary>Lets go of the joints on a body about to leave the world (Jitter would drop their constraints
    /// with the body, leaving them stale here).</summary>
    private void ReleaseJointsOf(RigidBody rb)
    {
        foreach (Joint joint in _joints)
        {
            if (joint.LiveBody1 == rb || joint.LiveBody2 == rb)
            {
                Release(joint);
            }
        }
    }

    private void Release(Joint joint)
    {
        if (!joint.IsLive)
        {
            return;
        }
        RemoveConstraint(joint.Primary);
        RemoveConstraint(joint.Secondary);
        // The bodies may have rested against each other through the joint.
        Wake(joint.LiveBody1);
        Wake(joint.LiveBody2);
        joint.Primary = null;
        joint.Secondary = null;
        joint.LiveBody1 = null;
        joint.LiveBody2 = null;
    }

    private void RemoveConstraint(Jitter2.Dynamics.Constraints.Constraint? c)
    {
        if (c != null && _world != null && c.IsValid)
        {
            _world.Remove(c);
        }
    }

    /// <summary>A scene load empties the world: the constraints go with it.</summary>
    private void ForgetJoints()
    {
        foreach (Joint joint in _joints)
        {
            joint.Primary = null;
            joint.Secondary = null;
            joint.LiveBody1 = null;
            joint.LiveBody2 = null;
        }
    }
}
