/*
 * Checks how DataController turns stored Skin and Road numbers into ownership and equipment codes,
 * and writes them back. Most tests build a DataScene, which resets and seeds the store before the
 * scene loads, then compare the codes in memory with those in the store. The codes read as 0 for
 * not owned, 1 for owned and equipped, and 2 for owned but not equipped. Codes beyond the end of
 * the catalogue must survive loading and saving untouched.
 */
using Game.Tests.RaceFlow;
using Platform;
using Platform.Scene;
using Platform.Storage;

namespace Game.Tests.Garage;

public sealed class GarageDataTests
{
    /// <summary>A scene with only a DataController over catalogues of the given sizes, loading from a store
    /// seeded with <paramref name="stored"/>.</summary>
    private sealed class DataScene : IDisposable
    {
        private readonly List<(LogLevel Level, string Text)> _log = [];

        /// <summary>
        /// The order matters: the log is hooked first so that warnings raised while loading are
        /// caught, and the store is reset and seeded before LoadScene, because the controller takes
        /// its codes from it during the load.
        /// </summary>
        public DataScene(int skins, int roads, params (string Key, int Value)[] stored)
        {
            Log.ConsoleEnabled = false;
            Log.MessageLogged += OnLog;
            TestStore.Reset();
            foreach ((string key, int value) in stored)
            {
                Preferences.SetInt(key, value);
            }
            Engine = new Engine();
            Engine.RegisterScene(0, e =>
            {
                DataController dc = e.CreateObject("DataController").AddComponent<DataController>();
                // Prices run 0, 100, 200 and so on, so item 0 is free, and the position doubles as
                // the item's ID.
                dc.skins = [.. Enumerable.Range(0, skins).Select(i => new Skins(i, $"S{i}", null, 100 * i))];
                dc.roads = [.. Enumerable.Range(0, roads).Select(i => new Roads(i, $"R{i}", null, 100 * i))];
                DC = dc;
            });
            Engine.LoadScene(0);
        }

        public Engine Engine { get; }

        /// <summary>
        /// Set by the scene builder that LoadScene runs inside the constructor, so it is filled by
        /// the time a test can read it.
        /// </summary>
        public DataController DC { get; private set; } = null!;

        public IEnumerable<string> Warnings => _log.Where(l => l.Level != LogLevel.Info).Select(l => l.Text);

        private void OnLog(LogLevel level, string text) => _log.Add((level, text));

        public void Dispose() => Log.MessageLogged -= OnLog;
    }

    [Fact]
    public void First_run_owns_and_equips_item_zero_of_each_kind_and_writes_every_code()
    {
        using var s = new DataScene(4, 3);
        Assert.Equal([1, 0, 0, 0], s.DC.PurchasedSkins);
        Assert.Equal([1, 0, 0], s.DC.PurchasedRoads);
        Assert.Equal(0, s.DC.EquipedSkinNumber);
        Assert.Equal(0, s.DC.EquipedRoadNumber);
        Assert.Equal([1, 0, 0, 0], Enumerable.Range(0, 4).Select(i => TestStore.Int("Skin" + i)));
        // Has tells a stored 0 from a key that was not written. With four skins the last key is
        // Skin3, and Skin4 must not appear.
        Assert.True(TestStore.Has("Skin3") && TestStore.Has("Road2"));
        Assert.False(TestStore.Has("Skin4"));
        Assert.Equal([1, 0, 0], Enumerable.Range(0, 3).Select(i => TestStore.Int("Road" + i)));
        Assert.Empty(s.Warnings);
    }

    /// <summary>
    /// Each row is loaded against a catalogue of four skins, and a skin missing from the row has no
    /// stored code at all. That is why the last row reaches past the end with Skin9.
    /// </summary>
    public static TheoryData<(string, int)[], int[], int, bool> StoredSkins => new()
    {
        // stored codes -> codes in memory, equipped skin, warned
        { [("Skin0", 2), ("Skin3", 1)], [2, 0, 0, 1], 3, false },
        { [("Skin0", 1), ("Skin2", 2)], [1, 0, 2, 0], 0, false },
        // Two equipped: the lower one stays.
        { [("Skin0", 2), ("Skin1", 1), ("Skin2", 1)], [2, 1, 2, 0], 1, true },
        // Skin 0 lost from the save while another is equipped: owned again, the choice kept.
        { [("Skin2", 1)], [2, 0, 1, 0], 2, false },
        // Codes no save writes: kept as owned (a purchase is never taken away), skin 0 equipped.
        { [("Skin0", 1), ("Skin1", 7)], [1, 2, 0, 0], 0, true },
        { [("Skin0", 1), ("Skin2", -5)], [1, 0, 2, 0], 0, true },
        { [("Skin0", 1), ("Skin3", int.MaxValue), ("Skin1", int.MinValue)], [1, 2, 0, 2], 0, true },
        // Nothing equipped: skin 0 is.
        { [("Skin0", 2), ("Skin1", 2)], [1, 2, 0, 0], 0, true },
        // The equipped one is beyond the catalogue: skin 0 equipped here, the stored code left alone.
        { [("Skin0", 2), ("Skin9", 1)], [1, 0, 0, 0], 0, true },
    };

