/*
 * Pairs named steering inputs with the axis value expected from each, and presses the named input
 * on an InputState, so theories over the same rows can share one set of names.
 */
using System.Numerics;
using Platform.Input;

namespace Tests.Shared;

/// <summary>The steering keys, the d-pad and the stick held in each way the steering axis knows, with the
/// axis each gives (−1..1): one table for the engine's axis and the car it steers.</summary>
internal static class SteeringKeys
{
    /// <summary>
    /// Each name must match a case label in Hold exactly; an unmatched one throws there.
    /// </summary>
    public static TheoryData<string, float> Cases => new()
    {
        { "right arrow", 1f }, { "D", 1f }, { "left arrow", -1f }, { "A", -1f }, { "d-pad right", 1f }, { "d-pad left", -1f },
        { "stick right", 1f }, { "stick half left", -0.5f }, { "both arrows", 0f }, { "stick in its dead zone", 0f },
        { "right arrow and stick right", 1f },
    };

    /// <summary>
    /// Only sets inputs and releases nothing, so a second call on the same InputState adds to the
    /// first.
    /// </summary>
    public static void Hold(InputState input, string what)
    {
        switch (what)
        {
            case "right arrow": input.SetKey(Key.Right, true); break;
            case "D": input.SetKey(Key.D, true); break;
            case "left arrow": input.SetKey(Key.Left, true); break;
            case "A": input.SetKey(Key.A, true); break;
            case "d-pad right": input.SetGamepadButton(GamepadButton.DpadRight, true); break;
            case "d-pad left": input.SetGamepadButton(GamepadButton.DpadLeft, true); break;
            case "stick right": input.SetGamepadStick(new Vector2(1f, 0.3f)); break;
            // Undoes the rescaling past the dead zone: with a dead zone of 0.2, a raw 0.6 gives
            // (0.6 - 0.2) / 0.8 = 0.5.
            case "stick half left": input.SetGamepadStick(new Vector2(-(0.5f * (1f - SteeringAxis.StickDeadZone) + SteeringAxis.StickDeadZone), 0f)); break;
            case "both arrows": input.SetKey(Key.Left, true); input.SetKey(Key.Right, true); break;
            case "stick in its dead zone": input.SetGamepadStick(new Vector2(0.12f, 0f)); break;
            // Both sources push fully right, yet the table expects 1, not 2.
            case "right arrow and stick right": input.SetKey(Key.Right, true); input.SetGamepadStick(new Vector2(1f, 0f)); break;
            default: throw new ArgumentException($"no such way to steer: {what}", nameof(what));
        }
    }
}
