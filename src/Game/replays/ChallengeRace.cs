using Platform.Scene;

/// <summary>A friend's race to beat: the ghost's track, the level it was raced at, a name to show, and what makes
/// the next scene the same road and field as the friend's (the replay's seed and skins), run before it is built.</summary>
public sealed record ChallengeRace(GhostTrack Ghost, int Level, string Title, Action<Engine>? Prepare = null);
