using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Platform.Physics;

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
