/*
 * Takes analytics reports from the game, writes each to the log and passes it to the adapters
 * picked by the caller's AnalyticType flags. RunService has to come first: it creates and
 * initializes the adapters, and until then the list is empty, so reports are logged but reach no
 * back end. Level and stage reports work in pairs, the start call storing a time that the finish
 * call turns into a duration and clears. Watched-video reports, banners apart, wait in shared
 * fields until a delayed routine sends the one that won.
 */
using System.Collections;
using Platform;
using Platform.Scene;
using Platform.Timing;
using Velkor.Client.Integration.Runtime.Settings;
using Velkor.Client.Integration.Runtime.Subsystem;

namespace Velkor.Client.Integration.Runtime.Analytics;

/// <summary>Logs every report in one fixed format and hands it to the adapters of the back ends asked for.
/// Keeps the level and stage start times for the durations, and holds a watched-video report back for a
/// second so that only the highest-priority one of a burst is sent.</summary>
public class AnalyticsService : Behaviour, IAnalyticsService
{
    private const string Prefix = "[ANALYTICS] -> ";

    /// <summary>
    /// Fallback for the getter of AbGroupParam, so that callers can invoke the result without a
    /// null check even when no provider was set.
    /// </summary>
    private static readonly Func<string> NoAbGroup = () => "";
    private static readonly WaitSeconds VideoReportDelay = new(1f);

    /// <summary>
    /// Starts empty rather than null, which lets GetAdaptersToSend run before RunService and simply
    /// return nothing to send to.
    /// </summary>
    [NonSerialized] private List<IAnalyticsAdapter> _adapters = [];
    [NonSerialized] private IntegrationSettings? _settings;
    [NonSerialized] private Func<string>? _abGroupParam;
    [NonSerialized] private string? _placement;
    [NonSerialized] private string? _adType;
    [NonSerialized] private string? _result;
    [NonSerialized] private LevelInfo? _levelInfo;
    /// <summary>
    /// Priority of the watched-video report now held back, or 0 when none is. Since a new report
    /// must be strictly higher, one with priority 0 or less is not sent unless it is a banner.
    /// </summary>
    [NonSerialized] private int _priority;
    /// <summary>
    /// Game time in whole seconds at the last level start, with -1 meaning that no level is being
    /// timed. Zero is a valid start, hence the negative marker.
    /// </summary>
    [NonSerialized] private int _levelStartTime = -1;
    [NonSerialized] private int _stageStartTime = -1;
    /// <summary>
    /// Non-null while a held-back report waits for its second to pass. It keeps a burst from
    /// starting more than one routine.
    /// </summary>
    [NonSerialized] private Routine? _adsRoutine;

    public Func<string> AbGroupParam
    {
        get => _abGroupParam ?? NoAbGroup;
        set => _abGroupParam = value;
    }

    /// <summary>The registered adapters, in registration order.</summary>
    public IReadOnlyList<IAnalyticsAdapter> Adapters => _adapters;

    public void RunService()
    {
        // Settings are read once, here. If there is no subsystem instance or it has no settings,
        // the adapters are initialized with a default IntegrationSettings instead.
        _settings = IntegrationSubsystem.Instance?.Settings;
        Log.Info(Prefix + "Service run");
        // The order matters: GetAdaptersToSend keeps it, and CustomEvent looks at the type of the
        // first entry. The adapters are added to the service's own scene object, where
        // AppMetricaAdapter finds the service again through GetComponent.
        var adapters = new List<IAnalyticsAdapter>
        {
            SceneObject.AddComponent<AppMetricaAdapter>(),
            SceneObject.AddComponent<AppsFlyerAdapter>(),
        };
        _adapters = adapters;
        foreach (IAnalyticsAdapter a in _adapters)
        {
            a.Initialize(_settings ?? new IntegrationSettings());
        }
    }

    /// <summary>The adapters whose back end is in <paramref name="type"/>, in registration order.</summary>
    public List<IAnalyticsAdapter> GetAdaptersToSend(AnalyticType type)
    {
        var list = new List<IAnalyticsAdapter>();
        foreach (IAnalyticsAdapter a in _adapters)
        {
            // The values are bit flags, so one shared bit is enough. With All (3) both adapters
            // match, with AppsFlyer (2) the AppMetrica adapter gives 1 & 2 = 0 and is left out,
            // and None (0) selects nobody.
            if ((a.AnalyticType & type) != 0)
            {
                list.Add(a);
            }
        }
        return list;
    }

    /// <summary>
    /// The cast drops the fraction, so durations are differences of truncated times and can be off
    /// by just under a second from the real span.
    /// </summary>
    private int WholeSeconds => (int)Time.GameTime;

    public void VideoAdsAvailable(string adType, string placement, string result, AnalyticType analyticType)
    {
        Log.Info(Prefix + string.Format("VideoAdsAvailable - ad_type: {0}, placement: {1}, result: {2}, analyticType: {3}",
            adType, placement, result, analyticType));
        foreach (IAnalyticsAdapter a in GetAdaptersToSend(analyticType))
        {
            a.VideoAdsAvailable(adType, placement, result);
        }
    }

