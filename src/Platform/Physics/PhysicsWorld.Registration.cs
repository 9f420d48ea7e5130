using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Platform.Physics.Internal;
using Platform.Scene;

namespace Platform.Physics;

// Bodies and colliders joining and leaving the world: a collider's shapes go onto the nearest body above it
// in the world, or onto a static host of their own, and move when that changes.
public sealed partial class PhysicsWorld
{
    internal void AddBody(PhysicsBody body)
    {
        if (body.Rb != null)
        {
            return;
        }
        World world = JitterWorld;
        RigidBody rb = world.CreateRigidBody();
        if (!_sceneStepped)
        {
            // The scene's own bodies (the cars) get room ahead; those joining mid-race (a missile, a knocked-off
            // driver) come and go touching little, and room for them would cost more than they grow.
            JitterReserve.Reserve(rb, JitterReserve.BodyContacts, JitterReserve.BodyConnections);
            JitterReserve.Reserve(rb.Island, JitterReserve.IslandBodies);
        }
        rb.Tag = body;
        rb.Damping = (0f, 0f);
        Transform t = body.Transform;
        rb.Position = t.Position;
        rb.Orientation = t.Rotation;
        rb.MotionType = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.AffectedByGravity = false;
        rb.EnableCcd = false;
        rb.AllowedMotion = PhysicsBody.AllowedMotionOf(body.Constraints);
        rb.Friction = 0.6f;
        rb.Restitution = 0f;
        body.Rb = rb;
        if (!body.IsKinematic)
        {
            rb.Velocity = body.KeptVelocity;
            rb.AngularVelocity = body.KeptAngularVelocity;
        }
        RefreshMass(body);
        _bodies.Add(body);
        t.HasChanged = false;

        // Colliders already in the world on this object or below it now move with this body.
        _scratchColliders.Clear();
        body.SceneObject.CollectInChildren(_scratchColliders, false);
        foreach (Collider c in _scratchColliders)
        {
            if (c.State is { } s && FindBody(c) == body)
            {
                Rehost(s);
            }
        }
        _scratchColliders.Clear();
    }

    internal void RemoveBody(PhysicsBody body)
    {
        RigidBody? rb = body.Rb;
        if (rb == null)
        {
            return;
        }
        body.KeepMotion(rb.Velocity, rb.AngularVelocity);
        body.Rb = null;
        _bodies.Remove(body);
        // Its colliders fall back to a body further up, or become static, until they leave themselves.
        using var attached = new PooledSnapshot<ColliderState>(body.Colliders);
        body.Colliders.Clear();
        foreach (ColliderState s in attached.Items)
        {
            s.Shapes.Clear();
            s.Host = null;
            s.Body = null;
        }
        if (InWorld(rb))
        {
            ReleaseJointsOf(rb);
            _world!.Remove(rb);
        }
        // Unless the whole object is being destroyed: its colliders leave right after, and a static host made
        // for each would only be dropped again.
        bool leaving = Leaving(body.Transform);
        foreach (ColliderState s in attached.Items)
        {
            if (!s.Removed && !leaving && s.Collider.IsActiveAndEnabled)
            {
                Rehost(s);
            }
        }
        // Still-live colliders without a body keep their pairs; a destroyed object's colliders end theirs.
        body.PendingForce = default;
        body.PendingImpulse = default;
    }

    internal void AddCollider(Collider collider)
    {
        if (collider.State != null)
        {
            return;
        }
        _ = JitterWorld;
        var s = new ColliderState(collider, ++_nextId, _generation);
        collider.State = s;
        Attach(s);
    }

    internal void RemoveCollider(Collider collider)
    {
        ColliderState? s = collider.State;
        collider.State = null;
        if (s == null || s.Generation != _generation)
        {
            return;
        }
        s.Removed = true;
        EndPairsOf(s);
        Detach(s);
    }

    internal void ColliderChanged(Collider collider)
    {
        if (collider.State is { } s && s.Generation == _generation)
        {
            bool wasTrigger = s.IsTrigger;
            s.IsTrigger = collider.IsTrigger;
            if (wasTrigger != s.IsTrigger)
            {
                // Contacts become trigger overlaps or the other way round.
                EndPairsOf(s);
            }
            Rehost(s);
        }
    }

    internal void MaterialChanged(Collider collider)
    {
        if (collider.State is { Host: { } host } s && s.Generation == _generation)
        {
            ApplyMaterial(host, s.Body);
            // A body resting on it may slide (or stop sliding) now.
            WakeTouching(host);
        }
    }

    /// <summary>The nearest body at or above the collider that is in the world.</summary>
    private static PhysicsBody? FindBody(Collider c)
    {
        for (Transform? t = c.Transform; t != null; t = t.Parent)
        {
            foreach (Component comp in t.SceneObject.ComponentList)
            {
                if (comp is PhysicsBody { Rb: not null } b)
                {
                    return b;
                }
            }
        }
        return null;
    }

