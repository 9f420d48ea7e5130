using System.Numerics;
using Jitter2.Collision.Shapes;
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
                float axisScale = dir == 0 ? scale.X : dir == 1 ? scale.Y : scale.Z;
                float radialScale = dir == 0 ? Math.Max(scale.Y, scale.Z) : dir == 1 ? Math.Max(scale.X, scale.Z) : Math.Max(scale.X, scale.Y);
                float r = Math.Max(MinExtent, MathF.Abs(capsule.Radius) * radialScale);
                float h = Math.Max(MathF.Abs(capsule.Height) * axisScale, 2f * r);
                float length = h - 2f * r;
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
                BuildMesh(s, meshCollider.Mesh, t.LocalToWorldMatrix, framePos, inv, hull);
                break;
        }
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

    private static void BuildMesh(ColliderState s, MeshData? mesh, Matrix4x4 localToWorld, Vector3 framePos, Quaternion inv, bool hull)
    {
        if (mesh == null || mesh.Vertices.Length == 0)
        {
            Log.Warning($"mesh collider on '{s.Collider.SceneObject.Name}' has no mesh; it collides with nothing");
            return;
        }
        Vector3[] src = mesh.Vertices;
        var verts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            verts[i] = Vector3.Transform(Vector3.Transform(src[i], localToWorld) - framePos, inv);
        }

        if (hull)
        {
            // A mesh on a moving body collides as the convex hull of its points.
            ReadOnlySpan<JVector> points = verts;
            List<JVector>? sampled = null;
            if (verts.Length > MaxHullPoints)
            {
                sampled = ShapeHelper.SampleHull(verts, 3);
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

        // A mirroring transform turns the winding over; swap two corners so front faces stay in front.
        bool flip = localToWorld.GetDeterminant() < 0f;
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
            return;
        }
        int triangles = tm.Indices.Length;
        s.Shapes.Capacity = Math.Max(s.Shapes.Capacity, triangles);
        for (int i = 0; i < triangles; i++)
        {
            s.Shapes.Add(new OwnedTriangle(tm, i, s));
        }
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
}
