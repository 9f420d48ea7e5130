/*
 * Checks how the integration layer starts, with good, partial, missing and broken settings, and
 * what it writes to the analytics journals during a race. Layer tests build a LayerHarness, whose
 * constructor resets the class-wide state, chooses the settings text and runs the start-up hooks,
 * so everything is decided by the time it returns. Race tests use RaceHarness and then read the
 * journals as parsed JournalEvent records. The resources root, the store and the SDK back ends are
 * shared by the process, so tests that redirect them restore them before deleting their temporary
 * directories.
 */
using Platform;
using Platform.Scene;
using Platform.Sdk;
using Velkor.Client.Integration.Runtime.Ads;
using Velkor.Client.Integration.Runtime.Analytics;
using Velkor.Client.Integration.Runtime.Subsystem;
using Velkor.Client.Integration.Runtime.Utils;
using Game.Tests.RaceFlow;

namespace Game.Tests.Integration;

public class StartupTests
{
    [Fact]
    public void Start_up_logs_its_steps_in_order_and_builds_every_service_on_one_hidden_persistent_object()
    {
        using var layer = new LayerHarness();

        // The sixth entry is only a prefix, and the filter below finds it by index 5, so it must
        // keep that place in the array. Unlisted log lines are dropped; a listed step that is
        // missing, repeated or out of order fails the comparison.
        string[] expected =
        [
            "[INTEGRATION] -> Initialize Integration Subsystem",
            "[INTEGRATION] -> LoadSettings",
            "[INTEGRATION] -> Run",
            "[INTEGRATION] -> Add AppMetrica Launcher",
            "[INTEGRATION] -> Add AppsFlyer Launcher",
            "[INTEGRATION] -> Connectivity checks ping",
            "[ANALYTICS] -> Service run",
        ];
        // The ping line names the address (127.0.0.1 wherever TIDAL_TUBES_PING_ADDRESS is set).
        List<string> seen = [.. layer.Lines.Select(l => l.StartsWith(expected[5], StringComparison.Ordinal) ? expected[5] : l)
            .Where(l => expected.Contains(l))];
        Assert.Equal(expected, seen);

        IntegrationSubsystem sub = layer.Layer;
        SceneObject root = sub.SceneObject;
        Assert.Equal("IntegrationSubsystem", root.Name);
        Assert.Equal(HideFlags.All, root.HideFlags);
        Assert.True(root.IsPersistent);
        Assert.Same(root.GetComponent<AnalyticsService>(), sub.AnalyticsService);
        Assert.Same(root.GetComponent<AdsService>(), sub.AdsService);
        Assert.NotNull(root.GetComponent<InternetStatusService>());
        Assert.NotNull(root.Transform.Find("AppMetricaLauncher")!.GetComponent<AppMetricaExt>());
        Assert.NotNull(root.Transform.Find("AppsFlyerLauncher")!.GetComponent<AttributionSdkStarter>());
        // Adapters in registration order, AppMetrica first.
        Assert.Equal([AnalyticType.AppMetrica, AnalyticType.AppsFlyer],
            ((AnalyticsService)sub.AnalyticsService!).Adapters.Select(a => a.AnalyticType));

        // The SDKs were started with the settings' values.
        Assert.True(LocalAnalytics.Metrica.IsActivated);
        Assert.Equal(300u, LocalAnalytics.Metrica.Config!.SessionTimeout);
        Assert.True(LocalAnalytics.Attribution.IsStarted);
        Assert.True(LocalAnalytics.Attribution.ConversionDataRequested);
        Assert.Equal(300, LocalAnalytics.Attribution.MinTimeBetweenSessions);
        Assert.Equal(LocalAnalytics.InstallId, LocalAnalytics.Metrica.UserProfileId);

        // The layer outlives scene loads.
        layer.Engine.LoadScene(0);
        // Ticks past the load, so that a destruction carried out during a frame would show in the
        // assertions below.
        layer.Frames(2);
        Assert.Same(sub, IntegrationSubsystem.Instance);
        Assert.False(root.IsDestroyed);
        Assert.False(root.GetComponent<AnalyticsService>()!.IsDestroyed);
    }

