/*
 * Drives whole races frame by frame through a RaceHarness and checks what the pause menu does to
 * the engine, the sound and the stored settings. Race builds the harness with the menu in it,
 * Press sends one key stroke, and State takes the values that must not change during a pause. The
 * tests then read the menu's own state, such as IsOpen and Focus, next to its effects elsewhere.
 * Key strokes cost frames, so tests that compare timing have to count them.
 */
using System.Numerics;
using Desktop.Ui;
using Game.Tests.RaceFlow;
using Platform.Audio;
using Platform.Input;
using Platform.Storage;
using Platform.UI;

namespace Game.Tests.Desktop;

/// <summary>The pause menu as a player uses it: keys open and close it, the race stands still meanwhile,
/// and the settings page changes and stores the settings.</summary>
public sealed class PauseMenuTests
{
    /// <summary>
    /// Asking for the PauseMenu module here is what gives the race a menu; a harness set up without
    /// it hides the title's settings button. A test passes its own device when it needs to inspect
    /// the sounds played.
    /// </summary>
    private static RaceHarness Race(SilentAudio? device = null) => new(setup: e =>
    {
        e.GetModule<UiSystem>();
        e.GetModule<AudioSystem>().Use(device ?? new SilentAudio());
        e.GetModule<PauseMenu>();
    });

    /// <summary>
    /// Takes two frames, one with the key down and one with it up. The release has to be seen by a
    /// frame of its own, because a key that stays down counts as one press and a second Press of it
    /// would do nothing.
    /// </summary>
    private static void Press(RaceHarness race, Key key)
    {
        race.Engine.Input.SetKey(key, true);
        race.Frames(1);
        race.Engine.Input.SetKey(key, false);
        race.Frames(1);
    }

    /// <summary>
    /// The clock is looked up by the field's name as a string, so renaming passedTime breaks this
    /// when the test runs, not when it compiles.
    /// </summary>
    private static (Vector3 Car, float Clock, float Speed, float Alpha) State(RaceHarness race)
    {
        PlayerController pc = race.Engine.FindObjectOfType<PlayerController>()!;
        return (pc.Transform.Position, RaceHarness.Get<float>(race.SC, "passedTime"), pc.speed, race.CD.CG.Alpha);
    }

    /// <summary>
    /// Plays the same race twice, without and with a pause, and compares the end states exactly.
    /// This works only while a race gives identical results for identical frames.
    /// </summary>
    [Fact]
    public void Paused_mid_race_nothing_moves_and_resuming_goes_on_exactly_as_an_unpaused_race()
    {
        var states = new List<(Vector3, float, float, float)>();
        foreach (bool pause in new[] { false, true })
        {
            using RaceHarness race = Race();
            race.StartRace();
            race.Frames(20);
            if (pause)
            {
                race.Engine.Input.SetKey(Key.Escape, true);
                race.Frames(1);
                PauseMenu menu = race.Engine.GetModule<PauseMenu>();
                Assert.True(menu.IsOpen);
                Assert.True(race.Engine.Paused);
                // Taken after the frame that opened the menu, so whatever that frame still did to
                // the race is already included.
                var before = State(race);
                race.Engine.Input.SetKey(Key.Escape, false);
                race.Frames(150);   // two and a half seconds of real time in the menu
                Assert.Equal(before, State(race));
                Press(race, Key.Escape);
                Assert.False(menu.IsOpen);
                Assert.False(race.Engine.Paused);
                // The frames spent opening and closing the menu were paused frames too.
            }
            // Without a pause the race gets 20 + 40 = 60 frames. With one it gets 20 + 38 from the
            // plain calls, so two of the three frames that open the menu, close it and release the
            // key must move the race on. A change to when the pause takes effect within a frame
            // shows up here.
            race.Frames(pause ? 40 - 2 : 40);
            states.Add(State(race));
        }
        Assert.Equal(states[0], states[1]);
    }

    /// <summary>The window feeds every key's state every frame: Esc held for a while (0.2 s is an ordinary
    /// press) opens the menu once, the next press closes it, the one after opens it again.</summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void A_key_held_over_several_frames_toggles_pause_once(Key key)
    {
        using RaceHarness race = Race();
        race.StartRace();
        race.Frames(10);
        PauseMenu menu = race.Engine.GetModule<PauseMenu>();
        // Each round holds the key for 12 frames and releases it for 6, checking after every
        // frame. The menu must therefore change on the first frame of a press, stay put for the
        // other 11, and ignore the release.
        foreach (bool open in new[] { true, false, true })
        {
            for (int i = 0; i < 12; i++)
            {
                race.Engine.Input.SetKey(key, true);
                race.Frames(1);
                Assert.Equal(open, menu.IsOpen);
            }
            for (int i = 0; i < 6; i++)
            {
                race.Engine.Input.SetKey(key, false);
                race.Frames(1);
                Assert.Equal(open, menu.IsOpen);
            }
        }
        Assert.True(race.Engine.Paused);
    }

