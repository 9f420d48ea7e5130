using System.Globalization;
using Platform;

/// <summary>Where the CHALLENGES list finds its replays: the host reads the replays folder (a bad file is left out
/// with a log line). Without a host there are none.</summary>
public static class ChallengeLibrary
{
    /// <summary>The replays to offer, in any order.</summary>
    public static Func<IReadOnlyList<ChallengeEntry>>? Source { get; set; }

    /// <summary>The replays, newest first; a source that fails gives none and a log line, never a crash.</summary>
    public static IReadOnlyList<ChallengeEntry> List()
    {
        try
        {
            IReadOnlyList<ChallengeEntry> entries = Source?.Invoke() ?? [];
            return [.. entries.OrderByDescending(e => e.Written).ThenBy(e => e.Title, StringComparer.Ordinal)];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"the replays could not be listed: {ex.Message}");
            return [];
        }
    }

    /// <summary>A replay's line in the list: "LEVEL 3   2nd   2:07.4" (a race lost to the sea: "SPLASH").</summary>
    public static string Line(ChallengeEntry e) => Line(e.Level, e.Place, e.RaceSeconds);

    public static string Line(int level, int place, float raceSeconds) =>
        string.Create(CultureInfo.InvariantCulture, $"LEVEL {level}   {Place(place)}   {(place >= 0 ? StatsPanel.Clock(raceSeconds) : "SPLASH")}");

    /// <summary>When the replay was written, in the player's own time ("4 Jan 13:05"), to tell alike races apart.</summary>
    public static string When(ChallengeEntry e) =>
        e.Written.ToLocalTime().ToString("d MMM HH:mm", CultureInfo.InvariantCulture);

    internal static string Place(int place) => place switch
    {
        < 0 => "-",
        0 => "1st",
        1 => "2nd",
        2 => "3rd",
        _ => (place + 1).ToString(CultureInfo.InvariantCulture) + "th",
    };
}
