using Platform.Input;

namespace Desktop;

/// <summary>The --tap-at option: a press and release at one window pixel, for runs without a person at the
/// mouse (screenshots of the countdown under a virtual screen).</summary>
internal static class ScriptedTap
{
    /// <summary>Called after the real input is fed for 1-based frame <paramref name="frame"/>.</summary>
    public static void Apply(Options options, InputState input, int frame)
    {
        if (options.TapFrame is not int at || (frame != at && frame != at + 1))
        {
            return;
        }
        input.SetPointer(options.TapX, options.TapY);
        input.SetPrimaryButton(frame == at);
    }
}
