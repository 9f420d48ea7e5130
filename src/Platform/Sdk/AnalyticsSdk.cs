namespace Platform.Sdk;

/// <summary>What the analytics SDK is activated with.</summary>
public sealed record AnalyticsSdkConfig(string ApiKey)
{
    public uint SessionTimeout { get; init; } = 10;
    public bool Logs { get; init; }
    public bool HandleFirstActivationAsUpdate { get; init; }
    public bool StatisticsSending { get; init; } = true;
    public bool LocationTracking { get; init; }
}

/// <summary>The analytics SDK's shared instance. On the desktop there is no vendor SDK: the binding is the
/// local journal (<see cref="LocalAnalytics"/>), which writes every event to a file under the data folder.</summary>
public static class AnalyticsSdk
{
    private static IAnalyticsSdk? _override;

    /// <summary>The shared instance the game reports through; tests may put a fake here (null restores the local one).</summary>
    public static IAnalyticsSdk Instance
    {
        get => _override ?? LocalAnalytics.Metrica;
        set => _override = value;
    }

    /// <summary>The platform's own binding, or null where the platform has none. The desktop's is the local
    /// journal, the same instance as <see cref="Instance"/>.</summary>
    public static IAnalyticsSdk? CreatePlatformBinding() => Instance;

    /// <summary>Back to the local journal.</summary>
    public static void Reset() => _override = null;
}
