using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Platform.Physics.Internal;

namespace Platform.Physics;

// Ray and overlap queries straight against Jitter's tree, filtered by layer mask and trigger flag.
public sealed partial class PhysicsWorld
{
    // Room for the largest query a race makes (a missile's search takes in some 2,000 road triangles), so that
    // the first one does not grow the list in a race frame.
    private readonly List<IDynamicTreeProxy> _queryHits = new(4096);
    private readonly HashSet<ColliderState> _querySeen = [];
    private readonly List<Collider> _queryResult = [];
    private int _queryMask;
    private bool _queryTriggers;
    private DynamicTree.RayCastFilterPre? _rayPre;
    private DynamicTree.RayCastFilterPost? _rayPost;
    private Vector3 _rayOrigin;
    private Vector3 _rayDir;
    private float _triBest;
    private OwnedTriangle? _triHit;
    private Vector3 _triNormal;

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        float len = direction.Length();
        if (_world == null || !(len > 1e-9f) || !(maxDistance > 0f) || !IsFinite(origin) || !IsFinite(direction))
        {
            return false;
        }
        SyncForQuery();
        Vector3 dir = direction / len;
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _rayOrigin = origin;
        _rayDir = dir;
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        _triBest = max;
        _triHit = null;
        _rayPre ??= RayPre;
        _rayPost ??= RayPost;
        bool any = _world.DynamicTree.RayCast(origin, dir, max, _rayPre, _rayPost, out IDynamicTreeProxy? proxy, out JVector normal,
            out float lambda) && proxy is IOwnedShape;
        if (_triHit != null && (!any || _triBest < lambda))
        {
            hit = new RaycastHit(_triHit.Owner.Collider, origin + dir * _triBest, _triNormal, _triBest);
            _triHit = null;
            return true;
        }
        _triHit = null;
        if (!any)
        {
            return false;
        }
        hit = new RaycastHit(((IOwnedShape)proxy!).Owner.Collider, origin + dir * lambda, normal, lambda);
        return true;
    }

    // Triangles are tested here, edges and corners included (Jitter's own test lets a ray through the shared
    // edge of two triangles), and front faces only.
    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape s || !Accepts(s.Owner))
        {
            return false;
        }
        if (proxy is OwnedTriangle tri)
        {
            RayTriangle(tri);
            return false;
        }
        return true;
    }

    private void RayTriangle(OwnedTriangle tri)
    {
        tri.GetWorldVertices(out JVector ja, out JVector jb, out JVector jc);
        Vector3 a = ja, b = jb, c = jc;
        Vector3 n = Vector3.Cross(b - a, c - a);
        float denom = Vector3.Dot(_rayDir, n);
        if (!(denom < 0f))
        {
            return;
        }
        float t = Vector3.Dot(a - _rayOrigin, n) / denom;
        // Two triangles met at the same distance (their shared edge) go to the older one, not to whichever
        // the tree offers first: its order changes from run to run.
        if (!(t > 0f) || t > _triBest || (t == _triBest && (_triHit == null || tri.ShapeId >= _triHit.ShapeId)))
        {
            return;
        }
        Vector3 q = _rayOrigin + _rayDir * t;
        float eps = -1e-5f * n.LengthSquared();
        if (Vector3.Dot(Vector3.Cross(b - a, q - a), n) < eps || Vector3.Dot(Vector3.Cross(c - b, q - b), n) < eps
            || Vector3.Dot(Vector3.Cross(a - c, q - c), n) < eps)
        {
            return;
        }
        _triBest = t;
        _triHit = tri;
        _triNormal = Vector3.Normalize(n);
    }

    // A ray that starts inside a shape reports distance 0: it does not hit that shape.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    private bool Accepts(ColliderState s) =>
        !s.Removed && (_queryMask & (1 << s.Layer)) != 0 && (_queryTriggers || !s.IsTrigger);

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, bool hitTriggers)
    {
        if (_world == null || !IsFinite(center) || !IsFinite(halfExtents))
        {
            return [];
        }
        var support = BoxSupport(halfExtents, orientation, out Quaternion rot, out Vector3 reach);
        return Overlap(ref support, center, rot, reach, layerMask, hitTriggers);
    }

    /// <summary>Whether any collider overlaps the oriented box; nothing is allocated.</summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, bool hitTriggers)
    {
        if (_world == null || !IsFinite(center) || !IsFinite(halfExtents))
        {
            return false;
        }
        var support = BoxSupport(halfExtents, orientation, out Quaternion rot, out Vector3 reach);
        return Collect(ref support, center, rot, reach, layerMask, hitTriggers, _queryResult, null, firstOnly: true);
    }

    private static SupportPrimitives.Box BoxSupport(Vector3 halfExtents, Quaternion orientation, out Quaternion rot, out Vector3 reach)
    {
        Vector3 half = new(MathF.Abs(halfExtents.X), MathF.Abs(halfExtents.Y), MathF.Abs(halfExtents.Z));
        rot = orientation.LengthSquared() > 1e-12f ? Quaternion.Normalize(orientation) : Quaternion.Identity;
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(rot);
        // Extent of the rotated box along each world axis.
        reach = new(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return SupportPrimitives.CreateBox(half);
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, bool hitTriggers)
    {
        if (_world == null || !IsFinite(center) || !float.IsFinite(radius))
        {
            return [];
        }
        float r = MathF.Abs(radius);
        var support = SupportPrimitives.CreateSphere(r);
        return Overlap(ref support, center, Quaternion.Identity, new Vector3(r), layerMask, hitTriggers);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping the sphere, in the
    /// order they joined the world (as the array form), and returns their count. <paramref name="accept"/>, when given, is asked once
    /// per collider before its exact test, so colliders it refuses (a road mesh of thousands of triangles) cost no
    /// narrow phase. Allocates nothing.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, bool hitTriggers,
        Predicate<Collider>? accept)
    {
        results.Clear();
        if (_world == null || !IsFinite(center) || !float.IsFinite(radius))
        {
            return 0;
        }
        float r = MathF.Abs(radius);
        var support = SupportPrimitives.CreateSphere(r);
        Collect(ref support, center, Quaternion.Identity, new Vector3(r), layerMask, hitTriggers, results, accept, firstOnly: false);
        return results.Count;
    }

    private Collider[] Overlap<T>(ref T support, Vector3 center, Quaternion rot, Vector3 reach, int layerMask, bool hitTriggers)
        where T : ISupportMappable
    {
        _queryResult.Clear();
        Collect(ref support, center, rot, reach, layerMask, hitTriggers, _queryResult, null, firstOnly: false);
        Collider[] result = [.. _queryResult];
        _queryResult.Clear();
        return result;
    }

    /// <summary>Adds the overlapping colliders to <paramref name="results"/> (or stops at the first one), asking
    /// <paramref name="accept"/> once per collider before its exact test.</summary>
    private bool Collect<T>(ref T support, Vector3 center, Quaternion rot, Vector3 reach, int layerMask, bool hitTriggers,
        List<Collider> results, Predicate<Collider>? accept, bool firstOnly)
        where T : ISupportMappable
    {
        SyncForQuery();
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        var box = new JBoundingBox(center - reach, center + reach);
        _queryHits.Clear();
        _world!.DynamicTree.Query(_queryHits, in box);
        _querySeen.Clear();
        int before = results.Count;
        JQuaternion qa = rot;
        JVector pa = center;
        foreach (IDynamicTreeProxy proxy in _queryHits)
        {
            if (proxy is not (RigidBodyShape shape and IOwnedShape owned) || !Accepts(owned.Owner) || _querySeen.Contains(owned.Owner))
            {
                continue;
            }
            if (accept != null && !accept(owned.Owner.Collider))
            {
                _querySeen.Add(owned.Owner);
                continue;
            }
            JQuaternion qb = shape.RigidBody.Orientation;
            JVector pb = shape.RigidBody.Position;
            if (NarrowPhase.Overlap(in support, in shape, in qa, in qb, in pa, in pb))
            {
                _querySeen.Add(owned.Owner);
                results.Add(owned.Owner.Collider);
                if (firstOnly)
                {
                    break;
                }
            }
        }
        _queryHits.Clear();
        _querySeen.Clear();
        bool any = results.Count > before;
        if (firstOnly)
        {
            results.RemoveRange(before, results.Count - before);
        }
        else if (results.Count - before > 1)
        {
            // The tree's own order changes from run to run (Jitter hashes its pairs with a per-process seed,
            // which decides the order bodies wake and so where their boxes land in the tree): callers that take
            // the first of several get the same one every run in registration order.
            SortByRegistration(results, before);
        }
        return any;
    }

    // An insertion sort: a query finds a handful of colliders, and List.Sort with a comparer allocates.
    private static void SortByRegistration(List<Collider> list, int from)
    {
        for (int i = from + 1; i < list.Count; i++)
        {
            Collider c = list[i];
            int id = c.State!.Id;
            int j = i - 1;
            while (j >= from && list[j].State!.Id > id)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
