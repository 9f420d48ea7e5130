using Platform.Rendering;

/// <summary>A road skin of the shop: its number, name, icon and price in gold. Skins 0 to 2 recolour the
/// road; from 3 on each brings its own surface texture (<see cref="Texture"/>).</summary>
public sealed class Roads
{
    private int ID;
    private string roadName;
    private Sprite? icon;
    private int price;

    public Roads(int id, string name, Sprite? icon, int price, string texture = "")
    {
        ID = id;
        roadName = name;
        this.icon = icon;
        this.price = price;
        Texture = texture;
    }

    public int GetID => ID;

    public string RoadName => roadName;

    public Sprite? GetIcon => icon;

    public int Price => price;

    /// <summary>Name of the surface texture of a material skin (empty for the coloured skins).</summary>
    public string Texture { get; }
}
