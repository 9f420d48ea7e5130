/// <summary>What one racer did over all the races the recorder watched.</summary>
public sealed class RacerTotals
{
    internal RacerTotals(string key)
    {
        Key = key;
    }

    /// <summary>The car's scene name ("Player", "Opponent 1" … "Opponent 9"): its place on the start grid.</summary>
    public string Key { get; }

    /// <summary>The names the car raced under (opponents draw theirs per race), in first-seen order.</summary>
    public List<string> Names { get; } = [];

    public int Races { get; internal set; }
    public int Wins { get; internal set; }
    public long PlaceSum { get; internal set; }
    public int Finishes { get; internal set; }

    /// <summary>Race clock when the car reached the finish, summed over the races it finished.</summary>
    public double FinishSecondsSum { get; internal set; }

    public float TopSpeed { get; internal set; }
    public double SpeedSum { get; internal set; }
    public long SpeedFrames { get; internal set; }
    public int KnockOffsGiven { get; internal set; }
    public int KnockOffsTaken { get; internal set; }
    public int Returns { get; internal set; }
    public int RocketsFired { get; internal set; }
    public int RocketsHit { get; internal set; }
    public int Falls { get; internal set; }

    /// <summary>Falls into the sea by cause (indexed by <see cref="FallCause"/>).</summary>
    public int[] FallsBy { get; } = new int[FallCauses.AllCauses.Length];

    /// <summary>Of the falls after a knock-off, those the player's car made (side hit or the player's rocket).</summary>
    public int KnockFallsByPlayer { get; internal set; }

    /// <summary>Falls without a knock-off before them.</summary>
    public int FallsUnknocked => Falls - FallsBy[(int)FallCause.SideHit] - FallsBy[(int)FallCause.Rocket];

    /// <summary>Returns to the player after which the car went through the road before landing again.</summary>
    public int ReturnsThroughRoad { get; internal set; }
    public int Boosts { get; internal set; }

    public double MeanPlace => Races == 0 ? 0 : PlaceSum / (double)Races;
    public double MeanRaceSeconds => Finishes == 0 ? 0 : FinishSecondsSum / Finishes;
    public double MeanSpeed => SpeedFrames == 0 ? 0 : SpeedSum / SpeedFrames;
}
