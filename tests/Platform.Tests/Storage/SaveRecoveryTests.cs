/*
 * Drives PreferencesStore through real files in a temporary folder. A test writes a main save, a
 * ".bak" beside it or both, opens the store, and then checks the values read, the warnings logged
 * and the files left behind. Two outcomes run through the tests: a file refused as a whole gives
 * way to its backup, while a file with single bad values stays in use and only those values come
 * from elsewhere. Where a LogCapture is used, the point at which it is created decides which
 * warnings a test counts. Most values differ between main file and backup, so the number read
 * tells which file it came from.
 */
using System.Text;
using Platform.Storage;
using static Platform.Tests.Storage.SaveFiles;

namespace Platform.Tests.Storage;

/// <summary>Reading a save back: unreadable files set aside, bad values taken from the backup (else the
/// default), odd files, and no mutation of a save that makes the store throw.</summary>
public sealed class SaveRecoveryTests
{
    /// <summary>
    /// Each row is a label for the failure message and the complete bytes of a main file that must
    /// be refused as a whole. Bytes are used rather than text because 0xEB followed by a quote is
    /// not valid UTF-8 and could not be written from a string. The lone surrogates are JSON
    /// escapes, plain ASCII in the file, so they only show up once the string is decoded.
    /// </summary>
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
        // Each save turns the previous main file into the backup: after these two the main file
        // holds 5, then 6, and the backup holds 5. Reading 5 below therefore proves that the
        // backup was used.
        SaveGood(dir, 5);
        SaveGood(dir, 6);
        File.WriteAllBytes(Prefs(dir), content);
        // Capture starts after the set-up, so the warnings counted below come from opening the
        // damaged file.
        using var log = new LogCapture();

        PreferencesStore s = PreferencesStore.Open(dir.Path);

        Assert.True(s.LoadedFromBackup, what);
        Assert.Equal(5, s.GetInt("Level"));
        Assert.Equal("Ana", s.GetString("PlayerName"));
        Assert.NotNull(s.SetAsidePath);
        Assert.StartsWith(PreferencesStore.FileName + ".corrupt-", Path.GetFileName(s.SetAsidePath));
        // The comparison is byte for byte: the damaged content must be kept raw, since decoding
        // and writing it again would change the row that is not UTF-8.
        Assert.Equal(content, File.ReadAllBytes(s.SetAsidePath!));
        Assert.Single(log.Warnings, w => w.Contains("cannot be read", StringComparison.Ordinal));

