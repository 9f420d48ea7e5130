using Game.Tests.RaceFlow;
using Platform.Scene;
using Platform.UI;

namespace Game.Tests.Replays;

/// <summary>WATCH REPLAY and KEEP on both end screens, laid out at several window shapes: inside the window, clear of
/// each other and of the screen's own controls (CONTINUE and the offer; the loss card and its tip).</summary>
public sealed class ReplayRowLayoutTests
{
    private static bool Overlap(ScreenRect a, ScreenRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Theory]
    [InlineData(540, 960, true, false)]
    [InlineData(1080, 1920, true, false)]
    [InlineData(1280, 720, true, false)]
    [InlineData(540, 960, false, false)]
    [InlineData(1280, 720, false, false)]
    [InlineData(540, 960, true, true)]
    [InlineData(540, 960, false, true)]
    public void The_replay_buttons_stand_clear_of_the_end_screens_controls(int w, int h, bool won, bool challenge)
    {
        using var folder = new TempFolder();
        // A challenge's verdict band goes across the top of both end screens.
        Challenge.Next = challenge
            ? new ChallengeRace(new GhostTrack(0, false, -1, 100, new System.Numerics.Vector3[2], new System.Numerics.Quaternion[2]), 1, "a friend")
            : null;
        using var race = new RaceHarness(e => GameScene.Build(e, withRoad: false),
            setup: e => e.GetModule<ReplayRecorder>().Folder = new Platform.Storage.ReplayFolder(folder.File("replays")));
        if (challenge)
        {
            // The road-less scene leaves the ghost and its verdict out; they are added as the full scene adds them.
            Challenge.AddTo(race.Engine, race.SC);
        }
        race.Engine.Screen.Width = w;
        race.Engine.Screen.Height = h;
        race.StartRace();
        SceneController sc = race.SC;
        FadeGroup screen = won ? sc.victoryScreen : sc.lossScreen;
        if (won)
        {
            sc.EndLevelVictory();
        }
        else
        {
            sc.EndLevelLoss();
        }
        Assert.True(race.Until(() => screen.Alpha > 0.95f && (!won || sc.continueButtonCanvas.Alpha > 0.95f), 600), "the end screen never showed");
        race.Frames(10);
        UiSystem ui = UiSystem.Of(race.Engine);
        ui.Layout();
        ScreenRect Rect(SceneObject o) => ui.Nodes.Single(n => n.Object == o).Rect;
        Button Named(string name) => screen.SceneObject.GetComponentsInChildren<Button>().Single(b => b.Name == name);

        Button watch = Named("WatchReplay");
        Button keep = Named("KeepReplay");
        Assert.True(watch.SceneObject.ActiveInHierarchy && keep.SceneObject.ActiveInHierarchy, "the replay buttons are not shown");
        Assert.True(UiGeometry.TryScreenCentre(race.Engine, watch, out _) && UiGeometry.TryScreenCentre(race.Engine, keep, out _),
            "the replay buttons cannot be pressed");
        var window = new ScreenRect(0, 0, w, h);
        var others = won
            ? new[] { sc.continueButton, sc.rewardedAdButton }
            : new[] { screen.Transform.Find("Card")!.SceneObject, screen.Transform.Find("Tip")!.SceneObject };
        if (challenge)
        {
            others = [.. others, screen.Transform.Find("GhostVerdict")!.SceneObject];
        }
        if (!won)
        {
            // The loss tip shows after a steer in the air; its place is checked whether it shows or not.
            others[1].SetActive(true);
            ui.Layout();
        }
        foreach (Button b in new[] { watch, keep })
        {
            ScreenRect r = Rect(b.SceneObject);
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= w && r.Bottom <= h, $"{b.Name} {r} out of the window {window}");
            foreach (SceneObject o in others)
            {
                Assert.False(Overlap(r, Rect(o)), $"{b.Name} {r} over {o.Name} {Rect(o)} at {w}x{h}");
            }
        }
        Assert.False(Overlap(Rect(watch.SceneObject), Rect(keep.SceneObject)), "WATCH REPLAY over KEEP");
        Challenge.Next = null;
    }
}
