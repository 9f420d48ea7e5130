/*
 * Checks the analytics launcher, local analytics sessions, the ads service and the tracking
 * permission receiver. Analytics calls are observed either through a RecordingSdk placed in
 * AnalyticsSdk.Instance or through the in-memory journal of the local back end. Building a
 * LayerHarness resets that static state, so a fake is installed after the harness and before the
 * launcher that should talk to it is enabled. The results bonus test uses RaceHarness instead, to
 * reach the ads service from the results screen.
 */
using Platform;
using Platform.Scene;
using Platform.Sdk;
using Velkor.Client.Integration.Runtime.Ads;
using Velkor.Client.Integration.Runtime.Analytics;
using Velkor.Client.Ios.Idfa;
using Game.Tests.RaceFlow;

namespace Game.Tests.Integration;

public class LauncherAndAdsTests
{
    [Fact]
    public void The_analytics_launcher_activates_once_follows_pause_and_reports_only_exceptions()
    {
        var sdk = new RecordingSdk();
        // Start-up hooks are held back so the recorder is in place before they run; otherwise the
        // launcher's activation would miss it.
        using var layer = new LayerHarness(startHooks: false);
        AnalyticsSdk.Instance = sdk;
        layer.Engine.RunStartupHooks(typeof(GameScene).Assembly);
        layer.Frames(1);
        Assert.Equal(["activate ", "user", "resume"], sdk.Calls);

        // A second launcher removes itself; the SDK is not activated again.
        var second = new SceneObject("SecondLauncher");
        second.AddComponent<AppMetricaExt>();
        layer.Frames(1);
        Assert.True(second.IsDestroyed);
        sdk.Calls.Clear();

        // Repeated pause notices reach the SDK once per change.
        layer.Engine.SetApplicationPaused(true);
        layer.Engine.SetApplicationPaused(true);
        layer.Engine.SetApplicationPaused(false);
        layer.Engine.SetApplicationPaused(false);
        Assert.Equal(["pause", "resume"], sdk.Calls);
        sdk.Calls.Clear();

        Log.Info("plain line");
        Log.Warning("a warning");
        Log.Error("an error");
        try
        {
            // Thrown rather than just constructed, because only a thrown exception carries the
            // stack trace in which parts[2] must name this class.
            throw new InvalidOperationException("boom");
        }
        catch (InvalidOperationException ex)
        {
            Log.Exception(ex, "Update of Car on 'Player'");
        }
        // Single also proves that the info, warning and error lines above were not forwarded.
        // After the "error " prefix the fields are separated by " | ".
        string report = Assert.Single(sdk.Calls);
        string[] parts = report["error ".Length..].Split(" | ");
        Assert.Equal("Update of Car on 'Player': System.InvalidOperationException: boom", parts[0]);
        Assert.Equal(parts[0], parts[1]);
        Assert.Contains("LauncherAndAdsTests", parts[2], StringComparison.Ordinal);

        // Disabled (its object inactive) it stops listening.
        layer.Layer.Transform.Find("AppMetricaLauncher")!.SceneObject.SetActive(false);
        Log.Exception(new InvalidOperationException("later"));
        Assert.Single(sdk.Calls);
    }

    [Fact]
    public void Without_exception_reporting_nothing_is_taken_from_the_log()
    {
        using var layer = new LayerHarness();
        var sdk = new RecordingSdk();
        AnalyticsSdk.Instance = sdk;
        // Forgets the launcher the harness started, so the new one is not removed as a duplicate.
        AppMetricaExt.ResetForTests();
        var obj = new SceneObject("Launcher");
        // Inactive while the component is added, so ExceptionsReporting is already false when
        // SetActive(true) enables the launcher.
        obj.SetActive(false);
        obj.AddComponent<AppMetricaExt>().ExceptionsReporting = false;
        obj.SetActive(true);
        sdk.Calls.Clear();
        Log.Exception(new InvalidOperationException("boom"));
        Assert.Empty(sdk.Calls);
    }

    [Fact]
    public void Sessions_pause_and_resume_in_the_local_back_end_and_a_long_pause_starts_a_new_one()
    {
        using var layer = new LayerHarness();
        LocalAnalyticsSdk sdk = LocalAnalytics.Metrica;
        DateTimeOffset now = DateTimeOffset.UnixEpoch;
        // Session time comes from this captured variable, not from frames, so moving now is enough
        // to simulate a long pause.
        sdk.Journal.Clock = () => now;
        layer.Frames(1);
        string first = sdk.SessionId!;
        Assert.Equal(1, sdk.SessionsStarted);

        layer.Engine.SetApplicationPaused(true);
        Assert.True(sdk.IsPaused);
        now += TimeSpan.FromSeconds(200);
        layer.Engine.SetApplicationPaused(false);
        Assert.Equal(first, sdk.SessionId);

        layer.Engine.SetApplicationPaused(true);
        // The 200 s pause kept the session id and 301 s replaces it, so the limit lies between the
        // two.
        now += TimeSpan.FromSeconds(301);
        layer.Engine.SetApplicationPaused(false);
        Assert.NotEqual(first, sdk.SessionId);
        Assert.Equal(2, sdk.SessionsStarted);
    }

