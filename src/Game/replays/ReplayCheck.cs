using Platform.Scene;

/// <summary>What a recorded race and its replay are compared by: when the race is over (its results built, or
/// the car lost), the result as the race line shows it, and a hash of the final state.</summary>
public static class ReplayCheck
{
    private const ulong FnvPrime = 1099511628211UL;

    /// <summary>A won race ends for the replay when its results are built (the reward drawn), a lost one at the fall.</summary>
    public static bool RaceOver(SceneController sc) => sc.ResultsBuilt || sc.Lost;

    /// <summary>Every car's pose bit for bit (<see cref="PoseTrace.Hash"/>), then the race clock, the reward drawn,
    /// the knock-offs and the place.</summary>
    public static ulong Hash(Engine engine, SceneController? sc)
    {
        var cars = new List<Transform>();
        if (engine.FindObjectOfType<PlayerController>() is { } pc)
        {
            cars.Add(pc.Transform);
        }
        foreach (EnemyController e in engine.FindObjectsOfType<EnemyController>())
        {
            cars.Add(e.Transform);
        }
        ulong h = PoseTrace.Hash(cars);
        if (sc != null)
        {
            h = Mix(h, (uint)BitConverter.SingleToInt32Bits(sc.RaceSeconds));
            h = Mix(h, (uint)sc.Reward);
            h = Mix(h, (uint)sc.playerPlacement);
        }
        return Mix(h, (uint)SceneController.kills);
    }

    private static ulong Mix(ulong h, uint word)
    {
        for (int i = 0; i < 4; i++)
        {
            h = (h ^ (byte)(word >> (8 * i))) * FnvPrime;
        }
        return h;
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
