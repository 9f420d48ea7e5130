using Platform.Scene;
using Velkor.Client.Integration.Runtime.Analytics;
using Velkor.Client.Integration.Runtime.Settings;

namespace Velkor.Client.Integration.Runtime.Ads;

/// <summary>The front for video and banner ads. No ad network is connected: no video is ever ready, loads
/// and banners do nothing, and a video request grants its reward at once.</summary>
public class AdsService : Behaviour, IAdsService
{
    public const string REWARDED = "rewarded";
    public const string INTERSTITIAL = "interstitial";
    public const string BANNER = "banner";
    public const string CLICKED = "clicked";
    public const string WATCHED = "watched";
    public const string SUCCESS = "success";
    public const string START = "start";
    public const string NOT_AVAILABLE = "not_available";
    public const string GAME = "game";

    private static readonly Func<bool> NoAdDefault = () => false;
    private static readonly Func<bool> AdShowDefault = () => true;

    // Kept for an ad network: the settings and the time of the last interstitial are not used without one.
#pragma warning disable CS0649
    [NonSerialized] private IntegrationSettings? _settings;
    [NonSerialized] private float _lastInterstitialTime;
#pragma warning restore CS0649
    [NonSerialized] private string? _placement;
    [NonSerialized] private LevelInfo _levelInfo = new();
    [NonSerialized] private Func<bool>? _noAdFunc;
    [NonSerialized] private Func<bool>? _adShowFunc;

    public Action<bool>? OnMuteGame { get; set; }

    public Action? OnAdNotReady { get; set; }

    public Func<bool> NoAdFunc
    {
        get => _noAdFunc ?? NoAdDefault;
        set => _noAdFunc = value;
    }

    public Func<bool> AdShowFunc
    {
        get => _adShowFunc ?? AdShowDefault;
        set => _adShowFunc = value;
    }

    public Action<string, string, string, LevelInfo, int>? OnVideoAdsWatch { get; set; }

    public Action<string, string, string>? OnVideoAdsStarted { get; set; }

    public Action<string, string, string>? OnVideoAdsAvailable { get; set; }

    /// <summary>The last video request's placement (kept for an ad network's reports).</summary>
    public string? LastPlacement => _placement;

    public LevelInfo LastLevelInfo => _levelInfo;

    public void RunService()
    {
    }

    public bool IsInterstitialVideoReady() => false;

    public bool IsRewardVideoReady() => false;

    public bool ShowVideo(bool rewarded, string placement, LevelInfo levelInfo, Action? rewardCallback, bool ignoreTimeout)
    {
        _placement = placement;
        _levelInfo = levelInfo;
        // Granted at once, and not kept: the callback holds the scene that asked, which this service outlives.
        rewardCallback?.Invoke();
        return true;
    }

    public void ShowBanner()
    {
    }

    public void HideBanner()
    {
    }

    public void LoadInterstitial()
    {
    }

    public void LoadRewardedAd()
    {
    }

    public void CreteBanner()
    {
    }

    // An ad network's notifications would land here; none is connected.
    private void OnInterstitialLoaded()
    {
    }

    private void OnInterstitialLoadFailed()
    {
    }

    private void OnInterstitialDisplayed()
    {
    }

    private void OnInterstitialFailedToDisplay()
    {
    }

    private void OnInterstitialClicked()
    {
    }

    private void OnInterstitialHidden()
    {
    }

    private void OnRewardedLoaded()
    {
    }

    private void OnRewardedLoadFailed()
    {
    }

    private void OnRewardedDisplayed()
    {
    }

    private void OnRewardedFailedToDisplay()
    {
    }

    private void OnRewardedClicked()
    {
    }

    private void OnRewardedHidden()
    {
    }

    private void OnBannerLoaded()
    {
    }

    private void OnBannerLoadFailed()
    {
    }

    private void OnBannerClicked()
    {
    }

    internal IntegrationSettings? SettingsForNetwork => _settings;

    internal float LastInterstitialTime => _lastInterstitialTime;
}
