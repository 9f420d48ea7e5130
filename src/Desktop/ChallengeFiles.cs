using Platform;
using Platform.Storage;

namespace Desktop;

/// <summary>Replay files as challenges: <c>--challenge FILE</c> and the title screen's CHALLENGES list, which offers
/// every replay in the data folder's replays (the game's own and any a friend sent, whatever its name).</summary>
internal static class ChallengeFiles
{
    /// <summary>Exit code of a file that cannot be raced, as for a replay that cannot be played.</summary>
    public const int Refused = ReplayHost.Refused;

    /// <summary>The challenge of the replay in <paramref name="path"/>; null with one line saying why not.</summary>
    public static ChallengeRace? Load(string path, out string error)
    {
        Replay? replay = ReplayHost.Load(path, out error);
        return replay == null ? null : ReplayChallenge.From(replay, ReplayChallenge.Heading(replay), out error);
    }

    /// <summary>Every replay in <paramref name="folder"/> that can be raced; any other file is left out with a log
    /// line (a damaged or foreign file, one from a newer game, one without a ghost or with one that cannot be read).</summary>
    public static IReadOnlyList<ChallengeEntry> List(string folder)
    {
        var entries = new List<ChallengeEntry>();
        string[] files;
        try
        {
            files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + ReplayFolder.Extension) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"challenges: the replays in {folder} could not be listed: {ex.Message}");
            return entries;
        }
        foreach (string file in files)
        {
            Replay? replay = ReplayHost.Load(file, out string error);
            if (replay != null && ReplayChallenge.From(replay, "", out error) == null)
            {
                replay = null;
            }
            if (replay == null)
            {
                Log.Warning($"challenges: {Path.GetFileName(file)} left out: {error}");
                continue;
            }
            DateTime written;
            try
            {
                written = File.GetLastWriteTimeUtc(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                written = DateTime.MinValue;
            }
            entries.Add(ReplayChallenge.Entry(replay, written, () => Open(file)));
        }
        return entries;
    }

    /// <summary>A row picked in the list: the file is read again (it may have changed or gone since).</summary>
    private static ChallengeRace? Open(string file)
    {
        ChallengeRace? race = Load(file, out string error);
        if (race == null)
        {
            Log.Warning($"challenge: {Path.GetFileName(file)} cannot be raced: {error}");
        }
        return race;
    }
}
