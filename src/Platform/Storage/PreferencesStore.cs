using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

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
public sealed class PreferencesStore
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

    /// <summary>The user's data folder for the game: <c>$XDG_DATA_HOME/tidal-tubes</c> (else
    /// <c>~/.local/share/tidal-tubes</c>) on Linux, <c>%LOCALAPPDATA%\tidal-tubes</c> on Windows,
    /// <c>~/Library/Application Support/tidal-tubes</c> on macOS. A non-empty override (the program's
    /// --data-dir) wins.</summary>
    public static string ResolveDataFolder(string? overridePath = null)
    {
        OSPlatform os = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? OSPlatform.Windows
            : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? OSPlatform.OSX
            : OSPlatform.Linux;
        return ResolveDataFolder(overridePath, os, Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
    }

    internal static string ResolveDataFolder(string? overridePath, OSPlatform os, string? xdgDataHome, string home,
        string? localAppData)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            return Path.GetFullPath(overridePath);
        }
        if (os == OSPlatform.Windows)
        {
            string baseDir = string.IsNullOrEmpty(localAppData) ? Path.Combine(home, "AppData", "Local") : localAppData;
            return Path.Combine(baseDir, AppFolderName);
        }
        if (os == OSPlatform.OSX)
        {
            return Path.Combine(home, "Library", "Application Support", AppFolderName);
        }
        // The XDG rules ignore a relative XDG_DATA_HOME.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
        {
            return Path.Combine(xdgDataHome, AppFolderName);
        }
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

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

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            WriteSection(w, "ints", Kind.Int);
            WriteSection(w, "floats", Kind.Float);
            WriteSection(w, "strings", Kind.String);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void WriteSection(Utf8JsonWriter w, string name, Kind kind)
    {
        w.WriteStartObject(name);
        foreach (KeyValuePair<string, Entry> kv in _values.OrderBy(static kv => kv.Key, StringComparer.Ordinal))
        {
            if (kv.Value.Kind != kind)
            {
                continue;
            }
            switch (kind)
            {
                case Kind.Int:
                    w.WriteNumber(kv.Key, kv.Value.Int);
                    break;
                case Kind.Float when float.IsFinite(kv.Value.Float):
                    w.WriteNumber(kv.Key, kv.Value.Float);
                    break;
                case Kind.Float:
                    // JSON has no NaN or infinity: keep them as their names.
                    w.WriteString(kv.Key, kv.Value.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    w.WriteString(kv.Key, kv.Value.String);
                    break;
            }
        }
        w.WriteEndObject();
    }

    // Loading ---------------------------------------------------------------------------------------

    private void Load()
    {
        string file = FilePath!;
        string backup = BackupPath!;
        bool writable = _readOnlyReason is null;
        if (writable)
        {
            try
            {
                Directory.CreateDirectory(DataFolder!);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Warning($"preferences folder {DataFolder} cannot be created: {ex.Message}; progress will not be saved");
                SaveProblem = File.Exists(DataFolder) ? "the data folder is a file" : "the data folder cannot be made";
            }
            if (!ClearStrayFolder(file) || !ClearStrayFolder(backup))
            {
                Log.Warning($"a folder with content stands at {file} or {backup}; progress will not be saved");
                SaveProblem = $"a folder is in the way of {FileName}";
            }
        }

        // The backup first: it is the fallback for the whole file and for each bad key.
        if (File.Exists(backup))
        {
            if (TryRead(backup, out Dictionary<string, Entry> b, out _, out _, out string? bWhy))
            {
                // Its sound keys only: a key it holds badly is no fallback.
                _backupValues = b;
            }
            else
            {
                // Set aside like a bad main file, so the next save does not silently replace it.
                bool moved = writable && SetAside(backup);
                Log.Warning($"preferences backup {backup} cannot be read ({bWhy}); {(moved ? "it is set aside" : "it is left in place")}");
            }
        }

        bool mainPresent = File.Exists(file);
        if (mainPresent)
        {
            if (TryRead(file, out Dictionary<string, Entry> values, out List<Rejected> rejected, out byte[]? bytes, out string? why))
            {
                Fill(values);
                _originalBytes = bytes;
                foreach (Rejected r in rejected)
                {
                    RecoverKey(r);
                }
                ProbeWritable();
                return;
            }
            string aside = "it is left in place";
            if (writable && !SetAside(file))
            {
                _unreadFileInPlace = true;
                aside = "it could not be moved aside and will not be overwritten";
            }
            else if (writable)
            {
                aside = $"it is set aside as {Path.GetFileName(SetAsidePath)}";
            }
            Log.Warning($"preferences file {file} cannot be read ({why}); {aside}; "
                + (_backupValues is not null ? "the backup is used" : "no readable backup, so the game starts afresh"));
        }

        if (_backupValues is not null)
        {
            Fill(_backupValues);
            LoadedFromBackup = true;
            if (!mainPresent)
            {
                Log.Warning($"preferences restored from the backup {backup}");
            }
        }
        ProbeWritable();
    }

    // A read-only folder is found at start rather than at the first save after a race.
    private void ProbeWritable()
    {
        if (_readOnlyReason is not null || SaveProblem is not null)
        {
            return;
        }
        string probe = FilePath + ".tmp";
        try
        {
            TryDelete(probe);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
            }
            File.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"preferences folder {DataFolder} cannot be written ({ex.Message}); progress will not be saved");
            SaveProblem = "the data folder cannot be written";
        }
    }

    /// <summary>A key the main file holds badly: the backup's value of the same kind, else none (the caller's
    /// default).</summary>
    private void RecoverKey(Rejected r)
    {
        if (r.Key is null)
        {
            ReportKey(null, r.Why, null);
            return;
        }
        _rejectedKeys.Add(r.Key);
        string kept = "its default";
        if (_backupValues is not null && _backupValues.TryGetValue(r.Key, out Entry b) && b.Kind == r.Kind)
        {
            _values[r.Key] = b;
            kept = "the backup's value";
        }
        ReportKey(r.Key, r.Why, kept);
    }

    private void ReportKey(string? key, string why, string? readsAs)
    {
        string aside = KeepOriginalAside();
        _keyLines++;
        if (_keyLines <= MaxKeyLines)
        {
            Log.Warning(key is null
                ? $"preferences: {why}{aside}"
                : $"preferences: \"{Short(key)}\" {why}; it reads as {readsAs}{aside}");
        }
        else if (_keyLines == MaxKeyLines + 1)
        {
            Log.Warning("preferences: more bad values; they read as their defaults");
        }
    }

    /// <summary>Copies the main file, as it was read, beside it once (before any save rewrites it); the
    /// text for the log line that reports it, or "".</summary>
    private string KeepOriginalAside()
    {
        if (_originalKeptAside || _originalBytes is null || FilePath is null)
        {
            return "";
        }
        _originalKeptAside = true;
        if (_readOnlyReason is not null)
        {
            return "";
        }
        if (!KeepCopy(FilePath, ".corrupt-", _originalBytes, out string? target))
        {
            return $" (the file as it was could not be copied aside: {target})";
        }
        KeptOriginalPath = target;
        return $" (the file as it was is kept as {Path.GetFileName(target)})";
    }

    /// <summary>Writes <paramref name="bytes"/> beside <paramref name="file"/> under a new stamped name, unless
    /// a copy with the same content was kept there already (a file that keeps failing the same way, run after
    /// run, must not fill the disk). The copy's path in <paramref name="where"/>; false with the reason there.</summary>
    private static bool KeepCopy(string file, string tag, byte[] bytes, out string? where)
    {
        try
        {
            string? same = FindCopy(file, tag, bytes);
            if (same is not null)
            {
                where = same;
                return true;
            }
            string target = AsideName(file, tag);
            using (var fs = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            where = target;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            where = ex.Message;
            return false;
        }
    }

    /// <summary>A file set aside beside <paramref name="file"/> (with <paramref name="tag"/> in its name) that holds
    /// exactly <paramref name="bytes"/>, or null.</summary>
    private static string? FindCopy(string file, string tag, byte[] bytes)
    {
        string folder = Path.GetDirectoryName(file)!;
        foreach (string other in Directory.EnumerateFiles(folder, Path.GetFileName(file) + tag + "*"))
        {
            try
            {
                if (new FileInfo(other).Length == bytes.Length && BoundedFile.TryRead(other, bytes.Length, out byte[] held, out _)
                    && held.AsSpan().SequenceEqual(bytes))
                {
                    return other;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // An unreadable copy is not the same copy.
            }
        }
        return null;
    }

    /// <summary>Text from a file, fit for one log line: at most 40 characters, control characters shown as '?'.</summary>
    private static string Short(string s) => Log.Clean(s, 40);

    private void Fill(Dictionary<string, Entry> values)
    {
        _values.Clear();
        foreach (KeyValuePair<string, Entry> kv in values)
        {
            _values[kv.Key] = kv.Value;
        }
    }

    private static string AsideName(string file, string tag = ".corrupt-")
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture);
        string target = $"{file}{tag}{stamp}";
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = $"{file}{tag}{stamp}-{n}";
        }
        return target;
    }

    private bool SetAside(string file)
    {
        string? target = null;
        try
        {
            if (!File.Exists(file))
            {
                return true;
            }
            target = AsideName(file);
            File.Move(file, target);
            if (file == FilePath)
            {
                SetAsidePath = target;
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // A file that cannot be renamed (immutable, say) is copied by the move before it gives up: drop that
            // copy, or every later attempt leaves one more.
            if (target is not null && File.Exists(file))
            {
                TryDelete(target);
            }
            Log.Warning($"cannot move {file} aside: {ex.Message}");
            return false;
        }
    }

    /// <summary>Reads a save file whole: false when any of it is bad.</summary>
    internal static bool TryRead(string path, out Dictionary<string, Entry> values, out string? why)
    {
        if (!TryRead(path, out values, out List<Rejected> rejected, out _, out why))
        {
            return false;
        }
        if (rejected.Count > 0)
        {
            why = rejected[0].Why;
            return false;
        }
        return true;
    }

    /// <summary>Reads a save file. False (with why) when the file as a whole cannot be used: unreadable,
    /// too large, not JSON, not valid text, the wrong shape or a newer format. A readable file may still
    /// reject single keys (a wrong type, a number out of range, an unknown section): they are listed, and
    /// the file's other keys are kept.</summary>
    internal static bool TryRead(string path, out Dictionary<string, Entry> values, out List<Rejected> rejected,
        out byte[]? bytes, out string? why)
    {
        values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        rejected = [];
        bytes = null;
        if (!BoundedFile.TryRead(path, MaxFileBytes, out byte[] read, out why))
        {
            return false;
        }
        bytes = read;
        return TryParse(bytes, values, rejected, out why);
    }

    /// <summary>Reads a save file's content into <paramref name="values"/>; see <see cref="TryRead(string, out
    /// Dictionary{string, Entry}, out List{Rejected}, out byte[], out string)"/>.</summary>
    internal static bool TryParse(ReadOnlySpan<byte> bytes, Dictionary<string, Entry> values, List<Rejected> rejected, out string? why)
    {
        // An editor may put a byte order mark before the text.
        if (bytes.StartsWith(Utf8Bom))
        {
            bytes = bytes[Utf8Bom.Length..];
        }
        if (bytes.Length == 0)
        {
            why = "the file is empty";
            return false;
        }
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            why = "not valid text (not UTF-8)";
            return false;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes.ToArray());
            why = ReadRoot(doc.RootElement, values, rejected);
            return why is null;
        }
        catch (JsonException ex)
        {
            why = "not valid JSON: " + Short(ex.Message);
            return false;
        }
        catch (InvalidOperationException ex)
        {
            // A name or value that does not decode to text, such as a lone surrogate escape.
            why = "not valid text: " + Short(ex.Message);
            return false;
        }
    }

    private static string? ReadRoot(JsonElement root, Dictionary<string, Entry> values, List<Rejected> rejected)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            return "the top level is not an object";
        }
        if (!root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.Number
            || !format.TryGetInt32(out int version) || version < 1)
        {
            return "no format number";
        }
        if (version > FormatVersion)
        {
            return $"written by a newer version (format {version})";
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty section in root.EnumerateObject())
        {
            Kind kind;
            switch (section.Name)
            {
                case "format":
                    continue;
                case "ints":
                    kind = Kind.Int;
                    break;
                case "floats":
                    kind = Kind.Float;
                    break;
                case "strings":
                    kind = Kind.String;
                    break;
                default:
                    rejected.Add(new Rejected(null, Kind.Int, $"section \"{Short(section.Name)}\" is unknown and ignored"));
                    continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                return $"section \"{section.Name}\" is not an object";
            }
            foreach (JsonProperty p in section.Value.EnumerateObject())
            {
                string name = p.Name;
                if (!seen.Add(name))
                {
                    return $"\"{Short(name)}\" appears twice";
                }
                if (TryReadValue(kind, p.Value, out Entry entry, out string? valueWhy))
                {
                    values.Add(name, entry);
                }
                else
                {
                    rejected.Add(new Rejected(name, kind, valueWhy!));
                }
            }
        }
        return null;
    }
    private static bool TryReadValue(Kind kind, JsonElement v, out Entry entry, out string? why)
    {
        entry = default;
        why = null;
        switch (kind)
        {
            case Kind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                entry = new Entry(Kind.Int, i, 0f, null);
                return true;
            case Kind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetDecimal(out decimal d) && decimal.Truncate(d) == d:
                // A whole number written as a float (5.0, 5e2), as another program may write it.
                if (d is >= int.MinValue and <= int.MaxValue)
                {
                    entry = new Entry(Kind.Int, (int)d, 0f, null);
                    return true;
                }
                why = $"is out of range ({Short(v.GetRawText())})";
                return false;
            case Kind.Int when v.ValueKind == JsonValueKind.Number:
                why = $"is not a whole number ({Short(v.GetRawText())})";
                return false;
            case Kind.Float when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f):
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case Kind.Float when v.ValueKind == JsonValueKind.String
                && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float g)
                && !float.IsFinite(g):
                entry = new Entry(Kind.Float, 0, g, null);
                return true;
            case Kind.String when v.ValueKind == JsonValueKind.String:
                entry = new Entry(Kind.String, 0, 0f, v.GetString());
                return true;
            default:
                why = $"has a value of the wrong type ({v.ValueKind.ToString().ToLowerInvariant()})";
                return false;
        }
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

    internal enum Kind : byte
    {
        Int,
        Float,
        String,
    }

    internal readonly record struct Entry(Kind Kind, int Int, float Float, string? String);

    /// <summary>A key (or, with no key, a section) a readable file holds badly, and the kind it was filed as.</summary>
    internal readonly record struct Rejected(string? Key, Kind Kind, string Why);
}
