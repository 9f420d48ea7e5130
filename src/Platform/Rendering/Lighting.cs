using System.Numerics;
using Platform.Maths;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>A directional light shining along its transform's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public Vector3 Direction => Transform.Forward;
}

/// <summary>Scene-wide look: ambient light, fog and the sky colour behind everything.</summary>
public sealed class RenderSettings : EngineModule
{
    public Color AmbientColor { get; set; } = new(0.4f, 0.45f, 0.55f);

    public bool FogEnabled { get; set; } = true;

    public Color FogColor { get; set; } = new(0.6f, 0.78f, 0.95f);

    /// <summary>Linear fog: no fog before <see cref="FogStart"/>, full fog at <see cref="FogEnd"/>.</summary>
    public float FogStart { get; set; } = 150f;

    public float FogEnd { get; set; } = 700f;

    public override void SceneUnloading()
    {
        // Each scene authors its own look.
        var fresh = new RenderSettings();
        AmbientColor = fresh.AmbientColor;
        FogEnabled = fresh.FogEnabled;
        FogColor = fresh.FogColor;
        FogStart = fresh.FogStart;
        FogEnd = fresh.FogEnd;
    }
}
