namespace Platform.Sdk;

/// <summary>The attribution SDK's shared instance: on the desktop, the local journal.</summary>
public static class AttributionSdk
{
    private static IAttributionSdk? _override;

    public static IAttributionSdk Instance
    {
        get => _override ?? LocalAnalytics.Attribution;
        set => _override = value;
    }

    public static void Reset() => _override = null;
}
