using Desktop;

namespace Game.Tests.Desktop;

/// <summary>A window's frame times go to the engine in whole steps of 1/8192 s, the rest carried on, so the game's
/// clocks keep with the real one and a replay stores each frame's time in a byte or two.</summary>
public sealed class FrameTimeTests
{
    [Fact]
    public void Frame_times_come_in_whole_steps_and_their_sum_keeps_with_the_real_time()
    {
        var random = new Random(3);
        double carry = 0, real = 0, game = 0;
        var seen = new HashSet<float>();
        for (int i = 0; i < 20_000; i++)
        {
            // A window at about 60 frames a second, with a stall now and then.
            double measured = i % 997 == 0 ? 0.4 : 1.0 / 60.0 + (random.NextDouble() - 0.5) * 0.004;
            float dt = GameWindow.QuantizeFrameTime(measured, ref carry);
            real += measured;
            game += dt;
            double steps = dt / GameWindow.FrameTimeStep;
            Assert.Equal(Math.Round(steps), steps);
            Assert.InRange(game - real, -GameWindow.FrameTimeStep, GameWindow.FrameTimeStep);
            seen.Add(dt);
        }
        // A few dozen distinct times, not thousands.
        Assert.InRange(seen.Count, 10, 60);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(-1.0)]
    public void A_time_that_is_no_frame_gives_none_and_leaves_no_carry(double measured)
    {
        double carry = 0.00003;
        Assert.Equal(0f, GameWindow.QuantizeFrameTime(measured, ref carry));
        Assert.InRange(carry, -GameWindow.FrameTimeStep, GameWindow.FrameTimeStep);
        Assert.Equal(1f / 60f, GameWindow.QuantizeFrameTime(1.0 / 60.0 - carry, ref carry), 3);
    }
}
