using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Physics.Internal;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Physics;

// Shapes of a collider, expressed in the frame of the Jitter body that carries them.
public sealed partial class PhysicsWorld
{
    private const float MinExtent = 1e-3f;

    // Hull vertex counts above this are resampled: a support map walks every point.
    private const int MaxHullPoints = 64;

    private void BuildShapes(ColliderState s, Vector3 framePos, Quaternion frameRot, bool hull)
    {
        s.Shapes.Clear();
        Collider c = s.Collider;
        Transform t = c.Transform;
        Quaternion inv = Quaternion.Inverse(frameRot);
        Quaternion relRot = Quaternion.Normalize(inv * t.Rotation);
        Vector3 scale = Abs(t.LossyScale);
        switch (c)
        {
            case BoxCollider box:
            {
                Vector3 size = Vector3.Max(Abs(box.Size * scale), new Vector3(MinExtent));
                Vector3 pos = Vector3.Transform(t.TransformPoint(box.Center) - framePos, inv);
                s.Shapes.Add(Place(new BoxShape(size), new OwnedBox(size, s), pos, relRot, s));
                break;
            }
            case SphereCollider sphere:
            {
                float r = Math.Max(MinExtent, MathF.Abs(sphere.Radius) * MaxComponent(scale));
                Vector3 pos = Vector3.Transform(t.TransformPoint(sphere.Center) - framePos, inv);
                s.Shapes.Add(Place(new SphereShape(r), new OwnedSphere(r, s), pos, relRot, s));
                break;
            }
            case CapsuleCollider capsule:
            {
                int dir = Math.Clamp(capsule.Direction, 0, 2);
                (float r, float length) = CapsuleSize(capsule, scale);
                // Jitter's capsule lies along y.
                Quaternion axis = dir switch
                {
                    0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
                    2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
                    _ => Quaternion.Identity,
                };
                Vector3 pos = Vector3.Transform(t.TransformPoint(capsule.Center) - framePos, inv);
                RigidBodyShape shape = length > MinExtent
                    ? Place(new CapsuleShape(r, length), new OwnedCapsule(r, length, s), pos, relRot * axis, s)
                    : Place(new SphereShape(r), new OwnedSphere(r, s), pos, relRot, s);
                s.Shapes.Add(shape);
                break;
            }
            case MeshCollider meshCollider:
                if (hull && IsBox(meshCollider.Mesh, out Vector3 boxCenter, out Vector3 boxSize))
                {
                    // A box-shaped mesh on a body (a rod piece) collides as the box it is: the same solid, and
                    // a box is far cheaper for the narrow phase than a cloud of points (against a road triangle
                    // a few microseconds instead of tens).
                    Vector3 size = Vector3.Max(Abs(boxSize * scale), new Vector3(MinExtent));
                    Vector3 pos = Vector3.Transform(t.TransformPoint(boxCenter) - framePos, inv);
                    s.Shapes.Add(Place(new BoxShape(size), new OwnedBox(size, s), pos, relRot, s));
                    break;
                }
                BuildMesh(s, meshCollider.Mesh, t.LocalToWorldMatrix, framePos, inv, hull);
                break;
        }
    }

    /// <summary>A body's box, sphere or capsule whose scale changed takes its new size and offset in place; false
    /// when the collider has to be built again (a mesh, a hull, a capsule that became a sphere or a shape that
    /// now needs an offset it had none for). A shrinking prop changes scale every frame: rebuilding would
    /// allocate new shapes each time and drop the body's contacts.</summary>
    private static bool ResizeInPlace(ColliderState s)
    {
        if (s.Body is not PhysicsBody body || body.Rb is not RigidBody rb || s.Shapes.Count != 1)
        {
            return false;
        }
        Collider c = s.Collider;
        Transform t = c.Transform;
        Transform frame = body.Transform;
        Quaternion inv = Quaternion.Inverse(frame.Rotation);
        Vector3 scale = Abs(t.LossyScale);
        RigidBodyShape shape = s.Shapes[0];
        var wrapped = shape as OwnedTransformed;
        RigidBodyShape inner = wrapped?.OriginalShape ?? shape;
        Vector3 center = c switch
        {
            BoxCollider box => box.Center,
            SphereCollider sphere => sphere.Center,
            CapsuleCollider capsule => capsule.Center,
            _ => default,
        };
        // Where the scaled center lies in the body's frame: a shape without an offset wrapper must stay at its origin.
        Vector3 offset = Vector3.Transform(t.TransformPoint(center) - frame.Position, inv);
        if (wrapped == null && offset.LengthSquared() > 1e-12f)
        {
            return false;
        }
        switch (c)
        {
            case BoxCollider box when inner is BoxShape b:
                b.Size = Vector3.Max(Abs(box.Size * scale), new Vector3(MinExtent));
                break;
            case SphereCollider sphere when inner is SphereShape sp:
                sp.Radius = Math.Max(MinExtent, MathF.Abs(sphere.Radius) * MaxComponent(scale));
                break;
            case CapsuleCollider capsule when inner is CapsuleShape cap:
            {
                (float r, float length) = CapsuleSize(capsule, scale);
                if (!(length > MinExtent))
                {
                    return false;
                }
                cap.Radius = r;
                cap.Length = length;
                break;
            }
            default:
                return false;
        }
        if (wrapped != null)
        {
            wrapped.Translation = offset;
        }
        s.BuiltScale = t.LossyScale;
        RefreshMass(body);
        Wake(rb);
        return true;
    }

