namespace Desktop.Rendering;

/// <summary>This frame's draw calls and triangles, added to by every pass (read by --stats).</summary>
internal sealed class DrawCounts
{
    public int DrawCalls;
    public int Triangles;

    public void Reset()
    {
        DrawCalls = 0;
        Triangles = 0;
    }
}
