using System.Globalization;

namespace Desktop;

/// <summary>The program's options, as parsed from the command line.</summary>
internal sealed record Options
{
    public bool Headless { get; init; }

    /// <summary>Frames to run before exiting; null runs until the window closes (headless: 600).</summary>
    public int? Frames { get; init; }

    public int? Seed { get; init; }

    public string? DataDir { get; init; }

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public bool Fullscreen { get; init; }

    public int? ScreenshotFrame { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Every --screenshot-at given, in order (the first is also <see cref="ScreenshotFrame"/>).</summary>
    public IReadOnlyList<(int Frame, string Path)> Screenshots { get; init; } = [];

    public bool Showroom { get; init; }

    /// <summary>With --showroom: the car bodies instead of the renderer showroom.</summary>
    public bool Bodies { get; init; }

    /// <summary>Look at the whole road from high above (a developer's view).</summary>
    public bool Overview { get; init; }

    /// <summary>Extra triangles added to the showroom, to measure drawing cost.</summary>
    public int StressTriangles { get; init; }

    public bool Stats { get; init; }

    /// <summary>Ignore the game's target frame rate (for measuring frame cost).</summary>
    public bool Uncapped { get; init; }

    public string? CheckPng { get; init; }

    /// <summary>A scripted tap: pressed in frame <see cref="TapFrame"/>, released in the next, at window pixels.</summary>
    public int? TapFrame { get; init; }

    public float TapX { get; init; }

    public float TapY { get; init; }

    /// <summary>Every scripted tap in the order given (<c>--tap-at</c> may be repeated); the last is also in
    /// <see cref="TapFrame"/>, <see cref="TapX"/>, <see cref="TapY"/>.</summary>
    public IReadOnlyList<(int Frame, float X, float Y)> Taps { get; init; } = [];

    /// <summary>Scripted key presses (<c>--key-at</c>): down in the frame, up in the next.</summary>
    public IReadOnlyList<(int Frame, Platform.Input.Key Key)> KeyPresses { get; init; } = [];
    /// <summary>The autopilot plays: it presses start, steers and presses continue or retry.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Run this many whole races with the autopilot (windowed or headless), one line each, then exit.</summary>
    public int? Races { get; init; }

    /// <summary>With the autopilot: steer the race by a person's swipes seeded with this number instead.</summary>
    public int? SwipeSeed { get; init; }

    /// <summary>With the autopilot: never steer the race (tap start and let go).</summary>
    public bool IdleSteering { get; init; }

    /// <summary>With the autopilot: steer the race as a person does, seeded with this number.</summary>
    public int? HumanSeed { get; init; }

    /// <summary>With --human: how the person reads the car.</summary>
    public HumanStyle HumanStyle { get; init; } = HumanStyle.Purposeful;

    /// <summary>Play every race at this level (the save's level is not used).</summary>
    public int? Level { get; init; }

    /// <summary>Turn the "Steady in the air" setting on for this run (and save it, as the settings screen does).</summary>
    public bool SteadyInAir { get; init; }

    /// <summary>Profile mode: run this many races headless with the autopilot, then print a table per racer.</summary>
    public int? Profile { get; init; }

    /// <summary>With --profile: also write the table and the run's figures as JSON to this file.</summary>
    public string? ProfileJson { get; init; }

    /// <summary>With --races or --profile: write one line per race (its race line and a hash of every car's
    /// pose at every simulated second) to this file, to compare two runs.</summary>
    public string? PoseHashes { get; init; }

    /// <summary>Build the level's road in record mode, write it as a saved road to this file and exit.</summary>
    public string? RecordRoad { get; init; }

    public bool Help { get; init; }
}

/// <summary>Turns arguments into <see cref="Options"/>; a bad argument gives an error text instead.</summary>
internal static class CommandLine
{
    public const string Usage = """
        Usage: TidalTubes [options]
          --headless               run without a window (no graphics at all)
          --frames N               run N frames, then exit (headless: N frames of 1/60 s, default 600)
          --seed S                 seed the random source (integer)
          --data-dir D             folder for the save and the log file
          --size WxH               window size in pixels (default 540x960)
          --fullscreen             start in full screen
          --screenshot-at FRAME PATH
                                   write a PNG of frame FRAME to PATH and go on (may be repeated)
          --showroom               show the renderer showroom instead of the race
          --bodies                 with --showroom: every car body with its driver and name tag
          --overview               look at the whole road from high above (developer's view)
          --stress-triangles N     add N triangles to the showroom (drawing cost), at most 2000000
          --stats                  print frame times and bytes allocated per frame at exit
          --uncapped               ignore the game's target frame rate
          --check-png PATH         check a screenshot (size from --size, drawn content) and exit
          --tap-at FRAME X Y       tap the window at pixel (X, Y): pressed in frame FRAME, released in the next
          --key-at FRAME KEY       press a key (Escape, Enter, Space, Up, Down, Left, Right, P, A-Z, ...) in
                                   frame FRAME, released in the next; may be repeated
          --autoplay               the autopilot plays (start, steering, continue and retry)
          --races N                run N whole races with the autopilot (in the window, or with
                                   --headless as fast as possible), print one line per race (level,
                                   result, place, race clock, reward, gold) and a summary, then exit
          --swipes SEED            the autopilot presses the buttons, but the race is steered by a
                                   person's swipes (40-250 px over 120-400 ms at random moments,
                                   seeded); with --races the falls into the sea are explained
          --idle                   the autopilot presses the buttons and never steers
          --human SEED             the autopilot presses the buttons, but the race is steered as a
                                   person steers (acts 250 ms late, drags of the wanted length
                                   +-30 %, at most three a second; seeded)
          --style STYLE            with --human: purposeful (default; allows for the car's slide and
                                   its own recent drags) or naive
          --level N                play every race at level N (the saved level is not used)
          --steady-air             turn the "Steady in the air" setting on (saved, as in the settings)
          --profile N              run N seeded races headless with the autopilot, then print a table
                                   per racer and the run's speed, frame times, allocation and memory
          --profile-json PATH      with --profile: also write the report as JSON to PATH
          --pose-hashes PATH       with --headless --races, or --profile: write one line per race to PATH (the
                                   race line and a hash of every car's pose at every second)
          --record-road PATH       build the current level's road in record mode, write it as a
                                   saved road (JSON) to PATH and exit (headless)
          --help                   show this text
        """;

    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count)
                {
                    return null;
                }
                i++;
                return args[i];
            }

            switch (a)
            {
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--fullscreen":
                    o = o with { Fullscreen = true };
                    break;
                case "--showroom":
                    o = o with { Showroom = true };
                    break;
                case "--bodies":
                    o = o with { Bodies = true };
                    break;
                case "--overview":
                    o = o with { Overview = true };
                    break;
                case "--stats":
                    o = o with { Stats = true };
                    break;
                case "--uncapped":
                    o = o with { Uncapped = true };
                    break;
                case "--autoplay":
                    o = o with { Autoplay = true };
                    break;
                case "--races":
                    if (!TryCount(Next(), 1, out int races))
                    {
                        error = "--races needs a positive whole number";
                        return null;
                    }
                    o = o with { Races = races, Autoplay = true };
                    break;
                case "--swipes":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int swipeSeed))
                    {
                        error = "--swipes needs a whole number (the seed of the swipes)";
                        return null;
                    }
                    o = o with { SwipeSeed = swipeSeed, IdleSteering = false, HumanSeed = null, Autoplay = true };
                    break;
                case "--idle":
                    o = o with { IdleSteering = true, SwipeSeed = null, HumanSeed = null, Autoplay = true };
                    break;
                case "--human":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int humanSeed))
                    {
                        error = "--human needs a whole number (the seed of the person's hand)";
                        return null;
                    }
                    o = o with { HumanSeed = humanSeed, IdleSteering = false, SwipeSeed = null, Autoplay = true };
                    break;
                case "--style":
                    if (!Enum.TryParse(Next(), ignoreCase: true, out HumanStyle style) || !Enum.IsDefined(style) || int.TryParse(args[i], out _))
                    {
                        error = "--style needs purposeful or naive";
                        return null;
                    }
                    o = o with { HumanStyle = style };
                    break;
                case "--steady-air":
                    o = o with { SteadyInAir = true };
                    break;
                case "--level":
                    if (!TryCount(Next(), 1, out int pinnedLevel))
                    {
                        error = "--level needs a whole number of 1 or more";
                        return null;
                    }
                    o = o with { Level = pinnedLevel };
                    break;
                case "--profile":
                    if (!TryCount(Next(), 1, out int profiled))
                    {
                        error = "--profile needs a positive whole number";
                        return null;
                    }
                    o = o with { Profile = profiled, Headless = true, Autoplay = true };
                    break;
                case "--profile-json":
                    if (OutputPath(Next()) is not string json)
                    {
                        error = "--profile-json needs a file path in a folder that exists";
                        return null;
                    }
                    o = o with { ProfileJson = json };
                    break;
                case "--pose-hashes":
                    if (Next() is not { Length: > 0 } hashes || hashes.StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--pose-hashes needs a file path";
                        return null;
                    }
                    o = o with { PoseHashes = hashes };
                    break;
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--frames":
                    if (!TryCount(Next(), 1, out int frames))
                    {
                        error = "--frames needs a positive whole number";
                        return null;
                    }
                    o = o with { Frames = frames };
                    break;
                case "--stress-triangles":
                    if (!TryCount(Next(), 0, out int tris) || tris > MaxStressTriangles)
                    {
                        error = $"--stress-triangles needs a whole number from 0 to {MaxStressTriangles}";
                        return null;
                    }
                    o = o with { StressTriangles = tris };
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = "--seed needs a whole number";
                        return null;
                    }
                    o = o with { Seed = seed };
                    break;
                case "--data-dir":
                    string? dir = Next();
                    if (string.IsNullOrWhiteSpace(dir) || LooksLikeOption(dir))
                    {
                        error = "--data-dir needs a folder";
                        return null;
                    }
                    o = o with { DataDir = dir };
                    break;
                case "--size":
                    if (!TrySize(Next(), out int w, out int h))
                    {
                        error = "--size needs WIDTHxHEIGHT, each 64 to 16384 (for example 540x960)";
                        return null;
                    }
                    o = o with { Width = w, Height = h };
                    break;
                case "--screenshot-at":
                    if (!TryCount(Next(), 1, out int frame))
                    {
                        error = "--screenshot-at needs a frame number (1 or more) and a file path";
                        return null;
                    }
                    if (OutputPath(Next()) is not string path)
                    {
                        error = "--screenshot-at needs a file path, in a folder that exists, after the frame number";
                        return null;
                    }
                    o = o with
                    {
                        ScreenshotFrame = o.ScreenshotFrame ?? frame,
                        ScreenshotPath = o.ScreenshotPath ?? path,
                        Screenshots = [.. o.Screenshots, (frame, path)],
                    };
                    break;
                case "--record-road":
                    if (OutputPath(Next()) is not string road)
                    {
                        error = "--record-road needs a file path in a folder that exists";
                        return null;
                    }
                    o = o with { RecordRoad = road, Headless = true };
                    break;
                case "--check-png":
                    string? png = Next();
                    if (string.IsNullOrWhiteSpace(png) || LooksLikeOption(png))
                    {
                        error = "--check-png needs a file path";
                        return null;
                    }
                    o = o with { CheckPng = png };
                    break;
                case "--tap-at":
                    if (!TryCount(Next(), 1, out int tapFrame)
                        || !TryPixel(Next(), out float tx) || !TryPixel(Next(), out float ty))
                    {
                        error = "--tap-at needs a frame number (1 or more) and the pixel's x and y";
                        return null;
                    }
                    o = o with { TapFrame = tapFrame, TapX = tx, TapY = ty, Taps = [.. o.Taps, (tapFrame, tx, ty)] };
                    break;
                case "--key-at":
                    if (!TryCount(Next(), 1, out int keyFrame) || Next() is not string keyName
                        || !Enum.TryParse(keyName, ignoreCase: true, out Platform.Input.Key key) || key == Platform.Input.Key.None
                        || int.TryParse(keyName, out _))
                    {
                        error = "--key-at needs a frame number (1 or more) and a key name such as Escape, Enter or Down";
                        return null;
                    }
                    o = o with { KeyPresses = [.. o.KeyPresses, (keyFrame, key)] };
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        // Combinations where one option would silently undo another.
        if (o.Races != null && o.RecordRoad != null)
        {
            error = "--record-road builds one road and exits; it cannot be combined with --races";
            return null;
        }
        if (o.Profile != null && (o.Races != null || o.RecordRoad != null || o.Showroom))
        {
            error = "--profile runs its own races; it cannot be combined with --races, --record-road or --showroom";
            return null;
        }
        if (o.HumanStyle != HumanStyle.Purposeful && o.HumanSeed == null)
        {
            error = "--style needs --human";
            return null;
        }
        if (o.ProfileJson != null && o.Profile == null)
        {
            error = "--profile-json needs --profile";
            return null;
        }
        if (o.PoseHashes != null && (!o.Headless || (o.Races == null && o.Profile == null)))
        {
            error = "--pose-hashes needs --headless with --races, or --profile (a window's frames are not repeatable)";
            return null;
        }
        if (o.Races != null && o.Showroom)
        {
            error = "--showroom has no race to run; it cannot be combined with --races";
            return null;
        }
        return o;
    }

    /// <summary>About 40 times the drawing budget: more only runs the machine out of memory.</summary>
    public const int MaxStressTriangles = 2_000_000;

    // A value that is the next option means the value was left out ("--data-dir --frames 30").
    private static bool LooksLikeOption(string s) => s.StartsWith('-');

    /// <summary>A file the program will write: not an option's name, and in a folder that exists (a typo in
    /// the folder must not quietly make a new tree of folders).</summary>
    private static string? OutputPath(string? s)
    {
        if (string.IsNullOrWhiteSpace(s) || LooksLikeOption(s))
        {
            return null;
        }
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(s));
            return string.IsNullOrEmpty(folder) || Directory.Exists(folder) ? s : null;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    // A window pixel: a finite number (NaN, infinity and 1e40, which is infinite as a float, are no place).
    private static bool TryPixel(string? s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)
        && MathF.Abs(value) <= MaxPixel;

    private const float MaxPixel = 1_000_000f;

    private static bool TryCount(string? s, int min, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min;

    private static bool TrySize(string? s, out int w, out int h)
    {
        w = h = 0;
        if (s == null)
        {
            return false;
        }
        int x = s.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384;
    }
}
