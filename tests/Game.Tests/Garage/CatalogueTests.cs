/*
 * Checks how the car skin and road skin catalogues load from JSON, both from files a test writes
 * and from the root that was in force before it. The constructor hooks the static log, so messages
 * above or below Info level collect in _warnings, and UseFile points the static Resources.Root at
 * a temporary folder. UseFile has to run before a load, and Dispose puts the shared state back for
 * later tests.
 */
using Platform;

namespace Game.Tests.Garage;

public sealed class CatalogueTests : IDisposable
{
    /// <summary>
    /// Read by the field initializer, before a test can call UseFile, so Dispose has the earlier
    /// root to restore.
    /// </summary>
    private readonly string _oldRoot = Resources.Root;
    private readonly string _dir = Directory.CreateTempSubdirectory("garage-catalogue").FullName;
    private readonly List<string> _warnings = [];

    public CatalogueTests()
    {
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnLog;
    }

    private void OnLog(LogLevel level, string text)
    {
        if (level != LogLevel.Info)
        {
            _warnings.Add(text);
        }
    }

    public void Dispose()
    {
        // The event is static: left subscribed, it would hold on to this instance and keep filling
        // its list during other tests.
        Log.MessageLogged -= OnLog;
        Resources.Root = _oldRoot;
        Directory.Delete(_dir, true);
    }

    private void UseFile(string? json)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "garage"));
        // With null the folder exists but holds no JSON, which is the missing-file case.
        if (json != null)
        {
            File.WriteAllText(Path.Combine(_dir, "garage", "skins.json"), json);
            // The replacement is case-sensitive: "skins" becomes "roads" and "skinName" becomes
            // "roadName", so one text feeds both loaders.
            File.WriteAllText(Path.Combine(_dir, "garage", "roads.json"), json.Replace("skin", "road"));
        }
        Resources.Root = _dir;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ \"skins\": [ { \"ID\": 0, ")]
    [InlineData("{ \"skins\": [] }")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"skins\": 5 }")]
    public void A_missing_or_broken_catalogue_leaves_one_free_item_of_each_kind(string? json)
    {
        UseFile(json);
        Skins skin = Assert.Single(GarageCatalogue.LoadSkins());
        Roads road = Assert.Single(GarageCatalogue.LoadRoads());
        Assert.Equal((0, 0), (skin.GetID, skin.Price));
        Assert.Equal((0, 0), (road.GetID, road.Price));
        Assert.Contains(_warnings, w => w.Contains("car skin catalogue"));
        Assert.Contains(_warnings, w => w.Contains("road skin catalogue"));
    }

    [Fact]
    public void Broken_entries_keep_their_place_and_are_never_sold_below_nothing()
    {
        UseFile("""
            { "skins": [
              { "ID": 0, "skinName": "First", "price": 50 },
              null,
              { "ID": 7, "skinName": "  ", "price": -10, "body": "Boat" },
              { "ID": 3, "skinName": "Dear", "price": 99999999, "body": "Surf" },
              { "ID": 4, "skinName": "Fine", "price": 300, "body": "Ring" }
            ] }
            """);
        Skins[] skins = GarageCatalogue.LoadSkins();
        // Identity comes from the place in the list, not from the ID field: the entry at place 2
        // says 7 and still loads as 2. The null at place 1 is filled in rather than dropped, which
        // keeps later items at their numbers.
        Assert.Equal([0, 1, 2, 3, 4], skins.Select(s => s.GetID));
        Assert.Equal(["First", "Skin 1", "Skin 2", "Dear", "Fine"], skins.Select(s => s.SkinName));
        // The first price, 50, becomes 0. A null entry, -10 and 99999999 end at MaxPrice, and 300
        // passes unchanged.
        Assert.Equal([0, GarageCatalogue.MaxPrice, GarageCatalogue.MaxPrice, GarageCatalogue.MaxPrice, 300], skins.Select(s => s.Price));
        Assert.Equal(["Jet", "Jet", "Jet", "Surf", "Ring"], skins.Select(s => s.Body));
        Assert.Contains(_warnings, w => w.Contains("costs 50; the first item is always free"));
        Assert.Contains(_warnings, w => w.Contains("car skin 1 of") && w.Contains("not for sale"));
        Assert.Contains(_warnings, w => w.Contains("at place 2 says it is number 7"));
        Assert.Contains(_warnings, w => w.Contains("price -10"));
        Assert.Contains(_warnings, w => w.Contains("body 'Boat'"));
    }

    [Fact]
    public void The_shipped_catalogues_price_items_in_winning_races()
    {
        Skins[] skins = GarageCatalogue.LoadSkins();
        Roads[] roads = GarageCatalogue.LoadRoads();
        // UseFile was not called, so the root is the earlier one, and an empty list shows that
        // nothing in those catalogues needed repair.
        Assert.Empty(_warnings);
        Assert.True(skins.Length >= 9);
        Assert.True(roads.Length >= 6);
        Assert.All(GarageCatalogue.BodyKinds, k => Assert.True(skins.Count(s => s.Body == k) >= 3));
        Assert.Equal(0, skins[0].Price);
        Assert.Equal(0, roads[0].Price);
        Assert.All(roads.Skip(3), r => Assert.Contains(r.Texture, RoadSkinLooks.Names));
        Assert.All(skins.Concat<object>(roads), i => Assert.NotNull(i is Skins s ? s.GetIcon : ((Roads)i).GetIcon));

        // A first place pays about 200: the cheapest item takes one to three wins, the dearest about ten.
        const int win = 200;
        int[] prices = [.. skins.Skip(1).Select(s => s.Price).Concat(roads.Skip(1).Select(r => r.Price))];
        // With win at 200, the cheapest price must lie in 200 to 600 and the dearest in 1600 to
        // 2400, ends included.
        Assert.InRange(prices.Min(), win, 3 * win);
        Assert.InRange(prices.Max(), 8 * win, 12 * win);
        Assert.True(roads.Skip(3).Min(r => r.Price) > roads.Skip(1).Take(2).Max(r => r.Price), "surface skins cost more than colours");
    }
}