    private static bool Leaving(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            if (t.SceneObject.IsLeaving)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The nearest body at or above the collider when it is switched on but not yet in the world (its own
    /// OnEnable is still to come); null when the nearest one is in the world or there is none.</summary>
    private static PhysicsBody? PendingBody(Collider c)
    {
        for (Transform? t = c.Transform; t != null; t = t.Parent)
        {
            foreach (Component comp in t.SceneObject.ComponentList)
            {
                if (comp is PhysicsBody b)
                {
                    if (b.Rb != null)
                    {
                        return null;
                    }
                    if (b.IsActiveAndEnabled)
                    {
                        return b;
                    }
                }
            }
        }
        return null;
    }

    /// <summary>Moves a collider's shapes onto the body it now belongs to (or a static host), keeping its pairs.</summary>
    private void Rehost(ColliderState s)
    {
        Detach(s);
        Attach(s);
    }

    private void Attach(ColliderState s)
    {
        Collider c = s.Collider;
        if (PendingBody(c) is { } pending)
        {
            // Its body switches on in this same activation, after the collider: joining it now spares a static
            // host made only to be dropped again a moment later (a broken prop's pieces, a driver thrown off).
            AddBody(pending);
            if (s.Host != null)
            {
                return;
            }
        }
        s.Layer = c.SceneObject.Layer;
        s.IsTrigger = c.IsTrigger;
        PhysicsBody? body = FindBody(c);
        World world = JitterWorld;
        if (body != null)
        {
            RigidBody rb = body.Rb!;
            s.Body = body;
            s.BodyObject = body.SceneObject;
            s.Host = rb;
            s.HostedTrigger = false;
            Transform bt = body.Transform;
            s.BuiltScale = c.Transform.LossyScale;
            BuildShapes(s, bt.Position, bt.Rotation, hull: true);
            rb.AddShapes(s.Shapes, MassInertiaUpdateMode.Preserve);
            body.Colliders.Add(s);
            RefreshMass(body);
            ApplyMaterial(rb, body);
            // Shapes added to a sleeping body would join the tree asleep and meet nothing that sleeps.
            Wake(rb);
            return;
        }

        s.Body = null;
        s.BodyObject = null;
        RigidBody host = world.CreateRigidBody();
        host.Tag = s;
        host.Damping = (0f, 0f);
        s.HostedTrigger = s.IsTrigger;
        if (s.HostedTrigger)
        {
            host.MotionType = MotionType.Dynamic;
            host.AffectedByGravity = false;
            host.AllowedMotion = MotionAxes.None;
        }
        else
        {
            host.MotionType = MotionType.Static;
        }
        s.Host = host;
        c.Transform.Watcher = this;
        if (c is MeshCollider)
        {
            // Built at the next query or step: a piece is often placed, mirrored or scaled right after it
            // joins, and a mesh is the costly thing to build twice.
            s.PendingBuild = true;
        }
        else
        {
            BuildStatic(s);
        }
        _statics.Add(s);
        _watch.Add(s);
    }

    private void BuildStatic(ColliderState s)
    {
        RigidBody host = s.Host!;
        Transform t = s.Collider.Transform;
        s.PendingBuild = false;
        host.Position = t.Position;
        host.Orientation = t.Rotation;
        s.BuiltScale = t.LossyScale;
        BuildShapes(s, t.Position, t.Rotation, hull: false);
        if (s.Shapes.Count > 0)
        {
            host.AddShapes(s.Shapes, MassInertiaUpdateMode.Preserve);
            if (!_sceneStepped)
            {
                JitterReserve.Reserve(host, JitterReserve.StaticContacts(s.Shapes.Count), 0);
            }
        }
        ApplyMaterial(host, null);
        DeactivateProxies(s);
        t.HasChanged = false;
    }

    private void Detach(ColliderState s)
    {
        RigidBody? host = s.Host;
        if (host == null)
        {
            s.Shapes.Clear();
            return;
        }
        if (s.Body != null)
        {
            PhysicsBody body = s.Body;
            if (InWorld(host) && s.Shapes.Count == 1)
            {
                // Jitter's many-shape form builds a set of their ids each time; for one shape it does the same
                // as this, in the same order.
                host.RemoveShape(s.Shapes[0], MassInertiaUpdateMode.Preserve);
            }
            else if (InWorld(host) && s.Shapes.Count > 1)
            {
                host.RemoveShapes(s.Shapes, MassInertiaUpdateMode.Preserve);
            }
            body.Colliders.Remove(s);
            if (body.Rb != null)
            {
                RefreshMass(body);
                ApplyMaterial(body.Rb, body);
            }
        }
        else
        {
            if (InWorld(host))
            {
                _world!.Remove(host);
            }
            _statics.Remove(s);
            _watch.Remove(s);
        }
        s.Shapes.Clear();
        s.Host = null;
        s.Body = null;
    }

    private void DeactivateProxies(ColliderState s)
    {
        DynamicTree tree = JitterWorld.DynamicTree;
        foreach (var shape in s.Shapes)
        {
            if (tree.IsActive(shape))
            {
                tree.DeactivateProxy(shape);
            }
        }
    }
}