    /// <summary>A capsule's radius and the length between its caps at <paramref name="scale"/>.</summary>
    private static (float Radius, float Length) CapsuleSize(CapsuleCollider capsule, Vector3 scale)
    {
        int dir = Math.Clamp(capsule.Direction, 0, 2);
        float axisScale = dir == 0 ? scale.X : dir == 1 ? scale.Y : scale.Z;
        float radialScale = dir == 0 ? Math.Max(scale.Y, scale.Z) : dir == 1 ? Math.Max(scale.X, scale.Z) : Math.Max(scale.X, scale.Y);
        float r = Math.Max(MinExtent, MathF.Abs(capsule.Radius) * radialScale);
        float h = Math.Max(MathF.Abs(capsule.Height) * axisScale, 2f * r);
        return (r, h - 2f * r);
    }

    /// <summary>The owned shape itself when it sits at the frame's origin unrotated, else an owned offset copy.</summary>
    private static RigidBodyShape Place(RigidBodyShape plain, RigidBodyShape owned, Vector3 pos, Quaternion rot, ColliderState s)
    {
        bool offset = pos.LengthSquared() > 1e-12f;
        bool rotated = MathF.Abs(MathF.Abs(rot.W) - 1f) > 1e-6f;
        if (!offset && !rotated)
        {
            return owned;
        }
        JMatrix m = JMatrix.CreateFromQuaternion(rot);
        return new OwnedTransformed(plain, pos, m, s);
    }

    /// <summary>Whether every vertex of the mesh is a corner of its bounds and all eight corners are there
    /// (an axis-aligned box in the mesh's own frame; its hull is that box).</summary>
    internal static bool IsBox(MeshData? mesh, out Vector3 center, out Vector3 size)
    {
        center = size = default;
        if (mesh == null || mesh.Vertices.Length < 8)
        {
            return false;
        }
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 v in mesh.Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Vector3 extent = max - min;
        float eps = 1e-4f * MaxComponent(extent);
        if (!(extent.X > eps && extent.Y > eps && extent.Z > eps))
        {
            return false;
        }
        int corners = 0;
        foreach (Vector3 v in mesh.Vertices)
        {
            int x = Side(v.X, min.X, max.X, eps), y = Side(v.Y, min.Y, max.Y, eps), z = Side(v.Z, min.Z, max.Z, eps);
            if (x < 0 || y < 0 || z < 0)
            {
                return false;
            }
            corners |= 1 << (x | (y << 1) | (z << 2));
        }
        if (corners != 0xFF)
        {
            return false;
        }
        center = (min + max) * 0.5f;
        size = extent;
        return true;
    }

    private static int Side(float value, float min, float max, float eps) =>
        MathF.Abs(value - min) <= eps ? 0 : MathF.Abs(value - max) <= eps ? 1 : -1;

