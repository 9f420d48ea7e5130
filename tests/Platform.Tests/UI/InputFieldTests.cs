/*
 * Exercises a text input field through simulated clicks, typed characters and key taps sent by
 * UiFixture. Build wires up a field with its text and placeholder children and collects what
 * OnEndEdit reports, so tests can check both the text and how often an edit ended. Keyboard input
 * counts only while the field has focus, so tests click it before typing.
 */
using System.Numerics;
using Platform.Input;
using Platform.Scene;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class InputFieldTests
{
    private static (UiFixture Ui, InputField Field, List<string> Ended) Build(int limit = 0)
    {
        var ui = new UiFixture(540, 960);
        SceneObject o = ui.Rect("Name", new Vector2(0, 300), new Vector2(600, 120));
        InputField f = o.AddComponent<InputField>();
        SceneObject label = ui.Rect("Text", Vector2.Zero, new Vector2(600, 120), o.Transform, image: false);
        f.TextComponent = label.AddComponent<UiText>();
        SceneObject hint = ui.Rect("Placeholder", Vector2.Zero, new Vector2(600, 120), o.Transform, image: false);
        f.Placeholder = hint.AddComponent<UiText>();
        f.CharacterLimit = limit;
        var ended = new List<string>();
        f.OnEndEdit.AddListener(ended.Add);
        return (ui, f, ended);
    }

    [Fact]
    public void A_click_focuses_typing_goes_in_at_the_caret_and_enter_ends_the_edit()
    {
        (UiFixture ui, InputField f, List<string> ended) = Build();
        f.Text = "Bob";
        // Typed without focus, so the text must stay as it was.
        ui.Type("x");
        Assert.Equal("Bob", f.Text);

        ui.Click(f.SceneObject);
        Assert.True(f.IsFocused);
        Assert.Equal(3, f.CaretPosition);
        ui.Type("by");
        Assert.Equal("Bobby", f.Text);
        Assert.Equal("Bobby", f.TextComponent!.Text);

        // From "MBobby", End and Left put the caret before the "y"; Backspace takes the second "b"
        // and Delete the "y", leaving "MBob" with the caret at its end.
        ui.Tap(Key.Home);
        ui.Type("M");
        ui.Tap(Key.End);
        ui.Tap(Key.Left);
        ui.Tap(Key.Backspace);
        ui.Tap(Key.Delete);
        Assert.Equal("MBob", f.Text);
        ui.Tap(Key.Left);
        ui.Tap(Key.Left);
        ui.Type("-");
        Assert.Equal("MB-ob", f.Text);

        ui.Tap(Key.Enter);
        Assert.False(f.IsFocused);
        Assert.Equal(["MB-ob"], ended);
        // The edit is already over, so a second Enter must not report it again.
        ui.Tap(Key.Enter);
        Assert.Single(ended);
    }

    [Fact]
    public void Control_characters_never_enter_and_the_limit_holds()
    {
        (UiFixture ui, InputField f, _) = Build(limit: 5);
        ui.Click(f.SceneObject);
        // Dropped characters must not use up the limit: counting them would leave just "abc". The
        // letters after the line break still go in, so a typed line break does not end the edit.
        ui.Type("a\u0007b\tc\r\n\u001bdefgh");
        Assert.Equal("abcde", f.Text);
        ui.Tap(Key.Home);
        ui.Type("z");
        Assert.Equal("abcde", f.Text);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit_once_and_the_placeholder_shows_only_when_empty_and_unfocused()
    {
        (UiFixture ui, InputField f, List<string> ended) = Build();
        Assert.True(f.Placeholder!.Enabled);
        ui.Click(f.SceneObject);
        Assert.False(f.Placeholder.Enabled);
        ui.Type("Eve");
        ui.Click(new Vector2(5, 950));
        Assert.False(f.IsFocused);
        Assert.Equal(["Eve"], ended);
        Assert.False(f.Placeholder.Enabled);

        // Set from code with no frame in between, so the placeholder must react to the assignment
        // itself.
        f.Text = "";
        Assert.True(f.Placeholder.Enabled);
    }

    [Fact]
    public void Backspace_and_delete_at_the_ends_and_a_caret_set_out_of_range_are_safe()
    {
        (UiFixture ui, InputField f, _) = Build();
        ui.Click(f.SceneObject);
        ui.Tap(Key.Backspace);
        ui.Tap(Key.Delete);
        Assert.Equal("", f.Text);
        // The emoji takes two chars in a .NET string. One Backspace must remove both, or half a
        // surrogate pair would stay in front of the "a".
        ui.Type("\U0001F600a");
        ui.Tap(Key.Left);
        ui.Tap(Key.Backspace);
        Assert.Equal("a", f.Text);
        // Out of range is pulled back to the end of the text, so "b" lands after "a".
        f.CaretPosition = 99;
        ui.Type("b");
        Assert.Equal("ab", f.Text);
    }

    [Fact]
    public void An_inert_field_takes_no_focus_and_a_field_made_inert_while_editing_ends_its_edit()
    {
        (UiFixture ui, InputField f, List<string> ended) = Build();
        f.Interactable = false;
        ui.Click(f.SceneObject);
        Assert.False(f.IsFocused);

        f.Interactable = true;
        ui.Click(f.SceneObject);
        ui.Type("Al");
        // The group on the canvas makes the field inert from above. The edit ends with "Al" and
        // the "x" is lost.
        ui.CanvasObject.AddComponent<FadeGroup>().Interactable = false;
        ui.Type("x");
        Assert.False(f.IsFocused);
        Assert.Equal("Al", f.Text);
        Assert.Equal(["Al"], ended);
    }
}
