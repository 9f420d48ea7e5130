/*
 * Contract for showing video and banner ads, with hooks the game sets to hear about them or
 * influence them.
 */
using Velkor.Client.Integration.Runtime.Analytics;

namespace Velkor.Client.Integration.Runtime.Ads;

public interface IAdsService
{
    void RunService();

    bool IsInterstitialVideoReady();

    bool IsRewardVideoReady();

    /// <summary>
    /// The callback may run before this returns: AdsService invokes it inside the call, so callers
    /// need their state ready first.
    /// </summary>
    bool ShowVideo(bool rewarded, string placement, LevelInfo levelInfo, Action? rewardCallback, bool ignoreTimeout);

    void ShowBanner();

    void HideBanner();

    Action? OnAdNotReady { get; set; }

    Action<bool>? OnMuteGame { get; set; }

    Func<bool> NoAdFunc { get; set; }

    Func<bool> AdShowFunc { get; set; }

    void LoadInterstitial();

    void LoadRewardedAd();

    void CreteBanner();

    Action<string, string, string, LevelInfo, int>? OnVideoAdsWatch { get; set; }

    Action<string, string, string>? OnVideoAdsStarted { get; set; }

    Action<string, string, string>? OnVideoAdsAvailable { get; set; }
}
