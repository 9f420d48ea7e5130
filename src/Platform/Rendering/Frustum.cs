using System.Numerics;
using Platform.Maths;

namespace Platform.Rendering;

/// <summary>The six planes of a camera's view volume, normals pointing inward (world space).</summary>
public readonly struct Frustum
{
    private readonly Plane _left, _right, _bottom, _top, _near, _far;

    private Frustum(Plane left, Plane right, Plane bottom, Plane top, Plane near, Plane far)
    {
        _left = left;
        _right = right;
        _bottom = bottom;
        _top = top;
        _near = near;
        _far = far;
    }

    /// <summary>The view volume of a camera at a position and rotation (looking along +z of the rotation).</summary>
    public static Frustum Create(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, float near, float far)
    {
        float tanH = MathF.Tan(Mathx.Clamp(fieldOfView, 1f, 179f) * 0.5f * Mathx.Deg2Rad);
        float tanW = tanH * aspect;
        Plane Side(Vector3 localNormal)
        {
            Vector3 n = Vector3.Normalize(Vector3.Transform(localNormal, rotation));
            return new Plane(n, -Vector3.Dot(n, position));
        }
        Vector3 fwd = Vector3.Transform(Vec.Forward, rotation);
        return new Frustum(
            Side(new Vector3(1, 0, tanW)),
            Side(new Vector3(-1, 0, tanW)),
            Side(new Vector3(0, 1, tanH)),
            Side(new Vector3(0, -1, tanH)),
            new Plane(fwd, -Vector3.Dot(fwd, position) - near),
            new Plane(-fwd, Vector3.Dot(fwd, position) + far));
    }

    /// <summary>False only when the box lies wholly outside one plane (a box near a corner may pass).</summary>
    public bool Intersects(in Bounds b) =>
        Inside(_left, b) && Inside(_right, b) && Inside(_bottom, b) && Inside(_top, b) && Inside(_near, b) && Inside(_far, b);

    public bool Contains(Vector3 p) => Intersects(new Bounds(p, default));

    private static bool Inside(in Plane p, in Bounds b)
    {
        Vector3 n = p.Normal;
        float reach = MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
        return Vector3.Dot(n, b.Center) + p.D + reach >= 0f;
    }
}
