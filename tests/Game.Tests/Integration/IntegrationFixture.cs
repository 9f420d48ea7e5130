using Platform.Network;
using Platform.Sdk;
using Velkor.Client.Integration.Runtime.Analytics;

namespace Game.Tests;

/// <summary>The class-wide state of the integration layer and its back ends, reset for a fresh run: memory
/// journals, no activated SDK, and a ping that answers at once (no packet leaves the test).</summary>
internal static class IntegrationFixture
{
    public static void ResetWorld(bool pingReplies = true)
    {
        AnalyticsSdk.Reset();
        AttributionSdk.Reset();
        LocalAnalytics.Reset();
        AppMetricaExt.ResetForTests();
        Velkor.Client.Integration.Runtime.Subsystem.IntegrationSubsystem.ForgetInstance();
        Connectivity.StartPing = address =>
        {
            var handle = new PingHandle(address);
            handle.Complete(pingReplies);
            return handle;
        };
        Connectivity.Reachability = () => NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}
