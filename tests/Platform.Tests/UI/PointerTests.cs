/*
 * Checks which element a pointer press reaches and when that becomes a click on a button.
 * ButtonScene supplies a canvas with one button whose listener adds to a list, and the tests
 * press, cover, disable or regroup things and then look at the list's length. The counts run on
 * through a test, so an unchanged count means that the last click did not reach the button.
 * Positions come from the fixture's layout, and its press and release helpers each run a frame
 * before returning.
 */
using System.Numerics;
using Platform.Input;
using Platform.Scene;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class PointerTests
{
    private static (UiFixture Ui, SceneObject ButtonObject, List<string> Clicks) ButtonScene()
    {
        // The window is half the fixture's default size each way, so tests ask RectOf for pixel
        // positions instead of working them out from the 300 by 120 given here.
        var ui = new UiFixture(540, 960);
        SceneObject b = ui.Rect("Button", Vector2.Zero, new Vector2(300, 120));
        var clicks = new List<string>();
        b.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("click"));
        return (ui, b, clicks);
    }

    [Fact]
    public void A_click_is_a_press_and_a_release_over_the_same_button()
    {
        (UiFixture ui, SceneObject b, List<string> clicks) = ButtonScene();
        Vector2 on = ui.RectOf(b).Center;
        var off = new Vector2(10, 10);

        ui.PressAt(on);
        Assert.Empty(clicks);
        Assert.True(b.GetComponent<Button>()!.IsPressed);
        ui.ReleaseAt(on);
        Assert.Single(clicks);

        // Half a click each way: pressed on the button and released outside, then the reverse.
        // Neither may count, and the second also shows that no press is remembered from the first.
        ui.PressAt(on);
        ui.ReleaseAt(off);
        ui.PressAt(off);
        ui.ReleaseAt(on);
        Assert.Single(clicks);

        // A press and release between two frames still clicks.
        ui.Hand.Click(on);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_disabled_or_under_an_inert_group_does_nothing()
    {
        (UiFixture ui, SceneObject b, List<string> clicks) = ButtonScene();
        Button button = b.GetComponent<Button>()!;

        // One obstacle at a time: each is undone before the next is set, so every click that fails
        // has a single cause.
        button.Interactable = false;
        ui.Click(b);
        button.Interactable = true;
        button.Enabled = false;
        ui.Click(b);
        button.Enabled = true;
        // The group sits on the canvas, above the button, so this checks that the state of a
        // parent reaches the elements below it.
        ui.CanvasObject.AddComponent<FadeGroup>().Interactable = false;
        ui.Click(b);
        Assert.Empty(clicks);

        ui.CanvasObject.GetComponent<FadeGroup>()!.Interactable = true;
        ui.Click(b);
        Assert.Single(clicks);
    }

    [Fact]
    public void The_topmost_element_that_every_fade_group_lets_through_takes_the_pointer()
    {
        (UiFixture ui, SceneObject b, List<string> clicks) = ButtonScene();
        // A full-screen cover drawn after the button.
        SceneObject cover = ui.Rect("Cover", Vector2.Zero, new Vector2(2000, 3000));
        FadeGroup g = cover.AddComponent<FadeGroup>();

        ui.Click(b);
        Assert.Empty(clicks);
        Assert.Same(cover, ui.Ui.PointerTarget);

        // Transparent but still blocking: a faded-out card that was not told to let the pointer through.
        g.Alpha = 0f;
        ui.Click(b);
        Assert.Empty(clicks);

        g.BlocksInput = false;
        ui.Click(b);
        Assert.Single(clicks);

        // A group that lets the pointer through does so for everything in it, children included.
        g.BlocksInput = true;
        // The holder has no image and is far smaller than the cover, so what changes is only the
        // group above the cover. The cover's own group blocks again, yet one group above it that
        // lets the pointer through is enough.
        SceneObject holder = ui.Rect("Holder", Vector2.Zero, new Vector2(10, 10), image: false);
        holder.AddComponent<FadeGroup>().BlocksInput = false;
        cover.Transform.SetParent(holder.Transform, false);
        ui.Click(b);
        Assert.Equal(2, clicks.Count);

        // An inactive cover is not there at all.
        holder.GetComponent<FadeGroup>()!.BlocksInput = true;
        cover.SetActive(false);
        ui.Click(b);
        Assert.Equal(3, clicks.Count);
    }

    [Fact]
    public void A_press_on_a_label_inside_a_button_clicks_the_button_but_a_label_that_takes_the_pointer_stops_it()
    {
        (UiFixture ui, SceneObject b, List<string> clicks) = ButtonScene();
        // The label is as large as the button and takes the pointer itself. As the button's child
        // it passes the click up to the button.
        SceneObject label = ui.Rect("Text", Vector2.Zero, new Vector2(300, 120), b.Transform, image: false);
        UiText t = label.AddComponent<UiText>();
        t.RaycastTarget = true;
        ui.Click(b);
        Assert.Single(clicks);

        // The same label outside the button covers it.
        label.Transform.SetParent(ui.CanvasObject.Transform, false);
        ui.Click(b);
        Assert.Single(clicks);
        t.RaycastTarget = false;
        ui.Click(b);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        using var log = new LogCapture();
        (UiFixture ui, SceneObject b, List<string> clicks) = ButtonScene();
        Button button = b.GetComponent<Button>()!;
        // The listener from ButtonScene goes, so the list can only hold "second". The one that
        // throws is added first, so the other runs only if the exception does not end the round of
        // calls.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => clicks.Add("second"));
        ui.Click(b);
        Assert.Equal(["second"], clicks);
        Assert.Contains(log.Problems, p => p.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void PointerOverUi_tells_the_game_when_the_pointer_is_on_the_interface()
    {
        (UiFixture ui, SceneObject b, _) = ButtonScene();
        // Moving alone is not enough: the frame after it is what brings PointerOverUi up to date.
        ui.Hand.MoveTo(ui.RectOf(b).Center).Frames();
        Assert.True(ui.Ui.PointerOverUi);
        ui.Hand.MoveTo(5, 5).Frames();
        Assert.False(ui.Ui.PointerOverUi);
        _ = Key.None;
    }
}
