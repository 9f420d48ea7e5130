namespace Platform.Sdk;

/// <summary>Where a journal's lines end up: a rotating file, or memory for tests and runs without a data folder.</summary>
public interface IEventSink
{
    /// <summary>Appends whole lines (without their line ends); false when they could not be written.</summary>
    bool Append(IReadOnlyList<string> lines, out string? error);
}
