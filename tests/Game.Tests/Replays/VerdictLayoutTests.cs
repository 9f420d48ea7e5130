using System.Numerics;
using Game.Tests.RaceFlow;
using Platform.Scene;
using Platform.UI;

namespace Game.Tests.Replays;

/// <summary>The verdict's band on the end screens of a challenge, over the laid-out rectangles: shown, and clear of
/// every other thing those screens show (title, table, gold counter, offer, buttons, replay buttons, card, tip).</summary>
public sealed class VerdictLayoutTests : IDisposable
{
    public void Dispose() => Challenge.Next = null;

    private static bool Overlap(ScreenRect a, ScreenRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Theory]
    [InlineData(540, 960, true)]
    [InlineData(1280, 720, true)]
    [InlineData(540, 960, false)]
    [InlineData(1920, 1080, false)]
    public void The_verdict_stands_clear_of_everything_else_on_the_end_screen(int w, int h, bool won)
    {
        int n = GhostTrack.SampleCount(30_000);
        Challenge.Next = new ChallengeRace(new GhostTrack(1, true, 0, 30_000, [.. Enumerable.Repeat(new Vector3(0, -9, 30), n)],
            [.. Enumerable.Repeat(Quaternion.Identity, n)]), 1, "layout");
        // With the replay recorder, as the program has it: the end screens then show their replay buttons.
        using var race = new RaceHarness(setup: e => e.GetModule<ReplayRecorder>());
        race.Engine.Screen.Width = w;
        race.Engine.Screen.Height = h;
        race.StartRace();
        race.Frames(30);
        SceneController sc = race.SC;
        FadeGroup screen = won ? sc.victoryScreen : sc.lossScreen;
        if (won)
        {
            sc.playerPlacement = 0;
            race.Engine.FindObjectOfType<PlayerController>()!.currentState = CarState.finished;
            sc.EndLevelVictory();
        }
        else
        {
            sc.EndLevelLoss();
        }
        Assert.True(race.Until(() => screen.SceneObject.ActiveSelf && screen.Alpha > 0.95f, 300), "the end screen never showed");
        race.Frames(240);
        UiSystem ui = UiSystem.Of(race.Engine);
        ui.Layout();

        Transform band = screen.Transform.Find("GhostVerdict")!;
        UiText text = band.Find("Text")!.SceneObject.GetComponent<UiText>()!;
        Assert.StartsWith(won ? "You beat the ghost by " : "The ghost beat you: it finished in ", text.Text, StringComparison.Ordinal);
        ScreenRect mine = ui.Nodes.Single(x => x.Object == band.SceneObject).Rect;
        Assert.True(mine.Y >= 0 && mine.Bottom <= h && mine.X >= 0 && mine.Right <= w, $"the verdict {mine} leaves the {w}x{h} window");
        // Everything drawn on the screen but the band (and its own parts) and the screen's backdrop, and the gold
        // counter, which comes in front of the end screens.
        Transform coins = sc.coinsText.Transform.Parent!;
        var drawn = ui.Nodes.Where(x => x.Object.ActiveInHierarchy && (Under(x.Object.Transform, screen.Transform) || Under(x.Object.Transform, coins))
            && !Under(x.Object.Transform, band) && x.Object != screen.SceneObject
            && (x.Object.GetComponent<UiText>() is { Text.Length: > 0 } || x.Object.GetComponent<UiImage>() is { Color.A: > 0.05f })).ToList();
        Assert.Contains(drawn, d => d.Object.Name == "WatchReplay");
        Assert.True(drawn.Count >= 8, $"only {drawn.Count} things drawn on the end screen");
        foreach (UiNode part in drawn)
        {
            Assert.False(Overlap(mine, part.Rect), $"the verdict {mine} lies over {part.Object.Name} {part.Rect} ({w}x{h})");
        }
    }

    private static bool Under(Transform t, Transform root)
    {
        for (Transform? p = t; p != null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }
        return false;
    }
}
