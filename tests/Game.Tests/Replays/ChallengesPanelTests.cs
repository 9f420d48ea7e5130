/*
 * Drives the title screen's list of challenges by tapping its real buttons in a built scene. Each
 * test opens the menu with Menu, puts its own replays in the static ChallengeLibrary.Source, and
 * taps the panel's button to fill the list. Tapping a row loads that replay, and if that works the
 * scene is built again with the ghost in it. Objects found before such a rebuild belong to the old
 * scene and have to be looked up again. Dispose resets both statics, the source and the waiting
 * challenge.
 */
using System.Numerics;
using Game.Tests.RaceFlow;
using Platform.Scene;
using Platform.UI;

namespace Game.Tests.Replays;

/// <summary>The title screen's CHALLENGES: the list, newest first, what an empty list says, a replay that cannot be
/// raced, and picking one through the real buttons.</summary>
public sealed class ChallengesPanelTests : IDisposable
{
    public void Dispose()
    {
        Challenge.Next = null;
        ChallengeLibrary.Source = null;
    }

    private static GhostTrack Ghost(int endMs)
    {
        int n = GhostTrack.SampleCount(endMs);
        return new GhostTrack(4, true, 1, endMs, Enumerable.Repeat(new Vector3(0, -9, 20), n).ToArray(), Enumerable.Repeat(Quaternion.Identity, n).ToArray());
    }

    /// <summary>
    /// The day alone sets the age of a replay. Places count from zero, with -1 for a lost race. The
    /// track is made only when the entry is opened, and an unreadable entry gives null at that
    /// point, so it still appears in the list.
    /// </summary>
    private static ChallengeEntry Entry(string title, int level, int place, float clock, int day, bool readable = true) =>
        new(title, level, place, clock, new DateTime(2027, 1, day, 12, 0, 0, DateTimeKind.Utc),
            () => readable ? new ChallengeRace(Ghost((int)(clock * 1000)), level, title) : null);

    private static RaceHarness Menu()
    {
        var race = new RaceHarness(e =>
        {
            e.GetModule<UiSystem>();
            GameScene.Build(e);
        });
        race.Engine.Screen.Width = 540;
        race.Engine.Screen.Height = 960;
        // Taps are sent only once the cover has gone; the wait gives up after 120 frames.
        Assert.True(race.Until(() => !race.SC.blackout.SceneObject.ActiveSelf, 120), "the cover never lifted");
        return race;
    }

    private static void Tap(RaceHarness race, SceneObject target)
    {
        race.Hand.Tap(race.CenterOf(target), framesAfter: 20);
    }

    private static ChallengesPanel Panel(RaceHarness race) => race.Engine.FindObjectOfType<ChallengesPanel>(includeInactive: true)!;

    /// <summary>
    /// Goes through the active rows only, and finds each one's text by its index, since rows and
    /// rowTexts run in parallel.
    /// </summary>
    private static string[] Rows(ChallengesPanel p) =>
        [.. p.rows.Where(r => r.SceneObject.ActiveSelf).Select(r => p.rowTexts[Array.IndexOf(p.rows, r)].Text)];

