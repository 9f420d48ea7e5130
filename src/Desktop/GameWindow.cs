using System.Diagnostics;
using Desktop.Audio;
using Desktop.Input;
using Desktop.Rendering;
using Desktop.Ui;
using Platform.Storage;
using Platform;
using Platform.Audio;
using Platform.Scene;
using Raylib_cs;

namespace Desktop;

/// <summary>The game in a window: raylib's window, input and drawing around the engine's frame.</summary>
internal sealed class GameWindow
{
    private readonly Options _options;
    private readonly Engine _engine;
    private readonly SceneRenderer _scene;
    private readonly FontSet _fonts;
    private readonly UiRenderer _ui;
    private readonly FrameStats _stats;
    private readonly StartupClock _startup = new();
    private readonly RenderScaleGovernor _resolution = new();
    private readonly PassCosts? _costs;
    private bool _racedLastFrame;
    private const int SceneLoadFrames = 10;
    private int _loadsSeen = -1;
    private int _framesSinceLoad;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFrame;
    private int _targetFps = int.MinValue;
    private int _frames;
    private bool _drew;
    private bool _drawFailed;
    private readonly Autopilot? _pilot;
    private readonly FallReport? _falls;

    // --races in the window: a race that cannot end is cut off, as headless.
    private readonly StuckRaceWatch? _stuck;
    private readonly RaylibAudio _audio;
    private readonly PauseMenu _pause;
    private readonly ReplayPlayer _replays;
    private bool _quit;
    private bool _wasFocused;
    private bool _fullscreen;

    private GameWindow(Options options, Engine engine, SceneRenderer scene, FontSet fonts, RaylibAudio audio)
    {
        _audio = audio;
        _pause = engine.GetModule<PauseMenu>();
        _replays = engine.GetModule<ReplayPlayer>();
        _pause.Quit = () => _quit = true;
        _pause.ApplyFullscreen = SetFullscreen;
        _pause.ApplyMultisampling = Multisampling.Apply;
        _pause.ApplyRenderScale = choice => _resolution.Choice = choice;
        _resolution.Start(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Multisampling.SoftwareRenderer);
        _resolution.Choice = Settings.RenderScale;
        _wasFocused = Raylib.IsWindowFocused();
        _fullscreen = options.Fullscreen;
        Multisampling.Apply(Settings.Multisampling);
        if (Settings.Fullscreen && !options.Fullscreen)
        {
            SetFullscreen(true);
        }
        _options = options;
        _engine = engine;
        _scene = scene;
        _fonts = fonts;
        _ui = new UiRenderer(scene.Cache, fonts);
        _stats = new FrameStats(options.Frames ?? 36_000);
        _pilot = options.Autoplay ? new Autopilot(engine) { RaceFinished = r => Log.Info(RaceLine(r)), Steering = HeadlessHost.RaceSteering(options) } : null;
        _falls = options.Races != null ? new FallReport(engine) : null;
        _stuck = options.Races != null && _pilot != null ? StuckRaceWatch.ForRaces(engine) : null;
        if (options.PassCosts)
        {
            _costs = PassCosts.Open();
            scene.Costs = _costs;
        }
        engine.Draw = DrawFrame;
    }

    public bool ShouldClose => ExitSignals.Requested || _quit || Raylib.WindowShouldClose() || (_options.Frames is int n && _frames >= n)
        || (_options.Races is int races && _pilot != null && _pilot.Races.Count >= races);

    /// <summary>The exit code: 0, or with --races 1 when fewer races finished than asked (the window was
    /// closed first).</summary>
    public int ExitCode => _options.Races is int races && (_pilot?.Races.Count ?? 0) < races ? 1 : 0;

