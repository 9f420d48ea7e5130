using Platform;
using Platform.Rendering;

/// <summary>Reads the car and road skin catalogues from the built-in resources ("garage/skins",
/// "garage/roads"). A missing or broken file, or a broken entry, is logged and replaced by something the
/// garage can always work with: the list is never empty and item 0 is free.</summary>
public static class GarageCatalogue
{
    public const string SkinsPath = "garage/skins";
    public const string RoadsPath = "garage/roads";

    /// <summary>Dearer than any price a player could save up for; larger prices are taken as typing errors.</summary>
    public const int MaxPrice = 1_000_000;

    public static readonly string[] BodyKinds = ["Jet", "Ring", "Surf"];

    public sealed class SkinEntry
    {
        public int ID = -1;
        public string? skinName;
        public string? icon;
        public int price;
        public string? body;
        public int look = -1;
    }

    public sealed class RoadEntry
    {
        public int ID = -1;
        public string? roadName;
        public string? icon;
        public int price;
        public string? texture;
    }

    public sealed class SkinsFile
    {
        public List<SkinEntry?>? skins;
    }

    public sealed class RoadsFile
    {
        public List<RoadEntry?>? roads;
    }

    public static Skins[] LoadSkins(string path = SkinsPath)
    {
        List<SkinEntry?>? entries = Resources.LoadJson(path, ResourceJson.Default.SkinsFile)?.skins;
        if (entries == null || entries.Count == 0)
        {
            Log.Warning($"car skin catalogue '{path}' is missing or empty; only the free car skin is on sale");
            return [new Skins(0, "Classic", null, 0)];
        }
        var list = new List<Skins>(entries.Count);
        for (int i = 0; i < entries.Count; i++)
        {
            SkinEntry? e = entries[i];
            if (e == null)
            {
                Log.Warning($"car skin {i} of '{path}' is empty; it keeps its place but is not for sale");
                e = new SkinEntry { price = MaxPrice };
            }
            string name = CleanName(e.skinName, $"Skin {i}", "car skin", i);
            CheckId(e.ID, i, "car skin", name);
            string body = e.body ?? "Jet";
            if (Array.IndexOf(BodyKinds, body) < 0)
            {
                Log.Warning($"car skin {i} ('{name}') has body '{body}', not one of {string.Join(", ", BodyKinds)}; shown as a Jet");
                body = "Jet";
            }
            list.Add(new Skins(i, name, Icon(e.icon), CleanPrice(e.price, i, "car skin", name), body, e.look >= 0 ? e.look : i));
        }
        return [.. list];
    }

    public static Roads[] LoadRoads(string path = RoadsPath)
    {
        List<RoadEntry?>? entries = Resources.LoadJson(path, ResourceJson.Default.RoadsFile)?.roads;
        if (entries == null || entries.Count == 0)
        {
            Log.Warning($"road skin catalogue '{path}' is missing or empty; only the free road skin is on sale");
            return [new Roads(0, "Classic", null, 0)];
        }
        var list = new List<Roads>(entries.Count);
        for (int i = 0; i < entries.Count; i++)
        {
            RoadEntry? e = entries[i];
            if (e == null)
            {
                Log.Warning($"road skin {i} of '{path}' is empty; it keeps its place but is not for sale");
                e = new RoadEntry { price = MaxPrice };
            }
            string name = CleanName(e.roadName, $"Road {i}", "road skin", i);
            CheckId(e.ID, i, "road skin", name);
            list.Add(new Roads(i, name, Icon(e.icon), CleanPrice(e.price, i, "road skin", name), e.texture ?? ""));
        }
        return [.. list];
    }

    private static string CleanName(string? name, string fallback, string kind, int i)
    {
        string n = (name ?? "").Trim();
        if (n.Length == 0)
        {
            Log.Warning($"{kind} {i} has no name; shown as '{fallback}'");
            return fallback;
        }
        return n.Length > 24 ? n[..24] : n;
    }

    // The number is the item's place in the list, which is what the saved codes count by; a different
    // number in the file is only reported.
    private static void CheckId(int id, int i, string kind, string name)
    {
        if (id != i)
        {
            Log.Warning($"{kind} '{name}' at place {i} says it is number {id}; it is number {i}");
        }
    }

    private static int CleanPrice(int price, int i, string kind, string name)
    {
        if (i == 0 && price != 0)
        {
            Log.Warning($"{kind} 0 ('{name}') costs {price}; the first item is always free");
            return 0;
        }
        if (price < 0 || price > MaxPrice)
        {
            // A negative price would pay the player; an absurd one is a typing error. Neither is for sale.
            Log.Warning($"{kind} {i} ('{name}') has price {price}; it is sold at {MaxPrice}");
            return MaxPrice;
        }
        return price;
    }

    private static Sprite? Icon(string? path) =>
        string.IsNullOrWhiteSpace(path) ? null : Resources.LoadSprite(path);
}
