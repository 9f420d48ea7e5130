/*
 * Plays a whole race to its results screen for each window shape and place, then checks the
 * geometry of what the UI laid out. Cases supplies the 40 combinations (4 shapes by 10 places),
 * and Overlap and Inside are the two rectangle tests behind the assertions. The order matters: the
 * window size is set before the race starts, the offer's rectangle is taken while its button still
 * shows, and the table is measured only after the offer is pressed and the layout is run again.
 */
using Game.Tests.RaceFlow;
using Platform.Scene;
using Platform.UI;

namespace Game.Tests.Results;

/// <summary>The results table at every place and window shape, checked over the laid-out rectangles: the
/// player's row shows with its place and marker, inside the table with a margin, no row over another, the bonus
/// sticker inside the player's row, and the table clear of the title, the gold counter and the buttons.</summary>
public sealed class ResultsLayoutTests
{
    public static TheoryData<int, int, int> Cases()
    {
        var cases = new TheoryData<int, int, int>();
        foreach ((int w, int h) in new[] { (540, 960), (960, 960), (1280, 720), (1920, 1080) })
        {
            for (int place = 1; place <= 10; place++)
            {
                cases.Add(w, h, place);
            }
        }
        return cases;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: with
    /// a.Right and b.X both 100 the result is false.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// The bounds are inclusive, so with margin 0 an inner rectangle flush with the outer one still
    /// counts as inside.
    /// </summary>
    private static bool Inside(ScreenRect inner, ScreenRect outer, float margin) =>
        inner.X >= outer.X + margin && inner.Right <= outer.Right - margin && inner.Y >= outer.Y + margin && inner.Bottom <= outer.Bottom - margin;

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_place_shows_its_row_clear_of_the_others_and_the_table_edge(int w, int h, int place)
    {
        // Nine opponents and the player make ten racers, so each place from 1 to 10 has someone to
        // fill it.
        string[] field = ["Ana", "Bo", "Cy", "Dee", "Eli", "Fay", "Gus", "Hal", "Ivy"];
        using var race = new RaceHarness(e =>
        {
            GameScene.Build(e, withRoad: false);
            foreach (string name in field)
            {
                var car = new SceneObject("Opponent " + name);
                EnemyController ec = car.AddComponent<EnemyController>();
                ec.progress = 1f;
                ec.NT = new SceneObject("NameTag", car.Transform).AddComponent<NameTag>();
                ec.NT.enemyName = name;
            }
        });
        race.Engine.Screen.Width = w;
        race.Engine.Screen.Height = h;
        race.StartRace();
        SceneController sc = race.SC;
        sc.finishedNames.AddRange(field);
        // The controller counts places from zero: place 1 is stored as 0, and the same offset
        // picks the player's entry in the row arrays below.
        sc.playerPlacement = place - 1;
        SceneController.kills = 2;
        sc.EndLevelVictory();
        Assert.True(race.Until(() => sc.victoryScreen.SceneObject.ActiveSelf, 200), "the results never appeared");
        Assert.True(race.Until(() => sc.rewardedAdButtonMultiplier.Text == "X4", 200));
        UiSystem ui = UiSystem.Of(race.Engine);
        ui.Layout();
        // The offer, before it is taken (taking it puts the button away).
        ScreenRect offer = ui.Nodes.Single(n => n.Object == sc.rewardedAdButton).Rect;
        // The press and the ad callback are both invoked by hand. The 90 frames and second layout
        // that follow make the later rectangles describe the table with the offer taken.
        sc.rewardedAdButton.GetComponent<Button>()!.OnClick.Invoke();
        sc.RewardedAdCallback();
        race.Frames(90);
        ui.Layout();
        UiNode Node(SceneObject o) => ui.Nodes.Single(n => n.Object == o);
        // The row is found by climbing two parents from its reward text; its own parent holds the
        // rows, and the parent of that is the table. A change to this nesting breaks the lookups
        // here.
        Transform playerRow = sc.playerRewards[place - 1].Transform.Parent!.Parent!;
        Transform rowsFrame = playerRow.Parent!;
        ScreenRect table = Node(rowsFrame.Parent!.SceneObject).Rect;
        // Screen size of one table design unit. If the table is laid out at half of TableHeight,
        // unit is 0.5 and the margin of 20 below becomes 10.
        float unit = table.Height / InterfaceResults.TableHeight;

        var rows = ui.Nodes.Where(n => n.Object.Transform.Parent == rowsFrame && n.Object.Name.StartsWith("Row", StringComparison.Ordinal)).ToList();
        Assert.Contains(rows, r => r.Object == playerRow.SceneObject);
        // Places 1 to 4 show four rows, and places 5 to 10 show five.
        Assert.Equal(Math.Max(4, Math.Min(place, 5)), rows.Count);
        Assert.Equal(place.ToString(System.Globalization.CultureInfo.InvariantCulture), playerRow.Find("Badge/Number")!.SceneObject.GetComponent<UiText>()!.Text);
        Assert.Equal("Player", sc.playerNames[place - 1].Text);
        Assert.True(sc.youIndicators[place - 1].ActiveInHierarchy);
        foreach (UiNode r in rows)
        {
            Assert.True(Inside(r.Rect, table, 20f * unit), $"{r.Object.Name} {r.Rect} at the edge of the table {table} ({w}x{h}, place {place})");
            Assert.All(rows, o => Assert.True(o.Object == r.Object || !Overlap(r.Rect, o.Rect), $"{r.Object.Name} over {o.Object.Name}"));
        }

        ScreenRect sticker = ui.Nodes.Single(n => n.Object.Name == "BonusTag").Rect;
        ScreenRect mine = Node(playerRow.SceneObject).Rect;
        Assert.True(Inside(sticker, mine, 0f), $"bonus sticker {sticker} out of the player's row {mine}");
        Assert.False(Overlap(sticker, Node(sc.playerRewards[place - 1].SceneObject).Rect), "bonus sticker over the reward");

        // Uses the rectangle saved before the press, since the button is put away by now.
        Assert.False(Overlap(table, offer), $"table {table} over the offer {offer} at {w}x{h}");
        foreach (SceneObject other in new[] { sc.victoryScreen.Transform.Find("Title")!.SceneObject, sc.coinsText.Transform.Parent!.SceneObject })
        {
            Assert.False(Overlap(table, Node(other).Rect), $"table {table} over {other.Name} {Node(other).Rect} at {w}x{h}");
        }
    }
}
