using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Physics.Internal;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>The engine's physics world over Jitter2: steps bodies in the fixed step, delivers contact and
/// trigger callbacks after the step, answers ray and overlap queries. A scene load starts a fresh world.</summary>
public sealed partial class PhysicsWorld : EngineModule, ITransformWatcher
{
    private readonly bool[,] _collides = NewMatrix();
    private readonly uint[] _layerMasks = NewMasks();
    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<ColliderState> _statics = [];

    // Statics registered since the last step: queries check whether they moved (generation places pieces
    // and asks for room before any step runs).
    private readonly List<ColliderState> _watch = [];
    private readonly List<Collider> _scratchColliders = [];

    private World? _world;
    private int _generation;
    private int _nextId;
    private bool _subscribed;
    private Vector3 _gravity = new(0, -9.81f, 0);

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (IsFinite(value) && value != _gravity)
            {
                _gravity = value;
                // Bodies resting under the old gravity may not rest under the new one.
                WakeAll();
            }
        }
    }

    /// <summary>Bodies taking part in the simulation.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Static colliders taking part in the simulation.</summary>
    public int StaticColliderCount => _statics.Count;

    internal World JitterWorld => _world ??= CreateWorld();

    public void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a > 31 || (uint)b > 31)
        {
            Log.Warning($"layer collision {a}/{b} ignored: layers are 0..31");
            return;
        }
        if (_collides[a, b] == collide)
        {
            return;
        }
        _collides[a, b] = collide;
        _collides[b, a] = collide;
        if (_world != null)
        {
            foreach (PhysicsBody body in _bodies)
            {
                if (!collide)
                {
                    // Pairs already touching let go at once, as new ones are kept apart.
                    body.Rb!.ClearContactCache();
                }
                // Sleeping pairs are not tested: wake them so that the new matrix applies to them.
                Wake(body.Rb);
            }
        }
        if (collide)
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
        else
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
    }

    public bool GetLayerCollision(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && _collides[a, b];

    internal bool LayersCollide(int a, int b) => (_layerMasks[a] & (1u << b)) != 0;

    private static bool[,] NewMatrix()
    {
        var m = new bool[32, 32];
        for (int i = 0; i < 32; i++)
        {
            for (int j = 0; j < 32; j++)
            {
                m[i, j] = true;
            }
        }
        return m;
    }

    private static uint[] NewMasks()
    {
        var masks = new uint[32];
        Array.Fill(masks, uint.MaxValue);
        return masks;
    }

    private World CreateWorld()
    {
        if (!_subscribed)
        {
            _subscribed = true;
            Engine.ObjectLayerChanged += OnLayerChanged;
        }
        var world = new World
        {
            // Gravity is ours (added with the step's forces): Jitter leaves a new body's first step without it.
            Gravity = JVector.Zero,
            AllowDeactivation = true,
            SolveMode = SolveMode.Deterministic,
            // Manifolds build up over a few steps instead: a car on a tube mesh touches dozens of
            // triangles, and the extra points per pair cost about 40 % of a race step.
            EnableAuxiliaryContactPoints = false,
            BroadPhaseFilter = new LayerFilter(this),
            NarrowPhaseFilter = new TriggerFilter(this),
        };
        world.PreSubStep += _ => CombineMaterials();
        world.IslandDeactivated += OnIslandDeactivated;
        return world;
    }

    // Scene lifetime ------------------------------------------------------------------------------

    /// <summary>Drops the old scene's world; objects kept through the load join a fresh one.</summary>
    public override void SceneUnloading()
    {
        var keptBodies = new List<PhysicsBody>();
        var keptColliders = new List<Collider>();
        foreach (ColliderState s in _statics)
        {
            s.Collider.State = null;
            keptColliders.Add(s.Collider);
        }
        foreach (PhysicsBody b in _bodies)
        {
            foreach (ColliderState s in b.Colliders)
            {
                s.Collider.State = null;
                keptColliders.Add(s.Collider);
            }
            b.Colliders.Clear();
            b.Rb = null;
            keptBodies.Add(b);
        }
        _bodies.Clear();
        _statics.Clear();
        _watch.Clear();
        ForgetMovedStatics();
        ClearContactState();
        ForgetJoints();
        // The world is emptied rather than made anew: its pools and tables, grown to the size of a race, are
        // kept, so the next race does not allocate them again while it runs.
        _world?.Clear();
        _generation++;
        _nextId = 0;
        foreach (PhysicsBody b in keptBodies)
        {
            if (b.SceneObject.IsPersistent && b.IsActiveAndEnabled)
            {
                AddBody(b);
            }
        }
        foreach (Collider c in keptColliders)
        {
            if (c.SceneObject.IsPersistent && c.IsActiveAndEnabled && c.State == null)
            {
                AddCollider(c);
            }
        }
    }

    // Registration --------------------------------------------------------------------------------

    internal void AddBody(PhysicsBody body)
    {
        if (body.Rb != null)
        {
            return;
        }
        World world = JitterWorld;
        RigidBody rb = world.CreateRigidBody();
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
        ColliderState[] attached = [.. body.Colliders];
        body.Colliders.Clear();
        foreach (ColliderState s in attached)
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
        foreach (ColliderState s in attached)
        {
            if (!s.Removed && s.Collider.IsActiveAndEnabled)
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

    /// <summary>Moves a collider's shapes onto the body it now belongs to (or a static host), keeping its pairs.</summary>
    private void Rehost(ColliderState s)
    {
        Detach(s);
        Attach(s);
    }

    private void Attach(ColliderState s)
    {
        Collider c = s.Collider;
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
            if (InWorld(host) && s.Shapes.Count > 0)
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

    /// <summary>Friction and bounciness come from the first solid collider of a body (Jitter keeps them per body).</summary>
    private static void ApplyMaterial(RigidBody rb, PhysicsBody? body)
    {
        PhysicsMaterial? material = null;
        if (body == null)
        {
            material = (rb.Tag as ColliderState)?.Collider.Material;
        }
        else
        {
            foreach (ColliderState s in body.Colliders)
            {
                if (!s.IsTrigger)
                {
                    material = s.Collider.Material;
                    break;
                }
            }
        }
        rb.Friction = Math.Max(0f, material?.Friction ?? 0.6f);
        rb.Restitution = Math.Clamp(material?.Bounciness ?? 0f, 0f, 1f);
    }

    /// <summary>Jitter gives a contact the larger friction of its two bodies; a pair here takes the average of
    /// friction and bounciness, so a slick car stays slick on an ordinary road.</summary>
    private void CombineMaterials()
    {
        foreach (PhysicsBody body in _bodies)
        {
            foreach (Arbiter arbiter in body.Rb!.Contacts)
            {
                ref ContactData cd = ref arbiter.Handle.Data;
                RigidBody b1 = arbiter.Body1;
                RigidBody b2 = arbiter.Body2;
                cd.Friction = 0.5f * (b1.Friction + b2.Friction);
                cd.Restitution = 0.5f * (b1.Restitution + b2.Restitution);
            }
        }
    }

    /// <summary>Mass as set; inertia from the solid shapes (triggers add none), scaled to that mass.</summary>
    internal static void RefreshMass(PhysicsBody body)
    {
        RigidBody? rb = body.Rb;
        if (rb == null || rb.MotionType == MotionType.Static)
        {
            return;
        }
        float mass = body.Mass;
        JSymmetricMatrix sum = default;
        float shapeMass = 0f;
        float smallest = float.MaxValue;
        foreach (ColliderState s in body.Colliders)
        {
            if (s.IsTrigger)
            {
                continue;
            }
            foreach (var shape in s.Shapes)
            {
                JQuaternion identity = JQuaternion.Identity;
                JVector origin = JVector.Zero;
                shape.CalculateBoundingBox(in identity, in origin, out JBoundingBox bounds);
                Vector3 half = ((Vector3)bounds.Max - (Vector3)bounds.Min) * 0.5f;
                smallest = MathF.Min(smallest, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
                shape.CalculateMassInertia(out JSymmetricMatrix inertia, out _, out float m);
                if (float.IsFinite(m) && m > 0f)
                {
                    sum += inertia;
                    shapeMass += m;
                }
            }
        }
        body.GuardRadius = smallest < float.MaxValue ? Math.Max(0.02f, smallest * 0.5f) : 0f;
        JSymmetricMatrix result;
        if (shapeMass > 1e-9f && float.IsFinite(sum.M11) && sum.M11 > 0f && sum.M22 > 0f && sum.M33 > 0f)
        {
            result = sum * (mass / shapeMass);
        }
        else
        {
            // No volume to take the inertia from: that of a unit sphere of this mass.
            result = JSymmetricMatrix.CreateScale(mass * 0.4f, mass * 0.4f, mass * 0.4f);
        }
        rb.SetMassInertia(in result, mass, false);
    }

    private void OnLayerChanged(SceneObject obj)
    {
        foreach (Component comp in obj.ComponentList)
        {
            if (comp is Collider { State: { } s } && s.Generation == _generation)
            {
                s.Layer = obj.Layer;
                if (s.Host is { } host && InWorld(host))
                {
                    host.ClearContactCache();
                    WakeTouching(host);
                }
            }
        }
    }
}
