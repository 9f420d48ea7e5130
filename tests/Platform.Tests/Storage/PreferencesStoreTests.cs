using System.Runtime.InteropServices;
using Platform.Storage;

namespace Platform.Tests.Storage;

public sealed class PreferencesStoreTests
{
    private static string Prefs(TempFolder dir) => dir.File(PreferencesStore.FileName);

    private static void SaveGood(TempFolder dir, int level)
    {
        PreferencesStore s = PreferencesStore.Open(dir.Path);
        s.SetInt("Level", level);
        s.SetString("PlayerName", "Ana");
        Assert.True(s.Save());
    }

    [Fact]
    public void Values_survive_a_save_and_a_reopen_with_their_types()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        PreferencesStore s = PreferencesStore.Open(dir.Path);
        s.SetInt("Level", 12);
        s.SetInt("Gold", -3);
        s.SetFloat("volume", 0.1f);
        s.SetFloat("odd", float.NaN);
        s.SetString("PlayerName", "Zoë \"the\" racer\n");
        s.SetString("Skin0", "");
        s.SetInt("replaced", 5);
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
        Assert.True(r.HasKey("Skin0"));
        Assert.Equal("now text", r.GetString("replaced"));
        Assert.Equal(0, r.GetInt("replaced"));
        Assert.False(r.HasKey("gone"));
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
        Assert.False(File.Exists(Prefs(dir) + ".bak"));
        SaveGood(dir, 2);
        SaveGood(dir, 3);

        Assert.Equal(3, PreferencesStore.Open(dir.Path).GetInt("Level"));
        Assert.True(PreferencesStore.TryRead(Prefs(dir) + ".bak", out var backup, out _));
        Assert.Equal(2, backup["Level"].Int);
        Assert.Equal([PreferencesStore.FileName, PreferencesStore.FileName + ".bak"],
            Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "garbage", "\u0001\u0002 not json at all" },
        { "truncated", "{\"format\":1,\"ints\":{\"Level\":4" },
        { "empty", "" },
        { "array at the top", "[1,2,3]" },
        { "no format", "{\"ints\":{\"Level\":4}}" },
        { "text in ints", "{\"format\":1,\"ints\":{\"Level\":\"four\"}}" },
        { "fraction in ints", "{\"format\":1,\"ints\":{\"Level\":4.5}}" },
        { "section not an object", "{\"format\":1,\"strings\":[\"a\"]}" },
        { "unknown section", "{\"format\":1,\"bools\":{\"a\":true}}" },
        { "newer format", "{\"format\":99,\"ints\":{}}" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_file_is_set_aside_and_the_backup_is_used(string what, string content)
    {
        using var dir = new TempFolder();
        SaveGood(dir, 5);
        SaveGood(dir, 6);
        File.WriteAllText(Prefs(dir), content);
        using var log = new LogCapture();

        PreferencesStore s = PreferencesStore.Open(dir.Path);

        Assert.True(s.LoadedFromBackup, what);
        Assert.Equal(5, s.GetInt("Level"));
        Assert.Equal("Ana", s.GetString("PlayerName"));
        Assert.NotNull(s.SetAsidePath);
        Assert.StartsWith(PreferencesStore.FileName + ".corrupt-", Path.GetFileName(s.SetAsidePath));
        Assert.Equal(content, File.ReadAllText(s.SetAsidePath!));
        Assert.Contains(log.Warnings, w => w.Contains("cannot be read", StringComparison.Ordinal));

        // Saving afterwards leaves the set-aside file as it was.
        s.SetInt("Level", 7);
        Assert.True(s.Save());
        Assert.Equal(content, File.ReadAllText(s.SetAsidePath!));
        Assert.Equal(7, PreferencesStore.Open(dir.Path).GetInt("Level"));
    }

    [Fact]
    public void An_unreadable_file_without_backup_starts_empty_and_is_still_kept()
    {
        using var dir = new TempFolder();
        File.WriteAllText(Prefs(dir), "{\"format\":1,\"ints\":{\"Level\":");
        using var log = new LogCapture();
        PreferencesStore s = PreferencesStore.Open(dir.Path);
        Assert.Equal(0, s.Count);
        Assert.NotNull(s.SetAsidePath);
        Assert.True(File.Exists(s.SetAsidePath));
        Assert.NotEmpty(log.Warnings);
        s.SetInt("Level", 1);
        Assert.True(s.Save());
        Assert.Equal("{\"format\":1,\"ints\":{\"Level\":", File.ReadAllText(s.SetAsidePath!));
    }

    [Fact]
    public void After_a_recovery_without_a_save_the_next_start_still_finds_the_backup()
    {
        using var dir = new TempFolder();
        SaveGood(dir, 8);
        SaveGood(dir, 9);
        File.WriteAllText(Prefs(dir), "broken");
        using var log = new LogCapture();
        _ = PreferencesStore.Open(dir.Path);
        // The game quit before saving: the main file is gone, only the backup holds the progress.
        PreferencesStore again = PreferencesStore.Open(dir.Path);
        Assert.Equal(8, again.GetInt("Level"));
    }

    [Fact]
    public void A_missing_file_is_a_first_run()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        PreferencesStore s = PreferencesStore.Open(Path.Combine(dir.Path, "new", "deeper"));
        Assert.Equal(0, s.Count);
        Assert.False(s.LoadedFromBackup);
        Assert.Empty(log.Problems);
        Assert.True(s.Save());
        Assert.True(File.Exists(s.FilePath));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_values_in_memory_and_the_last_good_save()
    {
        using var dir = new TempFolder();
        SaveGood(dir, 3);
        string before = File.ReadAllText(Prefs(dir));
        PreferencesStore s = PreferencesStore.Open(dir.Path);
        s.SetInt("Level", 4);

        // Block the temporary file (works even for root, who ignores permission bits) and drop write permission.
        Directory.CreateDirectory(Prefs(dir) + ".tmp");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        using var log = new LogCapture();
        try
        {
            Assert.False(s.Save());
            Assert.False(s.Save());
        }
        finally
        {
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        Assert.Equal(4, s.GetInt("Level"));
        Assert.Equal(2, log.Warnings.Count(w => w.Contains("not saved", StringComparison.Ordinal)));
        Assert.Equal(before, File.ReadAllText(Prefs(dir)));
        Assert.Equal(3, PreferencesStore.Open(dir.Path).GetInt("Level"));
    }

    [Fact]
    public void A_data_folder_that_cannot_exist_is_reported_and_the_game_goes_on()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("plain-file"), "x");
        using var log = new LogCapture();
        PreferencesStore s = PreferencesStore.Open(Path.Combine(dir.Path, "plain-file", "data"));
        s.SetString("PlayerName", "Bo");
        Assert.False(s.Save());
        Assert.Equal("Bo", s.GetString("PlayerName"));
        Assert.Equal(2, log.Warnings.Count());
    }

