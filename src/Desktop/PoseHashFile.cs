using Platform;
using Platform.Scene;

namespace Desktop;

/// <summary>The --pose-hashes file: one line per race as the autopilot finishes it, written as it goes so that
/// a run cut short still shows how far two runs agreed.</summary>
internal sealed class PoseHashFile : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly PoseTrace _trace;
    private int _races;

    private PoseHashFile(StreamWriter writer, PoseTrace trace)
    {
        _writer = writer;
        _trace = trace;
    }

    /// <summary>Opens the file and chains onto the pilot's race callback; null (logged) when it cannot be written.</summary>
    public static PoseHashFile? Attach(Engine engine, Autopilot pilot, string path)
    {
        StreamWriter writer;
        try
        {
            writer = new StreamWriter(path, append: false) { AutoFlush = true, NewLine = "\n" };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"pose hashes: could not write {path}: {ex.Message}");
            return null;
        }
        var file = new PoseHashFile(writer, engine.GetModule<PoseTrace>());
        Action<RaceRecord>? before = pilot.RaceFinished;
        pilot.RaceFinished = r =>
        {
            before?.Invoke(r);
            file.Write(r);
        };
        return file;
    }

    private void Write(RaceRecord r)
    {
        _races++;
        _writer.WriteLine(PoseTrace.Line(_races, GameWindow.RaceLine(r), _trace.LastScene));
    }

    public void Dispose() => _writer.Dispose();
}
