/*
 * Answers the same 2D queries as the box, for a circle whose centre and world radius are
 * recomputed on every use.
 */
using System.Numerics;

namespace Platform.Physics;

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>The radius in the world: scaled by the larger of the object's x and y scale.</summary>
    public float WorldRadius => Radius * MathF.Max(Scale.X, Scale.Y);

    internal override Vector2 Closest(Vector2 p)
    {
        Vector2 c = Center;
        Vector2 d = p - c;
        float r = WorldRadius;
        // The inside test also keeps a point at the centre, where d is zero, away from Normalize
        // when the radius is positive.
        return d.LengthSquared() <= r * r ? p : c + Vector2.Normalize(d) * r;
    }

    internal override bool Overlaps(Collider2D other) => other.Overlaps(Center, WorldRadius);

    /// <summary>
    /// Solves the ray-circle quadratic with a leading factor of 1, so dir must have unit length.
    /// Starting 5 away with radius 2 and aimed at the centre: b=-5, c=21, disc=4, distance 5-2=3.
    /// </summary>
    internal override bool Raycast(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = Vector2.Zero;
        Vector2 m = origin - Center;
        float r = WorldRadius;
        float b = Vector2.Dot(m, dir);
        float c = m.LengthSquared() - r * r;
        if (c > 0f && b > 0f)
        {
            return false;
        }
        float disc = b * b - c;
        if (disc < 0f)
        {
            return false;
        }
        // From inside, the nearer root is negative, so the hit is clamped to the origin.
        distance = MathF.Max(0f, -b - MathF.Sqrt(disc));
        if (distance > maxDistance)
        {
            return false;
        }
        Vector2 at = origin + dir * distance - Center;
        normal = at.LengthSquared() > 0f ? Vector2.Normalize(at) : -dir;
        return true;
    }
}
