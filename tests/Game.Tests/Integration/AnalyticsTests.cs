/*
 * Follows reports through the analytics layer, from the service that game code calls, through the
 * adapters it picks, to the SDKs at the end. The service logs a line, selects adapters by the bits
 * of AnalyticType, times levels and stages, and holds back watched-video reports; the adapters
 * turn arguments into named, ordered parameters. Tests that look at what leaves the layer put a
 * recorder in the static Instance of AnalyticsSdk or AttributionSdk before making their calls,
 * then read its lists. Some call an adapter directly to check its output alone, others go through
 * the service, and time passes through the harness's Seconds.
 */
using System.Globalization;
using Platform.Sdk;
using Velkor.Client.Integration.Runtime.Ads;
using Velkor.Client.Integration.Runtime.Analytics;

namespace Game.Tests.Integration;

/// <summary>An analytics SDK that records what it is handed.</summary>
internal sealed class RecordingSdk : IAnalyticsSdk
{
    /// <summary>
    /// All kinds of call share one list, so a test can check their order, such as an event followed
    /// by the sending of the buffer.
    /// </summary>
    public readonly List<string> Calls = [];
    /// <summary>
    /// Keys are kept in a list of their own because tests compare their order, which a Dictionary
    /// does not promise to preserve.
    /// </summary>
    public readonly List<(string Name, List<string> Keys, Dictionary<string, object?> Values)> Events = [];

    public void ActivateWithConfiguration(AnalyticsSdkConfig config) => Calls.Add("activate " + config.ApiKey);

    public void ResumeSession() => Calls.Add("resume");

    public void PauseSession() => Calls.Add("pause");

    public void ReportEvent(string name, IDictionary<string, object?>? parameters)
    {
        Calls.Add("event " + name);
        // Keys and values are copied at the moment of the call, so later changes to the caller's
        // dictionary cannot alter the record. Null parameters are stored as empty collections, so
        // null and empty look the same here.
        Events.Add((name, parameters?.Keys.ToList() ?? [], new Dictionary<string, object?>(parameters ?? new Dictionary<string, object?>())));
    }

    public void SendEventsBuffer() => Calls.Add("send");

    public void SetUserProfileID(string id) => Calls.Add("user");

    public void ReportErrorCustom(string groupIdentifier, string condition, string stackTrace) =>
        Calls.Add($"error {groupIdentifier} | {condition} | {stackTrace}");
}

/// <summary>
/// Records events alone; the start-up and session methods are empty and leave no trace in a test's
/// results.
/// </summary>
internal sealed class RecordingAttribution : IAttributionSdk
{
    /// <summary>
    /// Values are kept as pairs so that their order can be compared. Null stays null, unlike in
    /// RecordingSdk, because a test checks that an event was sent with no values.
    /// </summary>
    public readonly List<(string Name, List<KeyValuePair<string, string>>? Values)> Events = [];

    public void InitSDK(string devKey, string appId, bool getConversionData)
    {
    }

    public void StartSDK()
    {
    }

    public void SetMinTimeBetweenSessions(int seconds)
    {
    }

    public void SendEvent(string name, Dictionary<string, string>? values) => Events.Add((name, values?.ToList()));
}

public class AnalyticsTests
{
    /// <summary>
    /// The keys a LevelInfo contributes, in the order it writes them. The event table and the
    /// direct test of ParseAndAddLevelInfo both rely on this order.
    /// </summary>
    private static readonly string[] LevelKeys =
        ["level_number", "level_name", "level_count", "level_diff", "level_loop", "level_random", "level_type"];

    private static readonly string[] StageKeys = ["stage_number", "stage_name", "stage_count"];

    /// <summary>
    /// Builds an expected key list: "ab_group" comes first, then the parts, with arrays flattened
    /// in place. K() gives just ["ab_group"], and K(LevelKeys, "game_mode") gives nine keys. A part
    /// that is neither a string nor a string array fails the cast.
    /// </summary>
    private static string[] K(params object[] parts) =>
        ["ab_group", .. parts.SelectMany(p => p is string[] a ? a : [(string)p])];

