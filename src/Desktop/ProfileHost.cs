using System.Diagnostics;
using Platform;
using Platform.Physics;
using Platform.Scene;

namespace Desktop;

/// <summary>The profile mode: N seeded races with the autopilot, headless and as fast as possible, then a
/// table per racer and the run's figures (speed, frame times, allocation, peak memory, exceptions, stuck
/// races). A race whose clock passes its road's allowance (<see cref="StuckRaceWatch.StuckRaceSeconds"/>), or a scene that has not
/// finished a race in three minutes more, is stuck: it is counted and the scene reloaded in the next frame, which
/// is timed as a restart, so one bad race does not stall a long soak.</summary>
internal static class ProfileHost
{
    private const float FrameSeconds = 1f / 60f;

    // The frame that rebuilt the scene and the frames after it that start its objects and build the road.
    private const int RestartFrames = 4;

    public static int Run(Engine engine, int races, Options options)
    {
        RaceStats stats = engine.GetModule<RaceStats>();
        PhysicsWorld physics = engine.GetModule<PhysicsWorld>();
        physics.CheckBroadPhase = true;
        var pilot = new Autopilot(engine) { Steering = HeadlessHost.RaceSteering(options) };
        using PoseHashFile? hashes = options.PoseHashes is string hashPath ? PoseHashFile.Attach(engine, pilot, hashPath) : null;
        if (options.PoseHashes != null && hashes == null)
        {
            return 1;
        }
        int exceptions = 0;
        Log.MessageLogged += (level, _) =>
        {
            if (level == LogLevel.Exception)
            {
                exceptions++;
            }
        };
        var all = new FrameHistogram();
        var firstRace = new FrameHistogram();
        double worstRestart = 0;
        var worstByRestartFrame = new double[RestartFrames];
        long allocBytes = 0;
        long allocFrames = 0;
        long frames = 0;
        // The process's first scene counts as start-up: its frames are neither a restart nor racing.
        int restartLeft = RestartFrames;
        bool firstLoad = true;
        ExitSignals.Listen();
        var wall = Stopwatch.StartNew();
        engine.LoadScene(0);
        var stuck = new StuckRaceWatch(engine, "profile", () => stats.CurrentRaceSeconds);
        // A run that stalls despite the reloads ends anyway, after twice what its races may take.
        while (pilot.Races.Count < races && frames < (long)StuckRaceWatch.StuckSceneFrames(stuck.LongestRoad) * races * 2 && !ExitSignals.Requested)
        {
            int loads = engine.SceneLoads;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            // Inside the timed frame, so the rebuild and the frames after it count as a restart.
            stuck.BeforeFrame();
            pilot.Step();
            engine.Tick(FrameSeconds);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            while (engine.Screen.TryTakeCapture(out _))
            {
            }
            frames++;

            all.Add(ms);
            if (pilot.Races.Count == 0)
            {
                firstRace.Add(ms);
            }
            bool reloaded = engine.SceneLoads != loads;
            if (reloaded)
            {
                restartLeft = RestartFrames;
            }
            if (restartLeft > 0)
            {
                if (!firstLoad)
                {
                    worstRestart = Math.Max(worstRestart, ms);
                    int k = RestartFrames - restartLeft;
                    worstByRestartFrame[k] = Math.Max(worstByRestartFrame[k], ms);
                }
                restartLeft--;
                if (restartLeft == 0)
                {
                    firstLoad = false;
                }
            }
            else
            {
                allocBytes += a1 - a0;
                allocFrames++;
            }
            stuck.AfterFrame();
        }
        wall.Stop();
        SaveHook.Flush(engine);
        // What the game holds, not what the last collection happened to leave: the young generation's
        // garbage made the figure swing by 10 MB from run to run. After the timed loop and the peak reading.
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        double processSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        var summary = new ProfileSummary
        {
            RacesAsked = races,
            RacesFinished = pilot.Races.Count,
            Frames = frames,
            SimulatedSeconds = frames * (double)FrameSeconds,
            WallSeconds = wall.Elapsed.TotalSeconds,
            ProcessSeconds = processSeconds,
            MedianFrameMs = all.Quantile(0.5),
            P99FrameMs = all.Quantile(0.99),
            WorstFrameMs = all.Max,
            FirstRaceMedianFrameMs = firstRace.Quantile(0.5),
            WorstRestartFrameMs = worstRestart,
            WorstRestartFramesMs = worstByRestartFrame,
            BytesPerFrame = allocFrames > 0 ? allocBytes / (double)allocFrames : 0,
            PeakBytes = peak,
            ManagedHeapBytes = GC.GetGCMemoryInfo().HeapSizeBytes,
            ExceptionsLogged = exceptions,
            StuckRaces = stuck.Stuck,
            NonFiniteFrames = stats.NonFiniteFrames,
            ShapesOutsideBroadPhase = physics.ShapesOutsideBroadPhase,
            FieldInRaceAtEnd = stats.FieldInRaceAtEnd,
        };
        Console.Write(ProfileReport.Table(stats.Racers, summary));
        if (options.ProfileJson is string path)
        {
            try
            {
                File.WriteAllText(path, ProfileReport.Json(stats.Racers, summary));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"profile: could not write {path}: {ex.Message}");
                return 1;
            }
        }
        return pilot.Races.Count == races ? 0 : 1;
    }
}
