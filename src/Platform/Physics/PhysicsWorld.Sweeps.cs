using System.Numerics;
using Jitter2.Dynamics;
using Platform.Physics.Internal;

namespace Platform.Physics;

// Swept spheres after the step: fast triggers report what they passed within it, fast solid bodies are put back
// where they met a wall they went through.
public sealed partial class PhysicsWorld
{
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
}
