using Platform.Rendering;

/// <summary>A car skin of the shop: its number, name, icon and price in gold, and the body it shows.</summary>
public sealed class Skins
{
    private int ID;
    private string skinName;
    private Sprite? icon;
    private int price;

    public Skins(int id, string name, Sprite? icon, int price, string body = "Jet", int look = 0)
    {
        ID = id;
        skinName = name;
        this.icon = icon;
        this.price = price;
        Body = body;
        Look = look;
    }

    public int GetID => ID;

    public string SkinName => skinName;

    public Sprite? GetIcon => icon;

    public int Price => price;

    /// <summary>Body kind: "Jet", "Ring" or "Surf".</summary>
    public string Body { get; }

    /// <summary>Number of the body look (kind and paint) the skin shows.</summary>
    public int Look { get; }
}
