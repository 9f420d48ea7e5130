using System.Numerics;
using Platform.Maths;
using Platform.Splines;

/// <summary>One stretch of a piece's axis: its length, heading change (degrees, + to the right), height
/// change, roll of the frame (twist, + rolls to the left) and a bank that rises and falls within it.
/// A stretch starts and ends level unless <see cref="EndsPitched"/> (a ramp lip).</summary>
internal readonly record struct PathStretch(float Length, float Yaw = 0, float Climb = 0, float Twist = 0, float Bank = 0, bool EndsPitched = false);

/// <summary>Turns stretches into spline control points in the piece's local space (start at the origin facing +z).</summary>
internal static class PiecePath
{
    private const float PointSpacing = 4f;
    private const float Step = 0.25f;

    public static List<SplinePoint> Points(params PathStretch[] stretches)
    {
        var points = new List<SplinePoint>();
        Vector3 pos = Vector3.Zero;
        float heading = 0f;
        float roll = 0f;
        points.Add(new SplinePoint(pos, Vector3.UnitY));
        for (int si = 0; si < stretches.Length; si++)
        {
            PathStretch s = stretches[si];
            // Evenly spaced control points within a stretch keep the uniform curve's tangents true.
            int count = Math.Max(1, (int)MathF.Ceiling(s.Length / PointSpacing - 1e-3f));
            int perPoint = Math.Max(1, (int)MathF.Ceiling(s.Length / count / Step));
            int steps = count * perPoint;
            float h0 = pos.Y;
            float heading0 = heading;
            float roll0 = roll;
            for (int k = 1; k <= steps; k++)
            {
                float t = k / (float)steps;
                float tPrev = (k - 1) / (float)steps;
                heading = heading0 + s.Yaw * t;
                float midHeading = heading0 + s.Yaw * (t + tPrev) * 0.5f;
                float ds = s.Length / steps;
                pos += new Vector3(MathF.Sin(midHeading * Mathx.Deg2Rad), 0, MathF.Cos(midHeading * Mathx.Deg2Rad)) * ds;
                pos.Y = h0 + s.Climb * Profile(t, s.EndsPitched);
                roll = roll0 + s.Twist * t;
                if (k % perPoint == 0)
                {
                    float slope = s.Climb / s.Length * ProfileSlope(t, s.EndsPitched);
                    Vector3 flatDir = new(MathF.Sin(heading * Mathx.Deg2Rad), 0, MathF.Cos(heading * Mathx.Deg2Rad));
                    Vector3 forward = Vector3.Normalize(flatDir + Vector3.UnitY * slope);
                    float bank = s.Bank * MathF.Sin(MathF.PI * t);
                    points.Add(new SplinePoint(pos, UpFor(forward, roll + bank)));
                }
            }
        }
        return points;
    }

    /// <summary>The frame's up for a forward direction, rolled to the left by <paramref name="rollDeg"/>.</summary>
    public static Vector3 UpFor(Vector3 forward, float rollDeg)
    {
        Vector3 up = Vec.Normalized(Vector3.UnitY - forward * Vector3.Dot(Vector3.UnitY, forward));
        Vector3 right = Vector3.Cross(up, forward);
        float a = rollDeg * Mathx.Deg2Rad;
        return Vec.Normalized(up * MathF.Cos(a) - right * MathF.Sin(a));
    }

    private static float Profile(float t, bool pitched) => pitched ? t * t : t * t * (3f - 2f * t);

    private static float ProfileSlope(float t, bool pitched) => pitched ? 2f * t : 6f * t * (1f - t);
}
