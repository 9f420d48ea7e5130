using System.Numerics;

namespace Platform;

/// <summary>The game's one seedable random source. Integer ranges exclude the upper bound unless the
/// method says Inclusive; float ranges include both ends.</summary>
public static class Rng
{
    private const int FloatSteps = 1 << 24;
    private static Random _random = new(CurrentSeed = Environment.TickCount);

    /// <summary>The seed of the current sequence (a time-based one until <see cref="Seed"/> is called).</summary>
    public static int CurrentSeed { get; private set; }

    public static void Seed(int seed)
    {
        CurrentSeed = seed;
        _random = new Random(seed);
    }

    /// <summary>Uniform integer in [lo, hi); returns lo when hi ≤ lo.</summary>
    public static int Range(int lo, int hiExclusive) => hiExclusive <= lo ? lo : _random.Next(lo, hiExclusive);

    /// <summary>Uniform integer in [lo, hi], both ends included.</summary>
    public static int RangeInclusive(int lo, int hi) => hi <= lo ? lo : _random.Next(lo, hi + 1);

    /// <summary>Uniform float in [a, b], both ends included.</summary>
    public static float Range(float a, float b) => a + (b - a) * Value;

    /// <summary>Uniform float in [0, 1], both ends included.</summary>
    public static float Value => _random.Next(0, FloatSteps + 1) / (float)FloatSteps;

    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f)
                {
                    return v;
                }
            }
        }
    }

    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f)
                {
                    return v;
                }
            }
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                Vector3 v = InsideUnitSphere;
                float len = v.Length();
                if (len > 1e-3f)
                {
                    return v / len;
                }
            }
        }
    }
}
