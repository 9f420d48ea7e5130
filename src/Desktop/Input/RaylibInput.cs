using Platform.Input;
using Raylib_cs;

namespace Desktop.Input;

/// <summary>Feeds raylib's mouse, touch and keyboard into the engine's input state once per frame.</summary>
internal static class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    private static readonly Key[] Repeating = [Key.Backspace, Key.Delete, Key.Left, Key.Right];
    private static bool _focused = true;

    public static void Feed(InputState input, Screen screen)
    {
        screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        screen.Height = Math.Max(1, Raylib.GetScreenHeight());
        bool focused = Raylib.IsWindowFocused();
        if (!focused)
        {
            if (_focused)
            {
                input.ReleaseAll();
            }
            _focused = false;
            return;
        }
        _focused = true;

        int touches = Raylib.GetTouchPointCount();
        if (touches > 0)
        {
            input.SetTouches(touches, input.TouchCount == 0 ? TouchPhase.Began : TouchPhase.Moved, Raylib.GetTouchPosition(0));
            input.SetPrimaryButton(true);
        }
        else
        {
            if (input.TouchCount > 0)
            {
                input.SetTouches(0, TouchPhase.Ended, input.PointerPosition);
            }
            input.SetPointer(Raylib.GetMousePosition());
            input.SetPrimaryButton(Raylib.IsMouseButtonDown(MouseButton.Left));
        }
        input.AddWheel(Raylib.GetMouseWheelMove());

        foreach ((Key key, KeyboardKey rk) in Keys)
        {
            input.SetKey(key, Raylib.IsKeyDown(rk));
        }
        foreach (Key key in Repeating)
        {
            if (Raylib.IsKeyPressedRepeat(Map(key)))
            {
                input.TapKey(key);
            }
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                input.AddTypedText(char.ConvertFromUtf32(c));
            }
        }
    }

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
