using System.Text.Json.Serialization;

namespace Velkor.Client.Integration.Runtime.Settings;

/// <summary>The integration layer's settings, read from the built-in resource "IntegrationSettings"
/// (Resources/IntegrationSettings.json). A field the file leaves out keeps the default below. Keys and ids
/// belong in the file, never in code.</summary>
public class IntegrationSettings
{
    public string googleDocId = "";
    public bool autoRun = true;
    public bool enableAnalytics;
    public bool enableAppMetrica;
    public string appMetricaApiKey = "";
    public uint appMetricaSessionTimeoutSec = 300;
    // Not public but read from the file (internal: the build-time JSON metadata sees it); nothing in this build reads it.
#pragma warning disable CS0649
    [JsonInclude]
    internal bool enableAppsFlyer;
#pragma warning restore CS0649
    public string appsFlyerDevKey = "";
    public string appsFlyerAppId = "";
    public int appsFlyerSessionTimeoutSec = 300;
    public bool enableAds;
    public string maxSdkKey = "";
    public string adMobAndroidAppId = "";
    public string adMobIosAppId = "";
    public string androidInterstitialAdUnitId = "";
    public string androidRewardedAdUnitId = "";
    public string androidBannerAdUnitId = "";
    public string iosInterstitialAdUnitId = "";
    public string iosRewardedAdUnitId = "";
    public string iosBannerAdUnitId = "";
    public string InterstitialAdUnitId = "";
    public string RewardedAdUnitId = "";
    public string BannerAdUnitId = "";
    public bool loadInterstitialOnStart = true;
    public bool loadRewardedOnStart = true;
    public bool createBannerOnStart = true;
    public bool autoShowBannerOnStart = true;
    public float autoShowBannerDelay = 20f;
    public int interstitialDelayAndroid = 60;
    public int firstInterstitialDelayAndroid = 60;
    public int interstitialDelayIos = 60;
    public int firstInterstitialDelayIos = 60;
    public string locationUsageDescription = "Used for best downloading ads";

    /// <summary>IPv4 address the connectivity monitor pings (a public resolver); the environment variable
    /// TIDAL_TUBES_PING_ADDRESS overrides it.</summary>
    public string pingAddress = "8.8.8.8";

    /// <summary>Where the analytics back ends also post their batches; empty posts nothing.</summary>
    public string analyticsUploadUrl = "";

    /// <summary>Not read in this build (kept as the settings carry it).</summary>
    public bool EnableAppsFlyer => enableAppsFlyer;

    /// <summary>Seconds between interstitials.</summary>
    public int interstitialDelay => interstitialDelayAndroid;

    /// <summary>Seconds before the first interstitial.</summary>
    public int firstInterstitialDelay => firstInterstitialDelayAndroid;
}
