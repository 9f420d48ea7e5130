/*
 * Checks the start of a race: the countdown panel with its lamps and text, the menu and shop
 * panels around it, and the frame time overlay. The tests step a RaceHarness frame by frame, call
 * the scene controller's methods directly and read the state of the panels. Frame counts stand for
 * time at 60 frames a second. SceneController.levelActive is static and turns true when the
 * countdown reaches its end.
 */
using System.Globalization;
using Platform.Maths;
using Platform.UI;

namespace Game.Tests.RaceFlow;

public sealed class CountdownTests
{
    [Fact]
    public void Go_comes_three_seconds_after_the_first_red_lamp_and_the_panel_ends_clear()
    {
        using var race = new RaceHarness();
        race.Frames(5);
        Countdown cd = race.CD;
        Assert.Equal(0f, cd.CG.Alpha);
        race.SC.StartLevel();

        int fadeFrames = 0;
        // The cap of 100 turns a fade that never finishes into a failed range check below instead
        // of an endless loop.
        while (!cd.lightsRed[0].ActiveSelf && fadeFrames < 100)
        {
            race.Frames(1);
            fadeFrames++;
        }
        Assert.InRange(fadeFrames, 24, 28); // about 26 frames from alpha 0 at 60 fps
        Assert.True(cd.CG.Alpha >= 0.99f);
        Assert.Equal("3", cd.textUI.Text);

        float litAt = race.Engine.Time.GameTime;
        int toGo = 0;
        while (!SceneController.levelActive && toGo < 400)
        {
            race.Frames(1);
            toGo++;
            // One second is 60 frames, and frame 61 leaves room for the extra frame a float clock
            // may need before the second lamp lights.
            if (toGo == 61)
            {
                Assert.Equal("2", cd.textUI.Text);
                Assert.True(cd.lightsRed[1].ActiveSelf);
            }
        }
        // Three one-second waits on game time (a float clock may add a frame per wait).
        Assert.InRange(toGo, 180, 183);
        // The upper bound allows one late frame for each of the three waits, plus half a frame for
        // rounding.
        Assert.InRange(race.Engine.Time.GameTime - litAt, 3f, 3f + 3.5f / 60f);
        Assert.Equal("GO!", cd.textUI.Text);
        Assert.Equal(80, cd.textUI.FontSize);
        Assert.All(cd.lightsRed, l => Assert.False(l.ActiveSelf));
        Assert.All(cd.lightsGreen, l => Assert.True(l.ActiveSelf));

        // The green lamps stay on after the panel has faded, so they are checked again once alpha
        // is 0 and 30 more frames have passed.
        Assert.True(race.Until(() => cd.CG.Alpha == 0f, 200));
        race.Frames(30);
        Assert.Equal(0f, cd.CG.Alpha);
        Assert.All(cd.lightsGreen, l => Assert.True(l.ActiveSelf));
    }

    [Fact]
    public void A_panel_already_shown_lights_the_first_lamp_at_once()
    {
        using var race = new RaceHarness();
        race.Frames(5);
        // With alpha already at 1 there is no fade to wait for, so the lamp must be lit inside
        // StartLevel, before any frame runs.
        race.CD.CG.Alpha = 1f;
        race.SC.StartLevel();
        Assert.True(race.CD.lightsRed[0].ActiveSelf);
    }

    [Fact]
    public void Countdown_stands_still_at_time_scale_zero()
    {
        using var race = new RaceHarness();
        race.Frames(5);
        race.SC.StartLevel();
        // 30 frames outlast the fade of 24 to 28 frames, so time stops during the first one-second
        // wait.
        race.Frames(30);
        Assert.True(race.CD.lightsRed[0].ActiveSelf);
        race.Engine.Time.TimeScale = 0f;
        // 600 frames would be ten seconds of game time, far more than a whole countdown, if the
        // waits ran on real time.
        race.Frames(600);
        Assert.False(race.CD.lightsRed[1].ActiveSelf);
        Assert.False(SceneController.levelActive);
        race.Engine.Time.TimeScale = 1f;
        Assert.True(race.Until(() => SceneController.levelActive, 400));
    }

