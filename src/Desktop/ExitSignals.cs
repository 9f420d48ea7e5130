using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>Ctrl+C, a termination signal or a closed terminal ask the loop to end at the next frame, so
/// the program leaves the way a closed window does: an unpaid reward is paid and progress saved.</summary>
internal static class ExitSignals
{
    private static volatile bool _requested;
    private static readonly List<PosixSignalRegistration> Registrations = [];

    public static bool Requested => _requested;

    public static void Listen()
    {
        if (Registrations.Count > 0)
        {
            return;
        }
        foreach (PosixSignal signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                Registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (Exception ex) when (ex is PlatformNotSupportedException or IOException)
            {
                // Not every platform knows every signal (Windows has no SIGHUP handling of this kind).
            }
        }
    }

    private static void OnSignal(PosixSignalContext context)
    {
        // A second signal while the first is being handled ends the program at once.
        context.Cancel = !_requested;
        _requested = true;
    }
}
