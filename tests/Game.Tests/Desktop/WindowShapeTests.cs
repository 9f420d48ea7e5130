using System.Numerics;
using Desktop.Ui;
using Game.Tests.RaceFlow;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

namespace Game.Tests.Desktop;

/// <summary>The interface in portrait, square and landscape windows: no control covers another, each lies in
/// the window, a tap on RACE! starts the race and the autopilot finds its way; a resize mid-race is taken in stride.</summary>
public sealed class WindowShapeTests
{
    public static TheoryData<int, int> Shapes => new() { { 540, 960 }, { 960, 960 }, { 1280, 720 }, { 1920, 1080 } };

    private static RaceHarness Menu(int w, int h)
    {
        var race = new RaceHarness(setup: e =>
        {
            e.GetModule<UiSystem>();
            e.GetModule<PauseMenu>();
        });
        race.Engine.Screen.Width = w;
        race.Engine.Screen.Height = h;
        Assert.True(race.Until(() => !race.SC.blackout.SceneObject.ActiveSelf, 120), "the cover never lifted");
        return race;
    }

    /// <summary>The controls a player sees now: buttons and fields at least half opaque that take the pointer
    /// (a full-window tap area excepted), with their rectangles.</summary>
    private static List<(string Name, ScreenRect Rect)> Controls(RaceHarness race)
    {
        UiSystem ui = UiSystem.Of(race.Engine);
        ui.Layout();
        var list = new List<(string, ScreenRect)>();
        // What lies under an open full-window overlay (the pause menu's shade, the loss screen) is out of reach.
        int top = 0;
        for (int i = 0; i < ui.Nodes.Count; i++)
        {
            UiNode o = ui.Nodes[i];
            if (o.Object.GetComponent<UiRect>() is { ExtendToScreen: true } && o.BlocksInput && o.Alpha >= 0.5f && o.Image is { RaycastTarget: true })
            {
                top = i;
            }
        }
        foreach (UiNode n in ui.Nodes.Skip(top))
        {
            // A button drawn by another image (the start panel by its RACE! pill) shows as that image.
            bool control = n.Object.GetComponent<Button>() != null || n.Field != null
                || (n.Image != null && n.Object.Transform.Parent?.SceneObject.GetComponentInParent<Button>() is Button b && b.TargetGraphic == n.Image);
            if (!control || n.Alpha < 0.5f || !n.BlocksInput || n.Object.GetComponent<UiRect>() is { ExtendToScreen: true })
            {
                continue;
            }
            list.Add((Path(n.Object), n.Rect));
        }
        return list;
    }

    private static string Path(SceneObject o) => o.Transform.Parent is Transform p ? Path(p.SceneObject) + "/" + o.Name : o.Name;

