/*
 * Turns each report into one event of the analytics SDK. A report method takes a fresh dictionary
 * from GenerateDefaultDict, adds its own entries under the keys of AnalyticsEvents and passes it
 * to Report together with the event name and a flag that says whether to send the buffer straight
 * away. Durations, ad priorities and the choice of back end are settled in AnalyticsService before
 * a call gets here, and the adapter keeps no state between reports.
 */
using Platform.Scene;
using Platform.Sdk;
using Velkor.Client.Integration.Runtime.Settings;
using Velkor.Client.Integration.Runtime.Subsystem;
using Velkor.Client.Integration.Runtime.Utils;
using static Velkor.Client.Integration.Runtime.Analytics.AnalyticsEvents;

namespace Velkor.Client.Integration.Runtime.Analytics;

/// <summary>Sends every report to the analytics SDK: the default dictionary ("ab_group") plus the report's
/// own entries, and for the reports that matter at once (level, stage, tutorial, technical, errors, A/B
/// group) a request to send the SDK's buffer.</summary>
public class AppMetricaAdapter : Behaviour, IAnalyticsAdapter
{
    public AnalyticType AnalyticType { get; } = AnalyticType.AppMetrica;

    private static IAnalyticsSdk Sdk => AnalyticsSdk.Instance;

    public void Initialize(IntegrationSettings settings) =>
        // The install id stands in for a device identifier: random, made once, kept in the data folder.
        Sdk.SetUserProfileID(LocalAnalytics.InstallId);

    /// <summary>
    /// Builds a new dictionary on each call, so the report methods can add to it freely. The
    /// service on the same scene object is preferred, with the subsystem's as fallback, and if
    /// neither exists the group is an empty string. The provider is invoked per report, so a group
    /// assigned during play shows up from the next event on.
    /// </summary>
    private Dictionary<string, object?> GenerateDefaultDict()
    {
        IAnalyticsService? service = GetComponent<AnalyticsService>() ?? IntegrationSubsystem.Instance?.AnalyticsService;
        return new Dictionary<string, object?> { [AB_GROUP_PARAM] = service?.AbGroupParam() ?? "" };
    }

    /// <summary>
    /// Without a status service the player counts as offline, so the connection entry is always a
    /// plain true or false.
    /// </summary>
    private static bool Connected => InternetStatusService.Instance?.IsConnectedToInternet ?? false;

    /// <summary>
    /// The event has to be reported before the buffer is sent, or it would miss the very send it
    /// asked for. Without the flag, when the event leaves is up to the SDK.
    /// </summary>
    private static void Report(string name, Dictionary<string, object?> dict, bool sendBuffer)
    {
        Sdk.ReportEvent(name, dict);
        if (sendBuffer)
        {
            Sdk.SendEventsBuffer();
        }
    }

    public void VideoAdsAvailable(string adType, string placement, string result)
    {
        Dictionary<string, object?> d = GenerateDefaultDict();
        d.Add(AD_TYPE, adType);
        d.Add(PLACEMENT, placement);
        d.Add(RESULT, result);
        d.Add(CONNECTION, Connected);
        Report(VIDEO_ADS_AVAILABLE, d, false);
    }

    public void VideoAdsStared(string adType, string placement, string result)
    {
        Dictionary<string, object?> d = GenerateDefaultDict();
        d.Add(AD_TYPE, adType);
        d.Add(PLACEMENT, placement);
        d.Add(RESULT, result);
        d.Add(CONNECTION, Connected);
        Report(VIDEO_ADS_STARTED, d, false);
    }

    public void VideoAdsWatch(string adType, string placement, string result, LevelInfo levelInfo)
    {
        Dictionary<string, object?> d = GenerateDefaultDict();
        // The level's entries go into the same dictionary as the ones below, which use Add. Add
        // throws on a key that is already present, so a key written here must not be one of those
        // added afterwards, nor the default ab_group.
        LevelInfo.ParseAndAddLevelInfo(levelInfo, d);
        d.Add(AD_TYPE, adType);
        d.Add(PLACEMENT, placement);
        d.Add(RESULT, result);
        d.Add(CONNECTION, Connected);
        Report(VIDEO_ADS_WATCH, d, false);
    }

    public void PaymentSucceed(string inAppId, string currency, float price, string inAppType)
    {
        Dictionary<string, object?> d = GenerateDefaultDict();
        d.Add(INAPP_ID, inAppId);
        d.Add(CURRENCY, currency);
        d.Add(PRICE, price);
        d.Add(INAPP_TYPE, inAppType);
        Report(PAYMENT_SUCCEED, d, false);
    }

