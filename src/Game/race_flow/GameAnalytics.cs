using System.Globalization;
using Platform;
using Velkor.Client.Integration.Runtime.Ads;
using Velkor.Client.Integration.Runtime.Analytics;
using Velkor.Client.Integration.Runtime.Subsystem;

/// <summary>The game's reports to the integration layer. The race never depends on them: without the layer
/// (its settings missing) a report is only logged, and a report that fails is logged and forgotten.</summary>
public static class GameAnalytics
{
    public const string GameMode = "levels";

    private static IAnalyticsService? Service => Muted ? null : IntegrationSubsystem.Instance?.AnalyticsService;

    /// <summary>Set while a replay plays: a race watched again is not a race played, so nothing is reported.</summary>
    public static bool Muted { get; set; }

    /// <summary>The start button was pressed for <paramref name="level"/>.</summary>
    public static void LevelStart(int level)
    {
        IAnalyticsService? s = Service;
        if (s == null)
        {
            Log.Info($"level start not reported (no analytics): level {level.ToString(CultureInfo.InvariantCulture)}");
            return;
        }
        Guard(() => s.LevelStart(new LevelInfo { LevelNumber = level }, GameMode, AnalyticType.All), "level start");
    }

    /// <summary>The race of <paramref name="level"/> ended: "win" or "lose", the race clock in whole seconds.</summary>
    public static void LevelFinish(int level, string result, int raceSeconds)
    {
        IAnalyticsService? s = Service;
        if (s == null)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"level finish not reported (no analytics): level {level}, {result}, progress {raceSeconds}"));
            return;
        }
        Guard(() => s.LevelFinish(new LevelInfo { LevelNumber = level }, GameMode, result, raceSeconds, 0, AnalyticType.All), "level finish");
    }

    /// <summary>Something went wrong that the player got a fallback for (a bad save, a missing resource).</summary>
    public static void Error(string type, string place, string errorName)
    {
        IAnalyticsService? s = Service;
        if (s != null)
        {
            Guard(() => s.Errors(type, place, errorName, AnalyticType.All), "error");
        }
    }

    private static Platform.Storage.PreferencesStore? _checkedStore;

    /// <summary>Once per store: a save that could not be read (set aside, the backup used instead) is reported.</summary>
    public static void CheckSave()
    {
        Platform.Storage.PreferencesStore store = Platform.Storage.Preferences.Current;
        if (ReferenceEquals(store, _checkedStore) || Service == null)
        {
            return;
        }
        _checkedStore = store;
        if (store.SetAsidePath != null)
        {
            Error("save", "preferences", store.LoadedFromBackup ? "unreadable_save_backup_used" : "unreadable_save");
        }
    }

    /// <summary>The shop unlocked a skin: <paramref name="skinType"/> "car" or "road", the item's name, its
    /// rarity (free text, may be empty) and how it was unlocked ("gold" for a purchase).</summary>
    public static void SkinUnlock(string skinType, string skinName, string skinRarity = "", string unlockType = "gold")
    {
        IAnalyticsService? s = Service;
        if (s != null)
        {
            Guard(() => s.SkinUnlock(skinType ?? "", skinName ?? "", skinRarity ?? "", unlockType ?? "", AnalyticType.All), "skin unlock");
        }
    }

    /// <summary>Asks the ads service for a rewarded video at <paramref name="placement"/>; the reward callback runs
    /// once when the video grants it. Without an ads service, or when it refuses, the reward is granted at once
    /// (there is no video to wait for). Returns whether the ads service took the request.</summary>
    public static bool ShowRewardedVideo(string placement, int level, Action reward)
    {
        IAdsService? ads = IntegrationSubsystem.Instance?.AdsService;
        bool granted = false;
        void Grant()
        {
            if (!granted)
            {
                granted = true;
                reward();
            }
        }
        bool shown = false;
        if (ads != null)
        {
            try
            {
                shown = ads.ShowVideo(true, placement, new LevelInfo { LevelNumber = level }, Grant, false);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "rewarded video");
            }
        }
        if (!shown)
        {
            Grant();
        }
        return shown;
    }

    private static void Guard(Action report, string what)
    {
        try
        {
            report();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"analytics {what} report");
        }
    }
}
