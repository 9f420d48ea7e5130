using System.Numerics;
using Platform.Input;
using Platform.Scene;

namespace Platform.Tests.Input;

/// <summary>The drag the input state makes of presses, touches and pointer moves, frame by frame.</summary>
public sealed class GestureTests
{
    private readonly Engine _engine = new();

    private InputState In => _engine.Input;

    private (bool On, bool Started, bool Ended, float Dx) Frame()
    {
        _engine.Tick(1 / 60f);
        return (In.Dragging, In.DragStarted, In.DragEnded, In.DragDelta.X);
    }

    public static TheoryData<string> Fingers => new() { "mouse", "touch" };

    /// <summary>Puts the finger down (<paramref name="phase"/> Began), moves it or lifts it (Ended), by mouse or touch.</summary>
    private void Feed(string finger, TouchPhase phase, float x)
    {
        if (finger == "mouse")
        {
            In.SetPointer(x, 900);
            In.SetPrimaryButton(phase != TouchPhase.Ended);
        }
        else
        {
            In.SetTouches(phase == TouchPhase.Ended ? 0 : 1, phase, new Vector2(x, 900));
        }
    }

    [Theory]
    [MemberData(nameof(Fingers))]
    public void A_drag_starts_with_no_move_then_gives_each_frames_move_until_it_ends(string finger)
    {
        In.SetPointer(100, 900);
        Assert.Equal((false, false, false, 0f), Frame());
        Feed(finger, TouchPhase.Began, 300);
        // The first frame only takes the finger's place, however far the pointer jumped to get there.
        Assert.Equal((true, true, false, 0f), Frame());
        Assert.Equal(new Vector2(200, 0), In.PointerDelta);
        Feed(finger, TouchPhase.Moved, 340);
        Assert.Equal((true, false, false, 40f), Frame());
        Assert.Equal((true, false, false, 0f), Frame());
        Feed(finger, TouchPhase.Moved, 310);
        Assert.Equal((true, false, false, -30f), Frame());

        Feed(finger, TouchPhase.Ended, 310);
        if (finger == "touch")
        {
            // The frame a touch ends still has it (its last move counts); the drag is over the frame after.
            Assert.Equal((true, false, false, 0f), Frame());
        }
        Assert.Equal((false, false, true, 0f), Frame());
        In.SetPointer(500, 900);
        Assert.Equal((false, false, false, 0f), Frame());
        Assert.Equal(new Vector2(190, 0), In.PointerDelta);
    }

    [Fact]
    public void A_release_and_a_new_press_between_two_frames_end_one_drag_and_start_the_next()
    {
        In.SetPointer(100, 900);
        In.SetPrimaryButton(true);
        Frame();
        In.SetPrimaryButton(false);
        In.SetPointer(700, 900);
        In.SetPrimaryButton(true);
        Assert.Equal((true, true, true, 0f), Frame());
        In.SetPointer(710, 900);
        Assert.Equal((true, false, false, 10f), Frame());
    }

    [Fact]
    public void A_drag_let_go_of_by_release_all_ends_and_the_held_button_starts_no_new_one()
    {
        In.SetPrimaryButton(true);
        Frame();
        Frame();
        In.ReleaseAll();
        Assert.Equal((false, false, true, 0f), Frame());
        // The host still feeds the button it has not seen come up: no drag, no move.
        In.SetPrimaryButton(true);
        In.SetPointer(400, 900);
        Assert.Equal((false, false, false, 0f), Frame());
    }

    [Fact]
    public void A_paused_frame_keeps_the_pointer_moving_so_a_resumed_drag_does_not_jump()
    {
        In.SetPointer(100, 900);
        In.SetPrimaryButton(true);
        Frame();
        _engine.Paused = true;
        In.SetPointer(400, 900);
        _engine.Tick(1 / 60f);
        Assert.Equal(300f, In.DragDelta.X);
        _engine.Paused = false;
        In.SetPointer(405, 900);
        Assert.Equal((true, false, false, 5f), Frame());
    }
}
