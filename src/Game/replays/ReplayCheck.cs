using Platform.Scene;

/// <summary>What a recorded race and its replay are compared by: when the race is over (its results built, or
/// the car lost), the result as the race line shows it, and a hash of the final state.</summary>
public static class ReplayCheck
{
    /// <summary>A won race ends for the replay when its results are built (the reward drawn), a lost one at the fall.</summary>
    public static bool RaceOver(SceneController sc) => sc.ResultsBuilt || sc.Lost;

    /// <summary>Every car's pose bit for bit (<see cref="PoseTrace.Hash"/>), then the race clock, the reward drawn,
    /// the knock-offs and the place.</summary>
    public static ulong Hash(Engine engine, SceneController? sc)
    {
        ulong h = PoseTrace.Hash(PoseTrace.Cars(engine));
        if (sc != null)
        {
            h = PoseTrace.Mix(h, (uint)BitConverter.SingleToInt32Bits(sc.RaceSeconds));
            h = PoseTrace.Mix(h, (uint)sc.Reward);
            h = PoseTrace.Mix(h, (uint)sc.playerPlacement);
        }
        return PoseTrace.Mix(h, (uint)SceneController.kills);
    }

    /// <summary>The race line's values as the scene stands (the reward at <paramref name="multiplier"/>); null
    /// while the race is not over.</summary>
    public static ReplayResult? Result(SceneController sc, int goldBefore, int multiplier)
    {
        if (!RaceOver(sc))
        {
            return null;
        }
        bool won = !sc.Lost;
        int reward = won ? sc.Reward * multiplier : 0;
        return new ReplayResult(won, won ? sc.playerPlacement + 1 : 0, sc.RaceSeconds, reward,
            SceneController.AddCapped(goldBefore, reward), SceneController.kills, multiplier);
    }
}
