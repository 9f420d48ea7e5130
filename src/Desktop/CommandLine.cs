/*
 * Parses the program's arguments in one pass from left to right. Parse takes a name from
 * ArgReader, finds its row through ByName and hands the reader to that row's setter, which pulls
 * exactly the values it needs and returns a changed copy of Options. Once the arguments run out,
 * the finished options are held against Clashes. The first failure ends the parse with null and a
 * single text. ByName and Usage are built from Table by static initializers, which run in the
 * order they are written, so both must stay below Table.
 */
using System.Globalization;

namespace Desktop;

/// <summary>Turns arguments into <see cref="Options"/>; a bad argument gives an error text instead. Every
/// option is one row of <see cref="Table"/>: its name, the values it takes, its help line and what it sets,
/// so the help text and the parsing cannot drift apart.</summary>
internal static class CommandLine
{
    /// <summary>One option. <see cref="Set"/> reads the option's values and gives the options with them set,
    /// or null when a value does not do; <see cref="Error"/> then says what the option needs (unless
    /// <see cref="Set"/> refused with a reason of its own).</summary>
    private sealed record Option(string Name, string Values, string Help, Func<Options, ArgReader, Options?> Set, string Error = "")
    {
        /// <summary>
        /// A second name that ByName maps to the same row; null when there is none. It is set with
        /// a "with" expression because Flag takes no alias, and the help text prints Name alone.
        /// </summary>
        public string? Alias { get; init; }
    }

    /// <summary>The arguments, read one at a time: an option's name, then its values. Past the end reads as null.</summary>
    private sealed class ArgReader(IReadOnlyList<string> args)
    {
        /// <summary>
        /// Index of the first unread argument. It only moves forward and stops at the count, so
        /// reading past the end can be repeated without harm.
        /// </summary>
        private int _next;

        /// <summary>
        /// Null until a setter calls Refuse. Parse makes a new reader for each call and stops at
        /// the first failure, so a reason cannot be reported for the wrong option.
        /// </summary>
        public string? Refusal { get; private set; }

        /// <summary>
        /// Null does two jobs: it ends the loop in Parse, and it stands for a missing value. The
        /// checks in the setters refuse null, so "--seed" as the last argument gives the same text
        /// as "--seed abc".
        /// </summary>
        public string? Next() => _next < args.Count ? args[_next++] : null;

        /// <summary>Refuses with a reason more exact than the option's usual one.</summary>
        public Options? Refuse(string reason)
        {
            // The reason is kept for Parse, and the null that follows is the usual sign of
            // failure, so a setter can refuse with a single return statement.
            Refusal = reason;
            return null;
        }
    }

    /// <summary>
    /// Builds a row without values. Its setter ignores the reader, so the next argument is still
    /// there to be read as an option name, and it gives no null, so the row needs no error text.
    /// </summary>
    private static Option Flag(string name, string help, Func<Options, Options> set) => new(name, "", help, (o, _) => set(o));

