using Platform.Maths;

/// <summary>The field climbs with the level: the opponents' top speed as a share of the player's, from below it
/// on the first levels to above it from level 10 on, where it holds. Between two rows the share runs
/// straight. The rules of the race stay as written: the lead brake holds a car that leads the player, and
/// each car's own draw of ±10 % spreads the field around this speed.</summary>
public static class Difficulty
{
    /// <summary>(level, opponents' top speed / the player's), levels rising.</summary>
    public static readonly (int Level, float TopSpeedShare)[] Table =
    [
        (1, 0.90f),
        (3, 0.95f),
        (5, 1.04f),
        (10, 1.06f),
    ];

    /// <summary>The opponents' top speed share at a level (the first row below the table, the last above it).</summary>
    public static float TopSpeedShare(int level)
    {
        if (level <= Table[0].Level)
        {
            return Table[0].TopSpeedShare;
        }
        for (int i = 1; i < Table.Length; i++)
        {
            if (level <= Table[i].Level)
            {
                (int l0, float s0) = Table[i - 1];
                (int l1, float s1) = Table[i];
                return Mathx.Lerp(s0, s1, (level - l0) / (float)(l1 - l0));
            }
        }
        return Table[^1].TopSpeedShare;
    }

    /// <summary>The opponents' top speed at a level.</summary>
    public static float OpponentTopSpeed(int level) => PlayerCarContent.TopSpeed * TopSpeedShare(level);
}
