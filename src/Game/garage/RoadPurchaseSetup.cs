/*
 * Supplies one road skin's data and the road ownership codes to PurchaseCard, whose shared logic
 * does the showing, buying and equipping.
 */
using Platform.Rendering;

/// <summary>The card of one road skin.</summary>
public class RoadPurchaseSetup : PurchaseCard
{
    public Roads? road;

    /// <summary>
    /// Without a road this is -1, which Purchase rejects, so the fallback price of 0 never buys
    /// anything.
    /// </summary>
    protected override int Item => road?.GetID ?? -1;

    protected override int[] Codes => DC?.PurchasedRoads ?? [];

    protected override int ItemPrice => road?.Price ?? 0;

    protected override string ItemName => road?.RoadName ?? "";

    protected override Sprite? ItemIcon => road?.GetIcon;

    protected override string KindName => "road skin";

    protected override string ReportedType => "road";

    public void PurchaseRoad() => Purchase();
}
