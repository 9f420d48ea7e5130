using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Platform.Storage;

/// <summary>Typed key/value preferences (int, float, string) kept in memory and, for a store opened on a
/// data folder, saved to one JSON file there. A key holds one value of one type; setting it with another
/// type replaces it. Reading an absent key, or a key of another type, gives the caller's default.
/// Saving writes a temporary file, flushes it to disk and swaps it in, keeping the previous file as
/// ".bak". A file that cannot be read is set aside (never overwritten) and the backup is used instead.
/// Nothing here throws for bad files or folders: it logs a warning and keeps the values in memory.</summary>
public sealed class PreferencesStore
{
    public const string FileName = "prefs.json";
    public const string AppFolderName = "tidal-tubes";

    private const int FormatVersion = 1;

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);

    // The main file could not be read and could not be moved aside either: saving would overwrite it.
    private bool _unreadFileInPlace;

    /// <summary>An in-memory store: nothing is read or written on disk.</summary>
    public PreferencesStore()
    {
    }

    private PreferencesStore(string dataFolder)
    {
        DataFolder = dataFolder;
        FilePath = Path.Combine(dataFolder, FileName);
    }

    /// <summary>The folder of the save file, or null for an in-memory store.</summary>
    public string? DataFolder { get; }

    /// <summary>The save file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    public string? BackupPath => FilePath is null ? null : FilePath + ".bak";

    /// <summary>True when the store writes to disk.</summary>
    public bool IsPersistent => FilePath is not null;

    /// <summary>Where the last unreadable save file was moved to, if one was found when opening.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>True when the values came from the backup because the main file was unreadable or missing.</summary>
    public bool LoadedFromBackup { get; private set; }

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
        var store = new PreferencesStore(Path.GetFullPath(dataFolder));
        store.Load();
        return store;
    }

    // Values ----------------------------------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out Entry e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out Entry e) && e.Kind == Kind.String ? e.String! : defaultValue;

    public void SetInt(string key, int value) => _values[CheckKey(key)] = new Entry(Kind.Int, value, 0f, null);

    public void SetFloat(string key, float value) => _values[CheckKey(key)] = new Entry(Kind.Float, 0, value, null);

    public void SetString(string key, string? value) =>
        _values[CheckKey(key)] = new Entry(Kind.String, 0, 0f, value ?? "");

    public bool HasKey(string key) => key is not null && _values.ContainsKey(key);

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
    /// written; the values stay in memory and the last good file is left as it was. In-memory stores
    /// return true and write nothing.</summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            return true;
        }
        string tmp = FilePath + ".tmp";
        try
        {
            if (_unreadFileInPlace)
            {
                // Try again to move the unreadable file out of the way before replacing it.
                if (!SetAside())
                {
                    Log.Warning($"preferences not saved: the unreadable file {FilePath} could not be moved aside; values are kept in memory");
                    return false;
                }
            }
            Directory.CreateDirectory(DataFolder!);
            byte[] bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(FilePath))
            {
                // Swaps the new file in atomically; the old one becomes the backup.
                File.Replace(tmp, FilePath, BackupPath, ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(tmp, FilePath);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"preferences not saved to {FilePath}: {ex.Message}; values are kept in memory");
            TryDelete(tmp);
            return false;
        }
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
        try
        {
            Directory.CreateDirectory(DataFolder!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"preferences folder {DataFolder} cannot be created: {ex.Message}; progress will not be saved");
        }

        if (File.Exists(file))
        {
            if (TryRead(file, out Dictionary<string, Entry>? values, out string? why))
            {
                Fill(values);
                return;
            }
            Log.Warning($"preferences file {file} cannot be read ({why}); it is set aside and the backup is used");
            if (!SetAside())
            {
                _unreadFileInPlace = true;
                Log.Warning($"the unreadable preferences file {file} could not be moved aside; it will not be overwritten");
            }
        }
        else if (!File.Exists(backup))
        {
            // First run.
            return;
        }

        if (File.Exists(backup))
        {
            if (TryRead(backup, out Dictionary<string, Entry>? values, out string? why))
            {
                Fill(values);
                LoadedFromBackup = true;
                Log.Warning($"preferences restored from the backup {backup}");
            }
            else
            {
                Log.Warning($"preferences backup {backup} cannot be read either ({why}); starting with empty preferences");
            }
        }
        else
        {
            Log.Warning("no preferences backup exists; starting with empty preferences");
        }
    }

    private void Fill(Dictionary<string, Entry> values)
    {
        _values.Clear();
        foreach (KeyValuePair<string, Entry> kv in values)
        {
            _values[kv.Key] = kv.Value;
        }
    }

    private bool SetAside()
    {
        string file = FilePath!;
        try
        {
            if (!File.Exists(file))
            {
                return true;
            }
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture);
            string target = $"{file}.corrupt-{stamp}";
            for (int n = 1; File.Exists(target); n++)
            {
                target = $"{file}.corrupt-{stamp}-{n}";
            }
            File.Move(file, target);
            SetAsidePath = target;
            _unreadFileInPlace = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"cannot move {file} aside: {ex.Message}");
            return false;
        }
    }

    internal static bool TryRead(string path, out Dictionary<string, Entry> values, out string? why)
    {
        values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            why = ex.Message;
            return false;
        }
        if (bytes.Length == 0)
        {
            why = "the file is empty";
            return false;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes);
            why = ReadRoot(doc.RootElement, values);
            return why is null;
        }
        catch (JsonException ex)
        {
            why = "not valid JSON: " + ex.Message;
            return false;
        }
        catch (DecoderFallbackException ex)
        {
            why = "not valid text: " + ex.Message;
            return false;
        }
    }

    private static string? ReadRoot(JsonElement root, Dictionary<string, Entry> values)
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
                    return $"unknown section \"{section.Name}\"";
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                return $"section \"{section.Name}\" is not an object";
            }
            foreach (JsonProperty p in section.Value.EnumerateObject())
            {
                if (!TryReadValue(kind, p.Value, out Entry entry))
                {
                    return $"\"{p.Name}\" in \"{section.Name}\" has a value of the wrong type";
                }
                if (!values.TryAdd(p.Name, entry))
                {
                    return $"\"{p.Name}\" appears twice";
                }
            }
        }
        return null;
    }

    private static bool TryReadValue(Kind kind, JsonElement v, out Entry entry)
    {
        entry = default;
        switch (kind)
        {
            case Kind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                entry = new Entry(Kind.Int, i, 0f, null);
                return true;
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
}
