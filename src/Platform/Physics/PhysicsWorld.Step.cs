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
    private readonly List<ColliderState> _rescaled = [];

    // Larger moves of a kinematic body in one step are teleports (placing, respawning), not motion.
    private const float MaxKinematicStep = 3f;
    private const float MaxKinematicTurn = MathF.PI / 4f;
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
        SyncStatics(StaticsToSync());
        SyncJoints();
        _watch.Clear();
        NoteUntestedTriggers();
        _world.Step(dt, false);
        _step++;
        GuardFastBodies();
        WriteBack();
        SweepFastTriggers();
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
            bool kinematic = rb.MotionType != MotionType.Dynamic;
            if (kinematic)
            {
                rb.Velocity = default;
                rb.AngularVelocity = default;
                b.PendingForce = default;
                b.PendingImpulse = default;
            }
            if (t.HasChanged)
            {
                FollowTransform(b, rb, t, kinematic, dt);
            }
            b.StepStart = rb.Position;
            if (kinematic)
            {
                continue;
            }
            if (b.PendingForce != Vector3.Zero || b.PendingImpulse != Vector3.Zero)
            {
                Wake(rb);
            }
            else if (IsAsleep(rb))
            {
                // Resting: gravity would only wake it to be cancelled by its support again. A contact that
                // wakes it within the step leaves it one step without gravity, as it rests on something.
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
            // Written past the setters, which would restart the body's rest timer every step (gravity alone
            // would keep every body awake). The locks were applied above, as the setters would.
            ref RigidBodyData data = ref rb.Data;
            data.Velocity = v;
            data.AngularVelocity = w;
        }
    }

    /// <summary>A body whose transform was moved by code goes there. A kinematic body making a small move gets
    /// there by velocity during the step, so that what it hits is pushed along (a spinning bar); anything
    /// else teleports.</summary>
    private void FollowTransform(PhysicsBody b, RigidBody rb, Transform t, bool kinematic, float dt)
    {
        Vector3 target = t.Position;
        Quaternion targetRot = t.Rotation;
        t.HasChanged = false;
        foreach (ColliderState s in b.Colliders)
        {
            if (Vector3.DistanceSquared(s.Collider.Transform.LossyScale, s.BuiltScale) > 1e-10f)
            {
                // A scaled body (a shrinking box) rebuilds its shapes.
                _rescaled.Add(s);
            }
        }
        if (_rescaled.Count > 0)
        {
            rb.Position = target;
            rb.Orientation = targetRot;
            foreach (ColliderState s in _rescaled)
            {
                if (!ResizeInPlace(s))
                {
                    Rehost(s);
                }
            }
            _rescaled.Clear();
            return;
        }
        if (kinematic)
        {
            Vector3 delta = target - (Vector3)rb.Position;
            Quaternion current = rb.Orientation;
            Quaternion turn = Quaternion.Normalize(targetRot * Quaternion.Inverse(current));
            if (turn.W < 0f)
            {
                turn = -turn;
            }
            float angle = 2f * MathF.Acos(Math.Clamp(turn.W, -1f, 1f));
            if (delta.Length() <= MaxKinematicStep && angle <= MaxKinematicTurn)
            {
                rb.Velocity = delta / dt;
                float sin = MathF.Sqrt(MathF.Max(0f, 1f - turn.W * turn.W));
                rb.AngularVelocity = sin > 1e-6f ? new Vector3(turn.X, turn.Y, turn.Z) / sin * (angle / dt) : Vector3.Zero;
                return;
            }
        }
        if (PoseInPlace(rb, target, targetRot))
        {
            return;
        }
        // Each of the two setters re-poses the body's shapes in the tree and drops its contacts: a car whose
        // code turns it every frame only needs the orientation set.
        bool turned = (Quaternion)rb.Orientation != targetRot;
        if (turned)
        {
            rb.Orientation = targetRot;
        }
        if (!turned || (Vector3)rb.Position != target)
        {
            rb.Position = target;
        }
    }

    /// <summary>Off: every pose set by code goes through Jitter's setters (tests compare the two ways).</summary>
    internal bool PosesInPlace = true;

    /// <summary>A moving body set to a new pose by its code (a car turned every frame) whose shapes stay inside
    /// the boxes the tree keeps for them: the pose is written in place, the contacts dropped as the setters
    /// drop them, and the tree left alone (the setters take each shape out of the tree and search it again).
    /// The step refreshes the body's inertia, and a body this fast is kept awake by the step itself; a slow
    /// one goes through the setters, which also restart its rest timer.</summary>
    private bool PoseInPlace(RigidBody rb, Vector3 position, Quaternion rotation)
    {
        if (!PosesInPlace)
        {
            return false;
        }
        ref RigidBodyData data = ref rb.Data;
        float awake = 2f * rb.DeactivationThreshold.linear;
        if (!data.IsActive || data.MotionType != MotionType.Dynamic || !(data.Velocity.LengthSquared() > awake * awake))
        {
            return false;
        }
        Jitter2.LinearMath.JVector p = position;
        Jitter2.LinearMath.JQuaternion q = rotation;
        var tree = JitterWorld.DynamicTree;
        foreach (Jitter2.Collision.Shapes.RigidBodyShape shape in rb.Shapes)
        {
            int node = ((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr;
            shape.CalculateBoundingBox(in q, in p, out Jitter2.LinearMath.JBoundingBox box);
            if (node < 0 || !tree.Nodes[node].ExpandedBox.Contains(in box))
            {
                return false;
            }
        }
        // The world inertia the setters would refresh: free to turn, or not at all (other locks take the setters).
        Jitter2.Dynamics.MotionAxes angular = data.AllowedMotion & Jitter2.Dynamics.MotionAxes.Angular;
        if (angular == Jitter2.Dynamics.MotionAxes.Angular)
        {
            Jitter2.LinearMath.JMatrix turn = Jitter2.LinearMath.JMatrix.CreateFromQuaternion(q);
            Jitter2.LinearMath.JSymmetricMatrix.Transform(rb.InverseInertia, in turn, out data.InverseInertiaWorld);
        }
        else if (angular != 0)
        {
            return false;
        }
        data.Position = p;
        data.Orientation = q;
        foreach (Jitter2.Collision.Shapes.RigidBodyShape shape in rb.Shapes)
        {
            shape.UpdateWorldBoundingBox(0f);
        }
        foreach (Arbiter arbiter in rb.Contacts)
        {
            arbiter.Handle.Data.UsageMask = 0;
        }
        return true;
    }

    // Transforms of static colliders that moved since the last step (told by the transforms themselves), and the
    // statics to look at in this step: those new since the last step and those on a moved transform.
    private readonly List<Transform> _movedStatics = [];
    private readonly List<ColliderState> _toSync = [];

    void ITransformWatcher.Moved(Transform transform)
    {
        if (!transform.WatchQueued)
        {
            transform.WatchQueued = true;
            _movedStatics.Add(transform);
        }
    }

    private int _syncMark;

    private List<ColliderState> StaticsToSync()
    {
        _toSync.Clear();
        int mark = ++_syncMark;
        foreach (ColliderState s in _watch)
        {
            s.SyncMark = mark;
            _toSync.Add(s);
        }
        foreach (Transform t in _movedStatics)
        {
            t.WatchQueued = false;
            foreach (Component c in t.SceneObject.ComponentList)
            {
                if (c is Collider { State: { Body: null, Host: not null } s } && s.Generation == _generation && !s.Removed
                    && s.SyncMark != mark)
                {
                    s.SyncMark = mark;
                    _toSync.Add(s);
                }
            }
        }
        _movedStatics.Clear();
        return _toSync;
    }

    private void ForgetMovedStatics()
    {
        foreach (Transform t in _movedStatics)
        {
            t.WatchQueued = false;
        }
        _movedStatics.Clear();
    }

    /// <summary>Statics whose transform was moved by code follow it: a rigid move re-poses the host, a new scale rebuilds.</summary>
    private void SyncStatics(List<ColliderState> list)
    {
        _moved.Clear();
        foreach (ColliderState s in list)
        {
            if (s.PendingBuild || s.Collider.Transform.HasChanged)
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
            if (s.PendingBuild)
            {
                BuildStatic(s);
                continue;
            }
            if (Vector3.DistanceSquared(t.LossyScale, s.BuiltScale) > 1e-10f
                || s.HostedTrigger != s.IsTrigger)
            {
                Rehost(s);
                continue;
            }
            RigidBody host = s.Host;
            if (s.HostedTrigger && StaysInTree(s, t.Position, t.Rotation))
            {
                // A trigger that turns or bobs in place (a spinning pickup) keeps its pairs: setting the
                // body's pose would re-insert it and search the road's triangles for overlaps every step.
                // A trigger has no contacts to discard, so its pose is written directly.
                ref RigidBodyData data = ref host.Data;
                data.Position = t.Position;
                data.Orientation = t.Rotation;
                foreach (var shape in s.Shapes)
                {
                    shape.UpdateWorldBoundingBox(0f);
                }
                WakeIfEntered(s);
                continue;
            }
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

    /// <summary>Whether every shape of a static collider, posed anew, still lies inside the box the tree keeps
    /// for it (so no pair can begin or end by the move).</summary>
    private bool StaysInTree(ColliderState s, Vector3 position, Quaternion rotation)
    {
        var tree = JitterWorld.DynamicTree;
        Jitter2.LinearMath.JVector p = position;
        Jitter2.LinearMath.JQuaternion q = rotation;
        foreach (var shape in s.Shapes)
        {
            int node = ((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr;
            shape.CalculateBoundingBox(in q, in p, out Jitter2.LinearMath.JBoundingBox box);
            if (node < 0 || !tree.Nodes[node].ExpandedBox.Contains(in box))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Before a query: statics placed since the last step are where their transforms say.</summary>
    private void SyncForQuery()
    {
        if (_watch.Count > 0)
        {
            SyncStatics(_watch);
        }
    }

    /// <summary>A fast body with a trigger (a missile at 140 units/s) can pass a car within one step; a sphere
    /// swept along its motion reports what it passed as entered.</summary>
    private void SweepFastTriggers()
    {
        foreach (PhysicsBody b in _bodies)
        {
            if (!b.ContinuousCollision)
            {
                continue;
            }
            RigidBody rb = b.Rb!;
            Vector3 delta = (Vector3)rb.Position - b.StepStart;
            float distance = delta.Length();
            foreach (ColliderState s in b.Colliders)
            {
                if (!s.IsTrigger || s.Shapes.Count == 0)
                {
                    continue;
                }
                float radius = SweepRadius(s);
                if (distance <= radius)
                {
                    continue;
                }
                _sweepOwner = s;
                _sweepPre ??= SweepPre;
                _sweepPost ??= SweepPost;
                StartCast();
                Vector3 dir = delta / distance;
                Jitter2.LinearMath.JVector start = b.StepStart;
                Jitter2.LinearMath.JVector jdir = dir;
                if (JitterWorld.DynamicTree.SweepCastSphere(radius, in start, in jdir, distance, _sweepPre, _sweepPost,
                        out Jitter2.Collision.IDynamicTreeProxy? proxy, out _, out _, out _, out _) && proxy is IOwnedShape hit)
                {
                    RecordTrigger(s, hit.Owner);
                }
                _sweepOwner = null;
            }
        }
    }

    /// <summary>Continuous collision, done here rather than by Jitter (whose sweep of every pair costs a car
    /// sliding over dozens of tube triangles about 4 ms a step): a sphere of half the body's smallest half
    /// extent, swept from where the step started to where it ended, cannot meet a solid front face unless
    /// the body went through it. Then the body is put back where it met it, its speed into it taken away.</summary>
    private void GuardFastBodies()
    {
        foreach (PhysicsBody b in _bodies)
        {
            RigidBody rb = b.Rb!;
            if (!b.ContinuousCollision || b.GuardRadius <= 0f || rb.MotionType != MotionType.Dynamic)
            {
                continue;
            }
            Vector3 start = b.StepStart;
            Vector3 delta = (Vector3)rb.Position - start;
            float distance = delta.Length();
            if (distance <= b.GuardRadius)
            {
                continue;
            }
            Vector3 dir = delta / distance;
            _guardBody = rb;
            _guardLayer = b.SceneObject.Layer;
            foreach (ColliderState s in b.Colliders)
            {
                if (!s.IsTrigger)
                {
                    _guardLayer = s.Layer;
                    break;
                }
            }
            _guardDir = dir;
            _guardPre ??= GuardPre;
            _guardPost ??= GuardPost;
            StartCast();
            Jitter2.LinearMath.JVector js = start;
            Jitter2.LinearMath.JVector jd = dir;
            bool hit = JitterWorld.DynamicTree.SweepCastSphere(b.GuardRadius, in js, in jd, distance, _guardPre, _guardPost,
                out _, out _, out _, out Jitter2.LinearMath.JVector jn, out float lambda);
            _guardBody = null;
            if (!hit)
            {
                continue;
            }
            Vector3 n = jn;
            if (Vector3.Dot(n, dir) > 0f)
            {
                n = -n;
            }
            rb.Position = start + dir * MathF.Max(0f, lambda - 0.01f);
            Vector3 v = rb.Velocity;
            float into = Vector3.Dot(v, n);
            if (into < 0f)
            {
                rb.Velocity = v - n * into;
            }
        }
    }

    private RigidBody? _guardBody;
    private int _guardLayer;
    private Vector3 _guardDir;
    private Jitter2.Collision.DynamicTree.SweepCastFilterPre? _guardPre;
    private Jitter2.Collision.DynamicTree.SweepCastFilterPost? _guardPost;

    private bool GuardPre(Jitter2.Collision.IDynamicTreeProxy proxy) =>
        proxy is IOwnedShape { Owner: { } o } && o.Host != _guardBody && !o.Removed && !o.IsTrigger && LayersCollide(_guardLayer, o.Layer);

    // Already touching at the start is the discrete contacts' business; a triangle met from behind is no wall.
    private bool GuardPost(Jitter2.Collision.DynamicTree.SweepCastResult result)
    {
        if (!(result.Lambda > 1e-4f))
        {
            return false;
        }
        if (result.Entity is OwnedTriangle tri)
        {
            tri.GetWorldVertices(out Jitter2.LinearMath.JVector a, out Jitter2.LinearMath.JVector b, out Jitter2.LinearMath.JVector c);
            Vector3 front = Vector3.Cross((Vector3)b - (Vector3)a, (Vector3)c - (Vector3)a);
            if (!(Vector3.Dot(front, _guardDir) < 0f))
            {
                return false;
            }
        }
        return Nearer(result);
    }

    // The nearest hit of a sweep so far. Jitter keeps the last of equally near hits in the order of its tree,
    // and that order changes from run to run (a sphere already touching a car and the road meets both at 0):
    // ties go to the lower shape id, which is the order shapes were made.
    private float _castLambda;
    private ulong _castShape;

    private void StartCast()
    {
        _castLambda = float.PositiveInfinity;
        _castShape = ulong.MaxValue;
    }

    private bool Nearer(in Jitter2.Collision.DynamicTree.SweepCastResult result)
    {
        ulong id = result.Entity is Jitter2.Collision.Shapes.RigidBodyShape shape ? shape.ShapeId : ulong.MaxValue;
        if (result.Lambda < _castLambda || (result.Lambda == _castLambda && id < _castShape))
        {
            _castLambda = result.Lambda;
            _castShape = id;
            return true;
        }
        return false;
    }

    private Jitter2.Collision.DynamicTree.SweepCastFilterPost? _sweepPost;

    private bool SweepPost(Jitter2.Collision.DynamicTree.SweepCastResult result) => Nearer(result);

    private ColliderState? _sweepOwner;
    private Jitter2.Collision.DynamicTree.SweepCastFilterPre? _sweepPre;

    private bool SweepPre(Jitter2.Collision.IDynamicTreeProxy proxy)
    {
        ColliderState? self = _sweepOwner;
        return proxy is IOwnedShape { Owner: { } o } && self != null && o.Host != self.Host && !o.Removed && !o.IsTrigger
            && LayersCollide(self.Layer, o.Layer);
    }

    /// <summary>The radius of the sphere that stands for a trigger in the sweep: the smallest half extent of its bounds.</summary>
    private static float SweepRadius(ColliderState s)
    {
        var box = s.Shapes[0].WorldBoundingBox;
        Vector3 half = ((Vector3)box.Max - (Vector3)box.Min) * 0.5f;
        return MathF.Max(0.05f, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
    }

    private void WriteBack()
    {
        foreach (PhysicsBody b in _bodies)
        {
            RigidBody rb = b.Rb!;
            if (rb.MotionType != MotionType.Dynamic || !rb.IsActive)
            {
                continue;
            }
            b.Transform.SetWorldPoseFromPhysics(rb.Position, rb.Orientation);
        }
    }
}
