/// <summary>One replay the player can race as a challenge, as the CHALLENGES list shows it. <see cref="Place"/>
/// counts from 0 for first, -1 for a race lost to the sea; <see cref="Open"/> reads the whole file (null: it
/// cannot be raced, and the log says why); <see cref="Driver"/> is the name the replay's player raced under.</summary>
public sealed record ChallengeEntry(string Title, int Level, int Place, float RaceSeconds, DateTime Written, Func<ChallengeRace?> Open, string Driver = "");