    private static void BuildMesh(ColliderState s, MeshData? mesh, Matrix4x4 localToWorld, Vector3 framePos, Quaternion inv, bool hull)
    {
        if (mesh == null || mesh.Vertices.Length == 0)
        {
            Log.Warning($"mesh collider on '{s.Collider.SceneObject.Name}' has no mesh; it collides with nothing");
            return;
        }
        if (hull)
        {
            Vector3[] src = mesh.Vertices;
            var verts = new JVector[src.Length];
            for (int i = 0; i < src.Length; i++)
            {
                verts[i] = Vector3.Transform(Vector3.Transform(src[i], localToWorld) - framePos, inv);
            }
            // A mesh on a moving body collides as the convex hull of its points.
            // Meshes repeat a corner once per face it belongs to; the support map walks every point.
            JVector[] distinct = [.. verts.Distinct()];
            ReadOnlySpan<JVector> points = distinct;
            List<JVector>? sampled = null;
            if (distinct.Length > MaxHullPoints)
            {
                sampled = ShapeHelper.SampleHull(distinct, 3);
                points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(sampled);
            }
            if (points.Length < 4)
            {
                Log.Warning($"mesh collider on '{s.Collider.SceneObject.Name}' has too few points for a body");
                return;
            }
            s.Shapes.Add(new OwnedHull(points, s));
            return;
        }

        TriangleMesh? tm = TrianglesOf(s, mesh, localToWorld, framePos, inv);
        if (tm == null)
        {
            return;
        }
        int triangles = tm.Indices.Length;
        s.Shapes.Capacity = Math.Max(s.Shapes.Capacity, triangles);
        for (int i = 0; i < triangles; i++)
        {
            s.Shapes.Add(new OwnedTriangle(tm, i, s));
        }
    }

    // Placed road pieces repeat a few dozen template meshes. A collision mesh (its vertices in the host's frame
    // and the triangles' neighbours: most of the cost of building a race's road) is made once per mesh and
    // shape of placement (its scale and mirroring) and shared by every piece placed that way. Entries go
    // with their mesh.
    private static readonly ConditionalWeakTable<MeshData, List<(int Version, Matrix4x4 Linear, TriangleMesh Mesh)>> SharedTriangles = new();

    private static TriangleMesh? TrianglesOf(ColliderState s, MeshData mesh, Matrix4x4 localToWorld, Vector3 framePos, Quaternion inv)
    {
        // Mesh space to the host's frame. A static's host sits on its collider's transform, so what is left is
        // the scale (and a mirror): rounded, so that placements differing by float noise share one mesh.
        Matrix4x4 rel = localToWorld * Matrix4x4.CreateTranslation(-framePos) * Matrix4x4.CreateFromQuaternion(inv);
        bool shareable = new Vector3(rel.M41, rel.M42, rel.M43).LengthSquared() < 1e-6f;
        Matrix4x4 linear = shareable ? LinearRounded(rel) : rel;
        List<(int Version, Matrix4x4 Linear, TriangleMesh Mesh)>? shared = null;
        if (shareable)
        {
            shared = SharedTriangles.GetOrCreateValue(mesh);
            lock (shared)
            {
                foreach ((int version, Matrix4x4 l, TriangleMesh m) in shared)
                {
                    if (version == mesh.Version && l == linear)
                    {
                        return m;
                    }
                }
            }
        }

        Vector3[] src = mesh.Vertices;
        var verts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            verts[i] = Vector3.Transform(src[i], linear);
        }
        // A mirroring transform turns the winding over; swap two corners so front faces stay in front.
        bool flip = linear.GetDeterminant() < 0f;
        int count = 0;
        foreach (int[] sub in mesh.SubMeshes)
        {
            count += sub.Length / 3 * 3;
        }
        var indices = new int[count];
        int k = 0;
        foreach (int[] sub in mesh.SubMeshes)
        {
            for (int i = 0; i + 2 < sub.Length; i += 3)
            {
                int a = sub[i], b = sub[i + 1], c = sub[i + 2];
                if ((uint)a >= (uint)src.Length || (uint)b >= (uint)src.Length || (uint)c >= (uint)src.Length)
                {
                    Log.Warning($"mesh '{mesh.Name}' has a triangle index out of range; the triangle is skipped");
                    a = b = c = 0;
                }
                indices[k++] = a;
                indices[k++] = flip ? c : b;
                indices[k++] = flip ? b : c;
            }
        }
        TriangleMesh tm;
        try
        {
            tm = new TriangleMesh(verts, indices, true);
        }
        catch (ArgumentException ex)
        {
            Log.Warning($"mesh collider on '{s.Collider.SceneObject.Name}' could not be built: {ex.Message}");
            return null;
        }
        if (shared != null)
        {
            lock (shared)
            {
                // A changed mesh's older collision meshes are of no more use.
                shared.RemoveAll(e => e.Version != mesh.Version);
                shared.Add((mesh.Version, linear, tm));
            }
        }
        return tm;
    }

    private static Matrix4x4 LinearRounded(Matrix4x4 m)
    {
        static float R(float v) => MathF.Round(v * 1e5f) / 1e5f;
        return new Matrix4x4(
            R(m.M11), R(m.M12), R(m.M13), 0f,
            R(m.M21), R(m.M22), R(m.M23), 0f,
            R(m.M31), R(m.M32), R(m.M33), 0f,
            0f, 0f, 0f, 1f);
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
}
