/*
 * Follows the player's progress (level, gold, repeats and name) from the store into a race and
 * back. A test seeds the store through seedStore, which the harness runs after emptying it and
 * before loading the scene, because the scene reads the progress as it starts. It then ends a race
 * or spends coins and looks at the preferences, the warnings and the log. Tests of damaged files
 * open a real store in a temporary folder and reopen it from disk to see what was written. The
 * race clock is covered here too, as its rounded value goes into the finish report.
 */
using Platform.Sdk;
using Platform.Storage;
using Platform.UI;

namespace Game.Tests.RaceFlow;

public sealed class SavedProgressTests
{
    [Fact]
    public void First_run_starts_a_new_game_and_stores_it()
    {
        using var race = new RaceHarness();
        SceneController sc = race.SC;

        Assert.Equal(1, SceneController.level);
        Assert.Equal(0, sc.gold);
        Assert.Equal("Player", sc.nameInput.Text);
        Assert.Equal("0", sc.coinsText.Text);
        Assert.Equal(1, TestStore.Int("Level"));
        Assert.Equal(1, TestStore.Int("levelRepeats"));
        Assert.Equal("Player", TestStore.Str("PlayerName"));
        Assert.Equal(0, TestStore.Int("Gold"));
        // Checks the key itself, so that a stored 0 is told apart from a value that was never
        // written.
        Assert.True(TestStore.Has("Gold"));
    }

    /// <summary>
    /// The repeats are seeded as 9 in each case, so a 1 in the last column shows a new game and a 9
    /// shows that the stored count was kept.
    /// </summary>
    public static TheoryData<int, int, int, int, int> StoredLevels => new()
    {
        // stored level, stored gold -> level, gold, levelRepeats. Level 0 is a new game; a level below 0 is
        // out of range and reads as the first level, keeping the gold and repeats that read soundly.
        { 0, 500, 1, 0, 1 },
        { -3, 500, 1, 500, 9 },
        { int.MinValue, 10, 1, 10, 9 },
        { 7, 120, 7, 120, 9 },
    };