    [Theory]
    [MemberData(nameof(StoredSkins))]
    public void Stored_codes_load_into_a_sound_state(ValueTuple<string, int>[] stored, int[] codes, int equipped, bool warned)
    {
        using var s = new DataScene(4, 2, stored);
        Assert.Equal(codes, s.DC.PurchasedSkins);
        Assert.Equal(equipped, s.DC.EquipedSkinNumber);
        // Only messages about car skins count, since the road codes are absent from these rows and
        // are not what the flag describes.
        Assert.Equal(warned, s.Warnings.Any(w => w.Contains("car skin")));
        // What is in memory is what the store holds for the catalogue's items.
        Assert.Equal(codes, Enumerable.Range(0, 4).Select(i => TestStore.Int("Skin" + i)));
        foreach ((string key, int value) in stored)
        {
            // Cutting the four letters of "Skin" leaves the number, so "Skin9" gives 9. Only
            // numbers from 4 up must keep their stored value, as lower ones may have been
            // repaired.
            if (int.Parse(key[4..]) >= 4)
            {
                Assert.Equal(value, TestStore.Int(key));
            }
        }
    }

    [Fact]
    public void A_catalogue_smaller_than_the_save_leaves_the_other_codes_for_when_it_grows()
    {
        using (var s = new DataScene(2, 2, ("Skin0", 2), ("Skin1", 2), ("Skin2", 2), ("Skin3", 1), ("Road5", 2)))
        {
            // The equipped skin 3 lies outside this catalogue of two, so skin 0 goes from 2 to 1
            // on loading.
            Assert.Equal([1, 2], s.DC.PurchasedSkins);
            // Moves the equipped code from skin 0 to skin 1 by hand, so the save has a real change
            // to write while the codes beyond the catalogue must stay.
            s.DC.PurchasedSkins[1] = 1;
            s.DC.PurchasedSkins[0] = 2;
            s.DC.SaveData();
        }
        Assert.Equal(2, TestStore.Int("Skin2"));
        Assert.Equal(1, TestStore.Int("Skin3"));
        Assert.Equal(2, TestStore.Int("Road5"));

        // The catalogue grows back: skin 3 is still owned (and two are equipped, so the lower one wins).
        PreferencesStore store = Preferences.Current;
        Log.ConsoleEnabled = false;
        // Built by hand because the DataScene constructor resets the store, and this second load
        // has to read what the first one left.
        var e = new Engine();
        DataController dc = null!;
        e.RegisterScene(0, en =>
        {
            dc = en.CreateObject("DataController").AddComponent<DataController>();
            dc.skins = [.. Enumerable.Range(0, 4).Select(i => new Skins(i, $"S{i}", null, 0))];
            dc.roads = [.. Enumerable.Range(0, 6).Select(i => new Roads(i, $"R{i}", null, 0))];
        });
        Assert.Same(store, Preferences.Current);
        e.LoadScene(0);
        // The store now holds 2, 1, 2, 1. Skins 1 and 3 both claim to be equipped, so skin 1 keeps
        // its 1 and skin 3 drops to 2.
        Assert.Equal([2, 1, 2, 2], dc.PurchasedSkins);
        Assert.Equal(1, dc.EquipedSkinNumber);
        Assert.Equal(2, dc.PurchasedRoads[5]);
    }

    [Fact]
    public void Equipping_the_same_road_skin_again_does_not_re_skin_the_pieces()
    {
        var track = new Track.TrackScene(3, g => g.roadElements = 3);
        TestStore.Reset();
        DataController dc = track.Engine.CreateObject("DataController").AddComponent<DataController>();
        dc.roads = [.. Enumerable.Range(0, 5).Select(i => new Roads(i, $"R{i}", null, 0))];
        dc.skins = [new Skins(0, "S0", null, 0)];
        // Called by hand once both catalogues are set, since the codes are laid out to match their
        // lengths.
        dc.LoadData();
        List<RoadInfo> pieces = [.. track.Engine.FindObjectsOfType<RoadInfo>().Where(r => r.type != RoadInfo.RoadType.Finish)];
        // Without a minimum count, the check over the pieces below would also pass on an empty
        // list.
        Assert.True(pieces.Count >= 4);

        dc.PurchasedRoads[0] = 2;
        dc.PurchasedRoads[4] = 1;
        dc.SaveRoadsInfo();
        Assert.All(pieces, r => Assert.Equal(4, r.appliedSkin));
        Assert.Equal(1, TestStore.Int("Road4"));

        // A marker that no catalogue position can have: if the second save dressed the pieces
        // again, it would be overwritten with 4.
        pieces[0].appliedSkin = -7;
        dc.SaveRoadsInfo();
        Assert.Equal(-7, pieces[0].appliedSkin);
    }
}