    public void VideoAdsStarted(string adType, string placement, string result, AnalyticType analyticType)
    {
        Log.Info(Prefix + string.Format("VideoAdsStarted - ad_type: {0}, placement: {1}, result: {2}, analyticType: {3}",
            adType, placement, result, analyticType));
        foreach (IAnalyticsAdapter a in GetAdaptersToSend(analyticType))
        {
            a.VideoAdsStared(adType, placement, result);
        }
    }

    public void VideoAdsWatch(string adType, string placement, string result, LevelInfo levelInfo, int priority, AnalyticType analyticType)
    {
        Log.Info(Prefix + string.Format("try VideoAdsWatch - ad_type: {0}, placement: {1}, result: {2}, level_info: {3}, analyticType: {4}",
            adType, placement, result, levelInfo, analyticType));
        // Banners skip the priority contest and the delay, and leave the held-back report of
        // another ad type untouched.
        if (adType == "banner")
        {
            foreach (IAnalyticsAdapter a in GetAdaptersToSend(analyticType))
            {
                a.VideoAdsWatch(adType, placement, result, levelInfo);
            }
            return;
        }
        // A report replaces the held one only if its priority is strictly higher, so on a tie the
        // earlier one stays. For example, priorities 1, 3, 2 and 3 arriving within one second
        // store the first, replace it with the second and drop the last two, so a single report
        // with priority 3 goes out.
        if (priority <= _priority)
        {
            return;
        }
        _placement = placement;
        _adType = adType;
        _result = result;
        _levelInfo = levelInfo;
        _priority = priority;
        // Only the first report of a burst starts the routine. A later winner changes the stored
        // fields but does not restart the second, so the wait is counted from the first report,
        // and the analyticType passed here is that first report's.
        if (_adsRoutine == null)
        {
            _adsRoutine = StartRoutine(VideoAdsWatchWithDelay(analyticType));
        }
    }

    private IEnumerator VideoAdsWatchWithDelay(AnalyticType type)
    {
        yield return VideoReportDelay;
        Log.Info(Prefix + string.Format("sent VideoAdsWatch - ad_type: {0}, placement: {1}, result: {2}, level_info: {3}, analyticType: {4}",
            _adType, _placement, _result, _levelInfo, type));
        // The fields are read after the wait, not when the routine started, which is how a
        // higher-priority report that came in meanwhile gets sent. They are non-null in type only
        // by assertion: VideoAdsWatch fills them before it starts the routine.
        foreach (IAnalyticsAdapter a in GetAdaptersToSend(type))
        {
            a.VideoAdsWatch(_adType!, _placement!, _result!, _levelInfo!);
        }
        // Opens the next burst. Both resets are needed: with the routine left set no new one would
        // start, and with the old priority left in place later reports of equal or lower priority
        // would be dropped. The other fields may keep old values, as they are overwritten before
        // the next routine starts.
        _adsRoutine = null;
        _priority = 0;
    }

    public void PaymentSucceed(string inAppId, string currency, float price, string inAppType, AnalyticType analyticType)
    {
        Log.Info(Prefix + string.Format("PaymentSucceed - inapp_id: {0}, currency: {1}, price: {2}, inapp_type: {3}, analyticType: {4}",
            inAppId, currency, price, inAppType, analyticType));
        foreach (IAnalyticsAdapter a in GetAdaptersToSend(analyticType))
        {
            a.PaymentSucceed(inAppId, currency, price, inAppType);
        }
    }

    public void RateUs(string showReason, int rateResult, AnalyticType analyticType)
    {
        Log.Info(Prefix + string.Format("RateUs - show_reason: {0}, rate_result: {1}, analyticType: {2}", showReason, rateResult, analyticType));
        foreach (IAnalyticsAdapter a in GetAdaptersToSend(analyticType))
        {
            a.RateUs(showReason, rateResult);
        }
    }

    public void LevelStart(LevelInfo levelInfo, string gameMode, AnalyticType analyticType)
    {
        // Overwrites any earlier start, so a level started twice without a finish is timed from
        // the second start.
        _levelStartTime = WholeSeconds;
        Log.Info(Prefix + string.Format("LevelStart - level_info: {0}, game_mode: {1}, analyticType: {2}", levelInfo, gameMode, analyticType));
        foreach (IAnalyticsAdapter a in GetAdaptersToSend(analyticType))
        {
            a.LevelStart(levelInfo, gameMode);
        }
    }

    public void LevelFinish(LevelInfo levelInfo, string gameMode, string result, int progress, int continueCount, AnalyticType analyticType)
    {
        // With no start recorded, time stays at -1 and is reported as such, which tells an unknown
        // duration from a real 0. Otherwise a start at 12.9 s is stored as 12, a finish at 75.2 s
        // reads 75, and 63 is reported. Clearing the start means a second finish in a row reports
        // -1 again.
        int time = _levelStartTime;
        if (_levelStartTime >= 0)
        {
            time = WholeSeconds - _levelStartTime;
            _levelStartTime = -1;
        }
        Log.Info(Prefix + string.Format(
            "LevelFinish - level_info: {0}, game_mode: {1}, result: {2}, time: {3}, progress: {4}, continue: {5}, analyticType: {6}",
            levelInfo, gameMode, result, time, progress, continueCount, analyticType));
        foreach (IAnalyticsAdapter a in GetAdaptersToSend(analyticType))
        {
            a.LevelFinish(levelInfo, gameMode, result, time, progress, continueCount);
        }
    }