    [Fact]
    public void The_list_shows_the_replays_newest_first_and_says_so_when_there_are_none()
    {
        using RaceHarness race = Menu();
        ChallengesPanel p = Panel(race);

        // The source is set before the tap because opening the panel is what reads it.
        ChallengeLibrary.Source = () => [];
        Tap(race, p.SceneObject);
        Assert.True(p.IsOpen, "the CHALLENGES button did not open the list");
        Assert.Empty(Rows(p));
        Assert.True(p.emptyText!.SceneObject.ActiveSelf);
        Assert.Equal(ChallengesPanel.Empty, p.emptyText.Text);
        Tap(race, p.panel!.SceneObject.Transform.Find("Card/Back")!.SceneObject);
        Assert.False(p.IsOpen, "BACK did not close the list");
        // IsOpen drops at once, but the panel object may stay active for some frames while it
        // closes, so its going is awaited.
        Assert.True(race.Until(() => !p.panel.SceneObject.ActiveSelf, 60));

        // Given out of order, days 1, 3 and 2, so the expected order can only come from sorting.
        // Place 2 reads as 3rd, 121.47 s as 2:01.5, and place -1 shows SPLASH in place of its 40
        // s.
        ChallengeLibrary.Source = () =>
        [
            Entry("old", 2, 0, 121.47f, 1),
            Entry("newest", 5, 2, 130.0f, 3),
            Entry("lost", 3, -1, 40f, 2),
        ];
        Tap(race, p.SceneObject);
        Assert.Equal(["LEVEL 5   3rd   2:10.0", "LEVEL 3   -   SPLASH", "LEVEL 2   1st   2:01.5"], Rows(p));
        Assert.False(p.emptyText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void More_replays_than_rows_show_the_newest_and_a_failing_source_shows_none()
    {
        using RaceHarness race = Menu();
        ChallengesPanel p = Panel(race);
        // Level and day are the same number here, so the newest replay, day 20, is the one that
        // must head the list as LEVEL 20.
        ChallengeLibrary.Source = () => [.. Enumerable.Range(1, 20).Select(d => Entry("day " + d, d, 0, 100f + d, d))];
        Tap(race, p.SceneObject);
        string[] rows = Rows(p);
        Assert.Equal(InterfaceChallenges.Rows, rows.Length);
        Assert.StartsWith("LEVEL 20 ", rows[0]);
        Tap(race, p.panel!.SceneObject.Transform.Find("Card/Back")!.SceneObject);

        // List is called directly: an exception from the source must come back as an empty list
        // and a warning, not reach the caller.
        ChallengeLibrary.Source = () => throw new IOException("the disk went away");
        Assert.Empty(ChallengeLibrary.List());
        Assert.Contains(race.Warnings, w => w.Contains("the disk went away"));
    }

    [Fact]
    public void Picking_a_replay_builds_the_race_again_as_its_challenge_and_one_that_cannot_be_read_stays_in_the_list()
    {
        using RaceHarness race = Menu();
        ChallengesPanel p = Panel(race);
        // The broken replay is a day newer, which puts it in row 0 and the good one in row 1.
        ChallengeLibrary.Source = () => [Entry("broken", 4, 0, 110f, 2, readable: false), Entry("LEVEL 3   2nd   2:07.4", 3, 1, 127.4f, 1)];
        Tap(race, p.SceneObject);

        // The unreadable one says so and stays; nothing starts.
        Tap(race, p.rows[0].SceneObject);
        Assert.True(p.IsOpen);
        Assert.Equal("This replay cannot be raced", p.rowTexts[0].Text);
        Assert.Null(Challenge.Next);
        Assert.DoesNotContain(race.Lines, l => l == "Start event");

        // Noted before the tap, so that exactly one more load proves the rebuild.
        int loads = race.Engine.SceneLoads;
        Tap(race, p.rows[1].SceneObject);
        Assert.True(race.Until(() => race.Engine.SceneLoads == loads + 1, 200), "the scene was not built again");
        Assert.True(race.Until(() => !race.SC.blackout.SceneObject.ActiveSelf, 120), "the cover never lifted");
        Assert.DoesNotContain(race.Lines, l => l == "Start event");
        Assert.NotNull(race.Engine.FindObjectOfType<GhostCar>());
        Assert.Equal(3, SceneController.level);
        // The rebuild made a new panel, so the one held in p can no longer be used.
        ChallengesPanel again = Panel(race);
        Assert.True(again.readyText!.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.Equal("GHOST: LEVEL 3   2nd   2:07.4", again.readyText.Text);

        // Tapped, the waiting ghost's line drops the challenge: the race is built again as the player's own.
        loads = race.Engine.SceneLoads;
        Tap(race, again.readyText.Transform.Parent!.SceneObject);
        Assert.True(race.Until(() => race.Engine.SceneLoads == loads + 1, 200), "the scene was not built again");
        Assert.True(race.Until(() => !race.SC.blackout.SceneObject.ActiveSelf, 120), "the cover never lifted");
        Assert.DoesNotContain(race.Lines, l => l == "Start event");
        Assert.Null(Challenge.Next);
        Assert.Null(race.Engine.FindObjectOfType<GhostCar>());
        // Nothing was stored for this player, so the level falls back from the challenge's 3 to
        // the starting 1.
        Assert.Equal(1, SceneController.level);
        Assert.False(Panel(race).readyText!.Transform.Parent!.SceneObject.ActiveSelf);
    }
}
