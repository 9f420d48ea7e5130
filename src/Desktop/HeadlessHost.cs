using System.Diagnostics;
using System.Globalization;
using Platform;
using Platform.Scene;

namespace Desktop;

/// <summary>Runs the game without a window: fixed 1/60 s frames as fast as the CPU allows.</summary>
internal static class HeadlessHost
{
    /// <summary>
    /// Ten seconds of frames at the fixed step (600 / 60), used when the options give no frame
    /// count.
    /// </summary>
    public const int DefaultFrames = 600;
    private const float FrameSeconds = 1f / 60f;

    public static int Run(Options options)
    {
        Engine engine = GameSetup.CreateEngine(options);
        if (options.RecordRoad is string roadPath)
        {
            return RecordRoad(engine, roadPath);
        }
        if (options.Profile is int profiled)
        {
            return ProfileHost.Run(engine, profiled, options);
        }
        if (options.Replay is string replayPath)
        {
            return ReplayHost.RunHeadless(engine, replayPath);
        }
        if (options.Races is int races)
        {
            return RunRaces(engine, races, options);
        }
        Autopilot? pilot = options.Autoplay ? new Autopilot(engine) { Steering = RaceSteering(options) } : null;
        int frames = options.Frames ?? DefaultFrames;
        var stats = new FrameStats(frames);
        var wall = Stopwatch.StartNew();
        engine.LoadScene(0);
        bool warned = false;
        int ran = 0;
        for (int i = 0; i < frames && !ExitSignals.Requested; i++, ran++)
        {
            long t0 = Stopwatch.GetTimestamp();
            ScriptedTap.Apply(options, engine.Input, i + 1);
            pilot?.Step();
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
        SaveHook.Flush(engine);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless: {ran} frames, {engine.Time.GameTime:0.00} s simulated, {wall.Elapsed.TotalSeconds:0.00} s wall"));
        if (options.Stats)
        {
            Console.WriteLine(stats.Summary("headless frame"));
        }
        return 0;
    }

    /// <summary>Builds the level's road with the generator in record mode and writes it as a saved road.</summary>
    private static int RecordRoad(Engine engine, string path)
    {
        engine.LoadScene(0);
        RoadGenerator? generator = engine.FindObjectOfType<RoadGenerator>();
        if (generator == null)
        {
            Console.Error.WriteLine("error: the scene has no road generator");
            return 1;
        }
        // Record mode must be on before the generator's Start, which runs in the first frame.
        generator.roadSaving = true;
        generator.roadLoading = false;
        engine.Tick(FrameSeconds);
        if (!generator.SaveRecordedRoad(path))
        {
            Console.Error.WriteLine($"error: the road could not be written to {path}");
            return 1;
        }
        Console.WriteLine($"road of level {SceneController.level} written to {path}");
        return 0;
    }

    /// <summary>Whole races with the autopilot, from the menu to the restart; one line per race. A race that cannot
    /// end is cut off as the profile mode does (<see cref="StuckRaceWatch"/>), with a line of its own.</summary>
    private static int RunRaces(Engine engine, int races, Options options)
    {
        var pilot = new Autopilot(engine)
        {
            RaceFinished = r => Console.WriteLine(GameWindow.RaceLine(r)),
            Steering = RaceSteering(options),
        };
        var falls = new FallReport(engine);
        using PoseHashFile? hashes = options.PoseHashes is string hashPath ? PoseHashFile.Attach(engine, pilot, hashPath) : null;
        if (options.PoseHashes != null && hashes == null)
        {
            return 1;
        }
        var wall = Stopwatch.StartNew();
        engine.LoadScene(0);
        StuckRaceWatch stuck = StuckRaceWatch.ForRaces(engine);
        FrameStats? stats = options.Stats ? new FrameStats(races * 9000) : null;
        long frame = 0;
        // A run that stalls despite the reloads ends anyway, after twice what its races may take.
        while (pilot.Races.Count < races && frame < (long)StuckRaceWatch.StuckSceneFrames(stuck.LongestRoad) * races * 2
            && (options.Frames is not int f || frame < f) && !ExitSignals.Requested)
        {
            stuck.BeforeFrame();
            bool racingBefore = SceneController.levelActive;
            int loads = engine.SceneLoads;
            long t0 = Stopwatch.GetTimestamp();
            pilot.Step();
            engine.Tick(FrameSeconds);
            stats?.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds,
                racingBefore && SceneController.levelActive && engine.SceneLoads == loads);
            falls.Observe();
            while (engine.Screen.TryTakeCapture(out _))
            {
            }
            frame++;
            if (stuck.AfterFrame())
            {
                Console.WriteLine(stuck.StuckLine);
            }
        }
        SaveHook.Flush(engine);
        Console.WriteLine(RacesSummary(pilot, races, frame, wall.Elapsed.TotalSeconds, stuck.Stuck));
        Console.WriteLine(engine.GetModule<RocketStats>().ToString());
        Console.Write(falls.Table());
        if (stats != null)
        {
            Console.WriteLine(stats.Summary("headless frame"));
        }
        return pilot.Races.Count == races ? 0 : 1;
    }

    /// <summary>Who steers the race: the autopilot (null), nobody (--idle), a person-like driver (--human) or a
    /// person's random swipes (--swipes).</summary>
    internal static IRaceSteering? RaceSteering(Options options) =>
        options.HumanSeed is int human ? new HumanDriver(human, options.HumanStyle)
        : options.SwipeSeed is int seed ? new SwipeDriver(seed)
        : options.IdleSteering ? new NoSteering() : null;

    internal static string RacesSummary(Autopilot pilot, int races, long frames, double wallSeconds, int stuck = 0)
    {
        int wins = pilot.Races.Count(r => r.Result == "win");
        return string.Create(CultureInfo.InvariantCulture,
            $"races: {pilot.Races.Count} of {races}, {wins} won, {stuck} stuck, level {SceneController.level}, {frames} frames, {wallSeconds:0.0} s wall");
    }
}