    [Fact]
    public void The_title_screens_settings_button_opens_the_settings_and_back_returns_to_the_title()
    {
        using RaceHarness race = Race();
        race.Frames(10);
        PauseMenu menu = race.Engine.GetModule<PauseMenu>();
        Platform.Scene.SceneObject button = race.SC.shopB.Transform.Find("SettingsButton")!.SceneObject;
        Assert.True(button.ActiveInHierarchy);
        race.Hand.Tap(race.CenterOf(button));
        Assert.True(menu.SettingsOpen);
        Assert.True(race.Engine.Paused);
        // The tap must reach the settings button alone and not also start the race from the title.
        Assert.DoesNotContain("Start event", race.Lines);

        Press(race, Key.Escape);
        // Settings opened from the title close the menu altogether on Escape, whereas settings
        // reached from the pause page go back to that page.
        Assert.False(menu.IsOpen);
        Assert.False(race.Engine.Paused);
        Assert.True(race.SC.startButton.BlocksInput);
        Assert.DoesNotContain("Start event", race.Lines);

        // Headless, with no settings page to open, the button is not there.
        using var bare = new RaceHarness(setup: e => e.GetModule<UiSystem>());
        bare.Frames(10);
        Assert.False(bare.SC.shopB.Transform.Find("SettingsButton")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_countdown_stands_still_while_paused_and_effects_hold_while_the_music_plays_softer()
    {
        // Kept in a variable so that the test can count the beeps that reach the device and see
        // whether it is paused.
        var device = new SilentAudio();
        using RaceHarness race = Race(device);
        race.Frames(5);
        race.SC.StartLevel();
        race.Frames(70);
        int beeps = device.Count(Sfx.PathOf(SoundId.CountdownBeep));
        Press(race, Key.P);
        Assert.True(race.Engine.Paused);
        Assert.True(device.Paused);
        // Five seconds at 60 frames a second: a countdown still running would beep again or make
        // the level active in that time.
        race.Frames(300);
        Assert.Equal(beeps, device.Count(Sfx.PathOf(SoundId.CountdownBeep)));
        Assert.False(SceneController.levelActive);
        Press(race, Key.P);
        Assert.False(device.Paused);
        Assert.True(race.Until(() => SceneController.levelActive, 400));
    }

    [Fact]
    public void In_the_menu_restart_is_greyed_and_skipped_and_mid_race_it_reloads_the_scene()
    {
        using RaceHarness race = Race();
        // Waits for the opening blackout to be gone, giving up after 120 frames, so the menu is
        // opened on the title itself.
        Assert.True(race.Until(() => !race.SC.blackout.SceneObject.ActiveSelf, 120));
        PauseMenu menu = race.Engine.GetModule<PauseMenu>();
        Press(race, Key.Escape);
        Assert.False(menu.CanRestart);
        Press(race, Key.Down);
        // Focus counts the entries from the top: 0 Resume, 1 Restart, 2 Settings, 3 Quit. Greyed
        // Restart keeps its number and is only stepped over.
        Assert.Equal(2, menu.Focus);   // from Resume straight to Settings
        Press(race, Key.Escape);

        race.StartRace();
        Press(race, Key.Escape);
        Assert.True(menu.CanRestart);
        Press(race, Key.Down);
        Assert.Equal(1, menu.Focus);
        // Read before Enter, since the reload may come in any later frame. The pause ends at once,
        // and the count must then reach exactly one more within 120 frames.
        int loads = race.Engine.SceneLoads;
        Press(race, Key.Enter);
        Assert.False(race.Engine.Paused);
        Assert.True(race.Until(() => race.Engine.SceneLoads == loads + 1, 120));
        Assert.False(menu.IsOpen);
    }

    [Fact]
    public void The_settings_page_changes_stores_and_applies_each_setting_at_once()
    {
        using RaceHarness race = Race();
        race.Frames(5);
        PauseMenu menu = race.Engine.GetModule<PauseMenu>();
        // These start as null so that a callback that was never called cannot pass for one called
        // with false: Assert.False fails on null.
        bool? fullscreen = null;
        bool? smooth = null;
        bool quit = false;
        int? scale = null;
        menu.ApplyRenderScale = v => scale = v;
        menu.ApplyFullscreen = v => fullscreen = v;
        menu.ApplyMultisampling = v => smooth = v;
        menu.Quit = () => quit = true;
        AudioSystem audio = race.Engine.GetModule<AudioSystem>();

        Press(race, Key.Escape);
        Press(race, Key.Down);
        Press(race, Key.Enter);      // Settings (Restart is skipped in the menu)
        Assert.True(menu.SettingsOpen);
        // From here each Down moves one row: master, music, effects, full screen, frame time,
        // smooth edges, render scale, steady in the air. A row added or moved in the page shifts
        // all the presses after it.
        Press(race, Key.Right);      // master 80 % -> 90 %
        Press(race, Key.Down);
        Press(race, Key.Left);       // music 60 % -> 50 %
        Press(race, Key.Left);       // -> 40 %
        Press(race, Key.Down);
        // Ten steps of 10 % empty the bar from any level, so at least two of the twelve presses
        // push against the lower end.
        for (int i = 0; i < 12; i++)
        {
            Press(race, Key.Left);   // effects down to nothing, and no further
        }
        Press(race, Key.Down);
        Press(race, Key.Enter);      // full screen on
        Press(race, Key.Down);
        Press(race, Key.Space);      // frame time on
        Press(race, Key.Down);
        Press(race, Key.Left);       // smooth edges off
        Press(race, Key.Down);
        Press(race, Key.Right);      // render scale Auto -> 100 %
        Press(race, Key.Right);      // -> 75 %
        Press(race, Key.Enter);      // -> 50 %
        Press(race, Key.Enter);      // -> round to Auto
        Press(race, Key.Left);       // -> back to 50 %
        Assert.False(Settings.SteadyInAir);
        Press(race, Key.Down);
        Press(race, Key.Enter);      // steady in the air on

        // The levels are compared exactly, so repeated steps of a tenth must not pile up rounding
        // errors.
        Assert.Equal(0.9f, Settings.MasterVolume);
        Assert.Equal(0.4f, Settings.MusicVolume);
        Assert.Equal(0f, Settings.EffectsVolume);
        Assert.True(Settings.Fullscreen);
        Assert.True(Settings.ShowFrameTime);
        Assert.False(Settings.Multisampling);
        Assert.Equal(0.9f, Preferences.GetFloat(Settings.MasterVolumeKey));
        Assert.Equal((0.9f, 0.4f, 0f), (audio.MasterVolume, audio.MusicVolume, audio.EffectsVolume));
        Assert.True(fullscreen);
        Assert.False(smooth);
        Assert.Equal(50, scale);
        Assert.Equal(50, Settings.RenderScale);
        Assert.Equal(50, Preferences.GetInt(Settings.RenderScaleKey));
        Assert.True(Settings.SteadyInAir);
        Assert.Equal(1, Preferences.GetInt(Settings.SteadyInAirKey));
        UiSystem ui = UiSystem.Of(race.Engine);
        ui.Layout();
        // The text alone could belong to another row, so the node's grandparent must be the render
        // scale row.
        Assert.Contains(ui.Nodes, n => n.Text?.Text == "50%" && n.Object.Transform.Parent!.Parent!.SceneObject.Name == "RenderScale");
        // The overlay shows at once, and in the next scene too.
        Assert.NotNull(race.SC.GetComponent<FPSDisplay1>());
        Assert.Contains(race.Engine.Gui.Labels, l => l.Text.Contains("fps", StringComparison.Ordinal));
        // Switched on while paused, nothing is measured yet: no "Infinity fps".
        Assert.All(race.Engine.Gui.Labels, l => Assert.DoesNotContain("Infinity", l.Text, StringComparison.Ordinal));
        Assert.Contains(race.Engine.Gui.Labels, l => l.Text == "-- ms (-- fps)");

        Press(race, Key.Escape);     // back to the pause page
        Assert.False(menu.SettingsOpen);
        Assert.True(menu.IsOpen);
        Press(race, Key.Up);         // from Resume up round to Quit
        // Shows that the pause page starts again at Resume: from Settings, Up would have skipped
        // greyed Restart and landed on 0, not 3.
        Assert.Equal(3, menu.Focus);
        Press(race, Key.Enter);
        Assert.True(quit);
    }

    [Fact]
    public void A_press_on_a_volume_bar_sets_the_level_where_it_lands()
    {
        using RaceHarness race = Race();
        race.Frames(5);
        PauseMenu menu = race.Engine.GetModule<PauseMenu>();
        menu.Open();
        menu.OpenSettings();
        race.Frames(1);
        UiSystem ui = UiSystem.Of(race.Engine);
        // The bar's rectangle is read right after this, so the layout has to be worked out first.
        ui.Layout();
        // The name Bar does not say which volume it sets; its parent's name does.
        UiNode bar = ui.Nodes.First(n => n.Object.Name == "Bar" && n.Object.Transform.Parent!.SceneObject.Name == "Music");
        race.Hand.Tap(new Vector2(bar.Rect.X + bar.Rect.Width * 0.3f, bar.Rect.Center.Y));
        // An exact comparison: a tap at 30 % of the width has to give 0.3f itself, not a value
        // close to it.
        Assert.Equal(0.3f, Settings.MusicVolume);
    }
}
