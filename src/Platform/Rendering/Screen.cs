namespace Platform.Rendering;

/// <summary>The window's size in pixels and the screenshot requests the host services.</summary>
public sealed class Screen
{
    private readonly Queue<string> _captures = new();

    public int Width { get; set; } = 1080;

    public int Height { get; set; } = 1920;

    /// <summary>Asks the host to write the next drawn frame to a PNG file.</summary>
    public void Capture(string path) => _captures.Enqueue(path);

    /// <summary>The host takes the pending capture paths (headless hosts drop them).</summary>
    public bool TryTakeCapture(out string path) => _captures.TryDequeue(out path!);
}