    [Theory]
    [MemberData(nameof(StoredLevels))]
    public void Stored_level_of_zero_is_a_new_game_and_one_below_is_the_first_level(int storedLevel, int storedGold, int level, int gold, int repeats)
    {
        using var race = new RaceHarness(seedStore: () =>
        {
            Preferences.SetInt("Level", storedLevel);
            Preferences.SetInt("Gold", storedGold);
            Preferences.SetInt("levelRepeats", 9);
        });

        Assert.Equal(level, SceneController.level);
        Assert.Equal(gold, race.SC.gold);
        Assert.Equal(gold.ToString(System.Globalization.CultureInfo.InvariantCulture), race.SC.coinsText.Text);
        Assert.Equal(level, TestStore.Int("Level"));
        Assert.Equal(gold, TestStore.Int("Gold"));
        Assert.Equal(repeats, TestStore.Int("levelRepeats"));
        // Only a level below zero is worth a warning; zero is the ordinary new game and must stay
        // silent.
        Assert.Equal(storedLevel < 0 ? 1 : 0, race.Warnings.Count(w => w.Contains("\"Level\" is out of range", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_menu_says_once_when_progress_is_not_being_saved()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tt-notice-" + Guid.NewGuid().ToString("N"));
        // This static field outlives a race and remembers which problem the menu has already told.
        // It is cleared first so an earlier test cannot hide the notice, and again in the finally
        // block so this test does not hide it from others.
        SceneController.shownSaveProblem = null;
        try
        {
            using (var saving = new RaceHarness())
            {
                Assert.False(saving.SC.saveNotice!.Transform.Parent!.SceneObject.ActiveSelf);
            }
            using var race = new RaceHarness(seedStore: () =>
                Preferences.Use(PreferencesStore.OpenWithoutSaving(dir, "another copy of the game is running")));
            UiText notice = race.SC.saveNotice!;
            Assert.True(notice.Transform.Parent!.SceneObject.ActiveInHierarchy);
            Assert.Equal("Progress is not being saved: another copy of the game is running.", notice.Text);

            race.StartRace();
            race.SC.EndLevelLoss();
            race.SC.RestartScene();
            // The count is taken after RestartScene and must still rise, so the reload is expected
            // on a later frame and not inside the call.
            int loads = race.Engine.SceneLoads;
            Assert.True(race.Until(() => race.Engine.SceneLoads > loads, 300));
            // The store still cannot save, but the same problem was shown before the restart, so
            // the notice stays hidden this time.
            Assert.False(race.SC.saveNotice!.Transform.Parent!.SceneObject.ActiveSelf);
        }
        finally
        {
            SceneController.shownSaveProblem = null;
        }
    }

    /// <summary>
    /// Out-of-range gold is replaced on its own: -50 becomes 0 while the stored level 4 stands.
    /// </summary>
    [Fact]
    public void Negative_stored_gold_reads_as_none()
    {
        using var race = new RaceHarness(seedStore: () =>
        {
            Preferences.SetInt("Level", 4);
            Preferences.SetInt("Gold", -50);
        });
        Assert.Equal(4, SceneController.level);
        Assert.Equal(0, race.SC.gold);
        Assert.Single(race.Warnings, w => w.Contains("\"Gold\" is out of range", StringComparison.Ordinal));
    }

    /// <summary>
    /// The level argument is a whole JSON member, name included, while gold is only a value, so a
    /// test can misspell the key or add further members. With "Level":7 and 1234 the text is
    /// {"format":1,"ints":{"Level":7,"Gold":1234},"strings":{}}.
    /// </summary>
    private static string SaveText(string level, string gold) =>
        $"{{\"format\":1,\"ints\":{{{level},\"Gold\":{gold}}},\"strings\":{{}}}}";

    /// <summary>
    /// JSON values that are no 32-bit integer: other types, a fraction, and numbers too large or
    /// too small. 2147483648 and -2147483649 lie just one step outside the int range.
    /// </summary>
    public static TheoryData<string> UnreadableLevels => new()
    {
        "\"5\"", "5.5", "true", "null", "[5]", "{}", "2147483648", "1e10", "1e400", "\"NaN\"", "-2147483649",
    };

    [Theory]
    [MemberData(nameof(UnreadableLevels))]
    public void A_level_that_cannot_be_read_races_level_one_and_keeps_the_gold(string storedLevel)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(PreferencesStore.FileName), SaveText($"\"Level\":{storedLevel},\"levelRepeats\":4", "555"));
        using var race = new RaceHarness(seedStore: () => Preferences.Use(PreferencesStore.Open(dir.Path)));

        Assert.Equal(1, SceneController.level);
        Assert.Equal(555, race.SC.gold);
        Assert.Single(race.Warnings, w => w.Contains("saved level could not be read", StringComparison.Ordinal));
        // Quitting before any race (the exit save) keeps the level too, so the next start is no new game.
        Assert.True(Preferences.Save());
        Assert.Equal(1, PreferencesStore.Open(dir.Path).GetInt("Level"));
        race.StartRace();
        race.SC.EndLevelLoss();
        // No Save is called after the loss, so reopening the folder shows that ending the race
        // wrote the file by itself. The repeats go from the stored 4 to 5.
        PreferencesStore reread = PreferencesStore.Open(dir.Path);
        Assert.Equal(1, reread.GetInt("Level"));
        Assert.Equal(555, reread.GetInt("Gold"));
        Assert.Equal(5, reread.GetInt("levelRepeats"));
    }

    /// <summary>
    /// Both main files hold no usable level, one through a misspelled key and one through a zero,
    /// while the backup holds level 7. The player's larger progress must survive whatever the new
    /// game writes.
    /// </summary>
    [Theory]
    [InlineData("\"LeveD\":5")]
    [InlineData("\"Level\":0")]
    public void A_new_game_over_a_backup_with_progress_leaves_that_backup_whole(string mainLevel)
    {
        using var dir = new TempFolder();
        string prefs = dir.File(PreferencesStore.FileName);
        string backup = SaveText("\"Level\":7", "1234");
        string main = SaveText(mainLevel, "555");
        File.WriteAllText(prefs, main);
        File.WriteAllText(prefs + ".bak", backup);
        using (var race = new RaceHarness(seedStore: () => Preferences.Use(PreferencesStore.Open(dir.Path))))
        {
            // As written: the file holds no level, so a new game starts.
            Assert.Equal(1, SceneController.level);
            // The 555 in the main file is not carried over, since a new game starts without gold.
            Assert.Equal(0, race.SC.gold);
            Assert.Single(race.Warnings, w => w.Contains("backup holds 7", StringComparison.Ordinal));
            // Menu time, a name change, a won race and a final save give the store several
            // occasions to write, and so to replace the backup.
            race.Frames(300);
            race.SC.ChangeName();
            race.StartRace();
            race.SC.EndLevelVictory();
            Assert.True(Preferences.Save());
        }

        Assert.Equal(backup, File.ReadAllText(prefs + ".bak"));
        // The new game went from level 1 to 2 in the main file, while the old backup text is found
        // both in its place and in one kept copy. The replaced main file is preserved word for
        // word too.
        Assert.Equal(2, PreferencesStore.Open(dir.Path).GetInt("Level"));
        Assert.Equal(backup, File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.bak.kept-*"))));
        Assert.Equal(main, File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"))));
    }

    [Fact]
    public void Corrupt_save_file_is_set_aside_and_a_new_game_races()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tt-raceflow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The text breaks off inside an object and contains a NUL character, so it cannot be
            // parsed as JSON, although a level 9 can be seen in it.
            File.WriteAllText(Path.Combine(dir, PreferencesStore.FileName), "{\"ints\": {\"Level\": 9, \u0000 garbage");
            using var race = new RaceHarness(seedStore: () => Preferences.Use(PreferencesStore.Open(dir)));
            Assert.Equal(1, SceneController.level);
            Assert.NotNull(Preferences.Current.SetAsidePath);
            Assert.True(File.Exists(Preferences.Current.SetAsidePath));
            Assert.NotEmpty(race.Warnings);
            race.StartRace();
            race.SC.EndLevelVictory();

            // The new progress is on disk and reads back.
            PreferencesStore reread = PreferencesStore.Open(dir);
            Assert.Equal(2, reread.GetInt("Level"));
            Assert.Equal("Player", reread.GetString("PlayerName"));
        }
        finally
        {
            // The harness is declared inside the try block and so is disposed before this runs;
            // its Dispose flushes the analytics journals while the folder still exists.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// From level 3 a win stores 4 and a loss stores 3 again. The repeats rise from 5 to 6 either
    /// way, and the gold is untouched by the end of a race.
    /// </summary>
    [Theory]
    [InlineData(true, 4, "win")]
    [InlineData(false, 3, "lose")]
    public void Winning_advances_the_level_and_losing_repeats_it(bool win, int storedLevel, string result)
    {
        using var race = new RaceHarness(seedStore: () =>
        {
            Preferences.SetInt("Level", 3);
            Preferences.SetInt("levelRepeats", 5);
            Preferences.SetInt("Gold", 42);
        });
        race.StartRace();
        // Drops the lines of the start and the countdown, so the checks below see only what ending
        // the race logs.
        race.ClearLog();

        if (win)
        {
            race.SC.EndLevelVictory();
        }
        else
        {
            race.SC.EndLevelLoss();
        }

        Assert.False(SceneController.levelActive);
        Assert.Equal(storedLevel, TestStore.Int("Level"));
        Assert.Equal(6, TestStore.Int("levelRepeats"));
        Assert.Equal(42, TestStore.Int("Gold"));
        Assert.Contains(win ? "Victory event" : "Loss event", race.Lines);
        // The finish is reported with the level just raced.
        Assert.Contains(race.Lines, l => l.StartsWith("[ANALYTICS] -> LevelFinish - level_info: LevelNumber: 3,", StringComparison.Ordinal)
            && l.Contains($"result: {result},", StringComparison.Ordinal));

        // A race ends once: neither end counts again.
        race.SC.EndLevelVictory();
        race.SC.EndLevelLoss();
        Assert.Equal(storedLevel, TestStore.Int("Level"));
        Assert.Equal(6, TestStore.Int("levelRepeats"));
        Assert.Single(race.Lines, l => l.StartsWith("[ANALYTICS] -> LevelFinish", StringComparison.Ordinal));
    }

    /// <summary>
    /// int.MaxValue has no next level: adding one would wrap to a negative number, which the next
    /// start would read as out of range. The level must stay where it is.
    /// </summary>
    [Fact]
    public void Winning_at_the_top_level_keeps_the_progress()
    {
        using var race = new RaceHarness(seedStore: () =>
        {
            Preferences.SetInt("Level", int.MaxValue);
            Preferences.SetInt("Gold", 300);
        });
        race.StartRace();
        race.SC.EndLevelVictory();
        Assert.Equal(int.MaxValue, TestStore.Int("Level"));
        Assert.Equal(300, TestStore.Int("Gold"));
    }

    [Theory]
    [InlineData(25, 12)] // 12.5 s -> 12
    [InlineData(27, 14)] // 13.5 s -> 14
    [InlineData(26, 13)]
    public void Race_clock_rounds_half_to_even(int halfSecondFrames, int reported)
    {
        // No car: nothing but the test ends the race.
        using var race = new RaceHarness(e => GameScene.Build(e, withRoad: false));
        race.StartRace();
        // Half-second frames keep the sums exact in a float, so 25 frames give precisely 12.5 and
        // the test really meets the tie.
        race.Frames(halfSecondFrames, 0.5f);
        Assert.Equal(reported, race.SC.RoundedTime);
        race.SC.EndLevelVictory();
        Assert.Contains(race.Lines, l => l.StartsWith("[ANALYTICS] -> LevelFinish", StringComparison.Ordinal)
            && l.Contains($"progress: {reported}, continue: 0", StringComparison.Ordinal));
    }

    [Fact]
    public void Race_clock_runs_on_real_time_while_the_game_is_hidden()
    {
        // No car: nothing but the test ends the race.
        using var race = new RaceHarness(e => GameScene.Build(e, withRoad: false));
        race.StartRace();
        SocialSdk.SetGameShown(false);
        Assert.Equal(0f, race.Engine.Time.TimeScale);
        // The time scale is 0 here, so scaled time would stand still; 20 frames of 0.5 s must
        // still add 10 seconds to the race clock.
        race.Frames(20, 0.5f);
        Assert.Equal(10, race.SC.RoundedTime);
        SocialSdk.SetGameShown(true);
        Assert.Equal(1f, race.Engine.Time.TimeScale);
    }

    [Fact]
    public void Clock_stands_still_before_go_and_after_the_finish()
    {
        // No car: nothing but the test ends the race.
        using var race = new RaceHarness(e => GameScene.Build(e, withRoad: false));
        race.Frames(120);
        Assert.Equal(0f, RaceHarness.Get<float>(race.SC, "passedTime"));
        race.StartRace();
        race.Frames(60);
        float atFinish = RaceHarness.Get<float>(race.SC, "passedTime");
        // 60 frames make about one second; the margin of 0.05 s allows for three frames either
        // way.
        Assert.InRange(atFinish, 0.95f, 1.05f);
        race.SC.EndLevelLoss();
        race.Frames(60);
        // Compared without a tolerance, because after the finish not even one frame may be added.
        Assert.Equal(atFinish, RaceHarness.Get<float>(race.SC, "passedTime"));
    }

    /// <summary>
    /// Spending the whole purse or nothing succeeds, and one coin too many is refused with the gold
    /// left alone. A negative amount is refused as well, since taking away -10 would turn 50 into
    /// 60.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true, 0)]
    [InlineData(99, 100, false, 99)]
    [InlineData(50, 0, true, 50)]
    [InlineData(50, -10, false, 50)]
    public void SpendCoins_allows_spending_everything_and_nothing_more(int gold, int amount, bool ok, int left)
    {
        using var race = new RaceHarness(seedStore: () =>
        {
            Preferences.SetInt("Level", 2);
            Preferences.SetInt("Gold", gold);
        });
        Assert.Equal(ok, race.SC.SpendCoins(amount));
        Assert.Equal(left, race.SC.gold);
        // The purse, the store and the label must agree after a refusal as well as after a
        // purchase.
        Assert.Equal(left, TestStore.Int("Gold"));
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), race.SC.coinsText.Text);
    }
}
