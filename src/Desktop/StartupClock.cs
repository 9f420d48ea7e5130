using System.Diagnostics;
using System.Globalization;
using Platform.Scene;

namespace Desktop;

/// <summary>How long the player waits at start: from the process's start to the first frame that shows the
/// menu (the black cover beginning to lift, everything under it drawn) and to the cover gone.</summary>
internal sealed class StartupClock
{
    private SceneController? _flow;
    private int _loads = -1;
    private long _compiledMethods;
    private double _compileSeconds;

    public double MenuShownSeconds { get; private set; } = -1;

    public double CoverGoneSeconds { get; private set; } = -1;

    /// <summary>After a frame was presented.</summary>
    public void Observe(Engine engine)
    {
        if (CoverGoneSeconds >= 0)
        {
            return;
        }
        if (engine.SceneLoads != _loads)
        {
            _loads = engine.SceneLoads;
            _flow = engine.FindObjectOfType<SceneController>();
        }
        if (_flow?.blackout == null)
        {
            return;
        }
        float alpha = _flow.blackout.SceneObject.ActiveSelf ? _flow.blackout.Alpha : 0f;
        if (MenuShownSeconds < 0 && alpha < 1f)
        {
            MenuShownSeconds = SinceProcessStart();
            // What the JIT spent getting there (zero in the published build).
            _compiledMethods = System.Runtime.JitInfo.GetCompiledMethodCount();
            _compileSeconds = System.Runtime.JitInfo.GetCompilationTime().TotalSeconds;
        }
        if (alpha <= 0f || alpha < 0.01f)
        {
            CoverGoneSeconds = SinceProcessStart();
        }
    }

    public static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    public string Summary() => MenuShownSeconds < 0 ? "stats: the menu was never shown"
        : string.Create(CultureInfo.InvariantCulture,
            $"stats: menu shown {MenuShownSeconds:0.000} s after process start, cover gone at {CoverGoneSeconds:0.000} s; {_compiledMethods} methods compiled by the menu, in {_compileSeconds:0.000} s");
}
