/*
 * Checks how CommandLine.Parse turns an argument array into Options or refuses it. A refusal is a
 * null result with a reason in the out parameter; a success is an Options object with a null
 * error. The tables feed theories: argument arrays that must be refused with some reason, argument
 * strings paired with an exact message, and strings paired with the complete Options expected. Two
 * facts cover sound values and repeated options. The last test reads CommandLine.Usage as text,
 * checks its layout and feeds each option name it finds back to the parser.
 */
using Desktop;

namespace Game.Tests.Desktop;

public sealed class CommandLineTests
{
    /// <summary>
    /// The new GUID makes a folder name that nothing else has, and "deeper" puts a second absent
    /// level below it, so any file path built on Missing has no folder to go in.
    /// </summary>
    private static readonly string Missing = Path.Combine(Path.GetTempPath(), "tt-no-such-" + Guid.NewGuid().ToString("N"), "deeper");

    /// <summary>
    /// Rows are arrays, not strings to split, because the temp folder's path may contain spaces.
    /// 1e40 is beyond a float's range and parses to infinity, while 5e6 is finite and must still be
    /// refused as a pixel.
    /// </summary>
    public static TheoryData<string[]> BadArguments => new()
    {
        // Pixels that are no place on a window.
        new[] { "--tap-at", "10", "NaN", "100" },
        new[] { "--tap-at", "10", "100", "Infinity" },
        new[] { "--tap-at", "10", "-Infinity", "100" },
        new[] { "--tap-at", "10", "1e40", "100" },
        new[] { "--tap-at", "10", "100", "5e6" },
        // A value left out: the next option is no folder or file.
        new[] { "--data-dir", "--frames", "30" },
        new[] { "--data-dir", "-h" },
        new[] { "--check-png", "--size", "540x960" },
        new[] { "--profile", "2", "--profile-json", "--stats" },
        new[] { "--screenshot-at", "5", "--headless" },
        new[] { "--record-road", "--headless" },
        // A file to write in a folder that does not exist is a typo, not a request to make folders.
        new[] { "--record-road", Path.Combine(Missing, "r.json") },
        new[] { "--screenshot-at", "5", Path.Combine(Missing, "s.png") },
        new[] { "--profile", "1", "--profile-json", Path.Combine(Missing, "p.json") },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_values_are_refused_with_a_reason(string[] args)
    {
        // Only the presence of a reason is checked here; the exact wording is held by the Refusals
        // table.
        Assert.Null(CommandLine.Parse(args, out string? error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        // Looks at the GUID folder above "deeper", so creating either level while parsing fails
        // the test.
        Assert.False(Directory.Exists(Path.GetDirectoryName(Missing)));
    }

    [Fact]
    public void Sound_values_still_parse()
    {
        string here = Path.GetTempPath();
        // The null-forgiving mark only quiets the compiler. If parsing fails, the Assert.Null on
        // error reports the reason before o is touched.
        Options o = CommandLine.Parse(
        [
            "--tap-at", "10", "-3.5", "1e3", "--data-dir", "./data", "--record-road", Path.Combine(here, "r.json"),
            "--screenshot-at", "4", "shot.png",
        ], out string? error)!;
        Assert.Null(error);
        // Single also fails when the option was stored twice or not at all. "-3.5" has to be read
        // as a value despite its leading dash, and "1e3" becomes 1000.
        Assert.Equal((10, -3.5f, 1000f), o.Taps.Single());
        Assert.Equal("./data", o.DataDir);
        Assert.Equal(Path.Combine(here, "r.json"), o.RecordRoad);
        // "shot.png" names no folder and is accepted, unlike the paths under Missing; it is kept
        // as typed, not made absolute.
        Assert.Equal((4, "shot.png"), o.Screenshots.Single());
    }

    // Every refusal says what the option needs, in the program's own words.
    public static TheoryData<string, string> Refusals => new()
    {
        { "--races 0", "--races needs a positive whole number" },
        { "--races", "--races needs a positive whole number" },
        { "--swipes x", "--swipes needs a whole number (the seed of the swipes)" },
        { "--human 1.5", "--human needs a whole number (the seed of the person's hand)" },
        { "--human 1 --style 1", "--style needs purposeful or naive" },
        { "--human 1 --style bold", "--style needs purposeful or naive" },
        { "--level 0", "--level needs a whole number of 1 or more" },
        { "--profile -1", "--profile needs a positive whole number" },
        { "--profile 1 --profile-json", "--profile-json needs a file path in a folder that exists" },
        { "--pose-hashes --races", "--pose-hashes needs a file path" },
        { "--replay --headless", "--replay needs a replay file" },
        { "--replay r.ttr --human 3", "--replay plays its own race; it cannot be combined with --races, --profile, --record-road, --showroom or a driver" },
        { "--frames +5", "--frames needs a positive whole number" },
        { "--stress-triangles 2000001", "--stress-triangles needs a whole number from 0 to 2000000" },
        { "--seed 1e3", "--seed needs a whole number" },
        { "--data-dir -x", "--data-dir needs a folder" },
        { "--size 63x960", "--size needs WIDTHxHEIGHT, each 64 to 16384 (for example 540x960)" },
        { "--size 540", "--size needs WIDTHxHEIGHT, each 64 to 16384 (for example 540x960)" },
        { "--screenshot-at 0 a.png", "--screenshot-at needs a frame number (1 or more) and a file path" },
        { "--screenshot-at 5 --headless", "--screenshot-at needs a file path, in a folder that exists, after the frame number" },
        { "--record-road -", "--record-road needs a file path in a folder that exists" },
        { "--check-png --size", "--check-png needs a file path" },
        { "--tap-at 1 2", "--tap-at needs a frame number (1 or more) and the pixel's x and y" },
        { "--key-at 3 None", "--key-at needs a frame number (1 or more) and a key name such as Escape, Enter or Down" },
        { "--key-at 3 5", "--key-at needs a frame number (1 or more) and a key name such as Escape, Enter or Down" },
        { "--key-at 0 Enter", "--key-at needs a frame number (1 or more) and a key name such as Escape, Enter or Down" },
        { "--headless --bogus", "unknown option '--bogus'" },
        { "frames", "unknown option 'frames'" },
        // Combinations where one option would silently undo another.
        { "--races 2 --record-road r.json", "--record-road builds one road and exits; it cannot be combined with --races" },
        { "--profile 2 --showroom", "--profile runs its own races; it cannot be combined with --races, --record-road or --showroom" },
        { "--races 2 --profile 2", "--profile runs its own races; it cannot be combined with --races, --record-road or --showroom" },
        { "--style naive", "--style needs --human" },
        { "--profile-json p.json", "--profile-json needs --profile" },
        { "--races 2 --pose-hashes h.txt", "--pose-hashes needs --headless with --races, or --profile (a window's frames are not repeatable)" },
        { "--headless --pose-hashes h.txt", "--pose-hashes needs --headless with --races, or --profile (a window's frames are not repeatable)" },
        { "--races 2 --showroom", "--showroom has no race to run; it cannot be combined with --races" },
        { "--profile 1 --pass-costs", "--pass-costs times the drawing and needs a window; it cannot be combined with --headless or --profile" },
    };

    /// <summary>
    /// Each row is split at single spaces, so no value in the table can contain one. "--races"
    /// alone becomes a one-element array and tests an option with its value left out at the end.
    /// The match is exact, so rewording a message in the parser means changing its rows here too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_option_says_what_it_needs(string args, string expected)
    {
        Assert.Null(CommandLine.Parse(args.Split(' '), out string? error));
        Assert.Equal(expected, error);
    }

    // What each option sets, and how the drivers and modes that exclude each other settle.
    private static readonly Dictionary<string, Options> Settings = new()
    {
        ["--headless"] = new Options { Headless = true },
        ["--fullscreen --showroom --bodies"] = new Options { Fullscreen = true, Showroom = true, Bodies = true },
        ["--overview --stats --uncapped"] = new Options { Overview = true, Stats = true, Uncapped = true },
        ["--pass-costs"] = new Options { PassCosts = true },
        ["--autoplay --steady-air"] = new Options { Autoplay = true, SteadyInAir = true },
        ["--help"] = new Options { Help = true },
        ["-h"] = new Options { Help = true },
        ["--races 3"] = new Options { Races = 3, Autoplay = true },
        ["--human 5 --swipes 7"] = new Options { SwipeSeed = 7, Autoplay = true },
        ["--swipes 7 --idle"] = new Options { IdleSteering = true, Autoplay = true },
        ["--idle --human -4 --style NAIVE"] = new Options { HumanSeed = -4, HumanStyle = HumanStyle.Naive, Autoplay = true },
        ["--level 4"] = new Options { Level = 4 },
        ["--profile 2 --profile-json p.json"] = new Options { Profile = 2, ProfileJson = "p.json", Headless = true, Autoplay = true },
        ["--headless --races 1 --pose-hashes h.txt"] = new Options { Headless = true, Races = 1, Autoplay = true, PoseHashes = "h.txt" },
        ["--frames 30 --stress-triangles 0 --seed -3"] = new Options { Frames = 30, StressTriangles = 0, Seed = -3 },
        ["--stress-triangles 2000000"] = new Options { StressTriangles = 2_000_000 },
        ["--data-dir d --size 800X600"] = new Options { DataDir = "d", Width = 800, Height = 600, SizeGiven = true },
        ["--headless --replay r.ttr"] = new Options { Headless = true, Replay = "r.ttr" },
        ["--check-png x.png"] = new Options { CheckPng = "x.png" },
        ["--record-road r.json"] = new Options { RecordRoad = "r.json", Headless = true },
    };

    /// <summary>
    /// Only the keys travel as test data and the test looks the expected Options up again. The
    /// table is filled through the indexer, so a repeated key would silently replace the earlier
    /// entry, not fail.
    /// </summary>
    public static TheoryData<string> SettingArguments => [.. Settings.Keys];

    [Theory]
    [MemberData(nameof(SettingArguments))]
    public void Each_option_sets_what_it_names(string args)
    {
        // Compares the whole Options, so a setting the arguments did not ask for fails as well as
        // a missing one. "--profile 2 --profile-json p.json" must also turn on Headless and
        // Autoplay, and "--human 5 --swipes 7" must keep only the swipe seed, because the later
        // driver replaces the earlier.
        Assert.Equal(Settings[args], CommandLine.Parse(args.Split(' '), out string? error));
        Assert.Null(error);
    }

    [Fact]
    public void Repeated_options_keep_every_value_in_order()
    {
        Options o = CommandLine.Parse(
            "--screenshot-at 9 a.png --tap-at 3 1 2 --screenshot-at 4 b.png --tap-at 5 6.5 7 --key-at 2 escape --key-at 8 Down"
                .Split(' '), out string? error)!;
        Assert.Null(error);
        // Frame 9 stays ahead of frame 4: the lists keep the order typed and are not sorted by
        // frame.
        Assert.Equal([(9, "a.png"), (4, "b.png")], o.Screenshots);
        // The single-value screenshot properties give the first entry, 9 and a.png, whereas the
        // tap properties below give the last, 5 at 6.5, 7.
        Assert.Equal((9, "a.png"), (o.ScreenshotFrame!.Value, o.ScreenshotPath!));
        Assert.Equal([(3, 1f, 2f), (5, 6.5f, 7f)], o.Taps);
        Assert.Equal((5, 6.5f, 7f), (o.TapFrame!.Value, o.TapX, o.TapY));
        // "escape" in lower case finds Key.Escape, so key names are matched without regard to
        // case.
        Assert.Equal([(2, Platform.Input.Key.Escape), (8, Platform.Input.Key.Down)], o.KeyPresses);
    }

    [Fact]
    public void The_help_names_options_the_parser_knows_with_their_texts_in_one_column()
    {
        // Splitting on the newline alone means a carriage return would break the first comparison,
        // and a newline at the end would leave an empty last line that fails the indent check.
        string[] lines = CommandLine.Usage.Split('\n');
        Assert.Equal("Usage: TidalTubes [options]", lines[0]);
        var names = new List<string>();
        foreach (string line in lines.Skip(1))
        {
            if (line.StartsWith("  --", StringComparison.Ordinal))
            {
                string[] words = line.Trim().Split(' ');
                names.Add(words[0]);
                // The help text starts in column 27, or on the next line when the option and its values fill it.
                bool onlyValues = words.Skip(1).All(w => w == w.ToUpperInvariant());
                // Index 26 must be the last blank and index 27 the first letter of the help text.
                // An option alone on its line passes through onlyValues, since All is true for an
                // empty sequence.
                Assert.True(onlyValues || line.Length > 27 && line[26] == ' ' && line[27] != ' ', line);
            }
            else
            {
                // A line that names no option continues the text above it, so it needs 27 blanks
                // and then a letter at index 27.
                Assert.StartsWith(new string(' ', 27), line);
                Assert.NotEqual(' ', line[27]);
            }
        }
        // Two known names prove the loop collected options; with an empty list the checks below
        // would pass without testing anything.
        Assert.Contains("--headless", names);
        Assert.Contains("--help", names);
        Assert.Equal(names.Count, names.Distinct().Count());
        foreach (string name in names)
        {
            // The name is parsed without its values, so a complaint about a missing value is fine;
            // only the unknown-option message shows that the help and the parser disagree.
            CommandLine.Parse([name], out string? error);
            Assert.NotEqual($"unknown option '{name}'", error);
        }
    }
}
