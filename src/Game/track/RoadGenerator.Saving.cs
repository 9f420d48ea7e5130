using Platform;
using Platform.Scene;

// Writing the built road as a saved road file (record mode, --record-road).
public partial class RoadGenerator
{
    /// <summary>Writes the road built by this generator (the recorded pieces in record mode) as a saved
    /// road file. Returns false, with a log line, when there is no road or the file cannot be written.</summary>
    public bool SaveRecordedRoad(string path)
    {
        List<Transform> pieces = roadSaving && allRoadPieces.Count > 0 ? allRoadPieces : builtPieces;
        if (pieces.Count == 0)
        {
            Log.Warning("no road has been built; nothing to save");
            return false;
        }
        string json = SavedRoads.Serialize(SavedRoads.FromPieces(pieces));
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, json);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"cannot write the road to {path}: {ex.Message}");
            return false;
        }
        Log.Info($"road of {pieces.Count} pieces saved to {path}");
        return true;
    }
}