    /// <summary>
    /// Rows appear in the help in this order. A setter must read its values in the order the Values
    /// text shows them, since each Next call uses up one argument. Giving an option twice
    /// overwrites the plain settings, while taps, key presses and screenshots are also added to
    /// lists. Some rows switch on others: --profile sets Headless and Autoplay too, and the clash
    /// rules then see those as set.
    /// </summary>
    private static readonly Option[] Table =
    [
        Flag("--headless", "run without a window (no graphics at all)", o => o with { Headless = true }),
        new("--frames", "N", "run N frames, then exit (headless: N frames of 1/60 s, default 600)",
            (o, v) => TryCount(v.Next(), 1, out int frames) ? o with { Frames = frames } : null,
            "--frames needs a positive whole number"),
        new("--seed", "S", "seed the random source (integer)",
            (o, v) => TryWhole(v.Next(), out int seed) ? o with { Seed = seed } : null,
            "--seed needs a whole number"),
        new("--data-dir", "D", "folder for the save and the log file",
            (o, v) => v.Next() is string dir && !string.IsNullOrWhiteSpace(dir) && !LooksLikeOption(dir) ? o with { DataDir = dir } : null,
            "--data-dir needs a folder"),
        new("--size", "WxH", "window size in pixels (default 540x960)",
            (o, v) => TrySize(v.Next(), out int w, out int h) ? o with { Width = w, Height = h, SizeGiven = true } : null,
            "--size needs WIDTHxHEIGHT, each 64 to 16384 (for example 540x960)"),
        Flag("--fullscreen", "start in full screen", o => o with { Fullscreen = true }),
        new("--screenshot-at", "FRAME PATH", "write a PNG of frame FRAME to PATH and go on (may be repeated)", SetScreenshot,
            "--screenshot-at needs a frame number (1 or more) and a file path"),
        Flag("--showroom", "show the renderer showroom instead of the race", o => o with { Showroom = true }),
        Flag("--bodies", "with --showroom: every car body with its driver and name tag", o => o with { Bodies = true }),
        Flag("--overview", "look at the whole road from high above (developer's view)", o => o with { Overview = true }),
        new("--stress-triangles", "N", $"add N triangles to the showroom (drawing cost), at most {MaxStressTriangles}",
            (o, v) => TryCount(v.Next(), 0, out int tris) && tris <= MaxStressTriangles ? o with { StressTriangles = tris } : null,
            $"--stress-triangles needs a whole number from 0 to {MaxStressTriangles}"),
        Flag("--stats", "print frame times and bytes allocated per frame at exit", o => o with { Stats = true }),
        Flag("--pass-costs", "in a window: time each drawing pass of the race frames apart (the GPU\nfinishes after each, so frames run longer) and print their medians at exit",
            o => o with { PassCosts = true }),
        Flag("--uncapped", "ignore the game's target frame rate", o => o with { Uncapped = true }),
        new("--check-png", "PATH", "check a screenshot (size from --size, drawn content) and exit",
            (o, v) => v.Next() is string png && !string.IsNullOrWhiteSpace(png) && !LooksLikeOption(png) ? o with { CheckPng = png } : null,
            "--check-png needs a file path"),
        new("--tap-at", "FRAME X Y", "tap the window at pixel (X, Y): pressed in frame FRAME, released in the next",
            (o, v) => TryCount(v.Next(), 1, out int frame) && TryPixel(v.Next(), out float x) && TryPixel(v.Next(), out float y)
                ? o with { TapFrame = frame, TapX = x, TapY = y, Taps = [.. o.Taps, (frame, x, y)] }
                : null,
            "--tap-at needs a frame number (1 or more) and the pixel's x and y"),
        new("--key-at", "FRAME KEY", "press a key (Escape, Enter, Space, Up, Down, Left, Right, P, A-Z, ...) in\nframe FRAME, released in the next; may be repeated",
            (o, v) => TryCount(v.Next(), 1, out int frame) && TryKey(v.Next(), out Platform.Input.Key key)
                ? o with { KeyPresses = [.. o.KeyPresses, (frame, key)] }
                : null,
            "--key-at needs a frame number (1 or more) and a key name such as Escape, Enter or Down"),
        Flag("--autoplay", "the autopilot plays (start, steering, continue and retry)", o => o with { Autoplay = true }),
        new("--races", "N", "run N whole races with the autopilot (in the window, or with\n--headless as fast as possible), print one line per race (level,\nresult, place, race clock, reward, gold) and a summary, then exit",
            (o, v) => TryCount(v.Next(), 1, out int races) ? o with { Races = races, Autoplay = true } : null,
            "--races needs a positive whole number"),
        // The drivers exclude each other: the last one given steers.
        new("--swipes", "SEED", "the autopilot presses the buttons, but the race is steered by a\nperson's swipes (40-250 px over 120-400 ms at random moments,\nseeded); with --races the falls into the sea are explained",
            (o, v) => TryWhole(v.Next(), out int seed) ? o with { SwipeSeed = seed, IdleSteering = false, HumanSeed = null, Autoplay = true } : null,
            "--swipes needs a whole number (the seed of the swipes)"),
        Flag("--idle", "the autopilot presses the buttons and never steers",
            o => o with { IdleSteering = true, SwipeSeed = null, HumanSeed = null, Autoplay = true }),
        new("--human", "SEED", "the autopilot presses the buttons, but the race is steered as a\nperson steers (acts 250 ms late, drags of the wanted length\n+-30 %, at most three a second; seeded)",
            (o, v) => TryWhole(v.Next(), out int seed) ? o with { HumanSeed = seed, IdleSteering = false, SwipeSeed = null, Autoplay = true } : null,
            "--human needs a whole number (the seed of the person's hand)"),
        new("--style", "STYLE", "with --human: purposeful (default; allows for the car's slide and\nits own recent drags) or naive",
            (o, v) => TryStyle(v.Next(), out HumanStyle style) ? o with { HumanStyle = style } : null,
            "--style needs purposeful or naive"),
        new("--level", "N", "play every race at level N (the saved level is not used)",
            (o, v) => TryCount(v.Next(), 1, out int level) ? o with { Level = level } : null,
            "--level needs a whole number of 1 or more"),
        Flag("--steady-air", "turn the \"Steady in the air\" setting on (saved, as in the settings)", o => o with { SteadyInAir = true }),
        new("--profile", "N", "run N seeded races headless with the autopilot, then print a table\nper racer and the run's speed, frame times, allocation and memory",
            (o, v) => TryCount(v.Next(), 1, out int races) ? o with { Profile = races, Headless = true, Autoplay = true } : null,
            "--profile needs a positive whole number"),
        new("--profile-json", "PATH", "with --profile: also write the report as JSON to PATH",
            (o, v) => OutputPath(v.Next()) is string json ? o with { ProfileJson = json } : null,
            "--profile-json needs a file path in a folder that exists"),
        new("--pose-hashes", "PATH", "with --headless --races, or --profile: write one line per race to PATH (the\nrace line and a hash of every car's pose at every second)",
            (o, v) => v.Next() is { Length: > 0 } hashes && !hashes.StartsWith("--", StringComparison.Ordinal) ? o with { PoseHashes = hashes } : null,
            "--pose-hashes needs a file path"),
        new("--replay", "FILE", "play a replay from the replays folder (headless: print its race line and\nwhether it matches the recording, exit 1 when not, 3 for a file it cannot play;\nwindowed: show it)",
            (o, v) => v.Next() is string replay && !string.IsNullOrWhiteSpace(replay) && !LooksLikeOption(replay) ? o with { Replay = replay } : null,
            "--replay needs a replay file"),
        new("--challenge", "FILE", "race a replay's ghost: its road, field and level, with the replay's car\nshown as a ghost (the first race; a file it cannot race exits 3)",
            (o, v) => v.Next() is string challenge && !string.IsNullOrWhiteSpace(challenge) && !LooksLikeOption(challenge) ? o with { Challenge = challenge } : null,
            "--challenge needs a replay file"),
        new("--record-road", "PATH", "build the current level's road in record mode, write it as a\nsaved road (JSON) to PATH and exit (headless)",
            (o, v) => OutputPath(v.Next()) is string road ? o with { RecordRoad = road, Headless = true } : null,
            "--record-road needs a file path in a folder that exists"),
        Flag("--help", "show this text", o => o with { Help = true }) with { Alias = "-h" },
    ];

