/// <summary>A road as stored on disk: its pieces in road order, the finish last.</summary>
public sealed class SavedRoadFile
{
    public int format { get; set; } = 1;
    public List<SavedPiece> pieces { get; set; } = [];
}
