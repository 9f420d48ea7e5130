namespace Platform.Timing;

/// <summary>The engine's clocks. Scaled values follow <see cref="TimeScale"/>; unscaled ones follow the host's real time.</summary>
public sealed class Time
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step length.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame, also inside a fixed step.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real seconds of this frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Length of one physics step in game seconds (the race flow sets 1/60 × time scale).</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Scaled seconds since the engine started.</summary>
    public float GameTime => (float)GameTimeExact;

    /// <summary>Unscaled seconds since the engine started.</summary>
    public float RealTime => (float)RealTimeExact;

    /// <summary>Game time at the start of the current fixed step.</summary>
    public float FixedTime => (float)FixedTimeExact;

    // Clocks add up in double so that waits stay exact after hours of play.
    public double GameTimeExact { get; private set; }

    public double RealTimeExact { get; private set; }

    public double FixedTimeExact { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>Frames per second the host should aim for; 0 or less means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Longest scaled frame the game sees; a longer host frame is cut so the simulation does not jump.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>At most this many fixed steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 4;

    public bool InFixedStep { get; internal set; }

    internal float Accumulator { get; set; }

    /// <summary>The clocks as they stand between two frames (a replay starts its race from them).</summary>
    public readonly record struct Clocks(double GameTime, double RealTime, double FixedTime, int FrameCount, float Accumulator);

    public Clocks SaveClocks() => new(GameTimeExact, RealTimeExact, FixedTimeExact, FrameCount, Accumulator);

    /// <summary>Sets the clocks to <paramref name="c"/>; call between frames. Unusable values (NaN, negative) are refused.</summary>
    public bool RestoreClocks(Clocks c)
    {
        if (!IsClocks(c))
        {
            return false;
        }
        GameTimeExact = c.GameTime;
        RealTimeExact = c.RealTime;
        FixedTimeExact = c.FixedTime;
        FrameCount = c.FrameCount;
        Accumulator = c.Accumulator;
        return true;
    }

    /// <summary>Finite, not negative, and an accumulator under a second.</summary>
    public static bool IsClocks(Clocks c) =>
        double.IsFinite(c.GameTime) && c.GameTime >= 0 && double.IsFinite(c.RealTime) && c.RealTime >= 0
        && double.IsFinite(c.FixedTime) && c.FixedTime >= 0 && c.FrameCount >= 0
        && float.IsFinite(c.Accumulator) && c.Accumulator is >= -1f and < 1f;

    internal void BeginFrame(float realSeconds)
    {
        if (realSeconds < 0f || float.IsNaN(realSeconds))
        {
            realSeconds = 0f;
        }
        UnscaledDeltaTime = realSeconds;
        RealTimeExact += realSeconds;
        FrameDeltaTime = MathF.Min(realSeconds, MaximumDeltaTime) * _timeScale;
        GameTimeExact += FrameDeltaTime;
        FrameCount++;
    }

    /// <summary>A paused frame: no time passes for the game.</summary>
    internal void BeginPausedFrame()
    {
        UnscaledDeltaTime = 0f;
        FrameDeltaTime = 0f;
    }

    internal void BeginFixedStep()
    {
        InFixedStep = true;
        FixedTimeExact += FixedDeltaTime;
    }

    internal void EndFixedStep() => InFixedStep = false;
}
