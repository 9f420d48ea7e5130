/*
 * Subscribes to the ads service's events and passes each on to analytics, marked for all analytic
 * types.
 */
using Velkor.Client.Integration.Runtime.Analytics;
using Velkor.Client.Integration.Runtime.Subsystem;

namespace Velkor.Client.Integration.Runtime.Ads;

/// <summary>Forwards the ads service's three events to analytics, for every back end.</summary>
public class AdsAnalyticsService
{
    /// <summary>
    /// Call once per ads service: each call adds handlers, so a second would report every event
    /// twice.
    /// </summary>
    public virtual void Init()
    {
        IntegrationSubsystem? layer = IntegrationSubsystem.Instance;
        IAdsService? ads = layer?.AdsService;
        if (layer == null || ads == null)
        {
            return;
        }
        // The analytics service is looked up when an event arrives, so one set later is used;
        // while it is null, events are dropped.
        ads.OnVideoAdsWatch += (adType, placement, result, levelInfo, priority) =>
            layer.AnalyticsService?.VideoAdsWatch(adType, placement, result, levelInfo, priority, AnalyticType.All);
        ads.OnVideoAdsStarted += (adType, placement, result) =>
            layer.AnalyticsService?.VideoAdsStarted(adType, placement, result, AnalyticType.All);
        ads.OnVideoAdsAvailable += (adType, placement, result) =>
            layer.AnalyticsService?.VideoAdsAvailable(adType, placement, result, AnalyticType.All);
    }
}
