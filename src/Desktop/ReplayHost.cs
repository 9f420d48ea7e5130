using System.Reflection;
using Platform;
using Platform.Scene;

namespace Desktop;

/// <summary>--replay FILE: reads the file (refusing a bad one with one line) and plays it, headless as fast as the
/// machine goes, printing the race line and whether the replay matches its recording.</summary>
internal static class ReplayHost
{
    /// <summary>Exit code of a file that cannot be played (1 is a replay that plays but differs).</summary>
    public const int Refused = 3;

    public static string ProgramVersion { get; } =
        typeof(ReplayRecorder).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";

    /// <summary>The replay in <paramref name="path"/>; null with one line saying why it cannot be played.</summary>
    public static Replay? Load(string path, out string error)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"no replay file at {path}";
                return null;
            }
            if (info.Length > ReplayCodec.MaxFileBytes)
            {
                error = $"the file is too large for a replay ({info.Length} bytes; at most {ReplayCodec.MaxFileBytes})";
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the replay file cannot be read: {ex.Message}";
            return null;
        }
        return ReplayCodec.Read(bytes, out error);
    }

    public static int RunHeadless(Engine engine, string path)
    {
        Replay? replay = Load(path, out string error);
        if (replay == null)
        {
            Console.Error.WriteLine($"replay refused: {error} ({path})");
            return Refused;
        }
        ReplayPlayer player = engine.GetModule<ReplayPlayer>();
        player.Begin(replay);
        engine.LoadScene(0);
        // Bounded by the file's frames; the extra few cover a replay refused as its scene loads.
        for (int i = 0; player.Playing && i <= replay.FrameCount + 2 && !ExitSignals.Requested; i++)
        {
            engine.Tick(player.TryDeltaTime(out float dt) ? dt : 1f / 60f);
            while (engine.Screen.TryTakeCapture(out _))
            {
            }
        }
        ReplayOutcome? outcome = player.Outcome;
        if (outcome == null)
        {
            Console.Error.WriteLine("replay stopped before its end");
            return 1;
        }
        if (outcome.RefusedBecause != null)
        {
            Console.Error.WriteLine($"{outcome.Verdict} ({path})");
            return Refused;
        }
        Console.WriteLine(outcome.Race is RaceRecord race ? race.Line : "race: not over at the replay's end");
        Console.WriteLine(outcome.Verdict);
        if (!outcome.Matches && replay.Build.Length > 0 && replay.Build != ProgramVersion)
        {
            Console.WriteLine($"(recorded by {replay.Build}; this is {ProgramVersion})");
        }
        return outcome.Matches ? 0 : 1;
    }
}
