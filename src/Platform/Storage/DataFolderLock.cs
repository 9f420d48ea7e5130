namespace Platform.Storage;

/// <summary>A lock on a data folder, held while the program runs, so that two copies of the game never
/// write the same save and log. The operating system drops it when the process ends, however it ends.</summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tidal-tubes.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream)
    {
        _stream = stream;
    }

    public enum Outcome
    {
        /// <summary>This copy holds the folder.</summary>
        Taken,

        /// <summary>Another copy of the game holds the folder.</summary>
        HeldElsewhere,

        /// <summary>No lock file can be made there (a read-only folder, or a file where the folder belongs);
        /// the store finds and reports the same trouble itself.</summary>
        Unavailable,

        /// <summary>The folder is usable but its lock is not (a folder, or a file this copy may not open,
        /// stands at the lock's name): nothing tells whether another copy is running.</summary>
        Blocked,
    }

    /// <summary>Takes the folder's lock; null, with the reason in <paramref name="outcome"/>, when it is not
    /// taken.</summary>
    public static DataFolderLock? TryTake(string folder, out Outcome outcome)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive lock on every platform .NET runs on (flock on Unix).
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            fs.SetLength(0);
            fs.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            fs.Flush();
            outcome = Outcome.Taken;
            return new DataFolderLock(fs);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // A lock file that exists and may be written, yet will not open: another process holds it.
            outcome = ex.GetType() == typeof(IOException) && File.Exists(path) ? Outcome.HeldElsewhere
                : Directory.Exists(path) || File.Exists(path) ? Outcome.Blocked
                : Outcome.Unavailable;
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}
