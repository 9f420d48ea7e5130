using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Physics.Internal;

namespace Platform.Physics;

// The filters Jitter asks before it tests a pair: the layer matrix in the broad phase, and in the narrow
// phase trigger pairs recorded as overlaps and kept out of the solver.
public sealed partial class PhysicsWorld
{
    private readonly TriangleEdgeCollisionFilter _edgeFilter = new();

    /// <summary>Layer matrix, and no static-to-static tests for the hosted static triggers.</summary>
    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IOwnedShape sa || proxyB is not IOwnedShape sb)
            {
                return true;
            }
            ColliderState a = sa.Owner;
            ColliderState b = sb.Owner;
            if (a.Removed || b.Removed || !world.LayersCollide(a.Layer, b.Layer))
            {
                return false;
            }
            // A hosted static trigger only meets colliders on bodies.
            if (a.HostedTrigger && b.Body == null)
            {
                return false;
            }
            if (b.HostedTrigger && a.Body == null)
            {
                return false;
            }
            var shapeA = (RigidBodyShape)proxyA;
            var shapeB = (RigidBodyShape)proxyB;
            if (a.IsTrigger || b.IsTrigger)
            {
                world.OverlapTrigger(shapeA, shapeB, a, b);
                return false;
            }
            return !world.CollideRoundWithTriangle(shapeA, shapeB, a, b);
        }
    }

    /// <summary>A trigger only needs to know whether it overlaps: a plain overlap test, not the contact search
    /// (a barrel's trigger box lying on the road meets several triangles every step). The same pairs are skipped
    /// as in Jitter's narrow phase: both asleep, or neither able to move.</summary>
    private void OverlapTrigger(RigidBodyShape a, RigidBodyShape b, ColliderState oa, ColliderState ob)
    {
        ref RigidBodyData da = ref a.RigidBody.Data;
        ref RigidBodyData db = ref b.RigidBody.Data;
        if ((!da.IsActive && !db.IsActive) || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic))
        {
            return;
        }
        if (NarrowPhase.Overlap(in a, in b, in da.Orientation, in db.Orientation, in da.Position, in db.Position))
        {
            RecordTrigger(oa, ob);
        }
    }

    /// <summary>Records trigger overlaps and keeps them out of the solver (trigger pairs normally stop at the
    /// broad phase, above); the rest goes to Jitter's edge filter.</summary>
    private sealed class TriggerFilter(PhysicsWorld world) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
            ref JVector normal, ref float penetration)
        {
            if (shapeA is IOwnedShape sa && shapeB is IOwnedShape sb && (sa.Owner.IsTrigger || sb.Owner.IsTrigger))
            {
                world.RecordTrigger(sa.Owner, sb.Owner);
                return false;
            }
            return world._edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
