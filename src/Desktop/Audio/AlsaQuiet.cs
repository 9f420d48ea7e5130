using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Desktop.Audio;

/// <summary>On Linux, ALSA prints a dozen lines of its own to the console when there is no sound card (CI,
/// Xvfb). A silent error handler keeps the game's one line the only word about it.</summary>
internal static unsafe partial class AlsaQuiet
{
    private static bool _done;

    public static void Install()
    {
        if (_done || !OperatingSystem.IsLinux())
        {
            return;
        }
        _done = true;
        try
        {
            if (NativeLibrary.TryLoad("libasound.so.2", out nint lib)
                && NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out nint set))
            {
                var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set;
                setHandler(&Ignore);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA, nothing to quiet.
        }
    }

    // ALSA's handler takes a format and its arguments; the fixed ones are all this reads (none).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int err, nint fmt)
    {
    }
}
