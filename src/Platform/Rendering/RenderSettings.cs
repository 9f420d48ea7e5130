using Platform.Maths;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>Scene-wide look: ambient light, fog and the sky behind everything.</summary>
public sealed class RenderSettings : EngineModule
{
    public Color AmbientColor { get; set; } = new(0.4f, 0.45f, 0.55f);

    public bool FogEnabled { get; set; } = true;

    public Color FogColor { get; set; } = new(0.6f, 0.78f, 0.95f);

    /// <summary>Linear fog: no fog before <see cref="FogStart"/>, full fog at <see cref="FogEnd"/>.</summary>
    public float FogStart { get; set; } = 150f;

    public float FogEnd { get; set; } = 700f;

    /// <summary>Drawn behind the scene: a gradient from the horizon colour up to the top colour.
    /// Off, the main camera's background colour fills the screen.</summary>
    public bool SkyEnabled { get; set; } = true;

    public Color SkyTopColor { get; set; } = new(0.25f, 0.5f, 0.9f);

    public Color SkyHorizonColor { get; set; } = new(0.75f, 0.87f, 0.97f);

    /// <summary>Share of the sky under drifting clouds (0 clear, 1 overcast).</summary>
    public float CloudCover { get; set; } = 0.45f;

    /// <summary>Drawn on the sky where the sun (the opposite of the first light's direction) stands.</summary>
    public bool SunDiscEnabled { get; set; } = true;

    /// <summary>The sea's own haze: it starts later and never takes the water whole, so the sea still reads
    /// from high above and on to the horizon (the water's colour keeps at least 1 − <see cref="SeaFogMax"/>).</summary>
    public float SeaFogStart { get; set; } = 400f;

    public float SeaFogEnd { get; set; } = 2600f;

    public float SeaFogMax { get; set; } = 0.7f;

    /// <summary>How much of the fog a point at <paramref name="distance"/> takes (0 none, 1 full).</summary>
    public float FogFactor(float distance) =>
        !FogEnabled ? 0f : FogEnd <= FogStart ? (distance >= FogEnd ? 1f : 0f) : Maths.Mathx.Clamp01((distance - FogStart) / (FogEnd - FogStart));

    /// <summary>How much haze the water takes at <paramref name="distance"/>: never more than <see cref="SeaFogMax"/>.</summary>
    public float SeaFogFactor(float distance) =>
        !FogEnabled ? 0f : Maths.Mathx.Clamp01(SeaFogMax) * (SeaFogEnd <= SeaFogStart ? (distance >= SeaFogEnd ? 1f : 0f)
            : Maths.Mathx.Clamp01((distance - SeaFogStart) / (SeaFogEnd - SeaFogStart)));

    public override void SceneUnloading()
    {
        // Each scene authors its own look.
        var fresh = new RenderSettings();
        AmbientColor = fresh.AmbientColor;
        FogEnabled = fresh.FogEnabled;
        FogColor = fresh.FogColor;
        FogStart = fresh.FogStart;
        FogEnd = fresh.FogEnd;
        SkyEnabled = fresh.SkyEnabled;
        SkyTopColor = fresh.SkyTopColor;
        SkyHorizonColor = fresh.SkyHorizonColor;
        CloudCover = fresh.CloudCover;
        SunDiscEnabled = fresh.SunDiscEnabled;
        SeaFogStart = fresh.SeaFogStart;
        SeaFogEnd = fresh.SeaFogEnd;
        SeaFogMax = fresh.SeaFogMax;
    }
}
