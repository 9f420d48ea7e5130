/*
 * Covers PreferencesStore as a key-value store and as a file, together with the static Preferences
 * facade in front of it. Most tests open a store on a temporary folder, set values, save, and then
 * open a second store on the same folder, so that what they check has really gone through the
 * disk. SaveGood supplies known earlier saves, and LogCapture shows whether opening or saving
 * complained.
 */
using Platform.Storage;
using static Platform.Tests.Storage.SaveFiles;

namespace Platform.Tests.Storage;

/// <summary>The store: typed values, saving with a backup, the first run, a store that only reads, the facade.</summary>
public sealed class PreferencesStoreTests
{
    [Fact]
    public void Values_survive_a_save_and_a_reopen_with_their_types()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        PreferencesStore s = PreferencesStore.Open(dir.Path);
        s.SetInt("Level", 12);
        s.SetInt("Gold", -3);
        s.SetFloat("volume", 0.1f);
        // NaN has no JSON number form and is not equal to itself, hence the separate IsNaN check
        // after the reopen.
        s.SetFloat("odd", float.NaN);
        s.SetString("PlayerName", "Zoë \"the\" racer\n");
        s.SetString("Skin0", "");
        s.SetInt("replaced", 5);
        // Setting a key with another type replaces the old value: later GetInt gives 0 and
        // GetString gives the text.
        s.SetString("replaced", "now text");
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        Assert.True(s.Save());

        PreferencesStore r = PreferencesStore.Open(dir.Path);
        Assert.Equal(12, r.GetInt("Level"));
        Assert.Equal(-3, r.GetInt("Gold"));
        Assert.Equal(0.1f, r.GetFloat("volume"));
        Assert.True(float.IsNaN(r.GetFloat("odd")));
        Assert.Equal("Zoë \"the\" racer\n", r.GetString("PlayerName"));
        // An empty string is a stored value, not an absent key.
        Assert.True(r.HasKey("Skin0"));
        Assert.Equal("now text", r.GetString("replaced"));
        Assert.Equal(0, r.GetInt("replaced"));
        Assert.False(r.HasKey("gone"));
        // Level, Gold, volume, odd, PlayerName, Skin0 and replaced make 7; the deleted key does
        // not count.
        Assert.Equal(7, r.Count);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void Absent_and_wrong_typed_keys_read_as_the_default()
    {
        var s = new PreferencesStore();
        s.SetInt("i", 4);
        s.SetFloat("f", 2.5f);
        s.SetString("s", "x");
        Assert.Equal(0, s.GetInt("missing"));
        Assert.Equal(7, s.GetInt("missing", 7));
        Assert.Equal("", s.GetString("missing"));
        Assert.Equal(0f, s.GetFloat("missing"));
        // Values are not converted between types: the float 2.5 read as an int gives the default
        // 0, not 2.
        Assert.Equal(0, s.GetInt("f"));
        Assert.Equal(0, s.GetInt("s"));
        Assert.Equal(0f, s.GetFloat("i"));
        Assert.Equal("", s.GetString("i"));
        Assert.Equal("dflt", s.GetString("f", "dflt"));
        s.DeleteAll();
        Assert.False(s.HasKey("i"));
        Assert.Equal(0, s.Count);
    }

    [Fact]
    public void Saving_replaces_the_file_and_keeps_the_previous_one_as_backup()
    {
        using var dir = new TempFolder();
        SaveGood(dir, 1);
        // The first save has no earlier file to keep, so no backup appears until the second.
        Assert.False(File.Exists(Prefs(dir) + ".bak"));
        SaveGood(dir, 2);
        SaveGood(dir, 3);

        Assert.Equal(3, PreferencesStore.Open(dir.Path).GetInt("Level"));
        Assert.True(PreferencesStore.TryRead(Prefs(dir) + ".bak", out var backup, out _));
        // The backup is exactly one save behind: after levels 1, 2 and 3 the main file holds 3 and
        // the backup 2.
        Assert.Equal(2, backup["Level"].Int);
        // The exact list also proves that no temporary file is left behind.
        Assert.Equal([PreferencesStore.FileName, PreferencesStore.FileName + ".bak"],
            Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_missing_file_is_a_first_run()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        // Two missing levels: opening must treat this as an empty store without a warning, and the
        // later save must create the folders.
        PreferencesStore s = PreferencesStore.Open(Path.Combine(dir.Path, "new", "deeper"));
        Assert.Equal(0, s.Count);
        Assert.False(s.LoadedFromBackup);
        Assert.Empty(log.Problems);
        Assert.True(s.Save());
        Assert.True(File.Exists(s.FilePath));
    }

    [Fact]
    public void A_store_opened_without_saving_reads_the_folder_and_never_changes_it()
    {
        using var dir = new TempFolder();
        SaveGood(dir, 5);
        SaveGood(dir, 6);
        // With levels 5 and 6 saved, the backup holds 5; breaking the main file forces the read to
        // fall back to it.
        File.WriteAllText(Prefs(dir), "broken");
        string[] before = Directory.GetFiles(dir.Path).Order(StringComparer.Ordinal).ToArray();
        using var log = new LogCapture();

        PreferencesStore s = PreferencesStore.OpenWithoutSaving(dir.Path, "another copy of the game is running");
        Assert.Equal(5, s.GetInt("Level"));
        Assert.False(s.IsPersistent);
        Assert.Equal("another copy of the game is running", s.SaveProblem);
        // The value may change in memory, but Save must refuse and leave even the broken main file
        // as it is.
        s.SetInt("Level", 8);
        Assert.False(s.Save());
        Assert.Equal(before, Directory.GetFiles(dir.Path).Order(StringComparer.Ordinal));
        Assert.Equal("broken", File.ReadAllText(Prefs(dir)));
    }

    [Fact]
    public void The_default_store_lives_in_memory_and_use_switches_the_facade()
    {
        var memory = new PreferencesStore();
        Assert.False(memory.IsPersistent);
        Assert.Null(memory.FilePath);
        // A memory store has nowhere to write, yet Save reports success, so callers need no
        // special case for it.
        Assert.True(memory.Save());

        using var dir = new TempFolder();
        // The facade's current store is shared static state; it is put back in the finally block
        // so that other tests do not see this folder.
        PreferencesStore previous = Preferences.Current;
        try
        {
            Preferences.Use(PreferencesStore.Open(dir.Path));
            Preferences.SetInt("Gold", 250);
            Preferences.SetFloat("k", 1.5f);
            Preferences.SetString("Road1", "x");
            Assert.True(Preferences.HasKey("Gold"));
            Assert.True(Preferences.Save());
            // Deleted after the save and not saved again, so the store reopened below must still
            // have "x" for Road1.
            Preferences.DeleteKey("Road1");
            Assert.False(Preferences.HasKey("Road1"));

            Preferences.Use(PreferencesStore.Open(dir.Path));
            Assert.Equal(250, Preferences.GetInt("Gold"));
            Assert.Equal(1.5f, Preferences.GetFloat("k"));
            Assert.Equal("x", Preferences.GetString("Road1"));
            Assert.Equal(9, Preferences.GetInt("Level", 9));
        }
        finally
        {
            Preferences.Use(previous);
        }
    }
}