    [Fact]
    public void The_default_store_lives_in_memory_and_use_switches_the_facade()
    {
        var memory = new PreferencesStore();
        Assert.False(memory.IsPersistent);
        Assert.Null(memory.FilePath);
        Assert.True(memory.Save());

        using var dir = new TempFolder();
        PreferencesStore previous = Preferences.Current;
        try
        {
            Preferences.Use(PreferencesStore.Open(dir.Path));
            Preferences.SetInt("Gold", 250);
            Preferences.SetFloat("k", 1.5f);
            Preferences.SetString("Road1", "x");
            Assert.True(Preferences.HasKey("Gold"));
            Assert.True(Preferences.Save());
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

    [Theory]
    [InlineData("linux", "/home/u/.xdg", null, "/home/u/.xdg/tidal-tubes")]
    [InlineData("linux", "", null, "/home/u/.local/share/tidal-tubes")]
    [InlineData("linux", "relative/dir", null, "/home/u/.local/share/tidal-tubes")]
    [InlineData("osx", "/ignored", null, "/home/u/Library/Application Support/tidal-tubes")]
    [InlineData("windows", null, "/home/u/AppData/Local", "/home/u/AppData/Local/tidal-tubes")]
    public void The_data_folder_follows_the_platform(string os, string? xdg, string? localAppData, string expected)
    {
        OSPlatform platform = os switch
        {
            "windows" => OSPlatform.Windows,
            "osx" => OSPlatform.OSX,
            _ => OSPlatform.Linux,
        };
        string got = PreferencesStore.ResolveDataFolder(null, platform, xdg, "/home/u", localAppData);
        Assert.Equal(expected, got.Replace('\\', '/'));
        Assert.Equal(Path.GetFullPath("/tmp/override"), PreferencesStore.ResolveDataFolder("/tmp/override", platform, xdg, "/home/u", localAppData));
    }
}
