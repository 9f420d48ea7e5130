/*
 * Runs races to their victory screen and checks names, rewards, the multiplier offer and the gold
 * paid out. Race builds a scene with named opponents, and Win starts it, sets the finishers, place
 * and kills, ends the level and hands back the controller once the table is up. Most tests then
 * read the controller's texts and its "reward" field, or step frames to follow the countdown. The
 * ordinal and confetti tests skip Win because they need no finished table.
 */
using Game.Tests.RaceFlow;
using Platform.Scene;
using Platform.Storage;
using Platform.UI;

namespace Game.Tests.Results;

/// <summary>The results table, the reward and the multiplier offer, run through the real victory sequence.</summary>
public sealed class ResultsTests
{
    /// <summary>The race scene with opponents named and placed at the given progress values.</summary>
    private static RaceHarness Race(params (string Name, float Progress)[] opponents) =>
        new(engine =>
        {
            GameScene.Build(engine, withRoad: false);
            foreach ((string name, float progress) in opponents)
            {
                var car = new SceneObject("Opponent " + name);
                EnemyController e = car.AddComponent<EnemyController>();
                e.progress = progress;
                var tag = new SceneObject("NameTag", car.Transform);
                e.NT = tag.AddComponent<NameTag>();
                e.NT.enemyName = name;
            }
        });

    /// <summary>Wins the race with the given place and kills and runs the victory sequence to the table.</summary>
    private static SceneController Win(RaceHarness race, int placement, int kills, params string[] finished)
    {
        race.StartRace();
        SceneController sc = race.SC;
        sc.finishedNames.AddRange(finished);
        sc.playerPlacement = placement;
        // The kill count is reached through the type, not the instance, so it is shared by
        // successive races and has to be set for each one.
        SceneController.kills = kills;
        sc.EndLevelVictory();
        Assert.True(race.Until(() => sc.victoryScreen.SceneObject.ActiveSelf, 200), "the results never appeared");
        return sc;
    }

