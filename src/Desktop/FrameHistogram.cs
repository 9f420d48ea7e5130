namespace Desktop;

/// <summary>Frame times in 2 µs bins up to 100 ms (longer frames share the last bin; the longest is kept
/// apart): medians and percentiles of millions of frames without keeping every frame.</summary>
internal sealed class FrameHistogram
{
    private const double BinMs = 0.002;
    private readonly int[] _bins = new int[50_000];
    private long _count;

    public double Max { get; private set; }

    public void Add(double ms)
    {
        int i = (int)(ms / BinMs);
        _bins[Math.Clamp(i, 0, _bins.Length - 1)]++;
        _count++;
        Max = Math.Max(Max, ms);
    }

    /// <summary>The frame time below which a fraction <paramref name="q"/> of frames fall (the bin's middle).</summary>
    public double Quantile(double q)
    {
        if (_count == 0)
        {
            return 0;
        }
        long rank = (long)Math.Ceiling(q * _count);
        long seen = 0;
        for (int i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen >= rank)
            {
                return Math.Min(Max, (i + 0.5) * BinMs);
            }
        }
        return Max;
    }
}
