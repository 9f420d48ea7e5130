/// <summary>One race as it was played: where it started from (the random source's state, the level, the skins,
/// the settings that change play, the window's size) and what the player did in every frame (the frame's time and
/// the steering the car read), with the race's result and a hash of its final state to check a replay against.
/// The file format is <see cref="ReplayCodec"/>'s (docs/replays.md).</summary>
public sealed record Replay
{
    /// <summary>The random source's state as the scene began to build (<see cref="Platform.Rng.SaveState"/>).</summary>
    public int[] RngState { get; init; } = [];

    /// <summary>The engine's clocks as the scene began to build (the fixed steps fall in the same frames).</summary>
    public Platform.Timing.Time.Clocks Clocks { get; init; }

    public int Level { get; init; }

    /// <summary>Gold as the race ended, before its reward: the race line's gold is this plus the reward.</summary>
    public int GoldBefore { get; init; }

    public string PlayerName { get; init; } = "Player";

    /// <summary>The program that recorded it (its version), to tell a friend's build from this one.</summary>
    public string Build { get; init; } = "";

    public int CarSkin { get; init; }

    public int RoadSkin { get; init; }

    /// <summary>"Steady in the air" as the scene loaded (a change later in the race is an event).</summary>
    public bool SteadyInAir { get; init; }

    /// <summary>The window's size in pixels: the camera's aspect decides which cars it sees.</summary>
    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    /// <summary>Real seconds of every frame from the scene's load to the race's end, bit for bit.</summary>
    public float[] DeltaTimes { get; init; } = [];

    /// <summary>The engine's steering value of each frame (what the car steers by while it races), bit for bit.</summary>
    public float[] Steering { get; init; } = [];

    /// <summary>What the player did besides steering, in frame order.</summary>
    public ReplayEvent[] Events { get; init; } = [];

    public ReplayResult Result { get; init; }

    /// <summary><see cref="ReplayCheck.Hash"/> of the last frame.</summary>
    public ulong FinalHash { get; init; }

    /// <summary>The ghost's poses (written and read by its own code), carried as they are; empty when none.</summary>
    public byte[] Ghost { get; init; } = [];

    public int FrameCount => DeltaTimes.Length;
}

public enum ReplayEventKind : byte
{
    /// <summary>The start button (the countdown begins).</summary>
    Start = 1,

    /// <summary>A car skin equipped (in the shop, before the start).</summary>
    CarSkin = 2,

    RoadSkin = 3,

    /// <summary>"Steady in the air" turned on (1) or off (0), in the pause menu's settings.</summary>
    SteadyInAir = 4,
}

/// <summary>Something the player did in frame <see cref="Frame"/> (counted from 0, the first frame after the
/// scene's load), done in a replay in the same frame, where the interface handles presses.</summary>
public readonly record struct ReplayEvent(int Frame, ReplayEventKind Kind, int Value);

/// <summary>The race's result as the race line shows it: "win" or "loss", place (1-based; 0 for a loss), race
/// clock, reward paid (gold won, the offer's multiplier in it), gold after it, the player's knock-offs, and the
/// multiplier the reward was paid at.</summary>
public readonly record struct ReplayResult(bool Won, int Place, float RaceSeconds, int Reward, int Gold, int Kills, int Multiplier)
{
    public RaceRecord ToRecord(int level) => new(level, Won ? "win" : "loss", Place, RaceSeconds, Reward, Gold, Kills);
}
