/*
 * Checks how race results add up in the stored records and how the title screen's panel shows
 * them. Some tests call RaceRecords directly on an emptied store; others run the menu scene in a
 * harness, end races through the scene controller and read the panel's texts. Menu, Open, Close
 * and Next carry those scene tests: Next reloads the scene after a race, which brings back the
 * title screen where Open can tap the button. The store is shared static state, so the tests
 * without a harness reset it first.
 */
using Platform.Scene;
using Platform.Storage;
using Platform.UI;

namespace Game.Tests.RaceFlow;

/// <summary>The player's records: what a finish and a loss add, the panel the title screen opens, and saves
/// that hold odd values.</summary>
public sealed class StatsTests
{
    // A result: the place (0 first, -1 lost to the sea), the race clock and the knock-offs.
    public static TheoryData<string, (int Place, float Clock, int Kills)[], RaceRecords.Totals> Seasons => new()
    {
        { "one win", [(0, 121.5f, 2)], new(1, 1, 1, 2, 121.5f, 1, 1) },
        { "a run of wins, the faster clock kept", [(0, 130f, 1), (0, 118f, 0), (0, 125f, 3)], new(3, 3, 3, 4, 118f, 3, 3) },
        { "second place ends a run but is a podium", [(0, 130f, 1), (0, 129f, 1), (1, 126f, 0)], new(3, 2, 3, 2, 126f, 0, 2) },
        { "third place is the last podium", [(2, 131f, 0)], new(1, 0, 1, 0, 131f, 0, 0) },
        { "fourth place is no podium", [(3, 140f, 5)], new(1, 0, 0, 5, 140f, 0, 0) },
        { "a loss counts its knock-offs, no clock, and ends the run", [(0, 130f, 1), (-1, 40f, 4)], new(2, 1, 1, 5, 130f, 0, 1) },
        { "a loss before any finish leaves no best time", [(-1, 80f, 0)], new(1, 0, 0, 0, 0f, 0, 0) },
        { "the longest run survives a new shorter one", [(0, 1f, 0), (0, 1f, 0), (0, 1f, 0), (-1, 0f, 0), (0, 1f, 0)], new(5, 4, 4, 0, 1f, 1, 3) },
    };

    /// <summary>
    /// Totals lists races, wins, podiums, knock-offs, best clock, current run and longest run. In
    /// the second place row the finishes 130, 129 and 126 give a best clock of 126, so a finish
    /// need not be a win to set it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Seasons))]
    public void Finishes_and_losses_add_up_to_the_records(string season, (int Place, float Clock, int Kills)[] results, RaceRecords.Totals expected)
    {
        TestStore.Reset();
        foreach ((int place, float clock, int kills) in results)
        {
            // Lost takes no clock, so the 40 seconds in the row with a loss cannot become the best
            // time.
            if (place < 0)
            {
                RaceRecords.Lost(kills);
            }
            else
            {
                RaceRecords.Finished(place, clock, kills);
            }
        }
        Assert.True(expected == RaceRecords.Read(), $"{season}: {RaceRecords.Read()}");
    }

    private static RaceHarness Menu(Action? seedStore = null)
    {
        var race = new RaceHarness(e =>
        {
            e.GetModule<UiSystem>();
            GameScene.Build(e, withRoad: false);
        }, seedStore);
        race.Engine.Screen.Width = 540;
        race.Engine.Screen.Height = 960;
        Assert.True(race.Until(() => !race.SC.blackout.SceneObject.ActiveSelf, 120), "the cover never lifted");
        return race;
    }

    /// <summary>
    /// Taps the point at the target's centre, not the object, so whatever lies on top there gets
    /// the tap. The check that an open panel shields the start button depends on this.
    /// </summary>
    private static void Tap(RaceHarness race, SceneObject target)
    {
        race.Hand.Tap(race.CenterOf(target), framesAfter: 20);
    }

    /// <summary>
    /// Looked up at each call, so a test does not hold on to a panel from before a scene reload.
    /// Inactive objects are included because the button hides along with its parent.
    /// </summary>
    private static StatsPanel Panel(RaceHarness race) => race.Engine.FindObjectOfType<StatsPanel>(includeInactive: true)!;

    /// <summary>
    /// Joins the texts in the order of Totals; an empty store reads "0 0 0 0 - 0 0", with the dash
    /// for no best clock.
    /// </summary>
    private static string Shown(StatsPanel p) =>
        string.Join(" ", new[] { p.races, p.wins, p.podiums, p.kills, p.bestClock, p.streak, p.bestStreak }.Select(t => t!.Text));

