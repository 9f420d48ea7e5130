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
    private static bool _toldRestart;

    /// <summary>The system's GL library, for the calls raylib does not make.</summary>
    internal static string GlLibrary => OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";

    /// <summary>Samples per pixel of the window (0 or 1 when the driver gave none).</summary>
    public static int Samples { get; private set; }

    /// <summary>The driver draws on the CPU (Mesa's llvmpipe and softpipe, SwiftShader, Windows' GDI Generic,
    /// Apple's software renderer): smooth edges then cost about as much as the rest of the frame.</summary>
    public static bool SoftwareRenderer { get; private set; }

    internal static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software Renderer", StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether the window is opened with samples: always on a hardware renderer (the setting then
    /// switches them while the game runs), on a software one only for a player who chose smooth edges.</summary>
    internal static bool WantsSamples(bool software, bool smoothWanted) => !software || smoothWanted;

    /// <summary>Reads what the current window's driver offers (again after the window is opened anew) and
    /// logs it when <paramref name="report"/>.</summary>
    public static void Init(bool report = true)
    {
        if (!NativeLibrary.TryLoad(GlLibrary, out nint gl)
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
        SoftwareRenderer = IsSoftwareRenderer(renderer);
        if (!report)
        {
            return;
        }
        string software = SoftwareRenderer && Samples > 1 ? " (chosen in the settings on a software renderer)" : "";
        Log.Info(Samples > 1 ? $"graphics: {renderer}{Samples}x multisampling{software}"
            : SoftwareRenderer ? $"graphics: {renderer}window without multisampling (software renderer; smooth edges can be chosen in the settings)"
            : $"graphics: {renderer}no multisampling offered");
    }

    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth,
        int dstHeight, int bufferMask);

    /// <summary>The frame drawn so far as an image. A multisampled window is resolved on the GPU first: reading
    /// its pixels straight (raylib's LoadImageFromScreen) gives one sample per pixel on some drivers (Mesa's
    /// llvmpipe), so the picture would lose the smoothing the player sees.</summary>
    public static Image Screenshot()
    {
        int w = Raylib.GetRenderWidth();
        int h = Raylib.GetRenderHeight();
        Rlgl.DrawRenderBatchActive();
        if (Samples <= 1 || w <= 0 || h <= 0 || w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight())
        {
            return Raylib.LoadImageFromScreen();
        }
        RenderTexture2D target = Raylib.LoadRenderTexture(w, h);
        if (target.Id == 0)
        {
            return Raylib.LoadImageFromScreen();
        }
        const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, target.Id);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, 0x4000);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        Image img = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref img);
        Raylib.UnloadRenderTexture(target);
        return img;
    }

    /// <summary>Between frames: switches the window's multisampling on or off.</summary>
    public static void Apply(bool on)
    {
        if (_enable == null)
        {
            return;
        }
        if (on && Samples <= 1 && SoftwareRenderer && !_toldRestart)
        {
            _toldRestart = true;
            Log.Info("graphics: smooth edges take effect at the next start (this window was opened without them)");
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