    /// <summary>Opens the window and loads what drawing needs; null with a reason when it cannot.</summary>
    public static GameWindow? Open(Options options, out string? error, Replay? replay = null)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = "no display to open a window on (run under xvfb-run, or use --headless)";
            return null;
        }
        // raylib warns of a tall accented capital in every face; the text still fits its line.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // The fonts' letters are rasterised while the window opens and the scene is built (no GL call);
        // only their upload waits for the window.
        Task<FontSet.PreparedFaces> faces = Task.Run(FontSet.Prepare);
        // Smoothed edges where the driver offers them (a driver without falls back to plain samples);
        // the quality setting switches them off and on while the game runs.
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (options.Fullscreen)
        {
            flags |= ConfigFlags.FullscreenMode;
        }
        // A hidden window without samples first, to learn the renderer: a software renderer draws every
        // pixel of a multisampled window four times over (clears, depth, blending, the resolve) even with
        // smoothing switched off, about a third of its frame. raylib adds to the window's flags and cannot
        // take the samples away again, so only the multisampled window is opened a second time.
        if (!OpenWindow(options, flags | ConfigFlags.HiddenWindow))
        {
            error = "the window could not be opened";
            return null;
        }
        Multisampling.Init(report: false);
        Settings.MultisamplingDefault = !Multisampling.SoftwareRenderer;
        Engine engine = GameSetup.CreateEngine(options with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() });
        if (Multisampling.WantsSamples(Multisampling.SoftwareRenderer, Settings.Multisampling))
        {
            // Nothing is on the GPU yet.
            Raylib.CloseWindow();
            if (!OpenWindow(options, ConfigFlags.Msaa4xHint))
            {
                error = "the window could not be opened";
                return null;
            }
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Multisampling.Init();
        StickyClicks.Enable();
        // Escape belongs to the game, not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        SceneRenderer? scene = SceneRenderer.Create(out error);
        if (scene == null)
        {
            Raylib.CloseWindow();
            return null;
        }
        FontSet fonts;
        try
        {
            fonts = new FontSet(faces.GetAwaiter().GetResult());
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Exception(ex, "preparing the fonts");
            fonts = new FontSet();
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibAudio audio = RaylibAudio.Open();
        engine.GetModule<AudioSystem>().Use(audio);
        var window = new GameWindow(options, engine, scene, fonts, audio);
        if (replay != null)
        {
            window.WatchOnly(replay);
        }
        engine.LoadScene(0);
        return window;
    }

    /// <summary>Feeds this frame's mouse, touch and keys to the engine.</summary>
    public void ReadInput()
    {
        int target = _options.Uncapped ? 0 : Math.Max(0, _engine.Time.TargetFrameRate);
        if (target != _targetFps)
        {
            _targetFps = target;
            // The window keeps the pace itself (Tick), so that the time a frame takes to make is known apart
            // from the wait for the next one.
            Raylib.SetTargetFPS(0);
        }
        _falls?.Observe();
        // The window's size, whoever holds the pointer (the autopilot steers in it too).
        _engine.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        _engine.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
        if (_replays.Playing)
        {
            // A replay plays what its player did: the window gives its size and nothing else.
        }
        else if (_pilot != null)
        {
            _pilot.Step();
        }
        else
        {
            RaylibInput.Feed(_engine.Input);
        }
        // A window that loses focus (another program in front) pauses the game; the autopilot plays on.
        bool focused = Raylib.IsWindowFocused();
        if (_wasFocused && !focused && _pilot == null && !_replays.Playing)
        {
            _pause.Open();
        }
        _wasFocused = focused;
        ScriptedTap.Apply(_options, _engine.Input, _frames + 1);
        foreach ((int frame, string path) in _options.Screenshots)
        {
            if (frame == _frames + 1)
            {
                _engine.Screen.Capture(path);
            }
        }
    }

    private static bool OpenWindow(Options options, ConfigFlags flags)
    {
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Fullscreen ? 0 : options.Width, options.Fullscreen ? 0 : options.Height, "Tidal Tubes");
        return Raylib.IsWindowReady();
    }

    /// <summary>Full screen as a borderless window at the monitor's size, which needs no mode change.</summary>
    private void SetFullscreen(bool on)
    {
        if (on == _fullscreen)
        {
            return;
        }
        _fullscreen = on;
        if (Raylib.IsWindowFullscreen())
        {
            // Started with --fullscreen (a real mode): leave it first.
            Raylib.ToggleFullscreen();
            return;
        }
        Raylib.ToggleBorderlessWindowed();
    }

    private static string RenderScaleName(int choice) => choice == Settings.RenderScaleAuto ? "Auto" : $"{choice} %";

    internal static string RaceLine(RaceRecord r) => r.Line;

    /// <summary>Frame times reach the engine in whole steps of this (about 0.12 ms), what is left over carried to the
    /// next frame so the game's clocks keep with the real one: a replay stores a window's frame times in a byte or two
    /// each instead of four noisy ones.</summary>
    internal const double FrameTimeStep = 1.0 / 8192.0;

    private double _frameTimeCarry;

    private float FrameTime(double measured) => QuantizeFrameTime(measured, ref _frameTimeCarry);

    /// <summary><paramref name="measured"/> plus the carry, in whole <see cref="FrameTimeStep"/>s; the carry keeps
    /// the rest (within half a step). A time that is no number gives 0 and clears the carry.</summary>
    internal static float QuantizeFrameTime(double measured, ref double carry)
    {
        double t = measured + carry;
        if (!double.IsFinite(t))
        {
            carry = 0.0;
            return 0f;
        }
        double steps = Math.Max(0.0, Math.Round(t / FrameTimeStep));
        carry = Math.Clamp(t - steps * FrameTimeStep, -FrameTimeStep, FrameTimeStep);
        return (float)(steps * FrameTimeStep);
    }

    /// <summary>--replay in a window: the replay plays in the first scene, says how it went, and the window closes when
    /// its results are left.</summary>
    private void WatchOnly(Replay replay)
    {
        _replays.Begin(replay, useReplayScreen: false, _options.Replay);
        _replays.Finished = outcome =>
        {
            Console.WriteLine(outcome.Race is RaceRecord race ? race.Line : "race: not over at the replay's end");
            Console.WriteLine(outcome.Verdict);
        };
        _replays.Left = () => _quit = true;
    }

    /// <summary>Frames of a replay's menu (before its start press, less a second) run this many to a drawn frame, so
    /// a watched race does not wait as long as its player did.</summary>
    private const int MenuFramesPerDrawn = 12;

    /// <summary>Runs the recorded frames of a replay's menu without drawing them, up to a second before its start.</summary>
    private void SkipReplayMenu()
    {
        if (!_replays.Playing || _replays.Current is not Replay replay)
        {
            return;
        }
        int start = Array.FindIndex(replay.Events, e => e.Kind == ReplayEventKind.Start);
        int until = (start >= 0 ? replay.Events[start].Frame : replay.FrameCount) - 60;
        Action<Engine>? draw = _engine.Draw;
        _engine.Draw = null;
        try
        {
            for (int i = 0; i < MenuFramesPerDrawn && _replays.Playing && _replays.Frame < until && _replays.TryDeltaTime(out float dt); i++)
            {
                _engine.Tick(dt);
            }
        }
        finally
        {
            _engine.Draw = draw;
        }
    }

    /// <summary>One engine frame: updates, then (called back by the engine) the drawing.</summary>
    public void Tick()
    {
        SkipReplayMenu();
        double now = _clock.Elapsed.TotalSeconds;
        float dt = FrameTime(_frames == 0 ? 1.0 / 60.0 : now - _lastFrame);
        // A replay runs every frame at the time it took when it was played.
        if (_replays.TryDeltaTime(out float recorded))
        {
            dt = recorded;
        }
        if (_frames > 0)
        {
            _stats.Add((now - _lastFrame) * 1000.0, _racedLastFrame);
        }
        _lastFrame = now;
        _drew = false;
        _costs?.BeginFrame();
        _stuck?.BeforeFrame();
        int loadsBefore = _engine.SceneLoads;
        bool racingBefore = SceneController.levelActive;
        // A minimised window is the desktop's "in the background": the analytics session pauses.
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _engine.IsApplicationPaused)
        {
            _engine.SetApplicationPaused(minimized);
        }
        try
        {
            _engine.Tick(dt);
        }
        finally
        {
            // raylib reads the window's events when a frame ends: a frame that failed before drawing
            // still ends one, so the window stays responsive and can be closed.
            if (!_drew)
            {
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
            }
        }
        _frames++;
        if (_stuck?.AfterFrame(_engine.Time.FrameDeltaTime * 60.0) == true)
        {
            Log.Info(_stuck.StuckLine);
        }
        _racedLastFrame = SceneController.levelActive && _engine.SceneLoads == loadsBefore && racingBefore;
        _costs?.EndFrame(_racedLastFrame);
        double made = _clock.Elapsed.TotalSeconds;
        if (_engine.SceneLoads != _loadsSeen)
        {
            _loadsSeen = _engine.SceneLoads;
            _framesSinceLoad = 0;
        }
        // The frames that build a scene and upload what it shows say nothing of what a race frame costs.
        if (++_framesSinceLoad > SceneLoadFrames)
        {
            _resolution.Add((made - now) * 1000.0, made);
        }
        FramePacer.WaitUntil(_clock, now + (_targetFps > 0 ? 1.0 / _targetFps : 0.0));
        if (_options.Stats)
        {
            _startup.Observe(_engine);
        }
    }

    private void DrawFrame(Engine engine)
    {
        _drew = true;
        _costs?.Mark(FramePart.Update);
        Raylib.BeginDrawing();
        try
        {
            _scene.Draw(engine, _fonts, _resolution.Scale);
            _ui.Draw(engine);
            _costs?.Mark(FramePart.Interface);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A broken frame is reported once and the game goes on with the next one.
            if (!_drawFailed)
            {
                _drawFailed = true;
                Log.Exception(ex, "drawing a frame");
            }
        }
        while (engine.Screen.TryTakeCapture(out string path))
        {
            Capture(path);
        }
        Raylib.EndDrawing();
        _costs?.Mark(FramePart.Present);
    }

    private static void Capture(string path)
    {
        Image img = Multisampling.Screenshot();
        bool ok;
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            ok = dir != null && Directory.Exists(dir) && Raylib.ExportImage(img, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ok = false;
        }
        Raylib.UnloadImage(img);
        if (ok)
        {
            Log.Info($"screenshot written to {path}");
        }
        else
        {
            Log.Error($"screenshot could not be written to {path}; the game goes on");
        }
    }

    /// <summary>Saves progress, frees the GPU side and closes the window.</summary>
    public void Close()
    {
        SaveHook.Flush(_engine);
        if (_options.Races is int races && _pilot != null)
        {
            Console.WriteLine(HeadlessHost.RacesSummary(_pilot, races, _frames, _clock.Elapsed.TotalSeconds, _stuck?.Stuck ?? 0));
            Console.Write(_falls?.Table());
        }
        if (_options.Stats)
        {
            Console.WriteLine(_stats.Summary("frame"));
            Console.WriteLine(_startup.Summary());
            Console.WriteLine($"stats: last frame {_scene.Triangles} triangles in {_scene.DrawCalls} draw calls");
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"stats: render scale {_resolution.Scale * 100f:0.#} % at the end ({RenderScaleName(_resolution.Choice)}), {_resolution.Changes} changes"));
        }
        if (_costs != null)
        {
            Console.WriteLine(_costs.Summary());
        }
        _engine.Draw = null;
        _engine.GetModule<AudioSystem>().StopMusic();
        _audio.Dispose();
        _fonts.Dispose();
        _scene.Dispose();
        Raylib.CloseWindow();
    }
}
