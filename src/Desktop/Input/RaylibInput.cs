/*
 * Copies one frame of raylib's window, touch, mouse, gamepad and keyboard state into an
 * InputState. Feed does this in a fixed order: focus first, then touch or else mouse, wheel,
 * gamepad, keys and typed text. An unfocused window ends the feed early, so nothing after the
 * focus check runs. The key table built once by BuildKeys serves both directions, and two static
 * flags carry focus and the left button from one frame to the next.
 */
using Platform.Input;
using Platform.Rendering;
using Raylib_cs;
using GamepadButton = Platform.Input.GamepadButton;

namespace Desktop.Input;

/// <summary>Feeds raylib's mouse, touch and keyboard into the engine's input state once per frame.</summary>
internal static class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    /// <summary>
    /// Must stay below Keys, because static initializers run in textual order and this one reads
    /// that array. ToDictionary throws on a repeated raylib key, so each may appear only once in
    /// the table.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> ByRaylib = Keys.ToDictionary(k => k.Raylib, k => k.Key);
    private static readonly Key[] Repeating = [Key.Backspace, Key.Delete, Key.Left, Key.Right];
    private static bool _focused = true;
    /// <summary>
    /// The mouse button as the last mouse frame saw it; StickyClicks needs it to tell a lost click
    /// from the end of a normal hold.
    /// </summary>
    private static bool _leftHeld;

    private static readonly (GamepadButton Button, Raylib_cs.GamepadButton Raylib)[] PadButtons =
    [
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown), (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft), (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight), (GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp), (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1), (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
    ];

    /// <summary>Whether the window had focus at the last feed; losing it releases everything (and pauses).</summary>
    public static bool Focused => _focused;

    public static void Feed(InputState input)
    {
        bool focused = Raylib.IsWindowFocused();
        if (!focused)
        {
            // Releases only on the frame where focus goes; later unfocused frames just return.
            if (_focused)
            {
                input.ReleaseAll();
                _leftHeld = false;
            }
            _focused = false;
            return;
        }
        _focused = true;

        int touches = Raylib.GetTouchPointCount();
        if (touches > 0)
        {
            // The phase comes from the engine's own count before this call: going from 0 to 1
            // finger gives Began, from 1 to 2 gives Moved. Only the first finger's position is
            // passed on.
            input.SetTouches(touches, input.TouchCount == 0 ? TouchPhase.Began : TouchPhase.Moved, Raylib.GetTouchPosition(0));
            input.SetPrimaryButton(true);
        }
        else
        {
            if (input.TouchCount > 0)
            {
                // No touch point is left to ask, so the touch ends at the last known pointer
                // position. The mouse state fed below then replaces the primary button that the
                // touch held down.
                input.SetTouches(0, TouchPhase.Ended, input.PointerPosition);
            }
            input.SetPointer(Raylib.GetMousePosition());
            bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
            if (StickyClicks.TakeLostClick(_leftHeld, held))
            {
                // Pressed and released since the last frame: the engine still sees one press and one release.
                input.SetPrimaryButton(true);
                input.SetPrimaryButton(false);
            }
            input.SetPrimaryButton(held);
            _leftHeld = held;
        }
        input.AddWheel(Raylib.GetMouseWheelMove());
        FeedGamepad(input);

        // Presses come from raylib's event queue first, so a tap shorter than a frame still counts (the
        // key's state alone has lost it by now), then every key's state, which gives the releases.
        for (KeyboardKey k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (ByRaylib.TryGetValue(k, out Key key))
            {
                input.PressKey(key);
            }
        }
        foreach ((Key key, KeyboardKey rk) in Keys)
        {
            input.SetKey(key, Raylib.IsKeyDown(rk));
        }
        foreach (Key key in Repeating)
        {
            // Repeats go in as extra taps, since a key that stays down gives no new press through
            // SetKey.
            if (Raylib.IsKeyPressedRepeat(Map(key)))
            {
                input.TapKey(key);
            }
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // ConvertFromUtf32 throws for surrogates (0xD800 to 0xDFFF) and values above 0x10FFFF,
            // so those are dropped.
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                input.AddTypedText(char.ConvertFromUtf32(c));
            }
        }
    }

    private static void FeedGamepad(InputState input)
    {
        bool pad = Raylib.IsGamepadAvailable(0);
        // Without a pad the stick is zeroed and the buttons below are fed as up, so unplugging one
        // mid-press leaves nothing held.
        input.SetGamepadStick(pad
            ? new System.Numerics.Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : System.Numerics.Vector2.Zero);
        foreach ((GamepadButton b, Raylib_cs.GamepadButton rb) in PadButtons)
        {
            input.SetGamepadButton(b, pad && Raylib.IsGamepadButtonDown(0, rb));
        }
    }

    /// <summary>
    /// Linear search of the table; a key without an entry gives Null.
    /// </summary>
    private static KeyboardKey Map(Key k)
    {
        foreach ((Key key, KeyboardKey rk) in Keys)
        {
            if (key == k)
            {
                return rk;
            }
        }
        return KeyboardKey.Null;
    }

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (Key k = Key.A; k <= Key.Z; k++)
        {
            // Relies on both enums listing letters in unbroken order: Key.C is 2 past Key.A,
            // giving KeyboardKey.A + 2, which is C. The digits below work the same way from Zero.
            list.Add((k, KeyboardKey.A + (k - Key.A)));
        }
        for (Key k = Key.Digit0; k <= Key.Digit9; k++)
        {
            list.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        }
        list.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift), (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl), (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2),
            (Key.F3, KeyboardKey.F3), (Key.F12, KeyboardKey.F12),
        ]);
        return [.. list];
    }
}
