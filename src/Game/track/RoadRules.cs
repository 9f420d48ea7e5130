using System.Numerics;
using Platform;
using Platform.Maths;

/// <summary>The run-length rule of the generator, apart so that its cases can be checked on their own.</summary>
public static class RoadRules
{
    /// <summary>Length and mirror sign of a turn run from the signed angle (degrees, clockwise seen from
    /// above) between the road's heading and the turn target. Draws: a for a bend, the random sign
    /// when the target is ahead or to the left, then the chance of four more pieces.</summary>
    public static (int Length, int Mirror) TurnRun(float signedAngle)
    {
        int m;
        int length;
        int big = Mathx.CeilToInt(signedAngle / 90f);
        if (big != 0)
        {
            int a;
            if (Math.Abs(big) == 1)
            {
                a = Rng.RangeInclusive(-2, 0);
                if (a == 0)
                {
                    a = 1;
                }
            }
            else
            {
                a = Rng.RangeInclusive(-2, -1);
            }
            length = Math.Abs(a);
            m = -Math.Sign(signedAngle);
        }
        else
        {
            length = 1;
            m = RandomSign();
        }
        if (Rng.RangeInclusive(0, 99) <= 15)
        {
            length += 4;
        }
        return (length, m);
    }

    /// <summary>Signed angle about world up from the flattened heading at <paramref name="position"/> to the target.</summary>
    public static float AngleToTarget(Vector3 position, Vector3 forward, Vector3 target)
    {
        Vector3 flatPos = Vec.Flat(position);
        Vector3 flatFwd = Vec.Flat(forward);
        return Vec.SignedAngle(flatFwd, target - flatPos, Vec.Up);
    }

    /// <summary>+1 or −1 with even odds.</summary>
    public static int RandomSign() => (Rng.RangeInclusive(0, 1) - 0.5f) * 2f > 0 ? 1 : -1;

    /// <summary>The orientation a new piece takes at an anchor: pitch and roll folded to their magnitude
    /// (a piece never starts rolled or pitched the other way round), yaw kept.</summary>
    public static Quaternion PieceOrientation(Quaternion anchor)
    {
        Vector3 e = Rotation.ToEuler(anchor);
        float x = e.X > 180f ? MathF.Abs(e.X - 360f) : e.X;
        float z = e.Z > 180f ? MathF.Abs(e.Z - 360f) : e.Z;
        return Rotation.Euler(x, e.Y, z);
    }
}