    /// <summary>
    /// Parsing throws on text that is not a number, so a row still showing "---" fails the test.
    /// </summary>
    private static int Number(UiText t) => int.Parse(t.Text, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void First_place_with_three_kills_pays_from_the_first_row_and_invents_the_others()
    {
        using RaceHarness race = Race(("Ann", 0.9f), ("Bob", 0.8f), ("Cid", 0.7f));
        SceneController sc = Win(race, 0, 3);

        Assert.Equal("Player", sc.playerNames[0].Text);
        Assert.Equal("x3", sc.playerkills[0].Text);
        int reward = RaceHarness.Get<int>(sc, "reward");
        // First place has a base of 200, three kills add 15 and the bonus adds 0 to 4, which gives
        // 215 to 219.
        Assert.InRange(reward, 215, 219);
        Assert.Equal(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), sc.playerRewards[0].Text);

        for (int i = 1; i < sc.playerkills.Length; i++)
        {
            // Another row: base 200 − 20 i, a bonus 0..4 and 5 per invented kill 0..3.
            int k = int.Parse(sc.playerkills[i].Text[1..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(k, 0, 3);
            // What remains after the base and the kills must be the bonus. For row 1 with two
            // kills and a reward of 193, 193 - 180 - 10 leaves 3.
            Assert.InRange(Number(sc.playerRewards[i]) - (200 - 20 * i) - 5 * k, 0, 4);
        }
        // The extremes for row 1: 180 with no kills and no bonus, 180 + 15 + 4 = 199 with both at
        // their highest.
        Assert.InRange(Number(sc.playerRewards[1]), 180, 199);
        // No finishers were passed to Win, so these names come from the opponents still on the
        // road, ordered by progress 0.9, 0.8, 0.7.
        Assert.Equal(["Ann", "Bob", "Cid"], sc.playerNames[1..4].Select(t => t.Text));
        Assert.True(sc.youIndicators[0].ActiveSelf);
        Assert.All(sc.youIndicators[1..], y => Assert.False(y.ActiveSelf));
    }

    /// <summary>
    /// The player sits at index 3, which pushes the fourth finisher to index 4. With three known
    /// names nobody is left for that row and it keeps "---"; with four or five it shows D.
    /// </summary>
    [Theory]
    [InlineData(3, "---")]
    [InlineData(4, "D")]
    [InlineData(5, "D")]
    public void Fourth_place_shows_the_finishers_around_the_player(int known, string row4)
    {
        string[] names = ["A", "B", "C", "D", "E"];
        using RaceHarness race = Race();
        SceneController sc = Win(race, 3, 0, names[..known]);

        Assert.Equal(["A", "B", "C", "Player"], sc.playerNames[..4].Select(t => t.Text));
        // Row 4 shows the fourth name as soon as there is one: nobody who raced is left out of the table.
        Assert.Equal(row4, sc.playerNames[4].Text);
        // Index 3 has a base of 200 - 60 = 140; without kills only the bonus of 0 to 4 is added.
        Assert.InRange(RaceHarness.Get<int>(sc, "reward"), 140, 144);
        Assert.True(sc.youIndicators[3].ActiveSelf);
    }

    [Fact]
    public void Opponents_still_racing_follow_the_finishers_furthest_first_and_ties_keep_scene_order()
    {
        using RaceHarness race = Race(("Slow", 0.2f), ("TieA", 0.5f), ("Done", 1f), ("TieB", 0.5f), ("Fast", 0.8f));
        SceneController sc = Win(race, 1, 0, "Done");

        // Done is already in the list and is not added again. The others follow by progress 0.8,
        // 0.5, 0.5, 0.2, and TieA stays ahead of TieB because it was created first.
        Assert.Equal(["Done", "Fast", "TieA", "TieB", "Slow"], sc.finishedNames);
        // The player is inserted at index 1 of the shown names only; finishedNames holds just the
        // opponents.
        Assert.Equal(["Done", "Player", "Fast", "TieA", "TieB", "Slow"], sc.playerNames.Take(6).Select(t => t.Text));
        // Rows for places no racer took keep their scene text.
        Assert.All(sc.playerNames.Skip(6), t => Assert.Equal("---", t.Text));
    }

    [Fact]
    public void Sixth_place_moves_its_row_into_the_fifth_slot_and_marks_it()
    {
        using RaceHarness race = Race(("A", 1f), ("B", 1f), ("C", 1f), ("D", 1f), ("E", 1f));
        Transform row5 = null!;
        race.Frames(1);
        // Index 5 is the row for sixth place. It is hidden until the victory sequence needs it, so
        // the reference is taken beforehand to show that this same row is later switched on and
        // moved.
        row5 = race.SC.playerRewards[5].Transform.Parent!.Parent!;
        Assert.False(row5.SceneObject.ActiveSelf);

        SceneController sc = Win(race, 5, 1, "A", "B", "C", "D", "E");

        Assert.True(row5.SceneObject.ActiveSelf);
        Assert.Equal(-363f, row5.GetComponent<UiRect>()!.AnchoredPosition.Y);
        Assert.True(sc.youIndicators[5].ActiveSelf);
        Assert.Equal("Player", sc.playerNames[5].Text);
        // Base 200 - 100, plus 5 for the one kill, plus a bonus of 0 to 4.
        Assert.InRange(RaceHarness.Get<int>(sc, "reward"), 105, 109);
    }

    /// <summary>
    /// Only 1, 2 and 3 have endings of their own; the larger numbers here take "th". For zero and
    /// below the label must stay untouched, which the text "keep", set before the call, makes
    /// visible.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(21, "21th")]
    [InlineData(112, "112th")]
    [InlineData(0, "keep")]
    [InlineData(-2, "keep")]
    public void The_place_label_reads_as_an_ordinal(int n, string expected)
    {
        using RaceHarness race = Race();
        race.Frames(1);
        race.SC.posText.Text = "keep";
        race.SC.UpdateSpot(n);
        Assert.Equal(expected, race.SC.posText.Text);
    }

    [Fact]
    public void The_offer_counts_down_from_X5_to_X2_and_fades_in_continue_at_X3()
    {
        using RaceHarness race = Race();
        SceneController sc = Win(race, 0, 0);
        int reward = RaceHarness.Get<int>(sc, "reward");
        Assert.False(sc.continueButtonCanvas.BlocksInput);

        Assert.True(race.Until(() => sc.rewardedAdButton.ActiveSelf, 60), "the offer never showed");
        race.Frames(2);
        Assert.Equal("X5", sc.rewardedAdButtonMultiplier.Text);
        // The extra reward text shows the product, not the factor: a reward of 202 reads 1010 at
        // X5 and 404 at X2.
        Assert.Equal((reward * 5).ToString(System.Globalization.CultureInfo.InvariantCulture), sc.extraRewardText.Text);

        Assert.True(race.Until(() => sc.rewardedAdButtonMultiplier.Text == "X4", 100));
        // At X4 the continue button is still fully transparent. It starts to take input when X3
        // appears and is nearly opaque by X2.
        Assert.Equal(0f, sc.continueButtonCanvas.Alpha);
        Assert.True(race.Until(() => sc.rewardedAdButtonMultiplier.Text == "X3", 70));
        Assert.True(sc.continueButtonCanvas.BlocksInput);
        Assert.True(race.Until(() => sc.rewardedAdButtonMultiplier.Text == "X2", 70));
        Assert.Equal((reward * 2).ToString(System.Globalization.CultureInfo.InvariantCulture), sc.extraRewardText.Text);
        Assert.True(sc.continueButtonCanvas.Alpha > 0.9f);
        // Running on well past the last step shows that the countdown stops at X2 instead of
        // reaching X1.
        race.Frames(180);
        Assert.Equal("X2", sc.rewardedAdButtonMultiplier.Text);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 4)]
    public void Continue_pays_the_reward_once_with_the_multiplier_taken_at_the_press(bool takeOffer, int factor)
    {
        using RaceHarness race = Race();
        SceneController sc = Win(race, 0, 2);
        int goldBefore = sc.gold;
        int reward = RaceHarness.Get<int>(sc, "reward");
        // The press must fall while X4 is showing, because that is the factor the second case
        // expects to be paid.
        Assert.True(race.Until(() => sc.rewardedAdButtonMultiplier.Text == "X4", 200));
        if (takeOffer)
        {
            sc.rewardedAdButton.GetComponent<Button>()!.OnClick.Invoke();
            Assert.False(sc.rewardedAdButton.ActiveSelf);
        }
        // The countdown goes on to X2; the multiplier stays the one taken.
        Assert.True(race.Until(() => sc.rewardedAdButtonMultiplier.Text == "X2", 200));

        Button cont = sc.continueButton.GetComponent<Button>()!;
        // Two presses in a row must add the gold only once; the total below would otherwise be too
        // high by reward times factor.
        cont.OnClick.Invoke();
        cont.OnClick.Invoke();

        Assert.Equal(goldBefore + reward * factor, sc.gold);
        Assert.Equal(sc.gold, Preferences.GetInt("Gold"));
        // The expected line is "1 1 add" without the offer and "4 4 add" with it.
        Assert.Contains($"{factor} {(takeOffer ? 4 : 1)} add", race.Lines);
        if (takeOffer)
        {
            Assert.Contains("4 show", race.Lines);
            Assert.Contains("4 callback", race.Lines);
            Assert.Contains("4 callback2", race.Lines);
        }
        // The count is taken before waiting so that exactly one further scene load is recognised
        // as the restart.
        int loads = race.Engine.SceneLoads;
        Assert.True(race.Until(() => race.Engine.SceneLoads == loads + 1, 120), "continue did not restart");
        // The controller is asked for again through the harness after the restart, which shows
        // that the gold carries over into the new scene.
        Assert.Equal(goldBefore + reward * factor, race.SC.gold);
    }

    /// <summary>
    /// 1080 by 1920 is exactly 9:16 and gives 2.4. 1440 by 1920 is a third wider for its height, so
    /// 2.4 * 4 / 3 = 3.2. The narrower 1080 by 2400 stays at 2.4 rather than shrinking.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 2.4f)]
    [InlineData(1080, 2400, 2.4f)]
    [InlineData(1440, 1920, 3.2f)]
    public void Confetti_moves_outward_on_screens_wider_than_nine_by_sixteen(int width, int height, float expectedX)
    {
        using RaceHarness race = Race();
        race.Engine.Screen.Width = width;
        race.Engine.Screen.Height = height;
        Confetti confetti = Platform.Rendering.Camera.Main!.GetComponent<Confetti>()!;
        Assert.False(confetti.right!.SceneObject.ActiveSelf);

        race.StartRace();
        race.SC.EndLevelVictory();
        // One frame after the victory call is enough for the confetti to be placed and switched
        // on, so the test does not wait for the results table.
        race.Frames(1);

        Assert.Equal(expectedX, confetti.right.LocalPosition.X, 3);
        Assert.Equal(-expectedX, confetti.left!.LocalPosition.X, 3);
        Assert.True(confetti.right.SceneObject.ActiveSelf);
        Assert.True(confetti.left.SceneObject.ActiveSelf);
    }
}
