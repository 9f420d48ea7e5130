using System.Globalization;
using Platform;

/// <summary>Where the garage tells the outside world about its sales.</summary>
public static class GarageReports
{
    /// <summary>A car or road skin was bought: logged, and reported to analytics as an unlock paid in gold,
    /// its type "car" or "road".</summary>
    public static void Unlocked(string kind, string reportedType, int item, string name, int price)
    {
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"garage: {kind} {item} '{name}' bought for {price} gold"));
        GameAnalytics.SkinUnlock(reportedType, name, "", "gold");
    }
}