    private static void AssertTidy(RaceHarness race, string screen, int expectedAtLeast)
    {
        List<(string Name, ScreenRect Rect)> controls = Controls(race);
        Assert.True(controls.Count >= expectedAtLeast, $"{screen}: only {controls.Count} controls: {string.Join(", ", controls.Select(c => c.Name))}");
        Screen s = race.Engine.Screen;
        foreach ((string name, ScreenRect r) in controls)
        {
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.Right <= s.Width + 0.5f && r.Bottom <= s.Height + 0.5f,
                $"{screen} at {s.Width}x{s.Height}: {name} {r} leaves the window");
        }
        for (int i = 0; i < controls.Count; i++)
        {
            for (int j = i + 1; j < controls.Count; j++)
            {
                ScreenRect a = controls[i].Rect, b = controls[j].Rect;
                bool overlap = a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Bottom - 0.5f && b.Y < a.Bottom - 0.5f;
                Assert.False(overlap, $"{screen} at {s.Width}x{s.Height}: {controls[i].Name} {a} overlaps {controls[j].Name} {b}");
            }
        }
    }

    private static void Press(RaceHarness race, Key key)
    {
        race.Engine.Input.SetKey(key, true);
        race.Frames(1);
        race.Engine.Input.SetKey(key, false);
        race.Frames(1);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void No_control_covers_another_on_the_menu_the_pause_menu_its_settings_or_the_loss_screen(int w, int h)
    {
        using RaceHarness race = Menu(w, h);
        AssertTidy(race, "menu", 3);   // RACE! (inside the start panel is the pill), name field, shop
        UiSystem ui = UiSystem.Of(race.Engine);
        // The name field and the RACE! pill stay apart, and the start pill is what a tap on it reaches.
        ScreenRect pill = ui.Nodes.First(n => n.Object.Name == "Race" && n.Object.Transform.Parent!.SceneObject.Name == "StartButton").Rect;
        ScreenRect field = ui.Nodes.First(n => n.Field != null).Rect;
        Assert.True(pill.Y >= field.Bottom, $"RACE! {pill} runs into the name field {field}");
        SceneObject? hit = ui.HitTest(pill.Center);
        Assert.True(hit?.GetComponentInParent<Button>() == race.SC.startButton.GetComponent<Button>(), $"a tap on RACE! reaches {hit?.Name}");

        PauseMenu menu = race.Engine.GetModule<PauseMenu>();
        Press(race, Key.Escape);
        AssertTidy(race, "pause menu", 4);
        menu.OpenSettings();
        race.Frames(1);
        AssertTidy(race, "settings", 13);   // 3 × (less, bar, more), 3 switches, back
        menu.CloseSettings();
        Press(race, Key.Escape);

        race.StartRace();
        race.SC.EndLevelLoss();
        race.Frames(120);
        AssertTidy(race, "loss screen", 1);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_tap_on_RACE_starts_the_race_and_so_does_the_autopilot(int w, int h)
    {
        using (RaceHarness race = Menu(w, h))
        {
            UiSystem ui = UiSystem.Of(race.Engine);
            ui.Layout();
            race.Hand.Tap(ui.Nodes.First(n => n.Object.Name == "Race" && n.Object.Transform.Parent!.SceneObject.Name == "StartButton").Rect.Center);
            Assert.Contains("Start event", race.Lines);

            // A tap in the middle of the window, as --tap-at does, starts it too (in a fresh scene).
        }
        using (RaceHarness race = Menu(w, h))
        {
            race.Hand.Tap(new Vector2(w / 2f, h / 2f));
            Assert.Contains("Start event", race.Lines);
        }
        using (RaceHarness race = Menu(w, h))
        {
            var pilot = new Autopilot(race.Engine);
            for (int i = 0; i < 600 && !SceneController.levelActive; i++)
            {
                pilot.Step();
                race.Frames(1);
            }
            Assert.True(SceneController.levelActive, $"the autopilot did not start a race at {w}x{h}: {pilot.Status}");
        }
    }

    [Fact]
    public void A_window_resized_mid_race_lays_out_anew_and_the_race_goes_on()
    {
        using RaceHarness race = Menu(540, 960);
        race.StartRace();
        race.Frames(30);
        foreach ((int w, int h) in new[] { (1280, 720), (300, 900), (1920, 1080), (540, 960) })
        {
            race.Engine.Screen.Width = w;
            race.Engine.Screen.Height = h;
            race.Frames(20);
            Assert.True(SceneController.levelActive);
            UiSystem ui = UiSystem.Of(race.Engine);
            // As the window does before it draws (a frame without a press lays nothing out).
            ui.Layout();
            ScreenRect pill = ui.Nodes.First(n => n.Object.Name == "LevelPill").Rect;
            Assert.True(pill.X >= 0 && pill.Right <= w && pill.Y >= 0, $"level read-out {pill} at {w}x{h}");
        }
        Assert.DoesNotContain(race.Warnings, l => l.Contains("exception", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>In a landscape window the race's read-outs use the width: the place label and the pickups at
    /// the window's left edge, the gold at its right, none over another or the progress bar; in a portrait
    /// window where the column is the window they stay where they were.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_heads_up_display_reaches_the_windows_corners(int w, int h)
    {
        using RaceHarness race = Menu(w, h);
        race.StartRace();
        race.Frames(60);
        // The pickup badge as it shows with a shield.
        race.Engine.FindObjectOfType<PickupHud>()!.badge!.SceneObject.SetActive(true);
        UiSystem ui = UiSystem.Of(race.Engine);
        ui.Layout();
        ScreenRect Rect(string name) => ui.Nodes.First(n => n.Object.Name == name).Rect;
        float scale = h / 1920f;
        ScreenRect place = Rect("Place");
        ScreenRect coins = Rect("Coins");
        ScreenRect badge = Rect("PickupBadge");
        ScreenRect progress = Rect("Progress");
        Assert.Equal(60f * Math.Min(scale, w / 1080f), place.X, 1);
        Assert.Equal(w - 36f * Math.Min(scale, w / 1080f), coins.Right, 1);
        foreach ((string a, ScreenRect ra, string b, ScreenRect rb) in new[]
                 { ("place", place, "progress", progress), ("coins", coins, "progress", progress), ("badge", badge, "coins", coins) })
        {
            Assert.False(ra.X < rb.Right && rb.X < ra.Right && ra.Y < rb.Bottom && rb.Y < ra.Bottom, $"{a} {ra} over {b} {rb} at {w}x{h}");
        }
        foreach (UiNode n in ui.Nodes.Where(n => n.Alpha > 0.5f && (n.Image != null || n.Text != null)))
        {
            if (n.Object.GetComponent<UiRect>() is { ExtendToScreen: true })
            {
                continue;
            }
            Assert.True(n.Rect.X >= -0.5f && n.Rect.Right <= w + 0.5f && n.Rect.Y >= -0.5f, $"{n.Object.Name} {n.Rect} outside {w}x{h}");
        }
    }
}
