using Platform.Input;

namespace Desktop;

/// <summary>The --tap-at option: a press and release at one window pixel, for runs without a person at the
/// mouse (screenshots of the countdown or the shop under a virtual screen). May be given several times.</summary>
internal static class ScriptedTap
{
    /// <summary>Called after the real input is fed for 1-based frame <paramref name="frame"/>.</summary>
    public static void Apply(Options options, InputState input, int frame)
    {
        foreach ((int at, Key key) in options.KeyPresses)
        {
            if (frame == at || frame == at + 1)
            {
                input.SetKey(key, frame == at);
            }
        }
        foreach ((int at, float x, float y) in options.Taps)
        {
            if (frame == at || frame == at + 1)
            {
                input.SetPointer(x, y);
                input.SetPrimaryButton(frame == at);
                return;
            }
        }
        if (options.Taps.Count == 0 && options.TapFrame is int only && (frame == only || frame == only + 1))
        {
            input.SetPointer(options.TapX, options.TapY);
            input.SetPrimaryButton(frame == only);
        }
    }
}