        // Saving afterwards leaves the set-aside file as it was.
        s.SetInt("Level", 7);
        Assert.True(s.Save());
        Assert.Equal(content, File.ReadAllBytes(s.SetAsidePath!));
        Assert.Equal(7, PreferencesStore.Open(dir.Path).GetInt("Level"));
    }

    /// <summary>
    /// The fragments are spliced into the JSON built in the test. The last row closes "strings"
    /// early and opens another section, which the template's own braces then close:
    /// ..."strings":{"PlayerName":"Bea"},"bools":{"music":true}}.
    /// </summary>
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
        // The second save, with nothing changed, is what creates a backup holding Level 5, Gold
        // 120 and Ana. Without it there would be nothing to recover a bad value from.
        Assert.True(first.Save());
        // Level is 6 here and 5 in the backup, so reading 6 shows that a bad neighbour does not
        // push a sound key over to the backup.
        string text = $"{{\"format\":1,\"ints\":{{\"Level\":6,{gold}}},\"strings\":{{{name}}}}}";
        File.WriteAllText(Prefs(dir), text);
        using var log = new LogCapture();

        PreferencesStore s = PreferencesStore.Open(dir.Path);

        Assert.False(s.LoadedFromBackup, what);
        Assert.Equal(6, s.GetInt("Level"));
        // Which value is bad is worked out from the fragment itself: the sound gold entries end in
        // 300, and the only bad name is the number 42. In the unknown-section row both are false,
        // so 300 and Bea are expected.
        bool goldBad = !gold.EndsWith("300", StringComparison.Ordinal);
        bool nameBad = name.Contains("42", StringComparison.Ordinal);
        Assert.Equal(goldBad ? 120 : 300, s.GetInt("Gold"));
        Assert.Equal(nameBad ? "Ana" : "Bea", s.GetString("PlayerName"));
        Assert.Single(log.Warnings);
        Assert.Contains(what == "an unknown section" ? "\"bools\"" : "the backup's value", log.Warnings.Single(), StringComparison.Ordinal);

        // The file as it was is kept before anything rewrites it.
        Assert.NotNull(s.KeptOriginalPath);
        // Two saves, because the first still leaves the edited file as the backup and the second
        // pushes it out of there too. After that only the kept copy can hold the text.
        Assert.True(s.Save());
        Assert.True(s.Save());
        Assert.Equal(text, File.ReadAllText(s.KeptOriginalPath!));
        Assert.Equal(6, PreferencesStore.Open(dir.Path).GetInt("Level"));
    }

    /// <summary>
    /// Whole numbers count as ints however they are spelled: 5e2 reads as 500 and -0.0 as 0, while
    /// the 100.5 of the table above is refused. The last row needs more precision than a 32-bit
    /// float has, which would round 2147483647 up to 2147483648.
    /// </summary>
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
        // This encoding writes no byte order mark of its own, so the only one in any row is the
        // one in the row's text.
        File.WriteAllText(Prefs(dir), text, new UTF8Encoding(false));
        using var log = new LogCapture();
        PreferencesStore s = PreferencesStore.Open(dir.Path);
        Assert.Equal(6, s.GetInt("Level"));
        // The fallback of -1 is no row's expected gold. With a fallback of 0 a refused value would
        // pass unnoticed in the negative-zero row.
        Assert.Equal(gold, s.GetInt("Gold", -1));
        Assert.Empty(log.Problems);
        Assert.Null(s.KeptOriginalPath);
        Assert.Null(s.SetAsidePath);
        Assert.False(s.IsRejected("Gold"), what);
    }

    /// <summary>
    /// Reading one of these like a normal file would not finish: opening a pipe waits for a writer,
    /// and the two devices have no end.
    /// </summary>
    public static TheoryData<string> OddFileKinds => new() { "named pipe", "/dev/zero", "/dev/urandom" };

    /// <summary>
    /// The limit is 20 seconds. The blocking calls run inside Task.Run so that the test method
    /// itself stays asynchronous and the timeout can end it if a call hangs.
    /// </summary>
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
        // The name has to be free before a pipe or a link can take it. The backup with level 5
        // stays in place.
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
        // Saving has to replace whatever stands under the save's name, so it too could hang on a
        // pipe and runs under the same timeout.
        Assert.True(await Task.Run(s.Save));
        Assert.Equal(7, PreferencesStore.Open(dir.Path).GetInt("Level"));
    }

    [Fact]
    public void A_file_that_fails_the_same_way_run_after_run_is_kept_aside_once()
    {
        using var dir = new TempFolder();
        string bad = "{\"format\":1,\"ints\":{\"Level\":6,\"Gold\":\"lots\"}}";
        // Each round reads the file with its bad gold and saves over it, and the next round puts
        // the same text back. Four rounds must still leave a single set-aside copy, or a file that
        // keeps coming back would fill the folder.
        for (int run = 0; run < 4; run++)
        {
            // Each run finds the same bad file (another program keeps putting it back).
            File.WriteAllText(Prefs(dir), bad);
            PreferencesStore s = PreferencesStore.Open(dir.Path);
            Assert.Equal(6, s.GetInt("Level"));
            Assert.True(s.Save());
        }
        Assert.Equal(bad, File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, PreferencesStore.FileName + ".corrupt-*"))));
        // "more" is as long as "lots", so the new file differs in content but not in size. It must
        // get a second copy, which shows that files are not taken as equal by length.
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
            // The value changes each round so that every save has something new to write. Each
            // must report failure and leave no copy or temporary file, which the folder listing
            // checks afterwards.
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
            // The flag has to come off before the folder is disposed, because an immutable file
            // cannot be deleted. The finally block does so even when an assertion fails.
            Chattr("-i", Prefs(dir));
        }
    }

    [Fact]
    public void A_bad_value_without_a_backup_reads_as_the_default()
    {
        using var dir = new TempFolder();
        // 1e40 is far beyond an int and [1] is no string, but the file is sound JSON, so Level is
        // still read from it. With no backup, the caller's own fallbacks, -1 and "none", are what
        // comes back.
        File.WriteAllText(Prefs(dir), "{\"format\":1,\"ints\":{\"Level\":6,\"Gold\":1e40},\"strings\":{\"PlayerName\":[1]}}");
        using var log = new LogCapture();
        PreferencesStore s = PreferencesStore.Open(dir.Path);
        Assert.Equal(6, s.GetInt("Level"));
        Assert.Equal(-1, s.GetInt("Gold", -1));
        Assert.Equal("none", s.GetString("PlayerName", "none"));
        // One warning for each bad value: gold and the name.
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
        // The backup is replaced by hand so that its gold, -2, is out of range as well. Level can
        // then be recovered from the backup (-3 gives 4), while Gold has to fall to the nearer
        // bound (-8, then -2, gives 0).
        File.WriteAllText(Prefs(dir) + ".bak", "{\"format\":1,\"ints\":{\"Level\":4,\"Gold\":-2}}");
        using var log = new LogCapture();

        PreferencesStore s = PreferencesStore.Open(dir.Path);
        // Opening logs nothing, because -3 and -8 are valid ints. Only the range passed to GetInt
        // makes them wrong, so they are judged at the read.
        Assert.Empty(log.Warnings);
        Assert.Equal(4, s.GetInt("Level", 0, 1, int.MaxValue));
        Assert.Equal(0, s.GetInt("Gold", 0, 0, int.MaxValue));
        // The caller's default comes back as given, 7 although the top is 5, and without a
        // warning: the range applies to stored values.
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
        // Read without a range, a negative int is returned as stored.
        Assert.Equal(-1, s.GetInt("levelRepeats"));

        Assert.True(s.Save());
        Assert.NotNull(s.KeptOriginalPath);
        Assert.Equal(text, File.ReadAllText(s.KeptOriginalPath!));
        // This read passes no range, so 4 can only come from the file: the save wrote the
        // recovered value in place of -3.
        Assert.Equal(4, PreferencesStore.Open(dir.Path).GetInt("Level"));
    }

    [Fact]
    public void Many_bad_values_give_a_bounded_number_of_short_lines_and_one_copy_aside()
    {
        using var dir = new TempFolder();
        // Thirty bad ints and one more under the long name make 31 bad values, yet at most 10
        // warnings may follow.
        var ints = string.Join(",", Enumerable.Range(0, 30).Select(i => $"\"k{i}\":\"x\""));
        // The doubled backslash puts a JSON escape in the file, so the decoded key contains a real
        // line break. The key alone is over 200 characters, so a warning that names it must
        // shorten it and keep it on one line.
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
        // The fixed seed makes each run try the same mutations, so the number in a failure message
        // can be reproduced.
        var rng = new Random(1414);
        using var log = new LogCapture();
        for (int n = 0; n < 400; n++)
        {
            byte[] bytes = (byte[])valid.Clone();
            // Kind 0 flips single bits, kind 1 swaps two bytes and kind 2 only cuts the end off,
            // so the edit loop does nothing for it. Some edits cancel out or leave a readable
            // file. The assertions hold for those too.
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
                // The new length runs from 0 to one less than the full length, so at least one
                // byte is lost and the file may end up empty.
                bytes = bytes[..rng.Next(bytes.Length)];
            }
            // Set-aside copies and backups from the last round are removed, so each mutation
            // starts from just the two files written below.
            foreach (string f in Directory.GetFiles(dir.Path))
            {
                File.Delete(f);
            }
            File.WriteAllBytes(Prefs(dir), bytes);
            // Even rounds have a sound backup and odd ones the same damaged bytes in both files.
            // As the kinds repeat every three rounds and this every two, each kind meets both
            // cases.
            File.WriteAllBytes(Prefs(dir) + ".bak", n % 2 == 0 ? valid : bytes);

            PreferencesStore s = PreferencesStore.Open(dir.Path);
            // Every key is read as all three types, whatever it was stored as, and with a range
            // that 4500 exceeds. This takes the reads through the wrong-type and out-of-range
            // paths. ToList fixes the set of keys before the reads start.
            foreach (string key in s.Keys.ToList())
            {
                _ = s.GetInt(key, 0, 0, 100);
                _ = s.GetFloat(key);
                _ = s.GetString(key);
            }
            Assert.True(s.Save(), $"mutation {n}");
            PreferencesStore again = PreferencesStore.Open(dir.Path);
            // What survived the damage must survive a save and reopen, without keys being lost or
            // added.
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
        // This open finds "broken", recovers from the backup and writes no new save.
        _ = PreferencesStore.Open(dir.Path);
        // The game quit before saving: the main file is gone, only the backup holds the progress.
        PreferencesStore again = PreferencesStore.Open(dir.Path);
        // The backup holds the first save, 8. Reading it shows that a missing main file is not
        // taken for a first start.
        Assert.Equal(8, again.GetInt("Level"));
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
        // A save normally turns the main file into the new backup, which would overwrite the
        // damaged one. The damaged bytes must be under another name by the time this returns.
        Assert.True(s.Save());

        string aside = Assert.Single(Directory.GetFiles(dir.Path, PreferencesStore.FileName + ".bak.corrupt-*"));
        Assert.Equal("{\"format\":1,\"ints\":{\"Lev", File.ReadAllText(aside));
        Assert.Single(log.Warnings, w => w.Contains("backup", StringComparison.Ordinal) && w.Contains("set aside", StringComparison.Ordinal));
    }

    /// <summary>
    /// The backup is held only when it has a value above zero under the key asked for and the main
    /// file has zero or nothing there. In the last row the backup holds gold, which says nothing
    /// about Level.
    /// </summary>
    public static TheoryData<string, string, bool> BackupsWithProgress => new()
    {
        // the main file's ints, the backup's, whether the backup is held for a new game
        { "\"Level\":0", "\"Level\":7", true },
        { "\"LeveD\":5", "\"Level\":7", true },    // the main file holds no level
        { "\"Level\":3", "\"Level\":7", false },   // progress in the main file: nothing to keep
        { "\"Level\":0", "\"Level\":0", false },   // nor in the backup
        { "\"Level\":0", "\"Gold\":7", false },
    };

    [Theory]
    [MemberData(nameof(BackupsWithProgress))]
    public void A_backup_with_progress_the_main_file_lacks_is_kept_whole_through_the_new_games_saves(string main, string backup, bool held)
    {
        using var dir = new TempFolder();
        string Text(string ints) => $"{{\"format\":1,\"ints\":{{{ints}}},\"strings\":{{}}}}";
        File.WriteAllText(Prefs(dir), Text(main));
        File.WriteAllText(Prefs(dir) + ".bak", Text(backup));
        string before = File.ReadAllText(Prefs(dir) + ".bak");
        PreferencesStore s = PreferencesStore.Open(dir.Path);
        using var log = new LogCapture();

        // The question comes before the saves, since they would otherwise replace the backup it is
        // meant to protect.
        Assert.Equal(held, s.KeepBackupFor("Level"));
        // Asked again, the answer stands (a second start of a new game in the same run).
        Assert.Equal(held, s.KeepBackupFor("Level"));
        s.SetInt("Level", 1);
        Assert.True(s.Save());
        s.SetInt("Level", 2);
        // Two saves, so that without the hold the new game's own first save would have become the
        // backup.
        Assert.True(s.Save());

        string[] kept = Directory.GetFiles(dir.Path, PreferencesStore.FileName + ".bak.kept-*");
        // When held, the old text must be in two places, the untouched ".bak" and one kept copy,
        // and asking twice must give only one warning. When not held, the backup changes with each
        // save as usual.
        if (held)
        {
            Assert.Equal(before, File.ReadAllText(Prefs(dir) + ".bak"));
            Assert.Equal(before, File.ReadAllText(Assert.Single(kept)));
            Assert.Single(log.Warnings, w => w.Contains("its backup holds 7", StringComparison.Ordinal));
        }
        else
        {
            Assert.NotEqual(before, File.ReadAllText(Prefs(dir) + ".bak"));
            Assert.Empty(kept);
        }
        Assert.Equal(2, PreferencesStore.Open(dir.Path).GetInt("Level"));
    }
}
