using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Physics.Internal;

namespace Platform.Physics;

// Capsules and spheres against mesh triangles, the pairs of a race (every car's hull on the tube), found in
// closed form instead of by Jitter's iterative convex test: the same contact (the deepest points, the
// normal of least separation), then Jitter's edge filter and contact registration as its own narrow phase
// would do. Pairs this cannot answer (a trigger, an axis through the triangle) go on to Jitter.
public sealed partial class PhysicsWorld
{
    // Closer than this the axis touches the triangle and the contact direction is not defined by closest points.
    private const float MinAxisDistance = 1e-4f;

    /// <summary>Handles the pair when it is a round shape against a triangle: registers its contact, if any,
    /// and answers true; false leaves the pair to Jitter's narrow phase.</summary>
    private bool CollideRoundWithTriangle(RigidBodyShape x, RigidBodyShape y, ColliderState ox, ColliderState oy)
    {
        if (ox.IsTrigger || oy.IsTrigger)
        {
            return false;
        }
        TriangleShape? triangle = x as TriangleShape ?? y as TriangleShape;
        RigidBodyShape round = triangle == x ? y : x;
        if (triangle == null || round is TriangleShape || !Axis(round, out Vector3 p, out Vector3 q, out float radius))
        {
            return false;
        }
        // The order and the skips of Jitter's own narrow phase: the lower shape id first, no contact
        // between two sleeping bodies or two that cannot move.
        (RigidBodyShape a, RigidBodyShape b) = x.ShapeId < y.ShapeId ? (x, y) : (y, x);
        RigidBody bodyA = a.RigidBody, bodyB = b.RigidBody;
        ref RigidBodyData da = ref bodyA.Data;
        ref RigidBodyData db = ref bodyB.Data;
        if ((!da.IsActive && !db.IsActive) || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic))
        {
            return true;
        }
        triangle.GetWorldVertices(out JVector ja, out JVector jb, out JVector jc);
        if (!SegmentTriangle.Closest(p, q, ja, jb, jc, out float d2, out Vector3 onAxis, out Vector3 onTriangle)
            || d2 < MinAxisDistance * MinAxisDistance)
        {
            return false;
        }
        if (d2 >= radius * radius)
        {
            return true;
        }
        float d = MathF.Sqrt(d2);
        Vector3 away = (onAxis - onTriangle) / d;
        Vector3 deepest = onAxis - away * radius;
        // Jitter's convention: pointA deepest on A, pointB deepest on B, the normal pushes B away from A.
        JVector pointA, pointB, normal;
        if (a == triangle)
        {
            pointA = onTriangle;
            pointB = deepest;
            normal = away;
        }
        else
        {
            pointA = deepest;
            pointB = onTriangle;
            normal = -away;
        }
        if (!FilterEdges(a, b, ref pointA, ref pointB, ref normal, out bool turned))
        {
            return true;
        }
        World world = JitterWorld;
        world.GetOrCreateArbiter(a.ShapeId, b.ShapeId, bodyA, bodyB, out Arbiter arbiter);
        world.RegisterContact(arbiter, in pointA, in pointB, in normal);
        if (!turned && p != q)
        {
            // A capsule lying along the face rests on both ends at once, not on whichever end is nearer.
            AddEnd(world, arbiter, a == triangle, p, onAxis, away, radius, normal, ja, jb, jc);
            AddEnd(world, arbiter, a == triangle, q, onAxis, away, radius, normal, ja, jb, jc);
        }
        return true;
    }

    // Ends of a lying capsule whose own nearest face point is within reach, in the same direction as the contact.
    private const float SameDirection = 0.9995f;

    private static void AddEnd(World world, Arbiter arbiter, bool triangleFirst, Vector3 end, Vector3 onAxis, Vector3 away,
        float radius, in JVector normal, Vector3 a, Vector3 b, Vector3 c)
    {
        if (Vector3.DistanceSquared(end, onAxis) < 1e-6f)
        {
            return;
        }
        Vector3 onTriangle = SegmentTriangle.PointTriangle(end, a, b, c);
        Vector3 gap = end - onTriangle;
        float d2 = gap.LengthSquared();
        if (!(d2 < radius * radius) || d2 < MinAxisDistance * MinAxisDistance)
        {
            return;
        }
        float d = MathF.Sqrt(d2);
        if (Vector3.Dot(gap / d, away) < SameDirection)
        {
            return;
        }
        JVector deepest = end - away * radius;
        JVector onFace = onTriangle;
        if (triangleFirst)
        {
            world.RegisterContact(arbiter, in onFace, in deepest, in normal);
        }
        else
        {
            world.RegisterContact(arbiter, in deepest, in onFace, in normal);
        }
    }

    /// <summary>Jitter's edge filter on an exact contact. Told the penetration is negative, it keeps the
    /// points and does not search again for the contact (ours is already exact); where it turns the normal
    /// onto a face, the contact goes to the midpoint with no depth, as it does after its own search.</summary>
    private bool FilterEdges(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, out bool turned)
    {
        JVector before = normal;
        float penetration = -1f;
        turned = false;
        if (!_edgeFilter.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration))
        {
            return false;
        }
        turned = normal != before;
        if (turned)
        {
            JVector mid = 0.5f * (pointA + pointB);
            pointA = pointB = mid;
        }
        return true;
    }

    /// <summary>The axis of a capsule or sphere shape in world space (both ends the same point for a sphere).</summary>
    private static bool Axis(RigidBodyShape shape, out Vector3 p, out Vector3 q, out float radius)
    {
        RigidBodyShape inner = shape;
        JVector offset = JVector.Zero;
        JMatrix turn = JMatrix.Identity;
        if (shape is TransformedShape t)
        {
            inner = t.OriginalShape;
            offset = t.Translation;
            turn = t.Transformation;
        }
        float half;
        switch (inner)
        {
            case CapsuleShape capsule:
                radius = capsule.Radius;
                half = 0.5f * capsule.Length;
                break;
            case SphereShape sphere:
                radius = sphere.Radius;
                half = 0f;
                break;
            default:
                p = q = default;
                radius = 0f;
                return false;
        }
        JVector up = JVector.Transform(new JVector(0f, half, 0f), turn);
        ref RigidBodyData data = ref shape.RigidBody.Data;
        p = (Vector3)data.Position + (Vector3)JVector.Transform(offset - up, data.Orientation);
        q = (Vector3)data.Position + (Vector3)JVector.Transform(offset + up, data.Orientation);
        return true;
    }
}
