/// <summary>The run as a whole, measured by the host of a profile run.</summary>
public sealed record ProfileSummary
{
    public int RacesAsked { get; init; }
    public int RacesFinished { get; init; }
    public long Frames { get; init; }
    public double SimulatedSeconds { get; init; }
    public double WallSeconds { get; init; }

    /// <summary>Wall time from the process's start (runtime start-up, first scene and compiling included).</summary>
    public double ProcessSeconds { get; init; }
    public double MedianFrameMs { get; init; }
    public double P99FrameMs { get; init; }
    public double WorstFrameMs { get; init; }

    /// <summary>Median frame time of the first race alone (the runtime still compiling and optimising).</summary>
    public double FirstRaceMedianFrameMs { get; init; }

    /// <summary>The slowest frame of the restarts: the frame that rebuilt the scene and the few after it.</summary>
    public double WorstRestartFrameMs { get; init; }
    /// <summary>The slowest of each restart frame in turn: the one that rebuilt the scene, then those after it.</summary>
    public IReadOnlyList<double> WorstRestartFramesMs { get; init; } = [];

    public double BytesPerFrame { get; init; }
    public long PeakBytes { get; init; }

    /// <summary>The managed heap after a full collection at the end of the run: what the game holds (the rest
    /// of the peak is the runtime, the compiled code, native memory and the collector's room to allocate).</summary>
    public long ManagedHeapBytes { get; init; }
    public int ExceptionsLogged { get; init; }
    public int StuckRaces { get; init; }
    public int NonFiniteFrames { get; init; }

    /// <summary>Shapes found outside their box in the physics broad phase at the start of a step (none in a sound
    /// run: such a shape would meet cars in an order that changes from process to process).</summary>
    public long ShapesOutsideBroadPhase { get; init; }

    /// <summary>Opponents finished or still racing when the races ended, summed over the races.</summary>
    public int FieldInRaceAtEnd { get; init; }

    public double RealTimeMultiple => WallSeconds > 0 ? SimulatedSeconds / WallSeconds : 0;
    public double ProcessRealTimeMultiple => ProcessSeconds > 0 ? SimulatedSeconds / ProcessSeconds : 0;
}
