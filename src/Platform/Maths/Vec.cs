using System.Numerics;

namespace Platform.Maths;

/// <summary>Vector helpers in the engine's left-handed space (x right, y up, z forward).</summary>
public static class Vec
{
    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Back = new(0, 0, -1);
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Down = new(0, -1, 0);
    public static readonly Vector3 Right = new(1, 0, 0);
    public static readonly Vector3 Left = new(-1, 0, 0);

    /// <summary>Unit vector, or zero for a vector too short to normalise.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    public static Vector2 Normalized(Vector2 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector2.Zero;
    }

    /// <summary>Unsigned angle between two directions in degrees, 0..180.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f)
        {
            return 0f;
        }
        float dot = Mathx.Clamp(Vector3.Dot(a, b) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathx.Rad2Deg;
    }

    /// <summary>Signed angle from a to b about axis; positive clockwise when looking along −axis
    /// (about +y: clockwise seen from above, +z toward +x is +90).</summary>
    public static float SignedAngle(Vector3 a, Vector3 b, Vector3 axis)
    {
        float unsigned = Angle(a, b);
        // The component formula of the cross product is the same in either handedness: z × x = +y.
        Vector3 cross = Vector3.Cross(a, b);
        float sign = MathF.Sign(Vector3.Dot(axis, cross));
        return sign < 0 ? -unsigned : unsigned;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathx.Clamp01(t));

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Mathx.Clamp01(t));

    /// <summary>Spherical interpolation: the direction moves along the arc, the length linearly.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathx.Clamp01(t);
        float la = a.Length();
        float lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f)
        {
            return Vector3.Lerp(a, b, t);
        }
        Vector3 da = a / la;
        Vector3 db = b / lb;
        float length = la + (lb - la) * t;
        float dot = Mathx.Clamp(Vector3.Dot(da, db), -1f, 1f);
        float theta = MathF.Acos(dot);
        if (theta < 1e-4f)
        {
            return Normalized(Vector3.Lerp(da, db, t)) * length;
        }
        Vector3 axis;
        if (MathF.PI - theta < 1e-4f)
        {
            // Opposite directions: pick any perpendicular axis.
            axis = Vector3.Cross(da, MathF.Abs(da.Y) < 0.99f ? Up : Right);
            axis = Vector3.Normalize(axis);
        }
        else
        {
            axis = Vector3.Normalize(Vector3.Cross(da, db));
        }
        Quaternion q = Quaternion.CreateFromAxisAngle(axis, theta * t);
        // System.Numerics rotates about the axis so that da reaches db for the right-handed cross;
        // check the direction and flip if needed.
        Vector3 dir = Vector3.Transform(da, q);
        Vector3 full = Vector3.Transform(da, Quaternion.CreateFromAxisAngle(axis, theta));
        if (Vector3.Dot(full, db) < 0.999f)
        {
            dir = Vector3.Transform(da, Quaternion.CreateFromAxisAngle(axis, -theta * t));
        }
        return dir * length;
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        return sq < 1e-15f ? Vector3.Zero : onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>The vector shortened to at most <paramref name="maxLength"/> (a negative limit gives zero).</summary>
    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float sq = v.LengthSquared();
        if (sq <= maxLength * maxLength && maxLength >= 0f)
        {
            return v;
        }
        return maxLength <= 0f ? Vector3.Zero : v * (maxLength / MathF.Sqrt(sq));
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float len = d.Length();
        return len <= maxDelta || len < 1e-9f ? target : current + d / len * maxDelta;
    }
}
