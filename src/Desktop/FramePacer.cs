using System.Diagnostics;

namespace Desktop;

/// <summary>Waits for the next frame's time: sleeps while more than a couple of milliseconds remain (the
/// system's sleep overshoots), then yields until the moment.</summary>
internal static class FramePacer
{
    private const double SleepMarginSeconds = 0.002;

    public static void WaitUntil(Stopwatch clock, double dueSeconds)
    {
        while (true)
        {
            double left = dueSeconds - clock.Elapsed.TotalSeconds;
            if (left <= 0)
            {
                return;
            }
            if (left > SleepMarginSeconds)
            {
                Thread.Sleep(TimeSpan.FromSeconds(left - SleepMarginSeconds));
            }
            else
            {
                Thread.Yield();
            }
        }
    }
}
