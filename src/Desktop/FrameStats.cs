using System.Globalization;

namespace Desktop;

/// <summary>Frame times and bytes allocated per frame, summarised at exit (the first frames, which load
/// the scene and upload meshes, are left out).</summary>
internal sealed class FrameStats
{
    private const int Warmup = 30;
    private readonly List<double> _ms;
    private long _allocStart = -1;
    private long _allocEnd;
    private int _counted;
    private long _raceBytes;
    private int _raceFrames;
    private long _lastAlloc = -1;

    /// <summary>
    /// Reserves the room up front, from 16 to 1048576 entries; Add never exceeds it, so growing the
    /// list cannot distort the measured allocation.
    /// </summary>
    public FrameStats(int expected) => _ms = new List<double>(Math.Clamp(expected, 16, 1 << 20));

    public int Frames { get; private set; }

    /// <summary>One frame's time; <paramref name="racing"/> when the race ran through the whole frame (no scene
    /// load in it), so its allocation counts toward the race's own figure.</summary>
    public void Add(double milliseconds, bool racing = false)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (racing && _lastAlloc >= 0 && Frames >= Warmup)
        {
            _raceBytes += now - _lastAlloc;
            _raceFrames++;
        }
        _lastAlloc = now;
        Frames++;
        if (Frames == Warmup)
        {
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
        }
        if (Frames <= Warmup)
        {
            return;
        }
        if (_ms.Count < _ms.Capacity)
        {
            _ms.Add(milliseconds);
        }
        _counted++;
        _allocEnd = GC.GetAllocatedBytesForCurrentThread();
    }

    public string Summary(string what)
    {
        if (_ms.Count == 0 || _allocStart < 0)
        {
            return $"stats: too few frames ({Frames}) to measure";
        }
        double[] sorted = [.. _ms];
        Array.Sort(sorted);
        double median = sorted[sorted.Length / 2];
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        double perFrame = (_allocEnd - _allocStart) / (double)_counted;
        string race = _raceFrames == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
            $" ({_raceBytes / (double)_raceFrames:0} in the race's {_raceFrames} frames)");
        return string.Create(CultureInfo.InvariantCulture,
            $"stats: {what} time median {median:0.00} ms, p99 {p99:0.00} ms over {_counted} frames; {perFrame:0} bytes allocated per frame{race}");
    }
}
