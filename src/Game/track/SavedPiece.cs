public sealed class SavedPiece
{
    public string template { get; set; } = "";
    public float[] position { get; set; } = [0, 0, 0];
    public float[] rotation { get; set; } = [0, 0, 0, 1];
    public float[] scale { get; set; } = [1, 1, 1];
    /// <summary>Local rotation of the "Mesh" child (the roll of rotatable pieces).</summary>
    public float[] meshRotation { get; set; } = [0, 0, 0, 1];
    /// <summary>Position in the list of the piece this one links to, −1 for none.</summary>
    public int next { get; set; } = -1;
    public int index { get; set; }
    public bool transition { get; set; }
    public bool needsMatReplacement { get; set; }
    public List<SavedDecoration> decorations { get; set; } = [];
}
