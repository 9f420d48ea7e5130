using Platform;
using Raylib_cs;

namespace Desktop.Input;

/// <summary>Catches a click whose press and release both arrive between two frames (a touchpad tap, a quick
/// click while a slow frame draws). raylib keeps only the button's state, so such a click leaves no trace
/// there; GLFW, inside raylib, can keep one ("sticky" mouse buttons: a release after a press is held as
/// STICK until read). Raylib-cs does not expose GLFW, so this switches the mode on in the window's GLFW
/// record, found by a signature of fields that every GLFW 3.3/3.4 window has, and reads the left button
/// there once a frame. No signature match (another GLFW layout): it stays off and says so once.</summary>
internal static unsafe class StickyClicks
{
    private const int GlfwStick = 3;
    private const int CursorNormal = 0x00034001;
    private static byte* _left;
    private static bool _tried;

    public static bool Enabled => _left != null;

    /// <summary>Looks for the record once, after the window opened.</summary>
    public static void Enable()
    {
        if (_tried)
        {
            return;
        }
        _tried = true;
        int* w = (int*)Raylib.GetWindowHandle();
        int at = w == null ? -1 : FindSignature(new ReadOnlySpan<int>(w, 160));
        if (at < 0)
        {
            Log.Info("input: quick clicks shorter than a frame are not caught on this system (unknown window record)");
            return;
        }
        w[at + 7] = 1;                       // stickyMouseButtons
        _left = (byte*)(w + at + 10);        // mouseButtons[0]
    }

    /// <summary>Where the fields minwidth..denom (six "don't care" values), three flags and the cursor mode
    /// sit in the record, in ints from its start; −1 when they are not found.</summary>
    internal static int FindSignature(ReadOnlySpan<int> record)
    {
        for (int i = 0; i + 10 < record.Length; i++)
        {
            bool dontCare = true;
            for (int k = 0; k < 6 && dontCare; k++)
            {
                dontCare = record[i + k] == -1;
            }
            if (!dontCare || record[i + 9] != CursorNormal)
            {
                continue;
            }
            if (record[i + 6] is 0 or 1 && record[i + 7] is 0 or 1 && record[i + 8] is 0 or 1)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>True when the left button was pressed and released again since the last call while the
    /// engine last saw it up: a click raylib's state lost. Clears the mark, as GLFW's own read does.</summary>
    public static bool TakeLostClick(bool wasHeld, bool heldNow)
    {
        if (_left == null || *_left != GlfwStick)
        {
            return false;
        }
        *_left = 0;
        return !wasHeld && !heldNow;
    }
}
