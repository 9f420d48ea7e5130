namespace Platform.Sdk;

/// <summary>Lines kept in memory (a run with an in-memory preferences store writes nothing to disk).</summary>
public sealed class MemoryEventSink : IEventSink
{
    private readonly List<string> _lines = [];

    /// <summary>Every line written so far, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>When set, appends fail (a full disk, for tests).</summary>
    public bool Fail { get; set; }

    public bool Append(IReadOnlyList<string> lines, out string? error)
    {
        if (Fail)
        {
            error = "no space left on device";
            return false;
        }
        lock (_lines)
        {
            _lines.AddRange(lines);
        }
        error = null;
        return true;
    }
}
