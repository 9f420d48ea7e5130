using System.Runtime.InteropServices;
using Platform;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Smooth edges on and off while the game runs. The window asks for 4x multisampling when it opens
/// (where the driver offers it); the quality setting then only switches the GL state, which needs no new
/// window. raylib has no call for it, so glEnable/glDisable come from the system's GL library.</summary>
internal static unsafe class Multisampling
{
    private const uint GlMultisample = 0x809D;
    private const uint GlSamples = 0x80A9;
    private static delegate* unmanaged<uint, void> _enable;
    private static delegate* unmanaged<uint, void> _disable;
    private static bool _loaded;

    /// <summary>Samples per pixel of the window (0 or 1 when the driver gave none).</summary>
    public static int Samples { get; private set; }

    public static void Init()
    {
        if (_loaded)
        {
            return;
        }
        _loaded = true;
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out nint gl)
            || !NativeLibrary.TryGetExport(gl, "glEnable", out nint enable)
            || !NativeLibrary.TryGetExport(gl, "glDisable", out nint disable))
        {
            Log.Info("graphics: smooth edges cannot be switched on this system");
            return;
        }
        _enable = (delegate* unmanaged<uint, void>)enable;
        _disable = (delegate* unmanaged<uint, void>)disable;
        if (NativeLibrary.TryGetExport(gl, "glGetIntegerv", out nint get))
        {
            int samples = 0;
            ((delegate* unmanaged<uint, int*, void>)get)(GlSamples, &samples);
            Samples = samples;
        }
        string renderer = "";
        if (NativeLibrary.TryGetExport(gl, "glGetString", out nint getString))
        {
            byte* name = ((delegate* unmanaged<uint, byte*>)getString)(0x1F01);
            if (name != null)
            {
                renderer = Marshal.PtrToStringUTF8((nint)name) + ", ";
            }
        }
        Log.Info(Samples > 1 ? $"graphics: {renderer}{Samples}x multisampling" : $"graphics: {renderer}no multisampling offered");
    }

    /// <summary>Between frames: switches the window's multisampling on or off.</summary>
    public static void Apply(bool on)
    {
        if (_enable == null)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        if (on)
        {
            _enable(GlMultisample);
        }
        else
        {
            _disable(GlMultisample);
        }
    }
}
