using System.Globalization;

namespace Platform.Storage;

/// <summary>Typed key/value preferences (int, float, string) kept in memory and, for a store opened on a
/// data folder, saved to one JSON file there. A key holds one value of one type; setting it with another
/// type replaces it. Reading an absent key, or a key of another type, gives the caller's default.
/// Saving writes a temporary file, flushes it to disk and swaps it in, keeping the previous file as
/// ".bak". A file that cannot be read at all is set aside (never overwritten) and the backup is used
/// instead; a readable file with a few bad values keeps its sound keys, takes the backup's value (else the
/// default) for each bad one, and is copied aside as it was before anything rewrites it.
/// Nothing here throws for bad files or folders: it logs a warning and keeps the values in memory, and
/// <see cref="SaveProblem"/> says why progress is not reaching the disk.</summary>
public sealed partial class PreferencesStore
{
    public const string FileName = "prefs.json";
    public const string AppFolderName = "tidal-tubes";

    private const int FormatVersion = 1;

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    // A save is a few hundred bytes; anything this large is not one (and is not read into memory).
    private const long MaxFileBytes = 4 << 20;

    // Bad keys reported one line each, up to this many; the rest in one line.
    private const int MaxKeyLines = 8;

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);

    // A readable backup found at open: a key the main file holds badly reads the backup's value.
    private Dictionary<string, Entry>? _backupValues;

    // The main file as read at open, kept aside once one of its values is rejected.
    private byte[]? _originalBytes;
    private bool _originalKeptAside;
    private int _keyLines;

    // The main file could not be read and could not be moved aside either: saving would overwrite it.
    private bool _unreadFileInPlace;

    // Keys the main file held with a value that could not be used (they read as the backup's, else the default).
    private readonly HashSet<string> _rejectedKeys = new(StringComparer.Ordinal);

    // The backup holds progress the main file lost: no save of this run replaces it.
    private bool _backupHeld;

    // Another copy of the game owns the folder: read it, never write or move anything in it.
    private readonly string? _readOnlyReason;

    /// <summary>An in-memory store: nothing is read or written on disk.</summary>
    public PreferencesStore()
    {
    }

    private PreferencesStore(string dataFolder, string? readOnlyReason)
    {
        DataFolder = dataFolder;
        FilePath = Path.Combine(dataFolder, FileName);
        _readOnlyReason = readOnlyReason;
    }

    /// <summary>The folder of the save file, or null for an in-memory store.</summary>
    public string? DataFolder { get; }

    /// <summary>The save file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    public string? BackupPath => FilePath is null ? null : FilePath + ".bak";

    /// <summary>True when the store writes to disk.</summary>
    public bool IsPersistent => FilePath is not null && _readOnlyReason is null;

    /// <summary>Where the last unreadable save file was moved to, if one was found when opening.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Where the main file was copied, as it was read, when one of its values was rejected.</summary>
    public string? KeptOriginalPath { get; private set; }

    /// <summary>True when the values came from the backup because the main file was unreadable or missing.</summary>
    public bool LoadedFromBackup { get; private set; }

    /// <summary>Why progress is not reaching the disk, in a few words a player can read; null while saves
    /// work. Set when the folder cannot hold a save (found at open or by a failed save), cleared by the
    /// next save that succeeds.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Flushes a folder's entries to disk after a rename (the host's native call; none by default,
    /// and none is needed on Windows).</summary>
    public static Action<string>? FolderSync { get; set; }

    public int Count => _values.Count;

    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>Opens the store saved in <paramref name="dataFolder"/> (created if missing). A missing
    /// file is a first run; an unreadable one is set aside and the backup is loaded.</summary>
    public static PreferencesStore Open(string dataFolder)
    {
        var store = new PreferencesStore(Path.GetFullPath(dataFolder), null);
        store.Load();
        return store;
    }

    /// <summary>Reads the store saved in <paramref name="dataFolder"/> without ever writing, moving or
    /// creating anything there (another copy of the game owns the folder); <paramref name="reason"/>
    /// becomes the <see cref="SaveProblem"/>.</summary>
    public static PreferencesStore OpenWithoutSaving(string dataFolder, string reason)
    {
        var store = new PreferencesStore(Path.GetFullPath(dataFolder), reason);
        store.Load();
        store.SaveProblem = reason;
        return store;
    }

    // Values ----------------------------------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out Entry e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out Entry e) && e.Kind == Kind.String ? e.String! : defaultValue;

    /// <summary>An int that must lie in [<paramref name="min"/>, <paramref name="max"/>]. A stored value
    /// outside is reported once, the file as read is kept aside, and the backup's value is used when it lies
    /// in range, else the nearer bound. An absent key gives <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue, int min, int max)
    {
        if (!_values.TryGetValue(key, out Entry e) || e.Kind != Kind.Int)
        {
            return defaultValue;
        }
        if (e.Int >= min && e.Int <= max)
        {
            return e.Int;
        }
        int value = e.Int < min ? min : max;
        string source = "";
        if (_backupValues is not null && _backupValues.TryGetValue(key, out Entry b) && b.Kind == Kind.Int
            && b.Int >= min && b.Int <= max)
        {
            value = b.Int;
            source = " (the backup's)";
        }
        _values[key] = new Entry(Kind.Int, value, 0f, null);
        ReportKey(key, string.Create(CultureInfo.InvariantCulture, $"is out of range ({e.Int})"),
            string.Create(CultureInfo.InvariantCulture, $"{value}{source}"));
        return value;
    }

    public void SetInt(string key, int value) => _values[CheckKey(key)] = new Entry(Kind.Int, value, 0f, null);

    public void SetFloat(string key, float value) => _values[CheckKey(key)] = new Entry(Kind.Float, 0, value, null);

    public void SetString(string key, string? value) =>
        _values[CheckKey(key)] = new Entry(Kind.String, 0, 0f, value ?? "");

    public bool HasKey(string key) => key is not null && _values.ContainsKey(key);

    /// <summary>True when the main file held <paramref name="key"/> with a value that could not be used (the
    /// wrong type, a number beyond its kind), as opposed to not holding it at all.</summary>
    public bool IsRejected(string key) => key is not null && _rejectedKeys.Contains(key);

    /// <summary>For a caller about to start afresh because <paramref name="key"/> reads as 0 or is absent: when
    /// the backup holds a non-zero int under that key, it is progress that a new game must not wipe. The
    /// backup then stays as it is through every save of this run and a copy of it is kept beside it (the
    /// main file too, as it was read), with one log line. True when the backup is kept.</summary>
    public bool KeepBackupFor(string key)
    {
        if (_backupHeld)
        {
            return true;
        }
        if (key is null || _backupValues is null || !_backupValues.TryGetValue(key, out Entry b) || b.Kind != Kind.Int
            || b.Int == 0 || GetInt(key) != 0)
        {
            return false;
        }
        _backupHeld = true;
        if (_readOnlyReason is not null)
        {
            return true;
        }
        string kept = "";
        if (BoundedFile.TryRead(BackupPath!, MaxFileBytes, out byte[] backupBytes, out _)
            && KeepCopy(BackupPath!, ".kept-", backupBytes, out string? backupCopy))
        {
            kept = $", copied as {Path.GetFileName(backupCopy)}";
        }
        string aside = KeepOriginalAside();
        Log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"preferences: the file reads \"{Short(key)}\" as 0 but its backup holds {b.Int}; a new game starts and the backup is kept as it is{kept}{aside}"));
        return true;
    }

    public void DeleteKey(string key)
    {
        if (key is not null)
        {
            _values.Remove(key);
        }
    }

    public void DeleteAll() => _values.Clear();

    private static string CheckKey(string key) => key ?? throw new ArgumentNullException(nameof(key));

    // Saving ----------------------------------------------------------------------------------------

    /// <summary>Writes the values to disk. Returns false (after one warning line) when the folder cannot be
    /// written; the values stay in memory, the last good file is left as it was and <see cref="SaveProblem"/>
    /// says why. In-memory stores return true and write nothing.</summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            return true;
        }
        if (_readOnlyReason is not null)
        {
            return false;
        }
        string tmp = FilePath + ".tmp";
        try
        {
            if (_unreadFileInPlace)
            {
                // Try again to move the unreadable file out of the way before replacing it.
                if (!SetAside(FilePath))
                {
                    return Refuse($"preferences not saved: the unreadable file {FilePath} could not be moved aside; values are kept in memory",
                        "the save file could not be moved aside");
                }
                _unreadFileInPlace = false;
            }
            if (!ClearStrayFolder(FilePath) || !ClearStrayFolder(BackupPath!))
            {
                return Refuse($"preferences not saved: a folder stands at {FilePath} or {BackupPath}; values are kept in memory",
                    $"a folder is in the way of {FileName}");
            }
            Directory.CreateDirectory(DataFolder!);
            byte[] bytes = Serialize();
            // A fresh file every time: whatever stands at the temporary name (even a named pipe, whose open
            // would wait for a reader) goes first.
            TryDelete(tmp);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (_backupHeld)
            {
                // The backup holds progress this run must not wipe: the new file replaces only the main one.
                File.Move(tmp, FilePath, overwrite: true);
            }
            else if (File.Exists(FilePath))
            {
                // Swaps the new file in atomically; the old one becomes the backup.
                File.Replace(tmp, FilePath, BackupPath, ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(tmp, FilePath);
            }
            SyncFolder();
            SaveProblem = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(tmp);
            return Refuse($"preferences not saved to {FilePath}: {ex.Message}; values are kept in memory",
                "the data folder cannot be written");
        }
    }

    private bool Refuse(string logLine, string problem)
    {
        Log.Warning(logLine);
        // The first cause found (at open) is the more telling one.
        SaveProblem ??= problem;
        return false;
    }

    // The rename is only durable once the folder's entry is on disk too.
    private void SyncFolder()
    {
        Action<string>? sync = FolderSync;
        if (sync is null)
        {
            return;
        }
        try
        {
            sync(DataFolder!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"preferences folder {DataFolder} could not be flushed: {ex.Message}");
        }
    }

    /// <summary>A folder where a save file belongs: an empty one is removed (true), one with content is
    /// left alone (false). True when no folder is there.</summary>
    private bool ClearStrayFolder(string path)
    {
        if (!Directory.Exists(path))
        {
            return true;
        }
        if (_readOnlyReason is null && !Directory.EnumerateFileSystemEntries(path).Any())
        {
            try
            {
                Directory.Delete(path);
                Log.Warning($"removed the empty folder {path}, which stood where a save file belongs");
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"cannot remove the empty folder {path}: {ex.Message}");
            }
        }
        return false;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is harmless: the next save overwrites it.
        }
    }
}
