/*
 * Supplies one car skin's data and the car ownership codes to PurchaseCard, whose shared logic
 * does the showing, buying and equipping.
 */
using Platform.Rendering;

/// <summary>The card of one car skin.</summary>
public class SkinPurchaseSetup : PurchaseCard
{
    public Skins? skin;

    protected override int Item => skin?.GetID ?? -1;

    /// <summary>
    /// Indexed by Item; empty without a DataController, so no index is in range and nothing counts
    /// as owned.
    /// </summary>
    protected override int[] Codes => DC?.PurchasedSkins ?? [];

    protected override int ItemPrice => skin?.Price ?? 0;

    protected override string ItemName => skin?.SkinName ?? "";

    protected override Sprite? ItemIcon => skin?.GetIcon;

    protected override string KindName => "car skin";

    protected override string ReportedType => "car";

    public void PurchaseSkin() => Purchase();
}
