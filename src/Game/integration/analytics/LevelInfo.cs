/*
 * Holds the level's details for a report and copies them into an event's parameter dictionary
 * under fixed keys.
 */
namespace Velkor.Client.Integration.Runtime.Analytics;

/// <summary>What an analytics report says about the level.</summary>
public class LevelInfo
{
    public const string LEVEL_NUMBER = "level_number";
    public const string LEVEL_NAME = "level_name";
    public const string LEVEL_COUNT = "level_count";
    public const string LEVEL_DIFF = "level_diff";
    public const string LEVEL_LOOP = "level_loop";
    public const string LEVEL_RANDOM = "level_random";
    public const string LEVEL_TYPE = "level_type";

    public int LevelNumber;
    public string LevelName = "";
    public int LevelCount;
    public string LevelDiff = "";
    public int LevelLoop;
    public bool LevelRandom;
    public string LevelType = "";

    /// <summary>
    /// The first format ends in a comma and a space so that the two halves join into one line.
    /// </summary>
    public override string ToString() =>
        string.Format("LevelNumber: {0}, LevelName: {1}, LevelCount: {2}, ", LevelNumber, LevelName, LevelCount)
        + string.Format("LevelDiff: {0}, LevelLoop: {1}, LevelRandom: {2}, LevelType: {3}", LevelDiff, LevelLoop, LevelRandom, LevelType);

    /// <summary>Adds the seven level keys in order; nothing for a missing record. A key already in the
    /// dictionary is an error (<see cref="ArgumentException"/>).</summary>
    public static void ParseAndAddLevelInfo(LevelInfo? levelInfo, IDictionary<string, object?> dict)
    {
        if (levelInfo == null)
        {
            return;
        }
        // Keys go in one by one, so a duplicate leaves the earlier ones behind: if level_count is
        // already present, level_number and level_name have been added by the time the exception
        // is thrown. Values keep their own types, so the number stays an int and the random flag a
        // bool.
        dict.Add(LEVEL_NUMBER, levelInfo.LevelNumber);
        dict.Add(LEVEL_NAME, levelInfo.LevelName);
        dict.Add(LEVEL_COUNT, levelInfo.LevelCount);
        dict.Add(LEVEL_DIFF, levelInfo.LevelDiff);
        dict.Add(LEVEL_LOOP, levelInfo.LevelLoop);
        dict.Add(LEVEL_RANDOM, levelInfo.LevelRandom);
        dict.Add(LEVEL_TYPE, levelInfo.LevelType);
    }
}