    [Fact]
    public void Start_hides_the_start_panel_shows_the_race_read_outs_and_drops_the_menu_camera()
    {
        using var race = new RaceHarness(seedStore: () => Platform.Storage.Preferences.SetInt("Level", 12));
        race.Frames(5);
        SceneController sc = race.SC;
        Assert.True(sc.otherCam!.SceneObject.ActiveSelf);
        // Clears earlier lines so that the "Start event" found below must come from this call.
        race.ClearLog();

        sc.StartLevel();

        // No frame runs between StartLevel and these checks, so the switch of panels and camera
        // has to happen within the call itself. The start panel stops taking input at once but
        // stays active until its fade ends.
        Assert.Equal("12", sc.levelText.Text);
        Assert.False(sc.startButton.BlocksInput);
        Assert.True(sc.gameplayGUI.SceneObject.ActiveSelf);
        Assert.False(sc.otherCam.SceneObject.ActiveSelf);
        Assert.Contains("Start event", race.Lines);
        Assert.True(race.Until(() => !sc.startButton.SceneObject.ActiveSelf, 120));
        Assert.True(sc.shopB.SceneObject.ActiveSelf); // the level start touches only the start panel
    }

    [Fact]
    public void Start_is_ignored_while_the_race_runs()
    {
        using var race = new RaceHarness();
        race.StartRace();
        race.Until(() => race.CD.CG.Alpha == 0f, 200);
        race.ClearLog();
        // A marker text: a second countdown would overwrite it with "3" after a fade of about 26
        // frames, well within the 200 frames run below.
        race.CD.textUI.Text = "-";

        race.SC.StartLevel();
        race.Frames(200);

        Assert.Equal(0f, race.CD.CG.Alpha);
        Assert.Equal("-", race.CD.textUI.Text);
        Assert.DoesNotContain("Start event", race.Lines);
    }

    [Fact]
    public void Shop_disables_the_start_button_without_hiding_it()
    {
        using var race = new RaceHarness();
        race.Frames(5);
        SceneController sc = race.SC;
        Button start = sc.startButton.GetComponent<Button>()!;

        sc.OpenShop();
        // Gives the shop's fades a second to finish, since a panel is switched off only at the end
        // of its fade.
        race.Frames(60);
        Assert.False(start.Interactable);
        Assert.True(sc.startButton.SceneObject.ActiveSelf);
        Assert.Equal(1f, sc.startButton.Alpha);
        Assert.True(sc.shop.SceneObject.ActiveSelf);
        Assert.False(sc.shopB.SceneObject.ActiveSelf);
        Assert.False(sc.InputF.SceneObject.ActiveSelf);

        sc.CloseShop();
        race.Frames(60);
        Assert.True(start.Interactable);
        Assert.False(sc.shop.SceneObject.ActiveSelf);
        Assert.True(sc.shopB.SceneObject.ActiveSelf);
        Assert.True(sc.InputF.Alpha >= 0.99f);
    }

    /// <summary>
    /// The size is cut to a whole number, not rounded: 1920 gives 38.4 and so 38, 960 gives 19.2
    /// and so 19, and 149 gives 2.98 and so 2.
    /// </summary>
    [Theory]
    [InlineData(1920, 38)]
    [InlineData(960, 19)]
    [InlineData(149, 2)]
    public void Frame_time_overlay_label_is_two_percent_of_the_screen_height(int height, int size)
    {
        using var race = new RaceHarness(e =>
        {
            GameScene.Build(e);
            new Platform.Scene.SceneObject("Overlay").AddComponent<FPSDisplay1>();
        });
        race.Engine.Screen.Height = height;
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a decimal comma must not leak in
        try
        {
            race.Frames(300);
        }
        finally
        {
            // Put back even if a frame throws, so that later code on this thread does not format
            // with the German culture.
            CultureInfo.CurrentCulture = saved;
        }
        GuiLabel label = Assert.Single(race.Engine.Gui.Labels);
        Assert.Equal((0f, 0f, 1080f, (float)size), (label.X, label.Y, label.Width, label.Height));
        Assert.Equal(new GuiStyle(TextAnchor.UpperLeft, size, new Color(1f, 0.95f, 0.55f, 1f)), label.Style);
        // One frame at 60 fps lasts 1000 / 60 = 16.67 ms, shown with a point although the current
        // culture uses a comma.
        Assert.Equal("16.7 ms (60 fps)", label.Text);
    }
}