    /// <summary>
    /// Each row holds a label for failure messages, the adapter call, the event name, the keys in
    /// order, and whether the buffer must be sent right after. The attribution test replays the
    /// same rows, so a new row also affects its expected list.
    /// </summary>
    public static TheoryData<string, Action<IAnalyticsAdapter>, string, string[], bool> EventTable()
    {
        // Just the numbers are set; the remaining fields must still produce their keys.
        var level = new LevelInfo { LevelNumber = 4 };
        var stage = new StageInfo { StageNumber = 2 };
        // Some rows cover edges. Null level and stage records drop their keys and keep the rest. A
        // custom event that brings its own "ab_group" must not gain a second one, and one with
        // null parameters still carries "ab_group".
        return new()
        {
            { "video available", a => a.VideoAdsAvailable("rewarded", "game", "not_available"), "video_ads_available", K("ad_type", "placement", "result", "connection"), false },
            { "video started", a => a.VideoAdsStared("rewarded", "game", "start"), "video_ads_started", K("ad_type", "placement", "result", "connection"), false },
            { "video watch", a => a.VideoAdsWatch("rewarded", "game", "watched", level), "video_ads_watch", K(LevelKeys, "ad_type", "placement", "result", "connection"), false },
            { "payment", a => a.PaymentSucceed("gold_pack", "USD", 0.99f, "consumable"), "payment_succeed", K("inapp_id", "currency", "price", "inapp_type"), false },
            { "rate us", a => a.RateUs("menu", 5), "rate_us", K("show_reason", "rate_result"), false },
            { "level start", a => a.LevelStart(level, "levels"), "level_start", K(LevelKeys, "game_mode"), true },
            { "level finish", a => a.LevelFinish(level, "levels", "win", 40, 37, 0), "level_finish", K(LevelKeys, "game_mode", "result", "time", "progress", "continue"), true },
            { "stage start", a => a.StageStart(level, stage), "stage_start", K(LevelKeys, StageKeys), true },
            { "stage finish", a => a.StageFinish(level, stage, "win", 3, 2, 1), "stage_finish", K(LevelKeys, StageKeys, "result", "time", "progress", "continue"), true },
            { "stage finish without records", a => a.StageFinish(null!, null!, "win", 3, 2, 1), "stage_finish", K("result", "time", "progress", "continue"), true },
            { "tutorial", a => a.Tutorial("steer"), "tutorial", K("step_name"), true },
            { "technical", a => a.Technical("boot", true), "technical", K("step_name", "first_start"), true },
            { "level up", a => a.LevelUp(7), "level_up", K("level"), false },
            { "errors", a => a.Errors("save", "LoadData", "negative_gold"), "errors", K("type", "place", "error_name"), true },
            { "skin unlock", a => a.SkinUnlock("car", "Reef", "", "gold"), "skin_unlock", K("skin_type", "skin_name", "skin_rarity", "unlock_type"), false },
            { "ab group", a => a.AbGroup("join", "B"), "ab_group", K("action", "ab_group_name"), true },
            { "custom, instant", a => a.CustomEvent("boost", new() { ["ab_group"] = "A", ["speed"] = 3 }, true), "boost", K("speed"), true },
            { "custom, later", a => a.CustomEvent("boost", null, false), "boost", K(), false },
        };
    }

    [Theory]
    [MemberData(nameof(EventTable))]
    public void The_analytics_adapter_sends_each_report_with_its_keys_in_order_and_the_buffer_when_it_should(
        string what, Action<IAnalyticsAdapter> call, string name, string[] keys, bool sendsBuffer)
    {
        using var layer = new LayerHarness();
        var sdk = new RecordingSdk();
        AnalyticsSdk.Instance = sdk;
        // The adapter is called directly, so the service's logging, back-end choice and delays
        // play no part in these results.
        IAnalyticsAdapter adapter = layer.Layer.SceneObject.GetComponent<AppMetricaAdapter>()!;

        call(adapter);

        // Assert.True is used so that a failure can show the row's label.
        Assert.True(sdk.Events.Count == 1, what);
        Assert.Equal(name, sdk.Events[0].Name);
        Assert.Equal(keys, sdk.Events[0].Keys);
        // The order matters: a buffer sent before the event was reported would go out without it.
        Assert.Equal(sendsBuffer ? ["event " + name, "send"] : ["event " + name], sdk.Calls);
    }

