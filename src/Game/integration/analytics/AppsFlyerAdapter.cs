/*
 * Passes purchases and custom events on to the attribution SDK, which takes its values as strings,
 * so numbers and other objects are converted here with the invariant culture. RunService calls
 * Initialize once the adapter is on the scene object, which gives the SDK its minimum time between
 * sessions from the settings. The A/B group is not added to what is sent, unlike in
 * AppMetricaAdapter.
 */
using System.Globalization;
using Platform.Scene;
using Platform.Sdk;
using Velkor.Client.Integration.Runtime.Settings;

namespace Velkor.Client.Integration.Runtime.Analytics;

/// <summary>Sends purchases and custom events to the attribution SDK as string dictionaries; every other
/// report is not its business.</summary>
public class AppsFlyerAdapter : Behaviour, IAnalyticsAdapter
{
    public AnalyticType AnalyticType { get; } = AnalyticType.AppsFlyer;

    private static IAttributionSdk Sdk => AttributionSdk.Instance;

    public void Initialize(IntegrationSettings settings) => Sdk.SetMinTimeBetweenSessions(settings.appsFlyerSessionTimeoutSec);

    public void PaymentSucceed(string inAppId, string currency, float price, string inAppType)
    {
        // Keys and event name are the SDK's own, which is why they are not taken from
        // AnalyticsEvents. A price of 4.99 goes out as "4.99" and the quantity is fixed at one per
        // call.
        var values = new Dictionary<string, string>
        {
            ["af_content_id"] = inAppId,
            ["af_content_type"] = inAppType,
            // The back end reads a decimal point whatever the player's locale.
            ["af_revenue"] = price.ToString(CultureInfo.InvariantCulture),
            ["af_currency"] = currency,
            ["af_quantity"] = "1",
        };
        Sdk.SendEvent("af_purchase", values);
    }

    public void CustomEvent(string eventName, Dictionary<string, object?>? eventParams, bool sendInstant)
    {
        // Stays null when the caller gave no parameters, while an empty dictionary is passed on as
        // an empty one.
        Dictionary<string, string>? values = null;
        if (eventParams != null)
        {
            values = [];
            foreach (KeyValuePair<string, object?> kv in eventParams)
            {
                // A null value becomes an empty string, so its key is still sent. A double of 1.5
                // gives "1.5" and true gives "True".
                values[kv.Key] = Convert.ToString(kv.Value, CultureInfo.InvariantCulture) ?? "";
            }
        }
        Sdk.SendEvent(eventName, values);
    }

    /// <summary>
    /// This and the empty methods below exist because the service calls adapters by flag alone,
    /// without asking which reports they handle. A report requested for AppsFlyer only is therefore
    /// logged and ends here.
    /// </summary>
    public void VideoAdsAvailable(string adType, string placement, string result)
    {
    }

    public void VideoAdsStared(string adType, string placement, string result)
    {
    }

    public void VideoAdsWatch(string adType, string placement, string result, LevelInfo levelInfo)
    {
    }

    public void RateUs(string showReason, int rateResult)
    {
    }

    public void LevelStart(LevelInfo levelInfo, string gameMode)
    {
    }

    public void LevelFinish(LevelInfo levelInfo, string gameMode, string result, int time, int progress, int continueCount)
    {
    }

    public void StageStart(LevelInfo levelInfo, StageInfo stageInfo)
    {
    }

    public void StageFinish(LevelInfo levelInfo, StageInfo stageInfo, string result, int time, int progress, int continueCount)
    {
    }

    public void Tutorial(string stepName)
    {
    }

    public void Technical(string stepName, bool firstStart)
    {
    }

    public void LevelUp(int level)
    {
    }

    public void Errors(string type, string place, string errorName)
    {
    }

    public void SkinUnlock(string skinType, string skinName, string skinRarity, string unlockType)
    {
    }

    public void AbGroup(string eventName, string abGroupName)
    {
    }
}
