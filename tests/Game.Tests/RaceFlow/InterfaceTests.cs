/*
 * Plays the menu, the shop and the loss screen through simulated taps, keys and a gamepad button,
 * and judges the result by log lines, active objects and the engine's scene load count. Most tests
 * begin with Menu, which builds the scene with the interface module and waits for the cover to
 * lift, since taps before that are swallowed. Input takes effect as frames are ticked, so a press
 * is followed by frames before its result is checked. "Start event" in the log stands for one
 * started countdown.
 */
using System.Numerics;
using Platform.Input;
using Platform.Scene;
using Platform.Storage;
using Platform.UI;

namespace Game.Tests.RaceFlow;

/// <summary>The menu driven through the pointer and keys, as a player would.</summary>
public sealed class InterfaceTests
{
    private static RaceHarness Menu()
    {
        var race = new RaceHarness(e =>
        {
            e.GetModule<UiSystem>();
            GameScene.Build(e);
        });
        // The harness starts at 1080 x 1920; this halves both sides, and the literal tap points in
        // the tests that use Menu are measured on the 540 x 960 screen.
        race.Engine.Screen.Width = 540;
        race.Engine.Screen.Height = 960;
        Assert.True(race.Until(() => !race.SC.blackout.SceneObject.ActiveSelf, 120), "the cover never lifted");
        return race;
    }

    private static void Tap(RaceHarness race, Vector2 at)
    {
        race.Hand.Tap(at);
    }

    [Fact]
    public void A_tap_on_the_open_screen_starts_one_countdown()
    {
        using RaceHarness race = Menu();
        var empty = new Vector2(270, 520); // between the name field and the start pill
        Assert.Equal(race.SC.startButton.SceneObject, UiSystem.Of(race.Engine).HitTest(empty));

        Tap(race, empty);
        Assert.Single(race.Lines, l => l == "Start event");
        Tap(race, empty); // the fading panel no longer takes the pointer
        Tap(race, race.CenterOf(race.SC.shopB.SceneObject));
        // Still a single line after three taps: neither the second tap nor the one on the shop
        // button started anything, and the shop stayed closed.
        Assert.Single(race.Lines, l => l == "Start event");
        Assert.False(race.SC.shop.SceneObject.ActiveSelf);
        Assert.True(race.Until(() => SceneController.levelActive, 400));
    }

    [Fact]
    public void Frames_without_a_press_a_release_or_a_submit_lay_no_interface_out_and_a_tap_still_lands()
    {
        using RaceHarness race = Menu();
        UiSystem ui = UiSystem.Of(race.Engine);
        race.Frames(30);
        // The node list is filled by a layout pass, so an empty list after 30 idle frames shows
        // that none ran. The tap below uses a literal point because CenterOf calls Layout itself
        // and would fill the list.
        Assert.Empty(ui.Nodes);
        Tap(race, new Vector2(270, 480));
        Assert.NotEmpty(ui.Nodes);
        Assert.True(race.CD.SceneObject.ActiveSelf, "the tap did not start the countdown");
    }

    [Fact]
    public void The_cover_swallows_taps_until_it_lifts()
    {
        // Built without Menu, which would wait until the cover is gone. The screen therefore keeps
        // the harness's 1080 x 1920, and the tap lands near its middle.
        using var race = new RaceHarness(e =>
        {
            e.GetModule<UiSystem>();
            GameScene.Build(e);
        });
        Tap(race, new Vector2(540, 1000));
        Assert.DoesNotContain("Start event", race.Lines);
    }

    [Fact]
    public void Typing_a_name_stores_it_without_starting_or_taking_screenshots()
    {
        using RaceHarness race = Menu();
        InputField field = race.SC.nameInput;
        Tap(race, race.CenterOf(field.SceneObject));
        Assert.True(field.IsFocused);
        Assert.DoesNotContain("Start event", race.Lines);

        field.Text = "";
        race.Engine.Input.AddTypedText("Sis");
        // The S key goes down together with the typed letters, as on a real keyboard, so the
        // capture check at the end shows that a key used for typing asks for no screenshot.
        race.Engine.Input.TapKey(Key.S);
        race.Frames(1);
        race.Engine.Input.TapKey(Key.Enter);
        race.Frames(1);

        Assert.False(field.IsFocused);
        Assert.Equal("Sis", Preferences.GetString("PlayerName"));
        Assert.False(race.Engine.Screen.TryTakeCapture(out _));
    }

