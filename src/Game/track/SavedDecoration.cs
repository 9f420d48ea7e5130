/// <summary>
/// Stores a decoration's template name and its pose local to its piece.
/// </summary>
public sealed class SavedDecoration
{
    public string template { get; set; } = "";
    public float[] position { get; set; } = [0, 0, 0];
    /// <summary>
    /// Quaternion as x, y, z, w; loading rejects non-unit lengths.
    /// </summary>
    public float[] rotation { get; set; } = [0, 0, 0, 1];
}
