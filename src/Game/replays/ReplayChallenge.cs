using Platform;

/// <summary>A replay as a challenge: its ghost, its level, and the same road and field (the random source as the
/// replay's scene began to build). The player drives with their own car, skin and settings, and the field is dealt
/// around the player's own skin, as in any race.</summary>
public static class ReplayChallenge
{
    /// <summary>The challenge of <paramref name="replay"/>, or null and why: a replay without a ghost (one from before
    /// ghosts were kept) or with one that cannot be read cannot be raced.</summary>
    public static ChallengeRace? From(Replay replay, string title, out string error)
    {
        if (replay.Ghost.Length == 0)
        {
            error = "the replay has no ghost";
            return null;
        }
        GhostTrack? ghost = GhostTrack.Read(replay.Ghost, out string? ghostError);
        if (ghost == null)
        {
            error = ghostError ?? "the replay's ghost cannot be read";
            return null;
        }
        if (!Rng.IsState(replay.RngState))
        {
            error = "the replay's random state is not one the game can start from";
            return null;
        }
        error = "";
        int[] state = [.. replay.RngState];
        return new ChallengeRace(ghost, replay.Level, title, _ => Rng.RestoreState(state));
    }

    /// <summary>The line a replay shows as a challenge: "LEVEL 3   2nd   2:07.4".</summary>
    public static string Title(Replay replay) => ChallengeLibrary.Line(replay.Level, Place(replay.Result), replay.Result.RaceSeconds);

    /// <summary>Who drove it and how it went, for the menu while its ghost waits: "Anna, LEVEL 3   2nd   2:07.4".</summary>
    public static string Heading(Replay replay) =>
        SceneController.CleanName(replay.PlayerName) is { Length: > 0 } name ? name + ", " + Title(replay) : Title(replay);

    /// <summary>The replay's row in the CHALLENGES list; <paramref name="open"/> reads it again when it is picked.</summary>
    public static ChallengeEntry Entry(Replay replay, DateTime written, Func<ChallengeRace?> open) =>
        new(Title(replay), replay.Level, Place(replay.Result), replay.Result.RaceSeconds, written, open, SceneController.CleanName(replay.PlayerName));

    /// <summary>The replay's place counted from 0 for first; -1 for a race lost to the sea.</summary>
    private static int Place(ReplayResult r) => r.Won && r.Place > 0 ? r.Place - 1 : -1;
}
