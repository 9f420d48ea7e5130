using System.Numerics;
using Platform.Input;

namespace Game.Tests.PlayerCar;

/// <summary>The car steers from the engine's one steering value a frame, so that value, recorded, drives the same race.</summary>
public sealed class SteeringReplayTests
{
    /// <summary>Each frame's steering value and the car's smoothed steering and place after it.</summary>
    private static List<(float Drag, float Rc, Vector3 At)> Drive(CarHarness h, Action<InputDriver, InputState, int> feed, int frames)
    {
        var trace = new List<(float, float, Vector3)>();
        for (int i = 0; i < frames && SceneController.levelActive; i++)
        {
            feed(h.Hand, h.Engine.Input, i);
            h.Race.Frames(1);
            trace.Add((h.Engine.Steering.Drag, h.PC.rightComponent, h.PC.Transform.Position));
        }
        return trace;
    }

    [Fact]
    public void Recorded_steering_values_stood_in_for_the_live_input_drive_the_car_bit_for_bit()
    {
        // A finger that sweeps right and back, lifts, and a held arrow key at the end.
        static void Live(InputDriver hand, InputState input, int i)
        {
            hand.MoveTo(1080 * (0.5f + 0.1f * MathF.Sin(i * 0.11f)), 900);
            hand.Hold(i < 90);
            input.SetKey(Key.Left, i >= 110);
        }
        List<(float Drag, float Rc, Vector3 At)> live;
        using (CarHarness h = InputSteeringTests.OnRoad())
        {
            live = Drive(h, Live, 150);
        }
        Assert.Equal(150, live.Count);
        Assert.Contains(live, f => f.Drag > 0.001f);
        Assert.Contains(live, f => f.Drag < -0.001f);

        using (CarHarness h = InputSteeringTests.OnRoad())
        {
            int frame = 0;
            h.Engine.Steering.Source = () => live[frame++].Drag;
            // The live input meanwhile does something else entirely: it is not read.
            List<(float Drag, float Rc, Vector3 At)> replayed = Drive(h, (hand, input, i) =>
            {
                hand.MoveTo(i * 37 % 1080, 300);
                hand.Hold(i % 3 != 0);
                input.SetKey(Key.Right, true);
            }, 150);
            Assert.Equal(live, replayed);
        }
    }
}
