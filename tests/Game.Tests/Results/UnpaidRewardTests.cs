/*
 * Checks that a won race is paid exactly once when the program quits before continue is pressed,
 * and that gold stops at the largest int instead of overflowing. Race can seed the stored
 * preferences for the scene, and Win ends the level with a given place. The tests then quit the
 * engine, press continue or call the payout directly, and compare the controller's gold with the
 * stored value.
 */
using Game.Tests.RaceFlow;
using Platform.Storage;
using Platform.UI;

namespace Game.Tests.Results;

/// <summary>A won race's reward when the program ends before continue, and gold at the top of its range.</summary>
public sealed class UnpaidRewardTests
{
    private static RaceHarness Race(Action? seedStore = null) => new(e => GameScene.Build(e, withRoad: false), seedStore);

    /// <summary>
    /// Returns straight after EndLevelVictory, so a test can quit before the results appear; a test
    /// that needs the screen waits for it itself.
    /// </summary>
    private static SceneController Win(RaceHarness race, int placement = 0)
    {
        race.StartRace();
        SceneController sc = race.SC;
        sc.playerPlacement = placement;
        sc.EndLevelVictory();
        return sc;
    }

    [Theory]
    [InlineData("on the results screen", true, 200, 204)]
    [InlineData("before the results appear", false, 200, 204)]
    [InlineData("placed third, before the results", false, 160, 164)]
    public void Ending_the_program_with_a_won_race_unpaid_pays_it_once_and_saves(string when, bool results, int low, int high)
    {
        using RaceHarness race = Race(() => { Preferences.SetInt("Level", 2); Preferences.SetInt("Gold", 30); });
        // The lower bound also selects the place: 160 is 200 − 2 × 20, third place, which is
        // placement 2. The seeded 30 gold is taken off below to get the payment alone.
        SceneController sc = Win(race, placement: low == 160 ? 2 : 0);
        if (results)
        {
            Assert.True(race.Until(() => sc.victoryScreen.SceneObject.ActiveSelf, 200), "the results never appeared");
        }

        // What the host does when the window closes or a signal ends the program.
        race.Engine.NotifyApplicationQuit();

        int paid = sc.gold - 30;
        Assert.InRange(paid, low, high);
        Assert.Equal(sc.gold, Preferences.GetInt("Gold"));
        Assert.Contains(race.Lines, l => l.Contains("paid at exit", StringComparison.Ordinal));
        // The quit has already paid, so this second call must add nothing.
        sc.PayUnpaidReward();
        Assert.True(sc.gold - 30 == paid, when);
    }

    [Fact]
    public void Nothing_more_is_paid_at_exit_after_continue_or_after_a_loss()
    {
        using (RaceHarness race = Race())
        {
            SceneController sc = Win(race);
            Assert.True(race.Until(() => sc.victoryScreen.SceneObject.ActiveSelf, 200));
            // Waits until continue has faded in, as a player would see it, before pressing.
            Assert.True(race.Until(() => sc.continueButtonCanvas.Alpha > 0.9f, 400));
            sc.continueButton.GetComponent<Button>()!.OnClick.Invoke();
            int gold = sc.gold;
            sc.PayUnpaidReward();
            Assert.Equal(gold, sc.gold);
        }
        using (RaceHarness race = Race(() => { Preferences.SetInt("Level", 2); Preferences.SetInt("Gold", 30); }))
        {
            race.StartRace();
            race.SC.EndLevelLoss();
            race.SC.PayUnpaidReward();
            // A loss leaves nothing owed: the gold is still the seeded 30.
            Assert.Equal(30, race.SC.gold);
        }
    }

    [Fact]
    public void A_win_near_the_top_of_the_gold_range_stops_there_and_survives_the_next_start()
    {
        using RaceHarness race = Race(() =>
        {
            Preferences.SetInt("Level", 3);
            // Only 47 below int.MaxValue, while first place pays at least 200, so a plain addition
            // would wrap to a negative number. levelRepeats starts at the limit for the same
            // reason.
            Preferences.SetInt("Gold", 2147483600);
            Preferences.SetInt("levelRepeats", int.MaxValue);
        });
        SceneController sc = Win(race);
        Assert.True(race.Until(() => sc.victoryScreen.SceneObject.ActiveSelf, 200));
        sc.GetReward();

        Assert.Equal(int.MaxValue, sc.gold);
        Assert.Equal(int.MaxValue, Preferences.GetInt("Gold"));
        Assert.Equal(int.MaxValue, Preferences.GetInt("levelRepeats"));
        // Reads the stored values back as a new start would: the capped gold is accepted, and
        // level 3 has become 4 through the win.
        sc.LoadData();
        Assert.Equal(int.MaxValue, sc.gold);
        Assert.Equal(4, SceneController.level);
    }
}
