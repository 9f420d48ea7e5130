/*
 * Wins a race through the shared Win helper and checks the results screen that follows. One test
 * follows the reward from the table through the continue button into the gold counter until the
 * scene reloads, with and without the bonus offer. Another checks the staggered slide-in of the
 * rows and the drawing order of the gold pill. The last measures laid-out rectangles in a portrait
 * and a landscape window, with a five-digit reward written in by hand.
 */
using System.Globalization;
using Game.Tests.RaceFlow;
using Platform.Scene;
using Platform.UI;

namespace Game.Tests.Look;

/// <summary>The results screen rewards what it shows: the figure paid is the figure counted into the gold pill.</summary>
public sealed class ResultsLookTests
{
    private static SceneController Win(RaceHarness race)
    {
        race.StartRace();
        SceneController sc = race.SC;
        sc.playerPlacement = 0;
        // This counter is static, so it is set for each win instead of relying on what another
        // race left in it.
        SceneController.kills = 1;
        sc.EndLevelVictory();
        Assert.True(race.Until(() => sc.victoryScreen.SceneObject.ActiveSelf, 200), "the results never appeared");
        return sc;
    }

    /// <summary>
    /// Accepts a plain integer only: a thousands separator or a unit in the label would throw and
    /// fail the test.
    /// </summary>
    private static int Number(UiText t) => int.Parse(t.Text, CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 4)]
    public void The_reward_counts_into_the_gold_pill_and_ends_on_the_paid_total(bool takeOffer, int factor)
    {
        using var race = new RaceHarness(e => GameScene.Build(e, withRoad: false));
        SceneController sc = Win(race);
        int before = sc.gold;
        // Looked up by name as a string, so renaming the member breaks this at run time and not at
        // compile time.
        int reward = RaceHarness.Get<int>(sc, "reward");
        UiText row = sc.playerRewards[0];
        Assert.Equal(before, Number(sc.coinsText));
        Assert.True(race.Until(() => sc.rewardedAdButtonMultiplier.Text == "X4", 200));
        if (takeOffer)
        {
            sc.rewardedAdButton.GetComponent<Button>()!.OnClick.Invoke();
            race.Frames(1);
            // The table shows the multiplied figure at once, before anything is paid.
            Assert.Equal(reward * 4, Number(row));
            Assert.Equal(before, sc.gold);
        }
        else
        {
            Assert.Equal(reward, Number(row));
        }
        // Invoke below calls the click handlers directly, so the test itself must wait until a
        // player could see the button.
        Assert.True(race.Until(() => sc.continueButton.ActiveInHierarchy && sc.continueButtonCanvas.Alpha > 0.9f, 300));

        sc.continueButton.GetComponent<Button>()!.OnClick.Invoke();
        int paid = before + reward * factor;
        // The gold is credited at the click. Only the label takes its time, so with 200 before and
        // a reward of 50 times 4, gold is 400 while the pill still climbs.
        Assert.Equal(paid, sc.gold);
        var shown = new List<int>();
        int loads = race.Engine.SceneLoads;
        for (int f = 0; f < 240 && race.Engine.SceneLoads == loads; f++)
        {
            // Read before each frame is run, so the last entry is what the old scene showed just
            // before the reload.
            shown.Add(Number(sc.coinsText));
            race.Frames(1);
        }
        Assert.True(race.Engine.SceneLoads == loads + 1, "continue did not restart");
        Assert.Equal(paid, shown[^1]);
        // Compares each reading with the next. Equal neighbours pass, since the counter may hold a
        // value over several frames.
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.First <= p.Second), "the counter went backwards");
        Assert.True(shown.Count(v => v > before && v < paid) >= 10, "the reward jumped in instead of counting up");
        Assert.True(shown.Count(v => v == paid) >= 5, "the paid total did not hold before the reload");
    }

    [Fact]
    public void Rows_slide_in_one_after_another_and_the_gold_pill_stands_in_front()
    {
        using var race = new RaceHarness(e => GameScene.Build(e, withRoad: false));
        SceneController sc = Win(race);
        race.Frames(1);
        UiRect first = sc.playerNames[0].Transform.Parent!.GetComponent<UiRect>()!;
        UiRect third = sc.playerNames[2].Transform.Parent!.GetComponent<UiRect>()!;
        // One frame in, both rows are still right of their resting place at 0, and the third is
        // farther out because it starts later or lags behind.
        Assert.True(third.AnchoredPosition.X > first.AnchoredPosition.X && first.AnchoredPosition.X > 100f,
            $"rows at {first.AnchoredPosition.X:0} and {third.AnchoredPosition.X:0}");
        race.Frames(90);
        Assert.Equal(0f, first.AnchoredPosition.X, 2);
        Assert.Equal(0f, third.AnchoredPosition.X, 2);
        Transform pill = sc.coinsText.Transform.Parent!;
        // The pill sits in a corner area of its own (it reaches the window's corner in landscape).
        Transform front = pill.Parent == sc.victoryScreen.Transform.Parent ? pill : pill.Parent!;
        // Sibling indices compare only under one parent, so this must hold before the next check
        // means anything.
        Assert.Same(sc.victoryScreen.Transform.Parent, front.Parent);
        Assert.True(front.SiblingIndex > sc.victoryScreen.Transform.SiblingIndex, "the gold pill is drawn behind the results");
        Assert.True(pill.SiblingIndex < sc.blackout.Transform.SiblingIndex, "the gold pill is drawn over the black cover");
    }

    /// <summary>
    /// Strict comparisons, so rectangles that only share an edge do not overlap: one ending at 10
    /// and one starting at 10 are clear of each other.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_bonus_sticker_leaves_a_five_digit_reward_clear_and_the_column_holds_it(int width, int height)
    {
        using var race = new RaceHarness(e => GameScene.Build(e, withRoad: false));
        race.Engine.Screen.Width = width;
        race.Engine.Screen.Height = height;
        SceneController sc = Win(race);
        Assert.True(race.Until(() => sc.rewardedAdButtonMultiplier.Text == "X4", 200));
        sc.rewardedAdButton.GetComponent<Button>()!.OnClick.Invoke();
        race.Frames(90);
        UiText value = sc.playerRewards[0];
        // Written after the animations have had 90 frames to settle, so the count-up does not
        // replace it before the measurement.
        value.Text = "99999";

        UiSystem ui = UiSystem.Of(race.Engine);
        // The text has changed since the last frame, so the layout is run again before any
        // rectangle is read.
        ui.Layout();
        UiNode sticker = ui.Nodes.Single(n => n.Object.Name == "BonusTag");
        UiNode number = ui.Nodes.Single(n => n.Object == value.SceneObject);
        UiNode kills = ui.Nodes.Single(n => n.Object == sc.playerkills[0].SceneObject);
        UiNode row = ui.Nodes.Single(n => n.Object == value.Transform.Parent!.Parent!.SceneObject);
        Assert.False(Overlap(sticker.Rect, number.Rect), $"sticker {sticker.Rect} over the reward {number.Rect}");
        Assert.False(Overlap(kills.Rect, number.Rect), $"kills {kills.Rect} run into the reward {number.Rect}");
        // Digits of the game's bold font are at most about 0.62 of the letter size wide.
        float scale = number.Rect.Height / value.GetComponent<UiRect>()!.SizeDelta.Y;
        // Scale turns design units into pixels: a cell 60 px high with a design height of 40 gives
        // 1.5, so a letter size of 40 needs 5 * 0.62 * 40 * 1.5 = 186 px.
        Assert.True(number.Rect.Width >= 5 * 0.62f * value.FontSize * scale, $"reward cell {number.Rect.Width:0} px for 5 digits");
        Assert.True(number.Rect.Right <= row.Rect.Right + 0.5f, $"reward {number.Rect} beyond its row {row.Rect}");
    }
}