    /// <summary>Combinations where one option would silently undo another, checked in this order.</summary>
    private static readonly (Func<Options, bool> Clash, string Error)[] Clashes =
    [
        (o => o.Races != null && o.RecordRoad != null,
            "--record-road builds one road and exits; it cannot be combined with --races"),
        (o => o.Profile != null && (o.Races != null || o.RecordRoad != null || o.Showroom),
            "--profile runs its own races; it cannot be combined with --races, --record-road or --showroom"),
        (o => o.HumanStyle != HumanStyle.Purposeful && o.HumanSeed == null, "--style needs --human"),
        (o => o.ProfileJson != null && o.Profile == null, "--profile-json needs --profile"),
        (o => o.PoseHashes != null && (!o.Headless || (o.Races == null && o.Profile == null)),
            "--pose-hashes needs --headless with --races, or --profile (a window's frames are not repeatable)"),
        (o => o.Races != null && o.Showroom, "--showroom has no race to run; it cannot be combined with --races"),
        (o => o.PassCosts && o.Headless, "--pass-costs times the drawing and needs a window; it cannot be combined with --headless or --profile"),
        (o => o.Challenge != null && (o.Replay != null || o.Profile != null || o.RecordRoad != null || o.Showroom),
            "--challenge races a replay's ghost; it cannot be combined with --replay, --profile, --record-road or --showroom"),
        (o => o.Replay != null && (o.Races != null || o.Profile != null || o.RecordRoad != null || o.Showroom || o.Autoplay),
            "--replay plays its own race; it cannot be combined with --races, --profile, --record-road, --showroom or a driver"),
    ];