    [Fact]
    public void Settings_without_autoRun_create_the_object_and_settings_but_no_service()
    {
        // The harness writes this text as the only file of a temporary resources root. The value 5
        // proves that it was read, because the fields left out keep their defaults.
        using var layer = new LayerHarness("""{ "autoRun": false, "appsFlyerSessionTimeoutSec": 5 }""");

        IntegrationSubsystem sub = layer.Layer;
        Assert.NotNull(sub.Settings);
        Assert.Equal(5, sub.Settings!.appsFlyerSessionTimeoutSec);
        // Left out of the file: the defaults.
        Assert.Equal(300u, sub.Settings.appMetricaSessionTimeoutSec);
        Assert.Equal("Used for best downloading ads", sub.Settings.locationUsageDescription);
        // With autoRun false the Run step is not reached, so there are no services, no launcher
        // children, no connectivity monitor and no activated SDK.
        Assert.Null(sub.AnalyticsService);
        Assert.Null(sub.AdsService);
        Assert.Equal(0, sub.SceneObject.Transform.ChildCount);
        Assert.Null(sub.SceneObject.GetComponent<InternetStatusService>());
        Assert.False(LocalAnalytics.Metrica.IsActivated);
        Assert.DoesNotContain("[INTEGRATION] -> Run", layer.Lines);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ \"autoRun\": tru")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"appMetricaSessionTimeoutSec\": -4 }")]
    public void Missing_or_malformed_settings_stop_start_up_with_the_error_and_leave_no_service(string? json)
    {
        // A null row means no file at all: noSettings skips the write, and the empty string is
        // never used. Passing null without noSettings would select the game's own file instead.
        // The other rows are cut-off JSON, an array where an object is needed, and a negative
        // timeout.
        using var layer = new LayerHarness(json ?? "", noSettings: json == null);

        // The failure arrives as a log entry of level Exception; it does not escape the harness
        // constructor, and the subsystem instance exists without settings.
        Assert.Contains(layer.Entries, e => e.Level == LogLevel.Exception && e.Text.Contains(IntegrationSubsystem.SettingsMissing, StringComparison.Ordinal));
        Assert.NotNull(IntegrationSubsystem.Instance);
        Assert.Null(layer.Layer.Settings);
        Assert.Null(layer.Layer.AnalyticsService);
        Assert.Null(layer.Layer.AdsService);
        // No assertion follows: the frames themselves must run without throwing while the services
        // are absent.
        layer.Frames(5);
    }

    [Fact]
    public void A_settings_file_that_leaves_every_field_out_runs_as_the_shipped_one()
    {
        // Each call builds and disposes its own harness before returning, so the two runs never
        // overlap on the shared resources root. Comparing the serialized text covers all
        // serialized fields at once.
        string Read(string? json)
        {
            using var layer = new LayerHarness(json);
            return System.Text.Json.JsonSerializer.Serialize(layer.Layer.Settings!, ResourceJson.Default.IntegrationSettings);
        }
        string shipped = Read(null);
        // Pins one known value, so the equality below cannot be met by two empty objects.
        Assert.Contains("\"pingAddress\":\"8.8.8.8\"", shipped);
        Assert.Equal(shipped, Read("{}"));
    }

    [Fact]
    public void Without_the_layer_the_race_still_starts_ends_and_saves()
    {
        // Stays null until the root has been read, which tells the finally block whether there is
        // anything to restore.
        string? oldRoot = null;
        string dir = Directory.CreateTempSubdirectory("tt-nosettings-").FullName;
        try
        {
            // The game's resources without the settings file.
            oldRoot = Platform.Resources.Root;
            // The race needs the other resources, so the whole tree is copied and only the
            // settings file is removed; an empty root would break more than the layer.
            CopyDir(oldRoot, dir);
            File.Delete(Path.Combine(dir, "IntegrationSettings.json"));
            Platform.Resources.Root = dir;
            using var race = new RaceHarness();
            Assert.Null(IntegrationSubsystem.Instance!.AnalyticsService);
            race.StartRace();
            race.SC.EndLevelVictory();
            // The win on level 1 is saved as level 2 although neither report could be sent, as the
            // two log lines confirm.
            Assert.Equal(2, TestStore.Int("Level"));
            Assert.Contains(race.Lines, l => l.StartsWith("level start not reported (no analytics): level 1", StringComparison.Ordinal));
            Assert.Contains(race.Lines, l => l.StartsWith("level finish not reported (no analytics): level 1, win", StringComparison.Ordinal));
        }
        finally
        {
            if (oldRoot != null)
            {
                Platform.Resources.Root = oldRoot;
            }
            Directory.Delete(dir, true);
            IntegrationFixture.ResetWorld();
        }
    }

    [Fact]
    public void A_race_reports_its_start_and_finish_to_the_analytics_journal()
    {
        // Seeds level 3, so the "3" expected in both events cannot be a default of 1. The loss
        // leaves the number unchanged between start and finish.
        using (var race = new RaceHarness(seedStore: () => Platform.Storage.Preferences.SetInt("Level", 3)))
        {
            race.StartRace();
            race.Frames(120);
            race.SC.EndLevelLoss();
        }
        // Read after the race harness is disposed but before ResetWorld, which clears the back
        // ends' state.
        List<JournalEvent> events = LayerHarness.MetricaEvents();
        Assert.Equal(["level_start", "level_finish"], events.Select(e => e.Name));
        Assert.All(events, e => Assert.Equal("3", e.Value("level_number")));
        Assert.Equal("levels", events[0].Value("game_mode"));
        Assert.Equal("lose", events[1].Value("result"));
        Assert.Equal("0", events[1].Value("continue"));
        // The finish's progress is the race clock from GO!: two seconds here.
        Assert.Equal("2", events[1].Value("progress"));
        Assert.Equal(events[0].Session, events[1].Session);
        IntegrationFixture.ResetWorld();
    }

    [Fact]
    public void A_save_that_could_not_be_read_is_reported_once_as_an_error()
    {
        string dir = Directory.CreateTempSubdirectory("tt-badsave-").FullName;
        try
        {
            // The JSON stops right after "Level":, so the file exists but cannot be parsed, unlike
            // a first run with no save.
            File.WriteAllText(Path.Combine(dir, Platform.Storage.PreferencesStore.FileName), "{\"format\":1,\"ints\":{\"Level\":");
            using (var race = new RaceHarness(seedStore: () => Platform.Storage.Preferences.Use(Platform.Storage.PreferencesStore.Open(dir))))
            {
                race.Engine.LoadScene(0);
                race.Frames(2);
            }
            // A store on disk puts the journals beside it.
            Assert.True(LocalAnalytics.Flush(TimeSpan.FromSeconds(5)));
            List<JournalEvent> events = LayerHarness.Parse(File.ReadAllLines(Path.Combine(dir, "analytics", "appmetrica.jsonl")));
            // Fails both when the error was not reported and when it was reported twice.
            JournalEvent error = Assert.Single(events, e => e.Name == "errors");
            Assert.Equal(["ab_group", "type", "place", "error_name"], error.Keys);
            Assert.Equal("save", error.Value("type"));
            Assert.StartsWith("unreadable_save", error.Value("error_name"), StringComparison.Ordinal);
        }
        finally
        {
            // The preferences were pointed at a store in dir, so the store is reset before that
            // directory is deleted.
            TestStore.Reset();
            Directory.Delete(dir, true);
            IntegrationFixture.ResetWorld();
        }
    }

    /// <summary>
    /// Copies a tree by swapping the root in each path: with from "/a" and to "/b", "/a/x/y.json"
    /// becomes "/b/x/y.json". Directories come first because File.Copy does not create them. It
    /// also throws when the target file exists, so the destination must not already hold these
    /// files.
    /// </summary>
    private static void CopyDir(string from, string to)
    {
        foreach (string d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(d.Replace(from, to, StringComparison.Ordinal));
        }
        foreach (string f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(f, f.Replace(from, to, StringComparison.Ordinal));
        }
    }
}