    [Fact]
    public void With_the_shop_open_the_start_panel_ignores_taps_until_back()
    {
        using RaceHarness race = Menu();
        var empty = new Vector2(270, 700);
        Tap(race, race.CenterOf(race.SC.shopB.SceneObject));
        Assert.True(race.SC.shop.SceneObject.ActiveSelf);
        race.Frames(60);

        // The start panel cannot be pressed: a tap beside the shop's buttons does nothing. (The RACE! pill
        // there is the shop's own, which closes the shop and starts: see the shop's tests.)
        Tap(race, new Vector2(20, 940));
        Assert.DoesNotContain("Start event", race.Lines);
        // The missing log line could also come from a tap that hit nothing, so the button's own
        // state is checked as well.
        Assert.False(race.SC.startButton.GetComponent<Button>()!.Interactable);

        SceneObject back = race.SC.shopButtonsCanvas2.Transform.Find("Back")!.SceneObject;
        Tap(race, race.CenterOf(back));
        race.Frames(60);
        Assert.False(race.SC.shop.SceneObject.ActiveSelf);
        Tap(race, empty);
        Assert.Contains("Start event", race.Lines);
    }

    [Fact]
    public void The_retry_control_of_the_loss_screen_reloads_the_scene()
    {
        using RaceHarness race = Menu();
        race.StartRace();
        race.SC.EndLevelLoss();
        race.Frames(120);
        // Read just before the tap, so that loads + 1 below means one reload caused by this
        // control and not an earlier load.
        int loads = race.Engine.SceneLoads;
        SceneObject retry = race.SC.lossScreen.Transform.Find("Card/TryAgain")!.SceneObject;
        Tap(race, race.CenterOf(retry));
        Assert.True(race.Until(() => race.Engine.SceneLoads == loads + 1, 90));
    }

    /// <summary>
    /// Holds the key over one frame and releases it over the next, so that the engine ticks once in
    /// each state.
    /// </summary>
    private static void Press(RaceHarness race, Key key)
    {
        race.Engine.Input.SetKey(key, true);
        race.Frames(1);
        race.Engine.Input.SetKey(key, false);
        race.Frames(1);
    }

    [Fact]
    public void Enter_Space_and_a_gamepads_south_button_press_the_screens_main_button_but_not_while_a_name_is_typed()
    {
        using RaceHarness race = Menu();
        // Editing the name: Enter ends the edit, Space is a letter; neither starts the race.
        Tap(race, race.CenterOf(race.SC.nameInput.SceneObject));
        // A space bar gives both a character and a key press; the test sends both, since the key
        // alone could be taken for the main button.
        race.Engine.Input.AddTypedText(" ");
        Press(race, Key.Space);
        Press(race, Key.Enter);
        Assert.False(race.SC.nameInput.IsFocused);
        Assert.DoesNotContain("Start event", race.Lines);

        // In and out of the shop (inside it, Enter is the shop's own RACE!: see the shop's tests).
        Tap(race, race.CenterOf(race.SC.shopB.SceneObject));
        race.Frames(30);
        Tap(race, race.CenterOf(race.SC.shopButtonsCanvas2.Transform.Find("Back")!.SceneObject));
        race.Frames(60);

        Press(race, Key.Enter);
        Assert.Single(race.Lines, l => l == "Start event");
        Press(race, Key.Space);   // the start panel is fading out: nothing more to press
        Assert.Single(race.Lines, l => l == "Start event");

        // Enter has already begun the countdown; this call runs the frames until the race is
        // active, which the loss below needs.
        race.StartRace();
        race.SC.EndLevelLoss();
        race.Frames(120);
        int loads = race.Engine.SceneLoads;
        race.Engine.Input.SetGamepadButton(GamepadButton.South, true);
        race.Frames(1);
        race.Engine.Input.SetGamepadButton(GamepadButton.South, false);
        Assert.True(race.Until(() => race.Engine.SceneLoads == loads + 1, 90), "try again was not pressed");
    }
}
