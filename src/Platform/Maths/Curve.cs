namespace Platform.Maths;

/// <summary>One key of a <see cref="Curve"/>: a value at a time, with the slopes the curve leaves and
/// reaches it with (value per unit of time).</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>A curve of key frames, evaluated between neighbouring keys as a cubic Hermite segment with the
/// keys' tangents (a straight line when both tangents are the segment's slope), held at the first and last
/// key's value outside them. Immutable, so clones of a component may share one; evaluation allocates nothing.</summary>
public sealed class Curve
{
    private readonly CurveKey[] _keys;

    /// <summary>A curve through the keys, sorted by time (of keys with equal times the later one given wins
    /// beyond that time). Keys with a non-finite time or value are left out.</summary>
    public Curve(params CurveKey[] keys)
    {
        var kept = new List<CurveKey>(keys.Length);
        foreach (CurveKey k in keys)
        {
            if (float.IsFinite(k.Time) && float.IsFinite(k.Value))
            {
                kept.Add(new CurveKey(k.Time, k.Value, Finite(k.InTangent), Finite(k.OutTangent)));
            }
        }
        // A stable sort keeps the given order of keys that share a time.
        _keys = [.. kept.Select((k, i) => (k, i)).OrderBy(p => p.k.Time).ThenBy(p => p.i).Select(p => p.k)];
    }

    /// <summary>The keys, in time order.</summary>
    public ReadOnlySpan<CurveKey> Keys => _keys;

    public int Length => _keys.Length;

    /// <summary>Straight lines between the points.</summary>
    public static Curve Linear(params (float time, float value)[] points)
    {
        points = Sorted(points);
        var keys = new CurveKey[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float before = i > 0 ? Slope(points[i - 1], points[i]) : 0f;
            float after = i < points.Length - 1 ? Slope(points[i], points[i + 1]) : 0f;
            // The ends continue the neighbouring segment's slope, so a two-key line is straight throughout.
            if (i == 0)
            {
                before = after;
            }
            if (i == points.Length - 1)
            {
                after = before;
            }
            keys[i] = new CurveKey(points[i].time, points[i].value, before, after);
        }
        return new Curve(keys);
    }

    /// <summary>A smooth curve through the points: each inner key takes the slope between its neighbours, the
    /// first and last keys are flat (so two points give an ease-in-out).</summary>
    public static Curve Smooth(params (float time, float value)[] points)
    {
        points = Sorted(points);
        var keys = new CurveKey[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float t = i > 0 && i < points.Length - 1 ? Slope(points[i - 1], points[i + 1]) : 0f;
            keys[i] = new CurveKey(points[i].time, points[i].value, t, t);
        }
        return new Curve(keys);
    }

    /// <summary>The same value everywhere.</summary>
    public static Curve Constant(float value) => Linear((0f, value), (1f, value));

    /// <summary>The curve's value at <paramref name="time"/>: held at the ends outside the keys, 0 for a curve
    /// without keys, the first key's value for a non-finite time.</summary>
    public float Evaluate(float time)
    {
        CurveKey[] k = _keys;
        if (k.Length == 0)
        {
            return 0f;
        }
        if (!float.IsFinite(time) || time <= k[0].Time)
        {
            return float.IsPositiveInfinity(time) ? k[^1].Value : k[0].Value;
        }
        if (time >= k[^1].Time)
        {
            return k[^1].Value;
        }
        // The segment [k[lo], k[lo + 1]] holding the time: the last key at or before it.
        int lo = 0;
        int hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        CurveKey a = k[lo];
        CurveKey b = k[hi];
        float span = b.Time - a.Time;
        float s = (time - a.Time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }

    // Slopes are taken between neighbours in time, so the points are put in order first (stable for equal times).
    private static (float time, float value)[] Sorted((float time, float value)[] points) =>
        [.. points.Where(p => float.IsFinite(p.time) && float.IsFinite(p.value)).Select((p, i) => (p, i)).OrderBy(q => q.p.time).ThenBy(q => q.i).Select(q => q.p)];

    private static float Slope((float time, float value) a, (float time, float value) b)
    {
        float dt = b.time - a.time;
        return dt != 0f ? (b.value - a.value) / dt : 0f;
    }

    private static float Finite(float x) => float.IsFinite(x) ? x : 0f;
}