    [Fact]
    public void Exit_writes_what_the_back_ends_still_hold()
    {
        using var layer = new LayerHarness();
        layer.Layer.AnalyticsService!.LevelUp(5, AnalyticType.All);    // not sent at once
        Assert.Empty(LayerHarness.MetricaEvents());
        // The journal was empty until here, so the single event found next was written by the quit
        // notice, and only once.
        layer.Engine.NotifyApplicationQuit();
        Assert.Equal("level_up", Assert.Single(LayerHarness.MetricaEvents()).Name);
    }

    [Fact]
    public void ShowVideo_grants_the_reward_once_before_it_returns_true_and_no_video_is_ever_ready()
    {
        using var layer = new LayerHarness();
        IAdsService ads = layer.Layer.AdsService!;
        int granted = 0;
        bool grantedBeforeReturn = false;
        var level = new LevelInfo { LevelNumber = 2 };

        bool shown = ads.ShowVideo(true, "Main", level, () => granted++, false);
        // Read before a frame runs, which tells a reward granted inside ShowVideo from one granted
        // later; the 120 frames that follow, 2 s, would expose a second grant.
        grantedBeforeReturn = granted == 1;
        Assert.True(shown);
        Assert.True(grantedBeforeReturn);
        layer.Frames(120);
        Assert.Equal(1, granted);
        Assert.True(ads.ShowVideo(false, "Main", level, null, true));
        Assert.Same(level, ((AdsService)ads).LastLevelInfo);
        Assert.False(ads.IsRewardVideoReady());
        Assert.False(ads.IsInterstitialVideoReady());
        Assert.False(ads.NoAdFunc());
        Assert.True(ads.AdShowFunc());
        ads.NoAdFunc = () => true;
        Assert.True(ads.NoAdFunc());
    }

    [Fact]
    public void The_results_bonus_goes_through_the_ads_service_and_pays_the_multiplier_shown()
    {
        using var race = new RaceHarness();
        var ads = (AdsService)Velkor.Client.Integration.Runtime.Subsystem.IntegrationSubsystem.Instance!.AdsService!;
        race.StartRace();
        race.SC.EndLevelVictory();
        // Set after the victory and before the offer is taken, so the payout is a known 4 and the
        // callback logs "4 callback".
        SceneController.curMultiplier = 4;
        race.SC.victoryScreen.SceneObject.GetComponent<ResultsScreen>()!.TakeOffer();

        Assert.Equal(ResultsScreen.OfferPlacement, ads.LastPlacement);
        Assert.Equal(SceneController.level, ads.LastLevelInfo.LevelNumber);
        Assert.Equal(4, SceneController.multiplier);
        Assert.Equal(1, race.Lines.Count(l => l == "4 callback"));
        // The button promises a bonus, not a video.
        UiTexts(race.SC.rewardedAdButton).ForEach(t => Assert.DoesNotContain("VIDEO", t, StringComparison.OrdinalIgnoreCase));
        // Contains on a list needs a label that is exactly BONUS, while the check above searches
        // inside each label and ignores case.
        Assert.Contains("BONUS", UiTexts(race.SC.rewardedAdButton));
    }

    private static List<string> UiTexts(SceneObject o) =>
        [.. o.GetComponentsInChildren<Platform.UI.UiText>(true).Select(t => t.Text)];

    [Fact]
    public async Task Tracking_authorisation_answers_not_determined_and_the_receiver_checks_its_arguments()
    {
        Task<TrackingAuthorizationStatus> task = AppTrackingTransparency.RequestTrackingAuthorizationAsync(true);
        // Checked before the await, so a task that is still pending fails here instead of stalling
        // the test.
        Assert.True(task.IsCompleted);
        Assert.Equal(TrackingAuthorizationStatus.NotDetermined, await task);

        using var layer = new LayerHarness();
        var obj = new SceneObject("Tracking");
        AppTrackingTransparencyBehaviour receiver = obj.AddComponent<AppTrackingTransparencyBehaviour>();
        // Here the status is present and the callback missing; below it is the reverse. ParamName
        // shows which of the two checks threw.
        Assert.Equal("_callback", Assert.Throws<ArgumentNullException>(() => receiver.OnTrackingAuthorizationStatusReceived("Denied")).ParamName);
        var got = new List<TrackingAuthorizationStatus>();
        receiver.SetCallback(got.Add);
        Assert.Equal("status", Assert.Throws<ArgumentNullException>(() => receiver.OnTrackingAuthorizationStatusReceived(null!)).ParamName);
        receiver.OnTrackingAuthorizationStatusReceived("Authorized");
        layer.Frames(1);
        // Exactly one entry means the rejected calls delivered nothing to the callback.
        Assert.Equal([TrackingAuthorizationStatus.Authorized], got);
        Assert.True(obj.IsDestroyed);
    }
}