    /// <summary>
    /// Names match exactly, including case, so "--Seed" is unknown. An alias adds a second key for
    /// the same row. Two rows sharing a name or alias make ToDictionary throw, which breaks the
    /// class on its first use, so each must be unique.
    /// </summary>
    private static readonly Dictionary<string, Option> ByName = Table
        .SelectMany(opt => opt.Alias is string alias ? new[] { (opt.Name, opt), (alias, opt) } : [(opt.Name, opt)])
        .ToDictionary(p => p.Item1, p => p.Item2, StringComparer.Ordinal);

    /// <summary>The help text, one option a line (long help runs on below, indented).</summary>
    public static string Usage { get; } = MakeUsage();

    /// <summary>
    /// Width of the name column. It has to be a constant: Usage is initialized above this line, and
    /// an ordinary static field would still be 0 at that moment.
    /// </summary>
    private const int HelpColumn = 27;

    /// <summary>
    /// Runs once, from the initializer of Usage, and reads Table, which must already be filled.
    /// </summary>
    private static string MakeUsage()
    {
        // Every later line brings its own line break in front, so the finished text has none at
        // its end.
        var text = new System.Text.StringBuilder("Usage: TidalTubes [options]");
        string indent = new(' ', HelpColumn);
        foreach (Option opt in Table)
        {
            // An option without values gets no space after its name, so the padding alone sets the
            // column.
            string head = "  " + opt.Name + (opt.Values.Length > 0 ? " " + opt.Values : "");
            string[] lines = opt.Help.Split('\n');
            // A head of up to 26 characters is padded to 27, which leaves at least one space
            // before the help. "  --seed S" has 10 and gets 17 spaces; "  --screenshot-at FRAME
            // PATH" has 28, so its help starts on the next line, indented to the same column.
            text.Append('\n').Append(head.Length < HelpColumn ? head.PadRight(HelpColumn) : head + "\n" + indent).Append(lines[0]);
            foreach (string line in lines.Skip(1))
            {
                text.Append('\n').Append(indent).Append(line);
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// Gives either options with a null error, or null with an error text. With no arguments the
    /// defaults come back. For example "--seed -7 --idle" reads the name, lets the setter take "-7"
    /// (a seed may have a sign), then reads "--idle" as the next name.
    /// </summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options();
        var reader = new ArgReader(args);
        // Whatever a setter leaves unread is taken as a name: "--frames 30 40" sets 30 frames and
        // then fails with "unknown option '40'".
        while (reader.Next() is string name)
        {
            // The whole argument is looked up, so a value must stand apart from its name:
            // "--seed=5" is unknown.
            if (!ByName.TryGetValue(name, out Option? option))
            {
                error = $"unknown option '{name}'";
                return null;
            }
            if (option.Set(o, reader) is not Options set)
            {
                // A reason from Refuse wins over the row's general text, because it knows which of
                // several values failed.
                error = reader.Refusal ?? option.Error;
                return null;
            }
            // The next setter builds on this copy, which is how a later option can override an
            // earlier one.
            o = set;
        }
        // Checked only after the last argument, so order does not matter: "--style naive --human
        // 5" passes although the style comes first. When several rules match, the first in the
        // list gives the text.
        foreach ((Func<Options, bool> clash, string message) in Clashes)
        {
            if (clash(o))
            {
                error = message;
                return null;
            }
        }
        error = null;
        return o;
    }

    /// <summary>
    /// Reads the frame, then the path. A bad frame falls back on the row's general text; a bad path
    /// after a good frame gets its own.
    /// </summary>
    private static Options? SetScreenshot(Options o, ArgReader v)
    {
        if (!TryCount(v.Next(), 1, out int frame))
        {
            return null;
        }
        if (OutputPath(v.Next()) is not string path)
        {
            return v.Refuse("--screenshot-at needs a file path, in a folder that exists, after the frame number");
        }
        // The single frame and path keep the first request, while the list gathers them all: "5
        // a.png" followed by "9 b.png" leaves 5 and a.png in the single fields and both pairs in
        // the list.
        return o with
        {
            ScreenshotFrame = o.ScreenshotFrame ?? frame,
            ScreenshotPath = o.ScreenshotPath ?? path,
            Screenshots = [.. o.Screenshots, (frame, path)],
        };
    }

    /// <summary>About 40 times the drawing budget: more only runs the machine out of memory.</summary>
    public const int MaxStressTriangles = 2_000_000;

    // A value that is the next option means the value was left out ("--data-dir --frames 30").
    private static bool LooksLikeOption(string s) => s.StartsWith('-');

    /// <summary>A file the program will write: not an option's name, and in a folder that exists (a typo in
    /// the folder must not quietly make a new tree of folders).</summary>
    private static string? OutputPath(string? s)
    {
        // A file whose name really starts with a dash can still be given as "./-road.json".
        if (string.IsNullOrWhiteSpace(s) || LooksLikeOption(s))
        {
            return null;
        }
        try
        {
            // Made absolute first, so that a bare "road.json" is checked against the current
            // folder.
            string? folder = Path.GetDirectoryName(Path.GetFullPath(s));
            // The path goes back as it was typed, not in its absolute form. Nothing is created or
            // opened here.
            return string.IsNullOrEmpty(folder) || Directory.Exists(folder) ? s : null;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // A path the system cannot even parse counts as a bad value, so the user sees the
            // option's error text instead of an exception.
            return null;
        }
    }

    // A window pixel: a finite number (NaN, infinity and 1e40, which is infinite as a float, are no place).
    private static bool TryPixel(string? s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)
        && MathF.Abs(value) <= MaxPixel;

    /// <summary>
    /// Limit on either side of zero, itself included: -1000000 passes and 1000001 does not.
    /// </summary>
    private const float MaxPixel = 1_000_000f;

    /// <summary>
    /// Digits only: a sign, a space or a separator fails, as do null and anything above 2147483647.
    /// The minimum is included, so with 1 as the minimum "0" is refused. The invariant culture
    /// makes the result the same whatever the system's language.
    /// </summary>
    private static bool TryCount(string? s, int min, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min;

    // A seed: a sign is allowed.
    private static bool TryWhole(string? s, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    // A name, never a number (Enum.TryParse takes "1" as the second style, or as a key's code).
    private static bool TryStyle(string? s, out HumanStyle style) =>
        Enum.TryParse(s, ignoreCase: true, out style) && Enum.IsDefined(style) && !int.TryParse(s, out _);

    /// <summary>
    /// Upper and lower case are alike, so "escape" works. None is a real name of the enum and would
    /// parse, so it is refused separately.
    /// </summary>
    private static bool TryKey(string? s, out Platform.Input.Key key) =>
        Enum.TryParse(s, ignoreCase: true, out key) && key != Platform.Input.Key.None && !int.TryParse(s, out _);

    /// <summary>
    /// "540x960" splits at index 3 into 540 and 960. Both limits are included: 64x64 passes, 63x960
    /// does not.
    /// </summary>
    private static bool TrySize(string? s, out int w, out int h)
    {
        // Both need a value on every way out, because a failed check below skips the parsing that
        // would set them.
        w = h = 0;
        if (s == null)
        {
            return false;
        }
        // Only the first x splits the text, so "540x960x2" leaves "960x2" for the height, which is
        // no number.
        int x = s.IndexOfAny(['x', 'X']);
        // Above 0 rules out both a missing x (-1) and a missing width ("x960"). A missing height
        // ("540x") leaves an empty text, which does not parse.
        return x > 0
            && int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384;
    }
}
