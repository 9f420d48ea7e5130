using System.Numerics;
using Jitter2.Dynamics;
using Platform.Physics.Internal;
using Platform.Scene;

namespace Platform.Physics;

// One fixed step: code-moved transforms teleport their bodies, gathered forces land, Jitter steps, poses go
// back to the objects, then contacts and triggers are delivered.
public sealed partial class PhysicsWorld
{
    private readonly List<ColliderState> _moved = [];
    private int _step;

    /// <summary>Steps taken by this world since the scene loaded.</summary>
    public int StepCount => _step;

    public override void FixedStep(float dt)
    {
        if (_world == null || !(dt > 0f))
        {
            DeliverEvents();
            return;
        }
        PrepareBodies(dt);
        SyncStatics(_statics);
        _watch.Clear();
        _world.Step(dt, false);
        _step++;
        WriteBack();
        GatherContacts();
        GatherTriggers();
        DeliverEvents();
    }

    private void PrepareBodies(float dt)
    {
        foreach (PhysicsBody b in _bodies)
        {
            RigidBody rb = b.Rb!;
            Transform t = b.Transform;
            if (t.HasChanged)
            {
                rb.Position = t.Position;
                rb.Orientation = t.Rotation;
                t.HasChanged = false;
            }
            if (rb.MotionType != MotionType.Dynamic)
            {
                rb.Velocity = default;
                rb.AngularVelocity = default;
                b.PendingForce = default;
                b.PendingImpulse = default;
                continue;
            }
            Vector3 v = rb.Velocity;
            Vector3 w = rb.AngularVelocity;
            if (b.UseGravity)
            {
                v += _gravity * dt;
            }
            if (b.PendingForce != Vector3.Zero || b.PendingImpulse != Vector3.Zero)
            {
                v += (b.PendingForce * dt + b.PendingImpulse) / b.Mass;
                b.PendingForce = default;
                b.PendingImpulse = default;
            }
            if (b.LinearDrag > 0f)
            {
                v *= MathF.Max(0f, 1f - b.LinearDrag * dt);
            }
            if (b.AngularDrag > 0f)
            {
                w *= MathF.Max(0f, 1f - b.AngularDrag * dt);
            }
            BodyConstraints c = b.Constraints;
            if (c != BodyConstraints.None)
            {
                v = PhysicsBody.Mask(v, c, BodyConstraints.FreezePositionX, BodyConstraints.FreezePositionY, BodyConstraints.FreezePositionZ);
                w = PhysicsBody.Mask(w, c, BodyConstraints.FreezeRotationX, BodyConstraints.FreezeRotationY, BodyConstraints.FreezeRotationZ);
            }
            rb.Velocity = v;
            rb.AngularVelocity = w;
        }
    }

    /// <summary>Statics whose transform was moved by code follow it: a rigid move re-poses the host, a new scale rebuilds.</summary>
    private void SyncStatics(List<ColliderState> list)
    {
        _moved.Clear();
        foreach (ColliderState s in list)
        {
            if (s.Collider.Transform.HasChanged)
            {
                _moved.Add(s);
            }
        }
        if (_moved.Count == 0)
        {
            return;
        }
        foreach (ColliderState s in _moved)
        {
            Transform t = s.Collider.Transform;
            if (s.Host == null || s.Removed)
            {
                continue;
            }
            if (Vector3.DistanceSquared(t.LossyScale, s.BuiltScale) > 1e-10f
                || s.HostedTrigger != s.IsTrigger)
            {
                Rehost(s);
                continue;
            }
            RigidBody host = s.Host;
            host.Position = t.Position;
            host.Orientation = t.Rotation;
            var tree = JitterWorld.DynamicTree;
            foreach (var shape in s.Shapes)
            {
                shape.UpdateWorldBoundingBox(0f);
                tree.Update(shape);
            }
        }
        foreach (ColliderState s in _moved)
        {
            s.Collider.Transform.HasChanged = false;
        }
        _moved.Clear();
    }

    /// <summary>Before a query: statics placed since the last step are where their transforms say.</summary>
    private void SyncForQuery()
    {
        if (_watch.Count > 0)
        {
            SyncStatics(_watch);
        }
    }

    private void WriteBack()
    {
        foreach (PhysicsBody b in _bodies)
        {
            RigidBody rb = b.Rb!;
            if (rb.MotionType != MotionType.Dynamic)
            {
                continue;
            }
            b.Transform.SetWorldPoseFromPhysics(rb.Position, rb.Orientation);
        }
    }
}
