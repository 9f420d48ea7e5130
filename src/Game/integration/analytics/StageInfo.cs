namespace Velkor.Client.Integration.Runtime.Analytics;

/// <summary>What an analytics report says about a stage of a level.</summary>
public class StageInfo
{
    public const string STAGE_NUMBER = "stage_number";
    public const string STAGE_NAME = "stage_name";
    public const string STAGE_COUNT = "stage_count";

    public int StageNumber;
    public string StageName = "";
    public int StageCount;

    public override string ToString() =>
        string.Format("StageNumber: {0}, StageName: {1}, StageCount: {2}", StageNumber, StageName, StageCount);

    /// <summary>Adds the three stage keys in order; nothing for a missing record; a key already there is an error.</summary>
    public static void ParseAndAddStageInfo(StageInfo? stageInfo, IDictionary<string, object?> dict)
    {
        if (stageInfo == null)
        {
            return;
        }
        dict.Add(STAGE_NUMBER, stageInfo.StageNumber);
        dict.Add(STAGE_NAME, stageInfo.StageName);
        dict.Add(STAGE_COUNT, stageInfo.StageCount);
    }
}