    public void RateUs(string showReason, int rateResult)
    {
        Dictionary<string, object?> d = GenerateDefaultDict();
        d.Add(SHOW_REASON, showReason);
        d.Add(RATE_RESULT, rateResult);
        Report(RATE_US, d, false);
    }

    public void LevelStart(LevelInfo levelInfo, string gameMode)
    {
        Dictionary<string, object?> d = GenerateDefaultDict();
        LevelInfo.ParseAndAddLevelInfo(levelInfo, d);
        d.Add(GAME_MODE, gameMode);
        Report(LEVEL_START, d, true);
    }

    public void LevelFinish(LevelInfo levelInfo, string gameMode, string result, int time, int progress, int continueCount)
    {
        Dictionary<string, object?> d = GenerateDefaultDict();
        LevelInfo.ParseAndAddLevelInfo(levelInfo, d);
        d.Add(GAME_MODE, gameMode);
        d.Add(RESULT, result);
        // Whole seconds as worked out by AnalyticsService, or -1 when it had no matching start.
        d.Add(TIME, time);
        d.Add(PROGRESS, progress);
        d.Add(CONTINUE, continueCount);
        Report(LEVEL_FINISH, d, true);
    }

    public void StageStart(LevelInfo levelInfo, StageInfo stageInfo)
    {
        Dictionary<string, object?> d = GenerateDefaultDict();
        LevelInfo.ParseAndAddLevelInfo(levelInfo, d);
        StageInfo.ParseAndAddStageInfo(stageInfo, d);
        Report(STAGE_START, d, true);
    }

    public void StageFinish(LevelInfo levelInfo, StageInfo stageInfo, string result, int time, int progress, int continueCount)
    {
        Dictionary<string, object?> d = GenerateDefaultDict();
        LevelInfo.ParseAndAddLevelInfo(levelInfo, d);
        // Level, stage and the method's own entries share one flat dictionary, so the three sets
        // of keys have to stay distinct.
        StageInfo.ParseAndAddStageInfo(stageInfo, d);
        d.Add(RESULT, result);
        d.Add(TIME, time);
        d.Add(PROGRESS, progress);
        d.Add(CONTINUE, continueCount);
        Report(STAGE_FINISH, d, true);
    }

    public void Tutorial(string stepName)
    {
        Dictionary<string, object?> d = GenerateDefaultDict();
        d.Add(STEP_NAME, stepName);
        Report(TUTORIAL, d, true);
    }

    public void Technical(string stepName, bool firstStart)
    {
        Dictionary<string, object?> d = GenerateDefaultDict();
        d.Add(STEP_NAME, stepName);
        d.Add(FIRST_START, firstStart);
        Report(TECHNICAL, d, true);
    }

    public void LevelUp(int level)
    {
        Dictionary<string, object?> d = GenerateDefaultDict();
        d.Add(LEVEL, level);
        Report(LEVEL_UP, d, false);
    }

    public void Errors(string type, string place, string errorName)
    {
        Dictionary<string, object?> d = GenerateDefaultDict();
        d.Add(TYPE, type);
        d.Add(PLACE, place);
        d.Add(ERROR_NAME, errorName);
        Report(ERRORS, d, true);
    }

    public void SkinUnlock(string skinType, string skinName, string skinRarity, string unlockType)
    {
        Dictionary<string, object?> d = GenerateDefaultDict();
        d.Add(SKIN_TYPE, skinType);
        d.Add(SKIN_NAME, skinName);
        d.Add(SKIN_RARITY, skinRarity);
        d.Add(UNLOCK_TYPE, unlockType);
        Report(SKIN_UNLOCK, d, false);
    }

    public void AbGroup(string eventName, string abGroupName)
    {
        Dictionary<string, object?> d = GenerateDefaultDict();
        d.Add(ACTION, eventName);
        // The event carries two groups: ab_group from the default dictionary, which is whatever
        // the provider returns now, and ab_group_name, which the caller passed. They can differ.
        d.Add(AB_GROUP_NAME, abGroupName);
        Report(AB_GROUP, d, true);
    }

    public void CustomEvent(string eventName, Dictionary<string, object?>? eventParams, bool sendInstant)
    {
        Dictionary<string, object?> d = GenerateDefaultDict();
        if (eventParams != null)
        {
            foreach (KeyValuePair<string, object?> kv in eventParams)
            {
                // The indexer is used here instead of Add because the caller chooses the keys. A
                // caller who passes ab_group replaces the default value, where Add would throw.
                // The entries are copied, so the caller's own dictionary is not changed.
                d[kv.Key] = kv.Value;
            }
        }
        Report(eventName, d, sendInstant);
    }
}
