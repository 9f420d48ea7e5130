using Platform.Audio;

namespace Platform.Storage;

/// <summary>The player's settings, kept in the preferences store beside the progress under their own keys.
/// A stored value out of range (an edited save) reads as the nearest good one; a wrong-typed key reads as
/// the default. Setting a value stores it and tells <see cref="Changed"/>; <see cref="Save"/> writes it.</summary>
public static class Settings
{
    public const string MasterVolumeKey = "settings.masterVolume";
    public const string MusicVolumeKey = "settings.musicVolume";
    public const string EffectsVolumeKey = "settings.effectsVolume";
    public const string FullscreenKey = "settings.fullscreen";
    public const string ShowFrameTimeKey = "settings.showFrameTime";
    public const string MultisamplingKey = "settings.multisampling";
    public const string SteadyInAirKey = "settings.steadyInAir";
    public const string RenderScaleKey = "settings.renderScale";

    /// <summary>The render scale that follows the frame time (stored as 0).</summary>
    public const int RenderScaleAuto = 0;

    /// <summary>The choices of the render scale in the order the settings page steps through them: Auto,
    /// then fixed percentages of the window's resolution.</summary>
    public static readonly int[] RenderScaleChoices = [RenderScaleAuto, 100, 75, 50];

    public const float DefaultMasterVolume = 0.8f;
    public const float DefaultMusicVolume = 0.6f;
    public const float DefaultEffectsVolume = 0.9f;

    /// <summary>Raised after any setting changes (the host applies full screen and quality at once).</summary>
    public static event Action? Changed;

    public static float MasterVolume
    {
        get => Level(MasterVolumeKey, DefaultMasterVolume);
        set => SetLevel(MasterVolumeKey, value);
    }

    public static float MusicVolume
    {
        get => Level(MusicVolumeKey, DefaultMusicVolume);
        set => SetLevel(MusicVolumeKey, value);
    }

    public static float EffectsVolume
    {
        get => Level(EffectsVolumeKey, DefaultEffectsVolume);
        set => SetLevel(EffectsVolumeKey, value);
    }

    public static bool Fullscreen
    {
        get => Flag(FullscreenKey, false);
        set => SetFlag(FullscreenKey, value);
    }

    public static bool ShowFrameTime
    {
        get => Flag(ShowFrameTimeKey, false);
        set => SetFlag(ShowFrameTimeKey, value);
    }

    /// <summary>"Steady in the air": a small steer in flight keeps the car on the road's line; only a hard one
    /// frees it from the spline. Off by default (the flight rule as written).</summary>
    public static bool SteadyInAir
    {
        get => Flag(SteadyInAirKey, false);
        set => SetFlag(SteadyInAirKey, value);
    }

    /// <summary>Smoothed edges (multisampling), where the graphics driver offers it. Without a stored choice it
    /// reads as <see cref="MultisamplingDefault"/>.</summary>
    public static bool Multisampling
    {
        get => Flag(MultisamplingKey, MultisamplingDefault);
        set => SetFlag(MultisamplingKey, value);
    }

    /// <summary>The 3D scene's resolution in percent of the window's (the interface is always drawn at the
    /// window's): <see cref="RenderScaleAuto"/> lets the frame time choose. A stored value that is no choice
    /// (an edited save) reads as the nearest fixed one, anything at or below zero as Auto.</summary>
    public static int RenderScale
    {
        get => NearestRenderScale(Preferences.HasKey(RenderScaleKey) ? Preferences.GetInt(RenderScaleKey, RenderScaleAuto) : RenderScaleAuto);
        set
        {
            Preferences.SetInt(RenderScaleKey, NearestRenderScale(value));
            Changed?.Invoke();
        }
    }

    /// <summary>The next choice after <paramref name="current"/> in <paramref name="step"/>'s direction, wrapping
    /// around (the settings page's switch).</summary>
    public static int StepRenderScale(int current, int step)
    {
        int n = RenderScaleChoices.Length;
        int at = Math.Max(0, Array.IndexOf(RenderScaleChoices, NearestRenderScale(current)));
        return RenderScaleChoices[((at + Math.Sign(step)) % n + n) % n];
    }

    private static int NearestRenderScale(int stored)
    {
        if (stored <= RenderScaleAuto)
        {
            return RenderScaleAuto;
        }
        int best = 100;
        foreach (int c in RenderScaleChoices)
        {
            if (c != RenderScaleAuto && Math.Abs(c - stored) < Math.Abs(best - stored))
            {
                best = c;
            }
        }
        return best;
    }

    /// <summary>Smooth edges for a player who never chose: on, unless the host finds a software renderer, where
    /// 4x multisampling about doubles the cost of a frame. The player's own choice always wins.</summary>
    public static bool MultisamplingDefault { get; set; } = true;

    /// <summary>Gives the audio system the stored volumes.</summary>
    public static void ApplyTo(AudioSystem audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        audio.MasterVolume = MasterVolume;
        audio.MusicVolume = MusicVolume;
        audio.EffectsVolume = EffectsVolume;
    }

    /// <summary>Writes the settings (and everything else in the store) to disk; false when it could not.</summary>
    public static bool Save() => Preferences.Save();

    private static float Level(string key, float fallback)
    {
        if (!Preferences.HasKey(key))
        {
            return fallback;
        }
        float v = Preferences.GetFloat(key, fallback);
        return float.IsNaN(v) ? fallback : Math.Clamp(v, 0f, 1f);
    }

    private static void SetLevel(string key, float value)
    {
        float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        // Steps of a tenth add up in floats; keep what the player sees (70 %, not 69.99997 %).
        v = MathF.Round(v * 100f) / 100f;
        Preferences.SetFloat(key, v);
        Changed?.Invoke();
    }

    private static bool Flag(string key, bool fallback) =>
        Preferences.HasKey(key) ? Preferences.GetInt(key, fallback ? 1 : 0) != 0 : fallback;

    private static void SetFlag(string key, bool value)
    {
        Preferences.SetInt(key, value ? 1 : 0);
        Changed?.Invoke();
    }
}
