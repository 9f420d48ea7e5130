/*
 * Answers nearest-point, overlap and ray queries for an axis-aligned 2D box. Every query works
 * from Center and HalfExtents, which are computed on each read, so moves, scaling and resizing
 * need no notification.
 */
using System.Numerics;

namespace Platform.Physics;

/// <summary>A rectangle in the plane, kept square to the x and y axes (a 2D body does not rotate).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 HalfExtents => Size * Scale * 0.5f;

    internal override Vector2 Closest(Vector2 p) => Vector2.Clamp(p, Center - HalfExtents, Center + HalfExtents);

    internal override bool Overlaps(Collider2D other)
    {
        if (other is BoxCollider2D box)
        {
            Vector2 d = Vector2.Abs(Center - box.Center);
            Vector2 reach = HalfExtents + box.HalfExtents;
            return d.X <= reach.X && d.Y <= reach.Y;
        }
        // A circle answers by calling back the centre-and-radius overload here, which uses
        // Closest, so the hand-over ends.
        return other.Overlaps(this);
    }

    internal override bool Raycast(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        // Slabs: the ray's entry into the box.
        distance = 0f;
        normal = Vector2.Zero;
        Vector2 lo = Center - HalfExtents, hi = Center + HalfExtents;
        float tMin = 0f, tMax = maxDistance;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? origin.X : origin.Y;
            float d = axis == 0 ? dir.X : dir.Y;
            float l = axis == 0 ? lo.X : lo.Y;
            float h = axis == 0 ? hi.X : hi.Y;
            // A ray parallel to this slab can't be divided by d; it misses unless its origin
            // already lies between the two faces.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < l || o > h)
                {
                    return false;
                }
                continue;
            }
            float t1 = (l - o) / d, t2 = (h - o) / d;
            float sign = -1f;
            // A negative d meets the high face first: with faces -1 and 1, origin 3 and d -1, t1=4
            // and t2=2 swap, giving entry 2 and normal +1.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                normal = axis == 0 ? new Vector2(sign, 0f) : new Vector2(0f, sign);
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }
        // No face was entered after distance 0, as when the ray starts inside, so the hit is at 0
        // facing back along the ray.
        if (normal == Vector2.Zero)
        {
            normal = -dir;
        }
        distance = tMin;
        return true;
    }
}
