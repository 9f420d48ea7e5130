using System.Diagnostics;
using System.Globalization;
using Platform;
using Platform.Scene;

namespace Desktop;

/// <summary>Runs the game without a window: fixed 1/60 s frames as fast as the CPU allows.</summary>
internal static class HeadlessHost
{
    public const int DefaultFrames = 600;
    private const float FrameSeconds = 1f / 60f;

    public static int Run(Options options)
    {
        Engine engine = GameSetup.CreateEngine(options);
        int frames = options.Frames ?? DefaultFrames;
        var stats = new FrameStats(frames);
        var wall = Stopwatch.StartNew();
        engine.LoadScene(0);
        bool warned = false;
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            ScriptedTap.Apply(options, engine.Input, i + 1);
            engine.Tick(FrameSeconds);
            stats.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            while (engine.Screen.TryTakeCapture(out string path))
            {
                if (!warned)
                {
                    Log.Info($"headless run: screenshot {path} not written (no window)");
                    warned = true;
                }
            }
        }
        wall.Stop();
        SaveHook.Flush();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless: {frames} frames, {engine.Time.GameTime:0.00} s simulated, {wall.Elapsed.TotalSeconds:0.00} s wall"));
        if (options.Stats)
        {
            Console.WriteLine(stats.Summary("headless frame"));
        }
        return 0;
    }
}
