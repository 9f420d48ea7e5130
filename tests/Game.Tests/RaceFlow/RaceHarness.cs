using System.Numerics;
using System.Reflection;
using Platform;
using Platform.Scene;
using Platform.Sdk;
using Platform.Storage;
using Platform.UI;

namespace Game.Tests.RaceFlow;

/// <summary>A headless run of the race scene: a fresh engine, an empty store, a seeded random source,
/// fixed 1/60 s frames and the log lines of the run.</summary>
internal sealed class RaceHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly List<(LogLevel Level, string Text)> _log = [];

    public RaceHarness(Action<Engine>? scene = null, Action? seedStore = null, int seed = 1, bool integration = true,
        Action<Engine>? setup = null)
    {
        // Seeded so a run does not depend on which tests drew random numbers before it.
        Rng.Seed(seed);
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnLog;
        TestStore.Reset();
        SocialSdk.Reset();
        seedStore?.Invoke();
        SceneController.levelActive = false;
        Engine = new Engine();
        Engine.Screen.Width = 1080;
        Engine.Screen.Height = 1920;
        // As the program does: the start-up hooks (the integration layer) before the first scene.
        IntegrationFixture.ResetWorld();
        if (integration)
        {
            Engine.RunStartupHooks(typeof(GameScene).Assembly);
        }
        Engine.RegisterScene(0, scene ?? GameScene.Build);
        setup?.Invoke(Engine);
        Engine.LoadScene(0);
        Hand = new InputDriver(Engine.Input, n => Frames(n));
    }

    public Engine Engine { get; }

    /// <summary>The pointer, pressed and moved as a finger does, over this harness's frames.</summary>
    public InputDriver Hand { get; }

    /// <summary>Where an interface object is on screen (the middle of its laid-out rectangle), for a tap.</summary>
    public Vector2 CenterOf(SceneObject obj)
    {
        UiSystem ui = UiSystem.Of(Engine);
        ui.Layout();
        return ui.Nodes.Single(n => n.Object == obj).Rect.Center;
    }

    public SceneController SC => Engine.FindObjectOfType<SceneController>()!;

    public Countdown CD => SC.CD;

    public IEnumerable<string> Lines => _log.Select(l => l.Text);

    public IEnumerable<string> Warnings => _log.Where(l => l.Level != LogLevel.Info).Select(l => l.Text);

    public void Frames(int count, float seconds = Frame)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.Tick(seconds);
        }
    }

    /// <summary>Ticks until the condition holds; false when it did not within the bound.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Engine.Tick(Frame);
        }
        return condition();
    }

    /// <summary>Menu settled, start pressed, countdown run to "GO!".</summary>
    public void StartRace()
    {
        Frames(5);
        SC.StartLevel();
        Assert.True(Until(() => SceneController.levelActive, 600), "the countdown never reached GO!");
    }

    public void ClearLog() => _log.Clear();

    public static T Get<T>(object target, string field) =>
        (T)target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.GetValue(target)!;

    public static void Set(object target, string field, object value) =>
        target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.SetValue(target, value);

    private void OnLog(LogLevel level, string text)
    {
        lock (_log)
        {
            _log.Add((level, text));
        }
    }

    public void Dispose()
    {
        // The analytics journals write what they hold now, while a test's data folder still exists.
        Platform.Sdk.LocalAnalytics.Flush();
        Log.MessageLogged -= OnLog;
        SocialSdk.Reset();
        SceneController.levelActive = false;
    }
}

/// <summary>The preferences store as the tests see it: emptied before each run.</summary>
internal static class TestStore
{
    public static void Reset() => Preferences.Use(new PreferencesStore());

    public static int Int(string key) => Preferences.GetInt(key);

    public static string Str(string key) => Preferences.GetString(key);

    public static bool Has(string key) => Preferences.HasKey(key);
}
