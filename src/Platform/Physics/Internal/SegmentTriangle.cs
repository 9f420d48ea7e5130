using System.Numerics;

namespace Platform.Physics.Internal;

/// <summary>Closest points between a segment (a capsule's axis, or a sphere's centre when both ends are the
/// same point) and a triangle. A rounded shape touches a triangle exactly where its axis comes within its
/// radius, so this answers in a few hundred flops what a general convex test finds by iteration.</summary>
internal static class SegmentTriangle
{
    private const float Epsilon = 1e-12f;

    /// <summary>The squared distance between segment p–q and triangle a–b–c, with the closest point on each.
    /// False when the triangle has no area or the segment passes through it (no single closest pair).</summary>
    public static bool Closest(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c,
        out float distanceSquared, out Vector3 onSegment, out Vector3 onTriangle)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        float area2 = n.LengthSquared();
        distanceSquared = 0f;
        onSegment = p;
        onTriangle = a;
        if (!(area2 > Epsilon))
        {
            return false;
        }
        Vector3 pq = q - p;
        bool isPoint = pq.LengthSquared() <= Epsilon;
        if (!isPoint)
        {
            float dp = Vector3.Dot(p - a, n);
            float dq = Vector3.Dot(q - a, n);
            if ((dp <= 0f && dq >= 0f) || (dp >= 0f && dq <= 0f))
            {
                float denom = dp - dq;
                Vector3 x = MathF.Abs(denom) > Epsilon ? p + pq * (dp / denom) : p;
                if (Inside(x, a, b, c, n))
                {
                    return false;
                }
            }
        }

        onTriangle = PointTriangle(p, a, b, c);
        onSegment = p;
        distanceSquared = Vector3.DistanceSquared(p, onTriangle);
        if (isPoint)
        {
            return true;
        }
        Vector3 t = PointTriangle(q, a, b, c);
        Consider(q, t, ref distanceSquared, ref onSegment, ref onTriangle);
        SegmentSegment(p, q, a, b, out Vector3 s1, out Vector3 t1);
        Consider(s1, t1, ref distanceSquared, ref onSegment, ref onTriangle);
        SegmentSegment(p, q, b, c, out Vector3 s2, out Vector3 t2);
        Consider(s2, t2, ref distanceSquared, ref onSegment, ref onTriangle);
        SegmentSegment(p, q, c, a, out Vector3 s3, out Vector3 t3);
        Consider(s3, t3, ref distanceSquared, ref onSegment, ref onTriangle);
        return true;
    }

    private static void Consider(Vector3 s, Vector3 t, ref float best, ref Vector3 onSegment, ref Vector3 onTriangle)
    {
        float d = Vector3.DistanceSquared(s, t);
        if (d < best)
        {
            best = d;
            onSegment = s;
            onTriangle = t;
        }
    }

    /// <summary>Whether a point on the triangle's plane lies inside it (edges included).</summary>
    private static bool Inside(Vector3 x, Vector3 a, Vector3 b, Vector3 c, Vector3 n) =>
        Vector3.Dot(Vector3.Cross(b - a, x - a), n) >= 0f
        && Vector3.Dot(Vector3.Cross(c - b, x - b), n) >= 0f
        && Vector3.Dot(Vector3.Cross(a - c, x - c), n) >= 0f;

    /// <summary>The point of triangle a–b–c nearest to p, found by the Voronoi region p lies in.</summary>
    internal static Vector3 PointTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            return a + ab * (d1 / (d1 - d3));
        }
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + ac * (d2 / (d2 - d6));
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        }
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Closest points of segments p1–q1 and p2–q2.</summary>
    internal static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments: any s will do, the clamps below find the matching t.
                s = denom > Epsilon * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }
}
