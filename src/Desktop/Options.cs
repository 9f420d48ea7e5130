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

    /// <summary>With a window: time every drawing pass apart and print their costs at exit.</summary>
    public bool PassCosts { get; init; }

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

    /// <summary>Race this replay's ghost on its road (the first race of the run is the challenge).</summary>
    public string? Challenge { get; init; }

    /// <summary>Play this replay file (headless: check it and print the race line; windowed: show the race).</summary>
    public string? Replay { get; init; }

    /// <summary>--size was given (a windowed replay otherwise opens at the size its race had).</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Build the level's road in record mode, write it as a saved road to this file and exit.</summary>
    public string? RecordRoad { get; init; }

    public bool Help { get; init; }
}