    [Fact]
    public void A_scripted_win_then_a_loss_are_saved_and_shown_on_the_title_screen()
    {
        using RaceHarness race = Menu();
        Assert.Equal("0 0 0 0 - 0 0", Open(race));
        Close(race);

        race.StartRace();
        race.Frames(30);
        SceneController.kills = 3;
        race.SC.playerPlacement = 0;
        race.SC.EndLevelVictory();
        // Saved with the progress, under keys of their own.
        Assert.Equal(1, TestStore.Int("StatsRaces"));
        Assert.Equal(1, TestStore.Int("StatsWins"));
        Assert.Equal(3, TestStore.Int("StatsKills"));
        Assert.Equal(1, TestStore.Int("StatsStreak"));
        Assert.Equal(2, TestStore.Int("Level"));
        // Read before Next reloads the scene, while RaceSeconds still belongs to the race just
        // won. The two floats must match exactly, without rounding on the way to the store.
        float clock = Preferences.GetFloat("StatsBestClock");
        Assert.True(clock > 0f && clock == race.SC.RaceSeconds, $"best clock {clock}, race clock {race.SC.RaceSeconds}");

        Next(race);
        race.StartRace();
        SceneController.kills = 1;
        race.SC.EndLevelLoss();
        Next(race);

        // Two races with one win and one podium, 3 + 1 knock-offs, the run ended by the loss and
        // the longest run still 1.
        Assert.Equal($"2 1 1 4 {StatsPanel.Clock(clock)} 0 1", Open(race));
        // Open, the panel takes the taps: the race does not start under it.
        Tap(race, race.SC.startButton.SceneObject);
        Assert.False(race.SC.CD.SceneObject.ActiveSelf && SceneController.levelActive);
        Assert.DoesNotContain(race.Lines, l => l == "Start event");
        Close(race);
        // IsOpen turns false at once, but the panel's object may stay active for some frames, so
        // the start button is tapped only after it has gone.
        Assert.True(race.Until(() => !Panel(race).panel!.SceneObject.ActiveSelf, 60), "the panel stayed up");
        Tap(race, race.SC.startButton.SceneObject);
        Assert.Contains(race.Lines, l => l == "Start event");
    }

    private static string Open(RaceHarness race)
    {
        StatsPanel p = Panel(race);
        Tap(race, p.SceneObject);
        Assert.True(p.IsOpen, "the STATS button did not open the panel");
        Assert.True(p.panel!.SceneObject.ActiveSelf);
        return Shown(p);
    }

    private static void Close(RaceHarness race)
    {
        StatsPanel p = Panel(race);
        Tap(race, p.panel!.SceneObject.Transform.Find("Card/Back")!.SceneObject);
        Assert.False(p.IsOpen, "BACK did not close the panel");
    }

    private static void Next(RaceHarness race)
    {
        // Clears the earlier race's lines, so that a later search for "Start event" sees only the
        // new scene's.
        race.ClearLog();
        // The count is taken before the restart, so the wait compares against the scene being
        // left.
        int loads = race.Engine.SceneLoads;
        race.SC.RestartScene();
        Assert.True(race.Until(() => race.Engine.SceneLoads == loads + 1, 200), "the scene did not reload");
        Assert.True(race.Until(() => !race.SC.blackout.SceneObject.ActiveSelf, 120), "the cover never lifted");
    }

    [Fact]
    public void The_stats_button_goes_with_the_shop_button_and_stays_shut_while_the_shop_is_open()
    {
        using RaceHarness race = Menu();
        StatsPanel p = Panel(race);
        Assert.Same(race.SC.shopB.SceneObject.Transform, p.Transform.Parent);
        Assert.True(Reachable(race, p));
        race.SC.OpenShop();
        race.Frames(30);
        Assert.False(Reachable(race, p));
        // Called directly, past the unreachable button: Open itself must refuse while the shop is
        // open.
        p.Open();
        Assert.False(p.IsOpen);
        race.SC.CloseShop();
        race.Frames(30);
        Assert.True(Reachable(race, p));
    }

    /// <summary>
    /// Being active is not enough: the hit test at the button's centre must return the button, so
    /// anything covering it counts as unreachable.
    /// </summary>
    private static bool Reachable(RaceHarness race, StatsPanel p) =>
        p.SceneObject.ActiveInHierarchy && UiSystem.Of(race.Engine).HitTest(race.CenterOf(p.SceneObject)) == p.SceneObject;

    [Fact]
    public void Edited_records_read_as_counts_from_zero_and_the_clock_as_a_dash()
    {
        TestStore.Reset();
        Preferences.SetInt("StatsRaces", -5);
        Preferences.SetInt("StatsWins", 3);
        Preferences.SetFloat("StatsBestClock", float.NaN);
        RaceRecords.Totals t = RaceRecords.Read();
        Assert.Equal(0, t.Races);
        Assert.Equal(3, t.Wins);
        Assert.Equal(0f, t.BestClock);
        // NaN compares false with any number, so a plain "is it faster" test against the stored
        // value would never replace it. Read as 0, it counts as no best time and 99.94 is taken.
        RaceRecords.Finished(0, 99.94f, 0);
        Assert.Equal(99.94f, RaceRecords.Read().BestClock);
        Preferences.SetInt("StatsKills", int.MaxValue);
        RaceRecords.Lost(5);
        // The sum stops at int.MaxValue; wrapping round would give a negative number, which reads
        // back as 0.
        Assert.Equal(int.MaxValue, RaceRecords.Read().Kills);
    }

    /// <summary>
    /// Rounding to tenths must carry: 59.96 becomes 60.0 and so 1:00.0, not 0:60.0. Zero, negative
    /// and non-finite clocks show the dash, and seconds under ten get a leading zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "-")]
    [InlineData(-3f, "-")]
    [InlineData(float.NaN, "-")]
    [InlineData(float.PositiveInfinity, "-")]
    [InlineData(122.59f, "2:02.6")]
    [InlineData(59.96f, "1:00.0")]
    [InlineData(9.04f, "0:09.0")]
    public void A_race_clock_reads_as_minutes_seconds_and_tenths(float seconds, string shown) =>
        Assert.Equal(shown, StatsPanel.Clock(seconds));
}
