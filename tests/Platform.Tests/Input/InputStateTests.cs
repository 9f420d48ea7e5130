/*
 * Feeds pointer, touch, key and text input to the engine and checks what each following frame
 * reports. Every test follows the same order: feed through In, tick once with Frame, then read,
 * because a feed is reported by the tick that comes after it. The xUnit runner builds a new
 * instance of the class for each test, so the engine and its input state start fresh and no test
 * sees another's keys or touches.
 */
using System.Numerics;
using Platform.Input;
using Platform.Scene;

namespace Platform.Tests.Input;

public sealed class InputStateTests
{
    private readonly Engine _engine = new();

    private InputState In => _engine.Input;

    private void Frame() => _engine.Tick(1 / 60f);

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
        // A feed that repeats the current state must not raise a second down edge, since edges
        // come from changes and not from calls.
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
        // Both edges and the held flag are set together, although the button was already up when
        // the tick ran.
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
        // Nothing is fed before this tick, so the finger counts as still down and its phase moves
        // from Began to Stationary by itself.
        Frame();
        Assert.Equal((1, TouchPhase.Stationary), (In.TouchCount, In.FirstTouchPhase));
        In.SetTouches(2, TouchPhase.Moved, new Vector2(7, 6));
        Frame();
        Assert.Equal((2, TouchPhase.Moved), (In.TouchCount, In.FirstTouchPhase));
        // The feed says 0 touches remain, yet the next frame reports 1: the lifted finger is still
        // counted while its Ended phase is shown, and drops out one tick later.
        In.SetTouches(0, TouchPhase.Ended, new Vector2(7, 6));
        Frame();
        Assert.Equal((1, TouchPhase.Ended), (In.TouchCount, In.FirstTouchPhase));
        Frame();
        Assert.Equal((0, TouchPhase.None), (In.TouchCount, In.FirstTouchPhase));

        // A tap between two frames: Began, then Ended, then nothing.
        In.SetTouches(1, TouchPhase.Began, new Vector2(1, 1));
        In.SetTouches(0, TouchPhase.Ended, new Vector2(1, 1));
        Frame();
        Assert.Equal((1, TouchPhase.Began), (In.TouchCount, In.FirstTouchPhase));
        // No feed comes before this tick. Ended was held back from the previous one, because a
        // frame can show only one phase, unlike the button, which shows both edges at once.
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
        // Text fed in several calls before one tick is joined in call order, and lasts for that
        // frame only.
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

        In.TapKey(Key.Enter);
        In.SetKey(Key.Space, true);
        In.SetKey(Key.Space, false);
        Frame();
        // A key tapped within one frame reads as down but not held, unlike the primary button,
        // whose quick click also reads as held.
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
        // The release reaches readers as ordinary up edges on the next tick. The touch ends as
        // Canceled, so it can be told apart from a lifted finger, and is still counted for that
        // one frame.
        In.ReleaseAll();
        Frame();
        Assert.Equal((false, false, true), Primary);
        Assert.True(In.KeyUp(Key.Left) && !In.KeyHeld(Key.Left));
        Assert.Equal(TouchPhase.Canceled, In.FirstTouchPhase);
        Frame();
        Assert.Equal(0, In.TouchCount);
    }
}
