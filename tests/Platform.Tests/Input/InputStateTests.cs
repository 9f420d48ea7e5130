/*
 * Checks how raw feeds (pointer, primary button, touches, keys, typed text, gamepad buttons)
 * become the values that one frame reads. Each test feeds the input state, runs a tick through
 * Frame and then reads the result, so feeds made between two ticks are judged together. Down and
 * up edges last one tick, while a hold lasts until a release is fed or ReleaseAll lets go. The
 * later tests cover hosts that repeat the current state every frame, where a repeat must not look
 * like a new press.
 */
using System.Numerics;
using Platform.Input;
using Platform.Scene;

namespace Platform.Tests.Input;

public sealed class InputStateTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no held key or button carries
    /// over from one test to the next.
    /// </summary>
    private readonly Engine _engine = new();

    private InputState In => _engine.Input;

    private void Frame() => _engine.Tick(1 / 60f);

    /// <summary>
    /// The three flags are compared as one tuple, so an edge that lingers or a hold that is lost
    /// fails the same assertion.
    /// </summary>
    private (bool Down, bool Held, bool Up) Primary => (In.PrimaryDown, In.PrimaryHeld, In.PrimaryUp);

    [Fact]
    public void Primary_button_edges_last_one_frame()
    {
        In.SetPointer(100, 200);
        In.SetPrimaryButton(true);
        Frame();
        Assert.Equal((true, true, false), Primary);
        Assert.Equal(new Vector2(100, 200), In.PointerPosition);
        Frame();
        Assert.Equal((false, true, false), Primary);
        In.SetPrimaryButton(true); // repeated feed while held is no new press
        Frame();
        Assert.Equal((false, true, false), Primary);
        In.SetPrimaryButton(false);
        Frame();
        Assert.Equal((false, false, true), Primary);
        Frame();
        Assert.Equal((false, false, false), Primary);

        // A click that starts and ends between two frames still shows one down frame.
        In.SetPrimaryButton(true);
        In.SetPrimaryButton(false);
        Frame();
        // Held reads true here although the button is already up again. A key fed down and up
        // within one frame differs: it shows both edges but no hold.
        Assert.Equal((true, true, true), Primary);
        Frame();
        Assert.Equal((false, false, false), Primary);
    }

    [Fact]
    public void Touch_count_and_first_touch_phase()
    {
        Frame();
        Assert.Equal((0, TouchPhase.None), (In.TouchCount, In.FirstTouchPhase));
        In.SetTouches(1, TouchPhase.Began, new Vector2(5, 6));
        Frame();
        Assert.Equal((1, TouchPhase.Began), (In.TouchCount, In.FirstTouchPhase));
        Assert.Equal(new Vector2(5, 6), In.PointerPosition);
        // Nothing is fed before this tick: the finger still counts, and its phase goes from Began
        // to Stationary by itself.
        Frame();
        Assert.Equal((1, TouchPhase.Stationary), (In.TouchCount, In.FirstTouchPhase));
        In.SetTouches(2, TouchPhase.Moved, new Vector2(7, 6));
        Frame();
        Assert.Equal((2, TouchPhase.Moved), (In.TouchCount, In.FirstTouchPhase));
        // The feed says 0 touches, yet the next frame still reports 1, so that the Ended phase
        // belongs to a counted touch. The count falls to 0 one tick later.
        In.SetTouches(0, TouchPhase.Ended, new Vector2(7, 6));
        Frame();
        Assert.Equal((1, TouchPhase.Ended), (In.TouchCount, In.FirstTouchPhase));
        Frame();
        Assert.Equal((0, TouchPhase.None), (In.TouchCount, In.FirstTouchPhase));

        // A tap between two frames: Began, then Ended, then nothing.
        In.SetTouches(1, TouchPhase.Began, new Vector2(1, 1));
        In.SetTouches(0, TouchPhase.Ended, new Vector2(1, 1));
        Frame();
        // A frame has a single first-touch phase, so the two feeds are spread over two ticks,
        // where the button shows both of its edges in one.
        Assert.Equal((1, TouchPhase.Began), (In.TouchCount, In.FirstTouchPhase));
        Frame();
        Assert.Equal((1, TouchPhase.Ended), (In.TouchCount, In.FirstTouchPhase));
        Frame();
        Assert.Equal((0, TouchPhase.None), (In.TouchCount, In.FirstTouchPhase));
    }

    [Fact]
    public void Keys_pressed_held_released_and_typed_text()
    {
        In.SetKey(Key.S, true);
        In.AddTypedText("Ab");
        // Text fed in several calls before a tick is joined in the order of the calls, and it is
        // gone at the next tick.
        In.AddTypedText("ç");
        Frame();
        Assert.True(In.KeyDown(Key.S) && In.KeyHeld(Key.S) && !In.KeyUp(Key.S));
        Assert.Equal("Abç", In.TypedText);
        Frame();
        Assert.False(In.KeyDown(Key.S));
        Assert.True(In.KeyHeld(Key.S));
        Assert.Equal("", In.TypedText);
        In.SetKey(Key.S, false);
        Frame();
        Assert.True(In.KeyUp(Key.S) && !In.KeyHeld(Key.S));
        Frame();
        Assert.False(In.KeyUp(Key.S));

        // TapKey needs no matching release: the frame shows the down edge without a hold, and the
        // next frame shows no press.
        In.TapKey(Key.Enter);
        In.SetKey(Key.Space, true);
        In.SetKey(Key.Space, false);
        Frame();
        Assert.True(In.KeyDown(Key.Enter) && !In.KeyHeld(Key.Enter));
        Assert.True(In.KeyDown(Key.Space) && In.KeyUp(Key.Space) && !In.KeyHeld(Key.Space));
        Frame();
        Assert.False(In.KeyDown(Key.Enter) || In.KeyDown(Key.Space));
    }

    [Fact]
    public void Losing_focus_releases_everything()
    {
        In.SetPrimaryButton(true);
        In.SetKey(Key.Left, true);
        In.SetTouches(1, TouchPhase.Began, Vector2.Zero);
        Frame();
        // The button and the key get a normal up edge from this, while the touch ends as Canceled
        // instead of Ended, which lets a reader tell an interruption from a lifted finger.
        In.ReleaseAll();
        Frame();
        Assert.Equal((false, false, true), Primary);
        Assert.True(In.KeyUp(Key.Left) && !In.KeyHeld(Key.Left));
        Assert.Equal(TouchPhase.Canceled, In.FirstTouchPhase);
        Frame();
        Assert.Equal(0, In.TouchCount);
    }

    /// <summary>A host feeds the state every frame; what ReleaseAll let go of while held must not come back
    /// as a new press on the next feed (a menu opened by Esc closed itself the frame after).</summary>
    [Fact]
    public void What_release_all_let_go_of_presses_again_only_after_it_came_up()
    {
        In.SetKey(Key.Escape, true);
        In.SetPrimaryButton(true);
        In.SetGamepadButton(GamepadButton.Start, true);
        Frame();
        Assert.True(In.KeyDown(Key.Escape) && In.PrimaryDown && In.GamepadButtonDown(GamepadButton.Start));
        In.ReleaseAll();
        // Several frames are run because the block must last as long as the host keeps feeding the
        // controls as down, not just for the first feed after the release.
        for (int i = 0; i < 5; i++)
        {
            In.SetKey(Key.Escape, true);
            In.SetPrimaryButton(true);
            In.SetGamepadButton(GamepadButton.Start, true);
            Frame();
            Assert.False(In.KeyDown(Key.Escape) || In.KeyHeld(Key.Escape), $"key, frame {i}");
            Assert.False(In.PrimaryDown || In.PrimaryHeld, $"button, frame {i}");
            Assert.False(In.GamepadButtonDown(GamepadButton.Start) || In.GamepadButtonHeld(GamepadButton.Start), $"pad, frame {i}");
        }
        // Seeing each control up is what lifts the block, so the same feeds of true count as new
        // presses further down.
        In.SetKey(Key.Escape, false);
        In.SetPrimaryButton(false);
        In.SetGamepadButton(GamepadButton.Start, false);
        Frame();
        Assert.False(In.KeyUp(Key.Escape) || In.PrimaryUp);   // already reported released
        In.SetKey(Key.Escape, true);
        In.SetPrimaryButton(true);
        In.SetGamepadButton(GamepadButton.Start, true);
        Frame();
        Assert.True(In.KeyDown(Key.Escape) && In.PrimaryDown && In.GamepadButtonDown(GamepadButton.Start));

        // A press event (the host's key queue) is a new physical press even before the key was seen up.
        In.ReleaseAll();
        // SetKey alone would be blocked here, as in the loop above. PressKey before it marks a new
        // press, and SetKey then supplies the hold.
        In.PressKey(Key.Escape);
        In.SetKey(Key.Escape, true);
        Frame();
        Assert.True(In.KeyDown(Key.Escape) && In.KeyHeld(Key.Escape));
    }

    [Fact]
    public void A_key_tap_shorter_than_a_frame_is_one_press_and_one_release()
    {
        // The press is kept as an event, so the up state fed before the tick cannot erase it; the
        // frame shows both edges and no hold.
        In.PressKey(Key.Enter);
        In.SetKey(Key.Enter, false);    // the state the host reads at the frame: already up again
        Frame();
        Assert.True(In.KeyDown(Key.Enter) && In.KeyUp(Key.Enter) && !In.KeyHeld(Key.Enter));
        // Feeding up again for a key that is already up must not give a second release.
        In.SetKey(Key.Enter, false);
        Frame();
        Assert.False(In.KeyDown(Key.Enter) || In.KeyUp(Key.Enter));

        // A press the state also shows counts once, not twice.
        In.PressKey(Key.P);
        In.SetKey(Key.P, true);
        Frame();
        Assert.True(In.KeyDown(Key.P));
        In.SetKey(Key.P, true);
        Frame();
        Assert.False(In.KeyDown(Key.P));
        Assert.True(In.KeyHeld(Key.P));
    }
}
