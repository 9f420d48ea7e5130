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

    /// <summary>Whether the scene has taken a step: bodies and colliders joining before it are the scene's own.</summary>
    private bool _sceneStepped;

    /// <summary>Steps taken by this world since the scene loaded.</summary>
    public int StepCount => _step;

    /// <summary>On: before each step, the awake shapes that lie outside the box Jitter's broad phase keeps for
    /// them are counted in <see cref="ShapesOutsideBroadPhase"/>. There must be none: such a shape meets only
    /// the pairs the broad phase already holds, and which stale pairs it still holds follows the order of its
    /// hash set, new in every process, so the same race would go another way in another run.</summary>
    public bool CheckBroadPhase { get; set; }

    /// <summary>Shapes found outside their broad-phase box at the start of a step since <see cref="CheckBroadPhase"/> went on.</summary>
    public long ShapesOutsideBroadPhase { get; private set; }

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
        if (CheckBroadPhase)
        {
            CountShapesOutsideBroadPhase();
        }
        _world.Step(dt, false);
        _sceneStepped = true;
        _step++;
        GuardFastBodies();
        WriteBack();
        SweepFastTriggers();
        GatherContacts();
        GatherTriggers();
        DeliverEvents();
    }

    private void CountShapesOutsideBroadPhase()
    {
        var tree = _world!.DynamicTree;
        ReadOnlySpan<Jitter2.Collision.DynamicTree.Node> nodes = tree.Nodes;
        var proxies = tree.Proxies;
        for (int i = 0; i < proxies.ActiveCount; i++)
        {
            Jitter2.Collision.IDynamicTreeProxy proxy = proxies[i];
            if (!nodes[proxy.NodePtr].ExpandedBox.Contains(proxy.WorldBoundingBox))
            {
                ShapesOutsideBroadPhase++;
            }
        }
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
            // Resized before the pose is set, whose setters put every shape of the body into the broad phase's tree
            // anew: a shape grown past its box in the tree meets only what the tree paired it with before, and
            // which of those stale pairs the tree still keeps follows its hash set's order, new in every process.
            foreach (ColliderState s in _rescaled)
            {
                if (!ResizeInPlace(s))
                {
                    Rehost(s);
                }
            }
            _rescaled.Clear();
            rb.Position = target;
            rb.Orientation = targetRot;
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
