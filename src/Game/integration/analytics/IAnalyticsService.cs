/*
 * Contract through which game code reports events without naming a back end's class. Each report
 * ends with an AnalyticType flag set that says which back ends it is meant for; None carries no
 * flag and All combines both.
 */
namespace Velkor.Client.Integration.Runtime.Analytics;

/// <summary>The one entry point for analytics reports.</summary>
public interface IAnalyticsService
{
    void RunService();

    void VideoAdsAvailable(string adType, string placement, string result, AnalyticType analyticType);

    void VideoAdsStarted(string adType, string placement, string result, AnalyticType analyticType);

    /// <summary>
    /// The priority stops at this level: IAnalyticsAdapter.VideoAdsWatch has no such parameter.
    /// </summary>
    void VideoAdsWatch(string adType, string placement, string result, LevelInfo levelInfo, int priority, AnalyticType analyticType);

    void PaymentSucceed(string inAppId, string currency, float price, string inAppType, AnalyticType analyticType);

    void RateUs(string showReason, int rateResult, AnalyticType analyticType);

    void LevelStart(LevelInfo levelInfo, string gameMode, AnalyticType analyticType);

    /// <summary>
    /// No elapsed time is passed here although the adapter's LevelFinish asks for one, so an
    /// implementation has to obtain it itself, for example by noting when LevelStart was called.
    /// </summary>
    void LevelFinish(LevelInfo levelInfo, string gameMode, string result, int progress, int continueCount, AnalyticType analyticType);

    void StageStart(LevelInfo levelInfo, StageInfo stageInfo, AnalyticType analyticType);

    void StageFinish(LevelInfo levelInfo, StageInfo stageInfo, string result, int progress, int continueCount, AnalyticType analyticType);

    void Tutorial(string stepName, AnalyticType analyticType);

    void Technical(string stepName, bool firstStart, AnalyticType analyticType);

    void LevelUp(int level, AnalyticType analyticType);

    void Errors(string type, string place, string errorName, AnalyticType analyticType);

    void SkinUnlock(string skinType, string skinName, string skinRarity, string unlockType, AnalyticType analyticType);

    void AbGroup(string eventName, string abGroupName, AnalyticType analyticType);

    void CustomEvent(string eventName, Dictionary<string, object?>? eventParams, bool sendInstant, AnalyticType analyticType);

    Func<string> AbGroupParam { get; set; }
}
