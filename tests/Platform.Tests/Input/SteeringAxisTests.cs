using System.Numerics;
using Platform.Input;
using Platform.Scene;

namespace Platform.Tests.Input;

/// <summary>The one steering value of a frame: pointer drag, keys and stick, and a replay standing in for them.</summary>
public sealed class SteeringAxisTests
{
    private readonly Engine _engine = new();

    private InputState In => _engine.Input;

    private readonly InputDriver _hand;

    public SteeringAxisTests() => _hand = new InputDriver(_engine);

    private int Width => _engine.Screen.Width;

    private float Frame(float seconds = 1 / 60f)
    {
        _engine.Tick(seconds);
        return _engine.Steering.Drag;
    }

    /// <summary>A held pointer at the window's middle, one frame in.</summary>
    private void Hold()
    {
        _hand.Press(new Vector2(Width * 0.5f, 900));
        Assert.Equal(0f, Frame());
    }

    private void MoveBy(float dx) => _hand.MoveBy(dx);

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-0.1f, -0.1f)]
    [InlineData(2f, 0.9f)]
    [InlineData(-50f, -0.9f)]
    public void A_frames_drag_is_its_move_over_the_window_width_within_0_9(float share, float drag)
    {
        Hold();
        MoveBy(share * Width);
        Assert.Equal(drag, Frame(), 5);
        Assert.Equal(0f, Frame());
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    [InlineData(240)]
    public void The_pointer_travel_a_driver_makes_for_a_drag_gives_that_drag_at_any_frame_rate(int fps)
    {
        float dt = 1f / fps;
        Hold();
        MoveBy(SteeringAxis.PointerTravel(0.02f, Width, dt));
        Assert.Equal(0.02f, Frame(dt), 6);
    }

    [Fact]
    public void A_window_without_width_gives_no_drag()
    {
        Hold();
        _engine.Screen.Width = 0;
        _hand.MoveTo(10_000, 900);
        Assert.Equal(0f, Frame());
    }

    [Fact]
    public void With_time_stood_still_a_drag_counts_as_it_is_and_a_pointer_fed_nan_gives_none()
    {
        Hold();
        _engine.Time.TimeScale = 0f;
        MoveBy(0.01f * Width);
        Assert.Equal(0.01f, Frame(), 6);
        _engine.Time.TimeScale = 1f;
        _hand.MoveTo(float.NaN, 900);
        Assert.Equal(0f, Frame());
        // From a NaN to a number is no move either.
        _hand.MoveTo(500, 900);
        Assert.Equal(0f, Frame());
        MoveBy(0.02f * Width);
        Assert.Equal(0.02f, Frame(), 6);
    }

    [Theory]
    [MemberData(nameof(SteeringKeys.Cases), MemberType = typeof(SteeringKeys))]
    public void Keys_the_d_pad_and_the_stick_are_a_steady_drag_each_direction_counted_once(string what, float axis)
    {
        SteeringKeys.Hold(In, what);
        Frame();
        Assert.Equal(axis, SteeringAxis.KeyAxis(In), 5);
        // The same steady drag at any frame rate (the smoothing follows it at its own rate).
        Assert.Equal(axis * SteeringAxis.KeyDragPerFrame, Frame(1 / 120f), 6);
    }

    [Fact]
    public void A_key_adds_to_a_drag_and_the_sum_stays_within_0_9()
    {
        Hold();
        In.SetKey(Key.Right, true);
        MoveBy(0.1f * Width);
        Assert.Equal(0.1f + SteeringAxis.KeyDragPerFrame, Frame(), 5);
        MoveBy(0.9f * Width);
        Assert.Equal(0.9f, Frame(), 5);
    }

    [Fact]
    public void A_source_stands_in_for_the_live_input_once_per_running_frame_and_bad_values_read_safely()
    {
        var values = new Queue<float>([0.3f, float.NaN, 5f, -0.0123f]);
        int calls = 0;
        _engine.Steering.Source = () => { calls++; return values.Dequeue(); };
        _hand.Press();
        Assert.Equal(0.3f, Frame());            // the live press is ignored

        In.SetKey(Key.Left, true);
        MoveBy(200);
        Assert.Equal(0f, Frame());              // NaN
        _engine.Paused = true;
        _engine.Tick(1 / 60f);                  // a paused frame asks nothing and keeps the value
        _engine.Paused = false;
        Assert.Equal(2, calls);
        Assert.Equal(0.9f, Frame());            // out of range: clamped
        Assert.Equal(-0.0123f, Frame());        // bit for bit
        Assert.Equal(4, calls);

        _engine.Steering.Source = null;
        MoveBy(0.05f * Width);
        Assert.Equal(0.05f - SteeringAxis.KeyDragPerFrame, Frame(), 5);
    }
}
