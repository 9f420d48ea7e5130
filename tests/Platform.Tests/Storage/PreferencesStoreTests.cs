using System.Runtime.InteropServices;
using System.Text;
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

    private static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "garbage", B("\u0001\u0002 not json at all") },
        { "truncated", B("{\"format\":1,\"ints\":{\"Level\":4") },
        { "empty", [] },
        { "array at the top", B("[1,2,3]") },
        { "no format", B("{\"ints\":{\"Level\":4}}") },
        { "section not an object", B("{\"format\":1,\"strings\":[\"a\"]}") },
        { "newer format", B("{\"format\":99,\"ints\":{}}") },
        { "format 0", B("{\"format\":0,\"ints\":{\"Level\":4}}") },
        { "a key twice", B("{\"format\":1,\"ints\":{\"Level\":4,\"Level\":5}}") },
        // A name saved by an editor in a legacy encoding: "Zoë" in Latin-1.
        { "not UTF-8", [.. B("{\"format\":1,\"ints\":{\"Level\":4},\"strings\":{\"PlayerName\":\"Zo"), 0xEB, .. B("\"}}")] },
        { "lone surrogate in a value", B("{\"format\":1,\"ints\":{\"Level\":4},\"strings\":{\"PlayerName\":\"\\ud83d\"}}") },
        { "lone surrogate in a key", B("{\"format\":1,\"ints\":{\"Lev\\udc00el\":4}}") },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_file_is_set_aside_and_the_backup_is_used(string what, byte[] content)
    {
        using var dir = new TempFolder();
        SaveGood(dir, 5);
        SaveGood(dir, 6);
        File.WriteAllBytes(Prefs(dir), content);
        using var log = new LogCapture();

        PreferencesStore s = PreferencesStore.Open(dir.Path);

        Assert.True(s.LoadedFromBackup, what);
        Assert.Equal(5, s.GetInt("Level"));
        Assert.Equal("Ana", s.GetString("PlayerName"));
        Assert.NotNull(s.SetAsidePath);
        Assert.StartsWith(PreferencesStore.FileName + ".corrupt-", Path.GetFileName(s.SetAsidePath));
        Assert.Equal(content, File.ReadAllBytes(s.SetAsidePath!));
        Assert.Single(log.Warnings, w => w.Contains("cannot be read", StringComparison.Ordinal));

        // Saving afterwards leaves the set-aside file as it was.
        s.SetInt("Level", 7);
        Assert.True(s.Save());
        Assert.Equal(content, File.ReadAllBytes(s.SetAsidePath!));
        Assert.Equal(7, PreferencesStore.Open(dir.Path).GetInt("Level"));
    }

    public static TheoryData<string, string, string> BadValues => new()
    {
        // what, the "Gold" and "PlayerName" entries of a file that also holds "Level": 6
        { "gold beyond an int", "\"Gold\":99999999999", "\"PlayerName\":\"Bea\"" },
        { "gold with a fraction", "\"Gold\":100.5", "\"PlayerName\":\"Bea\"" },
        { "gold as text", "\"Gold\":\"lots\"", "\"PlayerName\":\"Bea\"" },
        { "a number for the name", "\"Gold\":300", "\"PlayerName\":42" },
        { "an unknown section", "\"Gold\":300", "\"PlayerName\":\"Bea\"},\"bools\":{\"music\":true" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_reads_as_the_backups_and_keeps_every_sound_key(string what, string gold, string name)
    {
        using var dir = new TempFolder();
        PreferencesStore first = PreferencesStore.Open(dir.Path);
        first.SetInt("Level", 5);
        first.SetInt("Gold", 120);
        first.SetString("PlayerName", "Ana");
        Assert.True(first.Save());
        Assert.True(first.Save());
        string text = $"{{\"format\":1,\"ints\":{{\"Level\":6,{gold}}},\"strings\":{{{name}}}}}";
        File.WriteAllText(Prefs(dir), text);
        using var log = new LogCapture();

        PreferencesStore s = PreferencesStore.Open(dir.Path);

        Assert.False(s.LoadedFromBackup, what);
        Assert.Equal(6, s.GetInt("Level"));
        bool goldBad = !gold.EndsWith("300", StringComparison.Ordinal);
        bool nameBad = name.Contains("42", StringComparison.Ordinal);
        Assert.Equal(goldBad ? 120 : 300, s.GetInt("Gold"));
        Assert.Equal(nameBad ? "Ana" : "Bea", s.GetString("PlayerName"));
        Assert.Single(log.Warnings);
        Assert.Contains(what == "an unknown section" ? "\"bools\"" : "the backup's value", log.Warnings.Single(), StringComparison.Ordinal);

        // The file as it was is kept before anything rewrites it.
        Assert.NotNull(s.KeptOriginalPath);
        Assert.True(s.Save());
        Assert.True(s.Save());
        Assert.Equal(text, File.ReadAllText(s.KeptOriginalPath!));
        Assert.Equal(6, PreferencesStore.Open(dir.Path).GetInt("Level"));
    }

    public static TheoryData<string, string, int> SoundOddFiles => new()
    {
        // what, the file's text (after the bytes below), the gold it reads as
        { "a byte order mark first", "\uFEFF{\"format\":1,\"ints\":{\"Level\":6,\"Gold\":300}}", 300 },
        { "gold as an integral float", "{\"format\":1,\"ints\":{\"Level\":6,\"Gold\":5.0}}", 5 },
        { "gold with an exponent", "{\"format\":1,\"ints\":{\"Level\":6,\"Gold\":5e2}}", 500 },
        { "gold as negative zero", "{\"format\":1,\"ints\":{\"Level\":6,\"Gold\":-0.0}}", 0 },
        { "gold at the top as a float", "{\"format\":1,\"ints\":{\"Level\":6,\"Gold\":2147483647.0}}", int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(SoundOddFiles))]
    public void A_save_another_program_wrote_reads_whole(string what, string text, int gold)
    {
        using var dir = new TempFolder();
        File.WriteAllText(Prefs(dir), text, new UTF8Encoding(false));
        using var log = new LogCapture();
        PreferencesStore s = PreferencesStore.Open(dir.Path);
        Assert.Equal(6, s.GetInt("Level"));
        Assert.Equal(gold, s.GetInt("Gold", -1));
        Assert.Empty(log.Problems);
        Assert.Null(s.KeptOriginalPath);
        Assert.Null(s.SetAsidePath);
        Assert.False(s.IsRejected("Gold"), what);
    }

    public static TheoryData<string> OddFileKinds => new() { "named pipe", "/dev/zero", "/dev/urandom" };

    [Theory(Timeout = 20_000)]
    [MemberData(nameof(OddFileKinds))]
    public async Task A_save_that_is_a_pipe_or_a_device_is_set_aside_at_once(string kind)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var dir = new TempFolder();
        SaveGood(dir, 5);
        SaveGood(dir, 6);
        File.Delete(Prefs(dir));
        if (kind == "named pipe")
        {
            dir.Fifo(PreferencesStore.FileName);
        }
        else
        {
            File.CreateSymbolicLink(Prefs(dir), kind);
        }
        using var log = new LogCapture();

        PreferencesStore s = await Task.Run(() => PreferencesStore.Open(dir.Path));

        Assert.True(s.LoadedFromBackup);
        Assert.Equal(5, s.GetInt("Level"));
        Assert.Single(log.Warnings, w => w.Contains("not a regular file", StringComparison.Ordinal));
        Assert.NotNull(s.SetAsidePath);
        s.SetInt("Level", 7);
        Assert.True(await Task.Run(s.Save));
        Assert.Equal(7, PreferencesStore.Open(dir.Path).GetInt("Level"));
    }

    [Fact]
    public void A_file_that_fails_the_same_way_run_after_run_is_kept_aside_once()
    {
        using var dir = new TempFolder();
        string bad = "{\"format\":1,\"ints\":{\"Level\":6,\"Gold\":\"lots\"}}";
        for (int run = 0; run < 4; run++)
        {
            // Each run finds the same bad file (another program keeps putting it back).
            File.WriteAllText(Prefs(dir), bad);
            PreferencesStore s = PreferencesStore.Open(dir.Path);
            Assert.Equal(6, s.GetInt("Level"));
            Assert.True(s.Save());
        }
        Assert.Equal(bad, File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, PreferencesStore.FileName + ".corrupt-*"))));
        File.WriteAllText(Prefs(dir), bad.Replace("lots", "more", StringComparison.Ordinal));
        PreferencesStore.Open(dir.Path).GetInt("Level");
        Assert.Equal(2, Directory.GetFiles(dir.Path, PreferencesStore.FileName + ".corrupt-*").Length);
    }

    [Fact]
    public void An_unreadable_save_that_cannot_be_moved_leaves_no_copy_per_save()
    {
        using var dir = new TempFolder();
        File.WriteAllText(Prefs(dir), "not a save at all " + new string('x', 5000));
        // An immutable file cannot be renamed even by root; where chattr is missing or refused there is
        // nothing to show.
        if (!Chattr("+i", Prefs(dir)))
        {
            return;
        }
        try
        {
            using var log = new LogCapture();
            PreferencesStore s = PreferencesStore.Open(dir.Path);
            for (int i = 0; i < 5; i++)
            {
                s.SetInt("Level", i + 1);
                Assert.False(s.Save());
            }
            Assert.Equal([PreferencesStore.FileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
            Assert.Equal("the save file could not be moved aside", s.SaveProblem);
        }
        finally
        {
            Chattr("-i", Prefs(dir));
        }
    }

    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [flag, path])
            {
                RedirectStandardError = true,
            });
            p!.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [Fact]
    public void A_bad_value_without_a_backup_reads_as_the_default()
    {
        using var dir = new TempFolder();
        File.WriteAllText(Prefs(dir), "{\"format\":1,\"ints\":{\"Level\":6,\"Gold\":1e40},\"strings\":{\"PlayerName\":[1]}}");
        using var log = new LogCapture();
        PreferencesStore s = PreferencesStore.Open(dir.Path);
        Assert.Equal(6, s.GetInt("Level"));
        Assert.Equal(-1, s.GetInt("Gold", -1));
        Assert.Equal("none", s.GetString("PlayerName", "none"));
        Assert.Equal(2, log.Warnings.Count());
        Assert.All(log.Warnings, w => Assert.Contains("default", w, StringComparison.Ordinal));
    }

    [Fact]
    public void An_int_out_of_its_range_reads_as_the_backups_else_the_nearer_bound()
    {
        using var dir = new TempFolder();
        PreferencesStore first = PreferencesStore.Open(dir.Path);
        first.SetInt("Level", 4);
        first.SetInt("Gold", 50);
        Assert.True(first.Save());
        Assert.True(first.Save());
        string text = "{\"format\":1,\"ints\":{\"Level\":-3,\"Gold\":-8,\"levelRepeats\":-1}}";
        File.WriteAllText(Prefs(dir), text);
        File.WriteAllText(Prefs(dir) + ".bak", "{\"format\":1,\"ints\":{\"Level\":4,\"Gold\":-2}}");
        using var log = new LogCapture();

        PreferencesStore s = PreferencesStore.Open(dir.Path);
        Assert.Empty(log.Warnings);
        Assert.Equal(4, s.GetInt("Level", 0, 1, int.MaxValue));
        Assert.Equal(0, s.GetInt("Gold", 0, 0, int.MaxValue));
        Assert.Equal(7, s.GetInt("missing", 7, 0, 5));
        Assert.Equal(2, log.Warnings.Count());
        // The bounds themselves are in range; above the top reads as the top.
        s.SetInt("edge", 5);
        Assert.Equal(5, s.GetInt("edge", 0, 0, 5));
        Assert.Equal(5, s.GetInt("edge", 0, 5, 9));
        s.SetInt("edge", 12);
        Assert.Equal(9, s.GetInt("edge", 0, 0, 9));
        Assert.Equal(3, log.Warnings.Count());
        // Read again: the recovered value, no second line.
        Assert.Equal(4, s.GetInt("Level", 0, 1, int.MaxValue));
        Assert.Equal(3, log.Warnings.Count());
        Assert.Equal(-1, s.GetInt("levelRepeats"));

        Assert.True(s.Save());
        Assert.NotNull(s.KeptOriginalPath);
        Assert.Equal(text, File.ReadAllText(s.KeptOriginalPath!));
        Assert.Equal(4, PreferencesStore.Open(dir.Path).GetInt("Level"));
    }

    [Fact]
    public void Many_bad_values_give_a_bounded_number_of_short_lines_and_one_copy_aside()
    {
        using var dir = new TempFolder();
        var ints = string.Join(",", Enumerable.Range(0, 30).Select(i => $"\"k{i}\":\"x\""));
        string longName = "Gold\\nforged line" + new string('n', 200);
        File.WriteAllText(Prefs(dir), $"{{\"format\":1,\"ints\":{{\"{longName}\":0.5,{ints},\"Level\":3}}}}");
        using var log = new LogCapture();
        PreferencesStore s = PreferencesStore.Open(dir.Path);
        Assert.Equal(3, s.GetInt("Level"));
        Assert.InRange(log.Warnings.Count(), 2, 10);
        Assert.All(log.Warnings, w => Assert.InRange(w.Length, 1, 200));
        Assert.All(log.Warnings, w => Assert.DoesNotContain('\n', w));
        Assert.Single(Directory.GetFiles(dir.Path, PreferencesStore.FileName + ".corrupt-*"));
    }

    [Fact]
    public void A_data_folder_removed_while_playing_is_made_again_by_the_next_save()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        PreferencesStore s = PreferencesStore.Open(data);
        s.SetInt("Level", 3);
        Directory.Delete(data, recursive: true);
        Assert.True(s.Save());
        Assert.Equal(3, PreferencesStore.Open(data).GetInt("Level"));
    }

    [Fact]
    public void A_folder_that_cannot_take_a_file_is_named_at_open_before_any_save()
    {
        using var dir = new TempFolder();
        SaveGood(dir, 4);
        // A folder where the temporary file goes blocks every save, even for root.
        Directory.CreateDirectory(Prefs(dir) + ".tmp");
        using var log = new LogCapture();
        PreferencesStore s = PreferencesStore.Open(dir.Path);
        Assert.Equal(4, s.GetInt("Level"));
        Assert.Equal("the data folder cannot be written", s.SaveProblem);
    }

    [Fact]
    public void No_mutation_of_a_save_makes_the_store_throw()
    {
        using var dir = new TempFolder();
        PreferencesStore good = PreferencesStore.Open(dir.Path);
        good.SetInt("Level", 12);
        good.SetInt("Gold", 4500);
        good.SetInt("levelRepeats", 30);
        good.SetFloat("volume", 0.75f);
        good.SetString("PlayerName", "Zoë 😀 racer");
        good.SetString("Skin0", "1");
        Assert.True(good.Save());
        byte[] valid = File.ReadAllBytes(Prefs(dir));
        var rng = new Random(1414);
        using var log = new LogCapture();
        for (int n = 0; n < 400; n++)
        {
            byte[] bytes = (byte[])valid.Clone();
            int kind = n % 3;
            int edits = 1 + rng.Next(4);
            for (int e = 0; e < edits; e++)
            {
                if (kind == 0)
                {
                    bytes[rng.Next(bytes.Length)] ^= (byte)(1 << rng.Next(8));
                }
                else if (kind == 1)
                {
                    int a = rng.Next(bytes.Length), b = rng.Next(bytes.Length);
                    (bytes[a], bytes[b]) = (bytes[b], bytes[a]);
                }
            }
            if (kind == 2)
            {
                bytes = bytes[..rng.Next(bytes.Length)];
            }
            foreach (string f in Directory.GetFiles(dir.Path))
            {
                File.Delete(f);
            }
            File.WriteAllBytes(Prefs(dir), bytes);
            File.WriteAllBytes(Prefs(dir) + ".bak", n % 2 == 0 ? valid : bytes);

            PreferencesStore s = PreferencesStore.Open(dir.Path);
            foreach (string key in s.Keys.ToList())
            {
                _ = s.GetInt(key, 0, 0, 100);
                _ = s.GetFloat(key);
                _ = s.GetString(key);
            }
            Assert.True(s.Save(), $"mutation {n}");
            PreferencesStore again = PreferencesStore.Open(dir.Path);
            Assert.Equal(s.Count, again.Count);
        }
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

    [Theory]
    [InlineData("saved", 3)]
    [InlineData("first run", 0)]
    [InlineData("main file unreadable", 3)]   // the backup is read
    public void A_folder_that_cannot_be_written_is_found_on_opening_not_at_the_first_save(string start, int level)
    {
        using var dir = new TempFolder();
        if (start != "first run")
        {
            SaveGood(dir, 3);
            SaveGood(dir, 3);
        }
        if (start == "main file unreadable")
        {
            File.WriteAllText(Prefs(dir), "{ not json");
        }
        // The save's temporary file is blocked (by a folder: root ignores permission bits).
        Directory.CreateDirectory(Prefs(dir) + ".tmp");
        using var log = new LogCapture();

        PreferencesStore s = PreferencesStore.Open(dir.Path);

        Assert.Equal(level, s.GetInt("Level"));
        Assert.Equal("the data folder cannot be written", s.SaveProblem);
        Assert.Single(log.Warnings, w => w.Contains("cannot be written", StringComparison.Ordinal));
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
    public void A_corrupt_backup_is_set_aside_rather_than_replaced_by_the_next_save()
    {
        using var dir = new TempFolder();
        SaveGood(dir, 5);
        SaveGood(dir, 6);
        File.WriteAllText(Prefs(dir) + ".bak", "{\"format\":1,\"ints\":{\"Lev");
        using var log = new LogCapture();

        PreferencesStore s = PreferencesStore.Open(dir.Path);
        Assert.Equal(6, s.GetInt("Level"));
        Assert.True(s.Save());

        string aside = Assert.Single(Directory.GetFiles(dir.Path, PreferencesStore.FileName + ".bak.corrupt-*"));
        Assert.Equal("{\"format\":1,\"ints\":{\"Lev", File.ReadAllText(aside));
        Assert.Single(log.Warnings, w => w.Contains("backup", StringComparison.Ordinal) && w.Contains("set aside", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(PreferencesStore.FileName, false)]
    [InlineData(PreferencesStore.FileName, true)]
    [InlineData(PreferencesStore.FileName + ".bak", false)]
    [InlineData(PreferencesStore.FileName + ".bak", true)]
    public void A_folder_where_a_save_file_belongs_is_removed_when_empty_else_saving_stops_with_a_reason(string name, bool withContent)
    {
        using var dir = new TempFolder();
        SaveGood(dir, 5);
        SaveGood(dir, 6);
        string stray = dir.File(name);
        File.Delete(stray);
        Directory.CreateDirectory(stray);
        if (withContent)
        {
            File.WriteAllText(Path.Combine(stray, "photo.txt"), "keep me");
        }
        using var log = new LogCapture();

        PreferencesStore s = PreferencesStore.Open(dir.Path);
        Assert.Equal(name == PreferencesStore.FileName ? 5 : 6, s.GetInt("Level"));
        s.SetInt("Level", 9);

        if (withContent)
        {
            Assert.NotNull(s.SaveProblem);
            Assert.False(s.Save());
            Assert.Equal("keep me", File.ReadAllText(Path.Combine(stray, "photo.txt")));
            Assert.Equal(9, s.GetInt("Level"));
        }
        else
        {
            Assert.Null(s.SaveProblem);
            Assert.True(s.Save());
            Assert.Equal(9, PreferencesStore.Open(dir.Path).GetInt("Level"));
            Assert.Contains(log.Warnings, w => w.Contains("removed the empty folder", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_save_problem_is_named_at_open_and_cleared_by_a_save_that_works()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("data"), "a file, not a folder");
        using var log = new LogCapture();
        Assert.Equal("the data folder is a file", PreferencesStore.Open(dir.File("data")).SaveProblem);

        SaveGood(dir, 2);
        Directory.CreateDirectory(Prefs(dir) + ".bak");
        File.WriteAllText(Path.Combine(Prefs(dir) + ".bak", "x"), "x");
        PreferencesStore s = PreferencesStore.Open(dir.Path);
        Assert.NotNull(s.SaveProblem);
        Directory.Delete(Prefs(dir) + ".bak", recursive: true);
        Assert.True(s.Save());
        Assert.Null(s.SaveProblem);
    }

    [Fact]
    public void A_save_flushes_the_folder_after_swapping_the_file_in()
    {
        using var dir = new TempFolder();
        var synced = new List<string>();
        Action<string>? before = PreferencesStore.FolderSync;
        PreferencesStore.FolderSync = synced.Add;
        try
        {
            PreferencesStore s = PreferencesStore.Open(dir.Path);
            Assert.Empty(synced);
            Assert.True(s.Save());
            Assert.True(s.Save());
        }
        finally
        {
            PreferencesStore.FolderSync = before;
        }
        Assert.Equal([dir.Path, dir.Path], synced);
    }

    [Fact]
    public void A_store_opened_without_saving_reads_the_folder_and_never_changes_it()
    {
        using var dir = new TempFolder();
        SaveGood(dir, 5);
        SaveGood(dir, 6);
        File.WriteAllText(Prefs(dir), "broken");
        string[] before = Directory.GetFiles(dir.Path).Order(StringComparer.Ordinal).ToArray();
        using var log = new LogCapture();

        PreferencesStore s = PreferencesStore.OpenWithoutSaving(dir.Path, "another copy of the game is running");
        Assert.Equal(5, s.GetInt("Level"));
        Assert.False(s.IsPersistent);
        Assert.Equal("another copy of the game is running", s.SaveProblem);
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

    [Fact]
    public void The_first_reason_saves_fail_is_the_one_kept_when_a_later_save_fails_otherwise()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        // At open a folder stands where the save goes.
        Directory.CreateDirectory(dir.File("prefs.json/inside"));
        PreferencesStore s = PreferencesStore.Open(dir.Path);
        string? first = s.SaveProblem;
        Assert.NotNull(first);
        // It is cleared away, but now the temporary file cannot be made: the save fails for another reason.
        Directory.Delete(dir.File("prefs.json"), recursive: true);
        Directory.CreateDirectory(dir.File("prefs.json.tmp/inside"));
        s.SetInt("Gold", 5);
        Assert.False(s.Save());
        Assert.Equal(first, s.SaveProblem);
    }

    [Theory]
    [InlineData("linux", "/home/u/.xdg", null, "/home/u/.xdg/tidal-tubes")]
    [InlineData("linux", "", null, "/home/u/.local/share/tidal-tubes")]
    [InlineData("linux", "relative/dir", null, "/home/u/.local/share/tidal-tubes")]
    [InlineData("osx", "/ignored", null, "/home/u/Library/Application Support/tidal-tubes")]
    [InlineData("windows", null, "/profiles/u/Local", "/profiles/u/Local/tidal-tubes")]  // where Windows says, not the usual place
    [InlineData("windows", null, "", "/home/u/AppData/Local/tidal-tubes")]                 // unknown: the usual place under home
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
