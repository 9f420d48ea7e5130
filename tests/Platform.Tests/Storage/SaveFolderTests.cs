/*
 * Checks how PreferencesStore copes with a data folder that is missing, blocked or not a folder,
 * and how the folder's path is chosen. Most tests place an obstacle on the disk, open a store, and
 * then compare SaveProblem, the result of Save, the warnings and the values still in memory. A
 * directory put where a file belongs is the usual obstacle, because it stops the root user too.
 * The rule behind them is that a failed save loses neither the values in memory nor the last good
 * file.
 */
using System.Runtime.InteropServices;
using Platform.Storage;
using static Platform.Tests.Storage.SaveFiles;

namespace Platform.Tests.Storage;

/// <summary>The data folder: where it is on each platform, and what happens when it is gone, cannot be
/// written or holds something else where the save belongs.</summary>
public sealed class SaveFolderTests
{
    [Fact]
    public void A_data_folder_removed_while_playing_is_made_again_by_the_next_save()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        PreferencesStore s = PreferencesStore.Open(data);
        s.SetInt("Level", 3);
        // The store is already open and keeps its values in memory, so the next save has all it
        // needs to rebuild the folder and the file.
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
        // The problem is known straight after Open, although reading worked and Save has not been
        // called.
        Assert.Equal("the data folder cannot be written", s.SaveProblem);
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
            // Two saves, because only the second one creates a backup; the unreadable case needs
            // it to still find level 3.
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
        // One warning only, even when the main file was unreadable as well.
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
        // Unix file modes are not supported on Windows and setting one throws there, so on that
        // system the blocking directory has to do alone.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        using var log = new LogCapture();
        try
        {
            Assert.False(s.Save());
            // A second failure must behave like the first: false again, with its own warning.
            Assert.False(s.Save());
        }
        finally
        {
            if (!OperatingSystem.IsWindows())
            {
                // Write permission has to come back even when an assertion fails, or the temporary
                // folder could not be emptied afterwards.
                File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        Assert.Equal(4, s.GetInt("Level"));
        Assert.Equal(2, log.Warnings.Count(w => w.Contains("not saved", StringComparison.Ordinal)));
        Assert.Equal(before, File.ReadAllText(Prefs(dir)));
        // The failed saves left the old file alone: memory holds level 4 while a fresh store reads
        // 3.
        Assert.Equal(3, PreferencesStore.Open(dir.Path).GetInt("Level"));
    }

    [Fact]
    public void A_data_folder_that_cannot_exist_is_reported_and_the_game_goes_on()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("plain-file"), "x");
        using var log = new LogCapture();
        // The path runs through a regular file, so the folder can never be created there.
        PreferencesStore s = PreferencesStore.Open(Path.Combine(dir.Path, "plain-file", "data"));
        s.SetString("PlayerName", "Bo");
        Assert.False(s.Save());
        Assert.Equal("Bo", s.GetString("PlayerName"));
        // Exactly two warnings cover the failed open and the failed save together.
        Assert.Equal(2, log.Warnings.Count());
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
        // A directory cannot be created while a file has that name, so the saved file goes first.
        File.Delete(stray);
        Directory.CreateDirectory(stray);
        if (withContent)
        {
            File.WriteAllText(Path.Combine(stray, "photo.txt"), "keep me");
        }
        using var log = new LogCapture();

        PreferencesStore s = PreferencesStore.Open(dir.Path);
        // After saves of 5 and 6 the main file holds 6 and the backup 5. Replacing the main file
        // leaves the 5; replacing the backup leaves the 6.
        Assert.Equal(name == PreferencesStore.FileName ? 5 : 6, s.GetInt("Level"));
        s.SetInt("Level", 9);

        if (withContent)
        {
            Assert.NotNull(s.SaveProblem);
            Assert.False(s.Save());
            // A directory with content may be the user's own, so it must survive untouched while
            // saving stays off.
            Assert.Equal("keep me", File.ReadAllText(Path.Combine(stray, "photo.txt")));
            Assert.Equal(9, s.GetInt("Level"));
        }
        else
        {
            Assert.Null(s.SaveProblem);
            Assert.True(s.Save());
            Assert.Equal(9, PreferencesStore.Open(dir.Path).GetInt("Level"));
            // The empty directory had nothing to lose, so it is removed with a warning and saving
            // works as usual.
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

        // Saves in the parent folder, where the stray file named "data" is not in the way.
        SaveGood(dir, 2);
        Directory.CreateDirectory(Prefs(dir) + ".bak");
        File.WriteAllText(Path.Combine(Prefs(dir) + ".bak", "x"), "x");
        PreferencesStore s = PreferencesStore.Open(dir.Path);
        Assert.NotNull(s.SaveProblem);
        // The obstacle goes while the store is open: Save has to try again rather than trust the
        // problem found at open, and success clears SaveProblem.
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
        // FolderSync is a static hook; replacing it records the folder paths, and the finally
        // block restores it for other tests.
        PreferencesStore.FolderSync = synced.Add;
        try
        {
            PreferencesStore s = PreferencesStore.Open(dir.Path);
            // Opening alone writes nothing that needs a folder flush.
            Assert.Empty(synced);
            Assert.True(s.Save());
            Assert.True(s.Save());
        }
        finally
        {
            PreferencesStore.FolderSync = before;
        }
        // One flush for each of the two saves, both on the folder and not on the file.
        Assert.Equal([dir.Path, dir.Path], synced);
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
        // The directory now blocks the temporary name instead of the final one, so this save fails
        // at an earlier step than the problem seen at open.
        Directory.CreateDirectory(dir.File("prefs.json.tmp/inside"));
        s.SetInt("Gold", 5);
        Assert.False(s.Save());
        // SaveProblem keeps the reason found at open, since no save has succeeded in between to
        // clear it.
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
        // Platform, home and environment values are passed in, so all three layouts can be checked
        // on any system. On Linux an empty or relative xdg value is ignored, so "relative/dir"
        // gives the folder under /home/u/.local/share.
        string got = PreferencesStore.ResolveDataFolder(null, platform, xdg, "/home/u", localAppData);
        // Path.Combine uses the separator of the system running the test, so backslashes are
        // evened out before comparing.
        Assert.Equal(expected, got.Replace('\\', '/'));
        // An explicit folder wins over the platform rules and is used as it is, without the
        // application's folder name added.
        Assert.Equal(Path.GetFullPath("/tmp/override"), PreferencesStore.ResolveDataFolder("/tmp/override", platform, xdg, "/home/u", localAppData));
    }
}