    [Fact]
    public void Default_dictionary_carries_the_ab_group_and_a_custom_event_overrides_it()
    {
        using var layer = new LayerHarness();
        var sdk = new RecordingSdk();
        AnalyticsSdk.Instance = sdk;
        IAnalyticsAdapter adapter = layer.Layer.SceneObject.GetComponent<AppMetricaAdapter>()!;

        adapter.LevelUp(2);
        // The group comes from a function that is read again for each report, so an adapter
        // fetched earlier picks up the change. Before it is set, the group is reported as an empty
        // string, not left out.
        layer.Layer.AnalyticsService!.AbGroupParam = () => "green";
        adapter.LevelUp(3);
        adapter.CustomEvent("x", new() { ["ab_group"] = "mine" }, false);

        Assert.Equal(["", "green", "mine"], sdk.Events.Select(e => e.Values["ab_group"]));
        Assert.Equal(3, sdk.Events[1].Values["level"]);
        // The connection entry is the monitor's state (the fake ping answers: connected).
        layer.Frames(3);
        adapter.VideoAdsAvailable("rewarded", "game", "not_available");
        Assert.Equal(true, sdk.Events[^1].Values["connection"]);
    }

    /// <summary>
    /// German and French write a decimal comma, so formatting in the current culture would give
    /// "1234,99". The en-US row is the case where a mistake would not show.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void A_purchase_reaches_the_attribution_sdk_in_the_invariant_culture(string culture)
    {
        using var layer = new LayerHarness();
        var sdk = new RecordingAttribution();
        AttributionSdk.Instance = sdk;
        CultureInfo old = CultureInfo.CurrentCulture;
        try
        {
            // The culture belongs to the running thread, so it is changed just around the call and
            // restored in finally, even if the call throws; later tests would otherwise inherit
            // it.
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            layer.Layer.AnalyticsService!.PaymentSucceed("gold_pack", "EUR", 1234.99f, "consumable", AnalyticType.All);
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
        (string name, List<KeyValuePair<string, string>>? values) = Assert.Single(sdk.Events);
        Assert.Equal("af_purchase", name);
        // The revenue must be formatted as a float: widened to double first, 1234.99f would print
        // as 1234.989990234375. The quantity is "1" although the call passes none.
        Assert.Equal(
            [new("af_content_id", "gold_pack"), new("af_content_type", "consumable"), new("af_revenue", "1234.99"), new("af_currency", "EUR"), new("af_quantity", "1")],
            values!);
    }

    [Fact]
    public void The_attribution_adapter_ignores_everything_but_purchases_and_custom_events()
    {
        using var layer = new LayerHarness();
        var sdk = new RecordingAttribution();
        AttributionSdk.Instance = sdk;
        IAnalyticsAdapter adapter = layer.Layer.SceneObject.GetComponent<AppsFlyerAdapter>()!;
        // Replays the whole event table against this adapter; element 1 of a row is its call.
        foreach (object[] row in EventTable())
        {
            ((Action<IAnalyticsAdapter>)row[1])(adapter);
        }
        // What remains is the payment row and the two custom rows, in table order.
        Assert.Equal(["af_purchase", "boost", "boost"], sdk.Events.Select(e => e.Name));
        // This SDK takes strings, so the number 3 arrives as "3". The caller's "ab_group" passes
        // through like any other entry.
        Assert.Equal([new("ab_group", "A"), new("speed", "3")], sdk.Events[1].Values!);
        // With null parameters this adapter adds no group of its own, where the analytics adapter
        // would send "ab_group".
        Assert.Null(sdk.Events[2].Values);
    }

    /// <summary>
    /// The expected arrays are compared in order, so the All row also fixes that AppMetrica is
    /// listed before AppsFlyer.
    /// </summary>
    public static TheoryData<AnalyticType, AnalyticType[]> Selections() => new()
    {
        { AnalyticType.None, [] },
        { AnalyticType.AppMetrica, [AnalyticType.AppMetrica] },
        { AnalyticType.AppsFlyer, [AnalyticType.AppsFlyer] },
        { AnalyticType.All, [AnalyticType.AppMetrica, AnalyticType.AppsFlyer] },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void Back_ends_are_chosen_by_the_bits_of_the_analytic_type(AnalyticType type, AnalyticType[] expected)
    {
        using var layer = new LayerHarness();
        var service = (AnalyticsService)layer.Layer.AnalyticsService!;
        Assert.Equal(expected, service.GetAdaptersToSend(type).Select(a => a.AnalyticType));

        // And through a real call: a purchase reaches a back end only when it was asked for (still logged).
        var metrica = new RecordingSdk();
        var flyer = new RecordingAttribution();
        AnalyticsSdk.Instance = metrica;
        AttributionSdk.Instance = flyer;
        // Clears the start-up lines, so the single match below must come from this payment.
        layer.ClearLog();
        service.PaymentSucceed("p", "USD", 2.5f, "t", type);
        Assert.Equal(expected.Contains(AnalyticType.AppMetrica), metrica.Events.Count == 1);
        Assert.Equal(expected.Contains(AnalyticType.AppsFlyer), flyer.Events.Count == 1);
        // The line is matched up to "price: " and again from ", inapp_type", which leaves the
        // formatting of the price unchecked. It is expected for None too, where no back end
        // receives anything.
        Assert.Single(layer.Lines, l => l.StartsWith("[ANALYTICS] -> PaymentSucceed - inapp_id: p, currency: USD, price: ", StringComparison.Ordinal)
            && l.EndsWith($", inapp_type: t, analyticType: {type}", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_call_logs_its_fixed_line()
    {
        using var layer = new LayerHarness();
        IAnalyticsService s = layer.Layer.AnalyticsService!;
        var level = new LevelInfo { LevelNumber = 3 };
        // How a LevelInfo with just its number set prints: unset texts are empty, counts are 0 and
        // the flag is False.
        const string L = "LevelNumber: 3, LevelName: , LevelCount: 0, LevelDiff: , LevelLoop: 0, LevelRandom: False, LevelType: ";
        var sdk = new RecordingSdk();
        AnalyticsSdk.Instance = sdk;
        layer.ClearLog();

        s.VideoAdsAvailable("rewarded", "game", "not_available", AnalyticType.All);
        s.VideoAdsStarted("rewarded", "game", "start", AnalyticType.AppMetrica);
        s.RateUs("menu", 4, AnalyticType.None);
        s.LevelStart(level, "levels", AnalyticType.All);
        s.StageStart(level, new StageInfo { StageNumber = 1, StageName = "a" }, AnalyticType.All);
        s.Tutorial("steer", AnalyticType.All);
        s.Technical("boot", false, AnalyticType.AppsFlyer);
        s.LevelUp(9, AnalyticType.All);
        s.Errors("save", "LoadData", "negative_gold", AnalyticType.All);
        s.SkinUnlock("car", "Reef", "rare", "gold", AnalyticType.All);
        s.AbGroup("join", "B", AnalyticType.All);
        // The parameters and the instant flag do not appear in the log line, which names just the
        // action.
        s.CustomEvent("boost", null, true, AnalyticType.All);
        // A banner is used because it is reported at once; a rewarded video would still be waiting
        // when the events are compared below, as no time passes in this test.
        s.VideoAdsWatch("banner", "game", "watched", level, 0, AnalyticType.All);

        // The complete list is compared, so a missing, additional or reordered line fails as well
        // as a changed word.
        Assert.Equal(
        [
            "[ANALYTICS] -> VideoAdsAvailable - ad_type: rewarded, placement: game, result: not_available, analyticType: All",
            "[ANALYTICS] -> VideoAdsStarted - ad_type: rewarded, placement: game, result: start, analyticType: AppMetrica",
            "[ANALYTICS] -> RateUs - show_reason: menu, rate_result: 4, analyticType: None",
            $"[ANALYTICS] -> LevelStart - level_info: {L}, game_mode: levels, analyticType: All",
            $"[ANALYTICS] -> StageStart - level_info: {L}, stage_info: StageNumber: 1, StageName: a, StageCount: 0, analyticType: All",
            "[ANALYTICS] -> Tutorial - step_name: steer, analyticType: All",
            "[ANALYTICS] -> Technical - step_name: boot, first_start: False, analyticType: AppsFlyer",
            "[ANALYTICS] -> LevelUp - level: 9, analyticType: All",
            "[ANALYTICS] -> Errors - type: save, place: LoadData, error_name: negative_gold, analyticType: All",
            "[ANALYTICS] -> SkinUnlock - skin_type: car, skin_name: Reef, skin_rarity: rare, unlock_type: gold, analyticType: All",
            "[ANALYTICS] -> AbGroup - action: join, ab_group_name: B, analyticType: All",
            "[ANALYTICS] -> CustomEvent - action: boost, analyticType: All",
            $"[ANALYTICS] -> try VideoAdsWatch - ad_type: banner, placement: game, result: watched, level_info: {L}, analyticType: All",
        ], layer.Lines.Where(l => l.StartsWith("[ANALYTICS]", StringComparison.Ordinal)));
        // And every call that chose the analytics back end reaches it: not the rating (None), the technical
        // step (AppsFlyer only), nor the custom event (it goes out only with the attribution adapter first).
        s.Technical("boot", true, AnalyticType.AppMetrica);
        Assert.Equal(
            ["video_ads_available", "video_ads_started", "level_start", "stage_start", "tutorial", "level_up", "errors",
             "skin_unlock", "ab_group", "video_ads_watch", "technical"],
            sdk.Events.Select(e => e.Name));
    }

    [Fact]
    public void A_custom_event_is_only_logged_while_the_analytics_adapter_is_registered_first()
    {
        using var layer = new LayerHarness();
        var metrica = new RecordingSdk();
        var flyer = new RecordingAttribution();
        AnalyticsSdk.Instance = metrica;
        AttributionSdk.Instance = flyer;
        layer.Layer.AnalyticsService!.CustomEvent("boost", new() { ["n"] = 1 }, true, AnalyticType.All);
        // Called directly, both adapters do send custom events, as the event table shows, so it is
        // the service that stops this one. The log line is still written.
        Assert.Empty(metrica.Events);
        Assert.Empty(flyer.Events);
    }

    [Fact]
    public void Level_and_stage_timers_report_whole_game_seconds_and_minus_one_without_a_start()
    {
        using var layer = new LayerHarness();
        var sdk = new RecordingSdk();
        AnalyticsSdk.Instance = sdk;
        IAnalyticsService s = layer.Layer.AnalyticsService!;
        var level = new LevelInfo { LevelNumber = 1 };
        var stage = new StageInfo();

        // Unlike the adapter, the service takes no time argument: the two numbers are progress and
        // continue, and it works out the time itself.
        s.LevelFinish(level, "levels", "win", 0, 0, AnalyticType.AppMetrica);      // no start: −1
        layer.Seconds(3.5f);
        s.LevelStart(level, "levels", AnalyticType.AppMetrica);                    // at 3 whole seconds
        layer.Seconds(10f);
        // The clock stands at 13.5 s here, so the stage starts ten seconds after the level.
        s.StageStart(level, stage, AnalyticType.AppMetrica);
        layer.Seconds(30f);
        // The clock is at 43.5 s, and in whole seconds 43 − 3 = 40. This finish also uses up the
        // start, which is why the next one has nothing to measure from.
        s.LevelFinish(level, "levels", "win", 37, 0, AnalyticType.AppMetrica);     // 40 s after the start
        s.LevelFinish(level, "levels", "win", 37, 0, AnalyticType.AppMetrica);     // a second finish: −1
        layer.Seconds(5f);
        // The clock is at 48.5 s, and 48 − 13 = 35. The level finishes in between must not have
        // cleared the stage's start.
        s.StageFinish(level, stage, "win", 1, 0, AnalyticType.AppMetrica);         // the stage timer is its own: 35

        // Start events have no "time" entry, so the filter leaves the four finishes in the order
        // they were called.
        List<object?> times = [.. sdk.Events.Where(e => e.Values.ContainsKey("time")).Select(e => e.Values["time"])];
        Assert.Equal([-1, 40, -1, 35], times);
        Assert.Equal(37, sdk.Events.First(e => e.Values.GetValueOrDefault("time") is 40).Values["progress"]);
    }

    [Fact]
    public void Watched_video_reports_wait_a_second_and_the_highest_priority_wins()
    {
        using var layer = new LayerHarness();
        var sdk = new RecordingSdk();
        AnalyticsSdk.Instance = sdk;
        IAnalyticsService s = layer.Layer.AnalyticsService!;
        // Two different levels, placements and results make it visible whose values a merged
        // report carries.
        var l1 = new LevelInfo { LevelNumber = 1 };
        var l2 = new LevelInfo { LevelNumber = 2 };
        // Reads the recorder afresh on each call and reduces a watch event to placement, level
        // number and result.
        List<(string, object?, object?)> Watches() =>
            [.. sdk.Events.Where(e => e.Name == "video_ads_watch").Select(e => ((string)e.Values["placement"]!, e.Values["level_number"], e.Values["result"]))];

        // 1 then 2 within the second: one report, the second's values, a second after the first call.
        s.VideoAdsWatch("rewarded", "a", "watched", l1, 1, AnalyticType.All);
        layer.Seconds(0.5f);
        s.VideoAdsWatch("rewarded", "b", "clicked", l2, 2, AnalyticType.All);
        // A banner goes at once with its own values, also while a report is pending.
        s.VideoAdsWatch("banner", "c", "watched", l1, 0, AnalyticType.All);
        Assert.Equal([("c", (object?)1, (object?)"watched")], Watches());
        // 0.9 s have passed since the first call, so the rewarded report must still be held back.
        layer.Seconds(0.4f);
        Assert.Single(Watches());
        // Now 1.1 s after the first call but 0.6 s after the second. The report is out, which
        // shows that the second call replaced the values without restarting the wait.
        layer.Seconds(0.2f);
        Assert.Equal([("c", (object?)1, (object?)"watched"), ("b", 2, "clicked")], Watches());
        // Well past a second after the second call too: the two calls were merged, so no late
        // report may follow.
        layer.Seconds(2f);
        Assert.Equal(2, Watches().Count);

        // 2 then 1: the first call's values; priority 0 with nothing pending is dropped.
        s.VideoAdsWatch("rewarded", "d", "watched", l1, 2, AnalyticType.All);
        s.VideoAdsWatch("rewarded", "e", "watched", l2, 1, AnalyticType.All);
        // The wait for "d" ends here. The call with priority 1 came later but could not displace
        // the pending priority 2.
        layer.Seconds(1.1f);
        s.VideoAdsWatch("rewarded", "f", "watched", l2, 0, AnalyticType.All);
        // Longer than the wait, so "f" would have appeared by now had it been queued.
        layer.Seconds(1.5f);
        Assert.Equal(["c", "b", "d"], Watches().Select(w => w.Item1));
        // The "sent" line belongs to delayed reports, here "b" and "d"; the banner writes none.
        // The "try" line is written for all six calls, including those that were replaced or
        // dropped.
        Assert.Equal(2, layer.Lines.Count(l => l.StartsWith("[ANALYTICS] -> sent VideoAdsWatch - ", StringComparison.Ordinal)));
        Assert.Equal(6, layer.Lines.Count(l => l.StartsWith("[ANALYTICS] -> try VideoAdsWatch - ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// AppsFlyer gives 0 because the recorder stands at the analytics back end, and None gives 0
    /// because no back end was chosen.
    /// </summary>
    [Theory]
    [InlineData(AnalyticType.AppMetrica, 1)]
    [InlineData(AnalyticType.AppsFlyer, 0)]
    [InlineData(AnalyticType.None, 0)]
    public void A_delayed_watch_report_goes_to_the_back_ends_its_call_chose(AnalyticType to, int reported)
    {
        using var layer = new LayerHarness();
        var sdk = new RecordingSdk();
        AnalyticsSdk.Instance = sdk;
        IAnalyticsService s = layer.Layer.AnalyticsService!;
        // The chosen back ends must be remembered along with the values, since the report leaves
        // about a second after this call has returned.
        s.VideoAdsWatch("rewarded", "a", "watched", new LevelInfo { LevelNumber = 1 }, 1, to);
        layer.Seconds(1.2f);
        Assert.Equal(reported, sdk.Events.Count(e => e.Name == "video_ads_watch"));
        // The "sent" line marks the end of the wait, not a delivery: it appears for None as well,
        // with the type the call was given.
        Assert.Contains(layer.Lines, l => l.StartsWith("[ANALYTICS] -> sent VideoAdsWatch - ", StringComparison.Ordinal)
            && l.EndsWith($"analyticType: {to}", StringComparison.Ordinal));
    }

    [Fact]
    public void Level_info_prints_both_halves_and_a_duplicate_key_is_an_error()
    {
        Assert.Equal("LevelNumber: 3, LevelName: , LevelCount: 0, LevelDiff: , LevelLoop: 0, LevelRandom: False, LevelType: ",
            new LevelInfo { LevelNumber = 3 }.ToString());
        Assert.Equal("StageNumber: 0, StageName: , StageCount: 0", new StageInfo().ToString());

        var d = new Dictionary<string, object?>();
        // The entries are added to the caller's dictionary; nothing is returned.
        LevelInfo.ParseAndAddLevelInfo(new LevelInfo { LevelNumber = 3, LevelRandom = true, LevelName = "x" }, d);
        Assert.Equal(LevelKeys, d.Keys);
        // The values follow the order of LevelKeys. Texts that were never set come out as empty
        // strings, not null.
        Assert.Equal([3, "x", 0, "", 0, true, ""], d.Values);
        // The dictionary already holds the level keys, and a repeated key must throw instead of
        // quietly overwriting a value.
        Assert.Throws<ArgumentException>(() => LevelInfo.ParseAndAddLevelInfo(new LevelInfo(), d));
        // A single clash is enough, here on "stage_name" alone.
        Assert.Throws<ArgumentException>(() => StageInfo.ParseAndAddStageInfo(new StageInfo(), new Dictionary<string, object?> { ["stage_name"] = 1 }));
        // A null record is allowed and adds nothing, which is what lets a stage finish be reported
        // without level or stage.
        LevelInfo.ParseAndAddLevelInfo(null, d);
        StageInfo.ParseAndAddStageInfo(null, d);
        // Still the seven level entries: neither the failed second add nor the null records left
        // anything behind.
        Assert.Equal(7, d.Count);
    }

    [Fact]
    public void Ad_events_raised_on_the_ads_service_reach_analytics_for_both_back_ends()
    {
        using var layer = new LayerHarness();
        var sdk = new RecordingSdk();
        AnalyticsSdk.Instance = sdk;
        IAdsService ads = layer.Layer.AdsService!;
        layer.ClearLog();

        // The handlers are invoked directly, so analytics must already be subscribed when the
        // layer is up; an event without subscribers would be null and throw here.
        ads.OnVideoAdsAvailable!("rewarded", "game", "not_available");
        ads.OnVideoAdsStarted!("rewarded", "game", "start");
        ads.OnVideoAdsWatch!("rewarded", "game", "watched", new LevelInfo(), 1);
        // A rewarded watch with priority 1 is held for a second, so without this step the third
        // event would be missing below.
        layer.Seconds(1.1f);

        // The ad events carry no back-end choice, so the "All" in this line was supplied where
        // they are passed on to analytics.
        Assert.Contains("[ANALYTICS] -> VideoAdsAvailable - ad_type: rewarded, placement: game, result: not_available, analyticType: All", layer.Lines);
        Assert.Equal(["video_ads_available", "video_ads_started", "video_ads_watch"], sdk.Events.Select(e => e.Name));
    }
}
