using Platform;
using Platform.Storage;

/// <summary>The player's own records over every race, saved under keys of their own beside the progress: races
/// run, wins (first place), podiums (first to third), knock-offs, the best race clock of a finished race, and
/// the current and longest run of wins. A record that reads out of range (an edited save) counts from zero.</summary>
public static class RaceRecords
{
    public const string RacesKey = "StatsRaces";
    public const string WinsKey = "StatsWins";
    public const string PodiumsKey = "StatsPodiums";
    public const string KillsKey = "StatsKills";
    public const string BestClockKey = "StatsBestClock";
    public const string StreakKey = "StatsStreak";
    public const string BestStreakKey = "StatsBestStreak";

    /// <summary>What the stats panel shows. <see cref="BestClock"/> is 0 until a race has been finished.</summary>
    public readonly record struct Totals(int Races, int Wins, int Podiums, int Kills, float BestClock, int Streak, int BestStreak);

    public static Totals Read()
    {
        float best = Preferences.GetFloat(BestClockKey);
        return new Totals(Count(RacesKey), Count(WinsKey), Count(PodiumsKey), Count(KillsKey),
            float.IsFinite(best) && best > 0f ? best : 0f, Count(StreakKey), Count(BestStreakKey));
    }

    /// <summary>A race that reached the finish: <paramref name="place"/> counts from 0 for first.</summary>
    public static void Finished(int place, float raceSeconds, int kills)
    {
        Totals t = Read();
        bool won = place == 0;
        int streak = won ? Add(t.Streak, 1) : 0;
        Write(t with
        {
            Races = Add(t.Races, 1),
            Wins = won ? Add(t.Wins, 1) : t.Wins,
            Podiums = place is >= 0 and < 3 ? Add(t.Podiums, 1) : t.Podiums,
            Kills = Add(t.Kills, kills),
            BestClock = float.IsFinite(raceSeconds) && raceSeconds > 0f && (t.BestClock == 0f || raceSeconds < t.BestClock)
                ? raceSeconds : t.BestClock,
            Streak = streak,
            BestStreak = Math.Max(t.BestStreak, streak),
        });
    }

    /// <summary>A race lost to the sea: it counts, its knock-offs count, and the run of wins ends.</summary>
    public static void Lost(int kills)
    {
        Totals t = Read();
        Write(t with { Races = Add(t.Races, 1), Kills = Add(t.Kills, kills), Streak = 0 });
    }

    private static void Write(Totals t)
    {
        Preferences.SetInt(RacesKey, t.Races);
        Preferences.SetInt(WinsKey, t.Wins);
        Preferences.SetInt(PodiumsKey, t.Podiums);
        Preferences.SetInt(KillsKey, t.Kills);
        Preferences.SetFloat(BestClockKey, t.BestClock);
        Preferences.SetInt(StreakKey, t.Streak);
        Preferences.SetInt(BestStreakKey, t.BestStreak);
    }

    private static int Count(string key) => Preferences.GetInt(key, 0, 0, int.MaxValue);

    private static int Add(int value, long amount) => (int)Math.Clamp(value + amount, 0L, int.MaxValue);
}
