using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Platform.Physics;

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