    public void StageStart(LevelInfo levelInfo, StageInfo stageInfo, AnalyticType analyticType)
    {
        _stageStartTime = WholeSeconds;
        Log.Info(Prefix + string.Format("StageStart - level_info: {0}, stage_info: {1}, analyticType: {2}", levelInfo, stageInfo, analyticType));
        foreach (IAnalyticsAdapter a in GetAdaptersToSend(analyticType))
        {
            a.StageStart(levelInfo, stageInfo);
        }
    }

    public void StageFinish(LevelInfo levelInfo, StageInfo stageInfo, string result, int progress, int continueCount, AnalyticType analyticType)
    {
        // Follows the same scheme as LevelFinish with its own start field, so a stage can be timed
        // inside a running level without disturbing the level's duration.
        int time = _stageStartTime;
        if (_stageStartTime >= 0)
        {
            time = WholeSeconds - _stageStartTime;
            _stageStartTime = -1;
        }
        Log.Info(Prefix + string.Format(
            "StageFinish - level_info: {0}, stage_info: {1}, result: {2}, time: {3}, progress: {4}, continue: {5}, analyticType: {6}",
            levelInfo, stageInfo, result, time, progress, continueCount, analyticType));
        foreach (IAnalyticsAdapter a in GetAdaptersToSend(analyticType))
        {
            a.StageFinish(levelInfo, stageInfo, result, time, progress, continueCount);
        }
    }

    public void Tutorial(string stepName, AnalyticType analyticType)
    {
        Log.Info(Prefix + string.Format("Tutorial - step_name: {0}, analyticType: {1}", stepName, analyticType));
        foreach (IAnalyticsAdapter a in GetAdaptersToSend(analyticType))
        {
            a.Tutorial(stepName);
        }
    }

    public void Technical(string stepName, bool firstStart, AnalyticType analyticType)
    {
        Log.Info(Prefix + string.Format("Technical - step_name: {0}, first_start: {1}, analyticType: {2}", stepName, firstStart, analyticType));
        foreach (IAnalyticsAdapter a in GetAdaptersToSend(analyticType))
        {
            a.Technical(stepName, firstStart);
        }
    }

    public void LevelUp(int level, AnalyticType analyticType)
    {
        Log.Info(Prefix + string.Format("LevelUp - level: {0}, analyticType: {1}", level, analyticType));
        foreach (IAnalyticsAdapter a in GetAdaptersToSend(analyticType))
        {
            a.LevelUp(level);
        }
    }

    public void Errors(string type, string place, string errorName, AnalyticType analyticType)
    {
        Log.Info(Prefix + string.Format("Errors - type: {0}, place: {1}, error_name: {2}, analyticType: {3}", type, place, errorName, analyticType));
        foreach (IAnalyticsAdapter a in GetAdaptersToSend(analyticType))
        {
            a.Errors(type, place, errorName);
        }
    }

    public void SkinUnlock(string skinType, string skinName, string skinRarity, string unlockType, AnalyticType analyticType)
    {
        Log.Info(Prefix + string.Format("SkinUnlock - skin_type: {0}, skin_name: {1}, skin_rarity: {2}, unlock_type: {3}, analyticType: {4}",
            skinType, skinName, skinRarity, unlockType, analyticType));
        foreach (IAnalyticsAdapter a in GetAdaptersToSend(analyticType))
        {
            a.SkinUnlock(skinType, skinName, skinRarity, unlockType);
        }
    }

    public void AbGroup(string eventName, string abGroupName, AnalyticType analyticType)
    {
        Log.Info(Prefix + string.Format("AbGroup - action: {0}, ab_group_name: {1}, analyticType: {2}", eventName, abGroupName, analyticType));
        foreach (IAnalyticsAdapter a in GetAdaptersToSend(analyticType))
        {
            a.AbGroup(eventName, abGroupName);
        }
    }

    public void CustomEvent(string eventName, Dictionary<string, object?>? eventParams, bool sendInstant, AnalyticType analyticType)
    {
        // The parameters are left out of this log line; only the event name and the chosen back
        // ends appear.
        Log.Info(Prefix + string.Format("CustomEvent - action: {0}, analyticType: {1}", eventName, analyticType));
        // Custom events go out only when the attribution adapter is registered first; with AppMetrica
        // registered first (as RunService does) they are logged and go nowhere.
        if (_adapters.Count == 0 || _adapters[0] is not AppsFlyerAdapter)
        {
            return;
        }
        foreach (IAnalyticsAdapter a in GetAdaptersToSend(analyticType))
        {
            a.CustomEvent(eventName, eventParams, sendInstant);
        }
    }
}
