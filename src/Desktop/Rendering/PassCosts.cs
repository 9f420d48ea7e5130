using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>The parts of a drawn frame, in the order they happen.</summary>
internal enum FramePart
{
    /// <summary>The engine's update, before drawing starts.</summary>
    Update,

    /// <summary>The scene's picture cleared (the offscreen one below full scale), with new name pictures made.</summary>
    Clear,
    Opaque,
    Water,
    Sky,
    Transparent,
    Sprites,
    Particles,
    Labels,

    /// <summary>The scaled scene stretched over the window (nothing at full scale).</summary>
    Stretch,
    SpeedLines,
    Interface,

    /// <summary>The finished frame handed to the window system.</summary>
    Present,
}

/// <summary>--pass-costs: what each part of a race frame costs. A driver queues its work and draws later, so after
/// every part the batch is sent and the GPU made to finish before the clock is read: the parts then add up to a
/// frame somewhat longer than an untimed one (the driver can no longer overlap them, and a software renderer pays
/// a fraction of a millisecond to start and join its threads at each finish), but each is its own. The CPU column
/// is the part's time before its finish was asked for: what the game and the driver spent queueing it.</summary>
internal sealed class PassCosts
{
    private static readonly int Parts = Enum.GetValues<FramePart>().Length;

    private readonly Action _finishGpu;
    private readonly FrameHistogram[] _parts = new FrameHistogram[Parts];
    private readonly FrameHistogram[] _cpu = new FrameHistogram[Parts];
    private readonly FrameHistogram _all = new();
    private readonly double[] _frame = new double[Parts];
    private readonly double[] _frameCpu = new double[Parts];
    private long _last;
    private int _frames;

    /// <param name="finishGpu">Sends what is queued and waits until the GPU has drawn it.</param>
    internal PassCosts(Action finishGpu)
    {
        _finishGpu = finishGpu;
        for (int i = 0; i < Parts; i++)
        {
            _parts[i] = new FrameHistogram();
            _cpu[i] = new FrameHistogram();
        }
    }

    private static nint _glFinish;

    /// <summary>The timer, or null (with a log line) when the system's GL library gives no glFinish.</summary>
    public static PassCosts? Open()
    {
        if (!NativeLibrary.TryLoad(Multisampling.GlLibrary, out nint gl) || !NativeLibrary.TryGetExport(gl, "glFinish", out _glFinish))
        {
            Platform.Log.Info("graphics: the passes cannot be timed here (no glFinish); --pass-costs is ignored");
            return null;
        }
        return new PassCosts(FinishGl);
    }

    private static unsafe void FinishGl()
    {
        Rlgl.DrawRenderBatchActive();
        ((delegate* unmanaged<void>)_glFinish)();
    }

    /// <summary>A frame starts: its update is timed from here.</summary>
    public void BeginFrame()
    {
        Array.Clear(_frame);
        Array.Clear(_frameCpu);
        _last = Stopwatch.GetTimestamp();
    }

    /// <summary><paramref name="part"/> has just been drawn (or, for the update, run): finishes it on the GPU and adds
    /// the time since the last mark to it.</summary>
    public void Mark(FramePart part)
    {
        long asked = Stopwatch.GetTimestamp();
        _finishGpu();
        long now = Stopwatch.GetTimestamp();
        Add(part, Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds, Stopwatch.GetElapsedTime(_last, asked).TotalMilliseconds);
        _last = now;
    }

    /// <summary>Adds to this frame's <paramref name="part"/> (a part may come more than once in a frame).</summary>
    internal void Add(FramePart part, double ms, double cpuMs)
    {
        _frame[(int)part] += ms;
        _frameCpu[(int)part] += cpuMs;
    }

    /// <summary>The frame is over; only race frames count (the menus and results cost something else).</summary>
    public void EndFrame(bool racing)
    {
        if (!racing)
        {
            return;
        }
        _frames++;
        double sum = 0;
        for (int i = 0; i < Parts; i++)
        {
            _parts[i].Add(_frame[i]);
            _cpu[i].Add(_frameCpu[i]);
            sum += _frame[i];
        }
        _all.Add(sum);
    }

    /// <summary>Median and 99th percentile of each part over the race frames, and the CPU's median, a line each.</summary>
    public string Summary()
    {
        if (_frames == 0)
        {
            return "passes: no race frame was timed";
        }
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture,
            $"passes: over {_frames} race frames, each part finished on the GPU before the next; ms median, p99, CPU median");
        for (int i = 0; i < Parts; i++)
        {
            text.Append(CultureInfo.InvariantCulture,
                $"\npasses: {(FramePart)i,-12} {_parts[i].Quantile(0.5),7:0.000} {_parts[i].Quantile(0.99),7:0.000} {_cpu[i].Quantile(0.5),7:0.000}");
        }
        text.Append(CultureInfo.InvariantCulture, $"\npasses: {"frame",-12} {_all.Quantile(0.5),7:0.000} {_all.Quantile(0.99),7:0.000}");
        return text.ToString();
    }
}
