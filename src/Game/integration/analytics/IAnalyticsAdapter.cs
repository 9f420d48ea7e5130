/*
 * Contract that one analytics back end fulfils: it is initialised from the settings, then receives
 * one call per game event. Its methods mirror those of IAnalyticsService without the back-end
 * selector, since an adapter states its own kind through AnalyticType.
 */
namespace Velkor.Client.Integration.Runtime.Analytics;

/// <summary>One analytics back end.</summary>
public interface IAnalyticsAdapter
{
    AnalyticType AnalyticType { get; }

    void Initialize(Settings.IntegrationSettings settings);

    void VideoAdsAvailable(string adType, string placement, string result);

    void VideoAdsStared(string adType, string placement, string result);

    void VideoAdsWatch(string adType, string placement, string result, LevelInfo levelInfo);

    void PaymentSucceed(string inAppId, string currency, float price, string inAppType);

    void RateUs(string showReason, int rateResult);

    void LevelStart(LevelInfo levelInfo, string gameMode);

    /// <summary>
    /// Takes the elapsed time as an argument, which IAnalyticsService.LevelFinish does not, so
    /// whoever forwards a report has to supply it. StageFinish differs in the same way.
    /// </summary>
    void LevelFinish(LevelInfo levelInfo, string gameMode, string result, int time, int progress, int continueCount);

    void StageStart(LevelInfo levelInfo, StageInfo stageInfo);

    void StageFinish(LevelInfo levelInfo, StageInfo stageInfo, string result, int time, int progress, int continueCount);

    void Tutorial(string stepName);

    void Technical(string stepName, bool firstStart);

    void LevelUp(int level);

    void Errors(string type, string place, string errorName);

    void SkinUnlock(string skinType, string skinName, string skinRarity, string unlockType);

    void AbGroup(string eventName, string abGroupName);

    void CustomEvent(string eventName, Dictionary<string, object?>? eventParams, bool sendInstant);
}
