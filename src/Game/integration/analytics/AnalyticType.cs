namespace Velkor.Client.Integration.Runtime.Analytics;

/// <summary>A set of analytics back ends.</summary>
[Flags]
public enum AnalyticType
{
    None = 0,
    AppMetrica = 1,
    AppsFlyer = 2,
    All = AppMetrica | AppsFlyer,
}
