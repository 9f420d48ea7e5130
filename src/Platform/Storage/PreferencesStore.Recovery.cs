using System.Globalization;

namespace Platform.Storage;

/// <summary>Opening a save: the backup first, then the main file; what cannot be read is set aside or copied
/// aside, and each bad key is reported and recovered.</summary>
public sealed partial class PreferencesStore
{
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
}
