using System.Globalization;

namespace Platform.Storage;

/// <summary>The replays folder (<c>&lt;data&gt;/replays/</c>): every race's file as "race-&lt;time&gt;.ttr", of which the
/// newest <see cref="Recent"/> stay, and the ones the player kept as "kept-&lt;time&gt;.ttr", which stay until the
/// player removes them. A write goes to a temporary file, is flushed and then renamed, as the save is; a folder that
/// cannot be written costs a log line, never the race.</summary>
public sealed class ReplayFolder(string path)
{
    public const string Extension = ".ttr";
    public const string RecentPrefix = "race-";
    public const string KeptPrefix = "kept-";

    /// <summary>Race files kept beside the kept ones.</summary>
    public int Recent { get; init; } = 20;

    public string Path { get; } = path;

    /// <summary>Writes a race's file under a new name (kept at once when <paramref name="keep"/>); its path, or null
    /// (logged) when it could not be written.</summary>
    public string? Write(ReadOnlySpan<byte> bytes, DateTime utc, bool keep = false)
    {
        string tmp = "";
        try
        {
            Directory.CreateDirectory(Path);
            string name = FreeName(utc, keep ? KeptPrefix : RecentPrefix);
            string target = System.IO.Path.Combine(Path, name);
            tmp = target + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, target, overwrite: false);
            Prune();
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"replay not written to {Path}: {ex.Message}");
            TryDelete(tmp);
            return null;
        }
    }

    /// <summary>Keeps a race's file out of the rotation (renamed "kept-…"); the kept path, or null (logged).</summary>
    public static string? Keep(string file)
    {
        string name = System.IO.Path.GetFileName(file);
        if (name.StartsWith(KeptPrefix, StringComparison.Ordinal))
        {
            return file;
        }
        if (!name.StartsWith(RecentPrefix, StringComparison.Ordinal))
        {
            Log.Warning($"replay {file} is not one of the folder's race files; not kept");
            return null;
        }
        string target = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(file) ?? ".", KeptPrefix + name[RecentPrefix.Length..]);
        try
        {
            File.Move(file, target, overwrite: false);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"replay {file} could not be kept: {ex.Message}");
            return null;
        }
    }

    /// <summary>The race files and the kept ones, newest first (the names sort by their time).</summary>
    public IReadOnlyList<string> List()
    {
        try
        {
            if (!Directory.Exists(Path))
            {
                return [];
            }
            return [.. Directory.EnumerateFiles(Path, "*" + Extension)
                .Where(f => IsReplayName(System.IO.Path.GetFileName(f)))
                .OrderByDescending(f => System.IO.Path.GetFileName(f)[5..], StringComparer.Ordinal)];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"replays in {Path} could not be listed: {ex.Message}");
            return [];
        }
    }

    private static bool IsReplayName(string name) =>
        name.EndsWith(Extension, StringComparison.Ordinal)
        && (name.StartsWith(RecentPrefix, StringComparison.Ordinal) || name.StartsWith(KeptPrefix, StringComparison.Ordinal));

    /// <summary>Race files beyond the newest <see cref="Recent"/> go; kept ones and anything else stay.</summary>
    private void Prune()
    {
        string[] recent = [.. Directory.EnumerateFiles(Path, RecentPrefix + "*" + Extension)
            .OrderByDescending(f => System.IO.Path.GetFileName(f), StringComparer.Ordinal)];
        for (int i = Recent; i < recent.Length; i++)
        {
            TryDelete(recent[i]);
        }
    }

    /// <summary>"race-20270104-013512-123" and, when two races end in the same millisecond, "-2", "-3"…; both
    /// prefixes are checked so a kept file never shares a time with a race file.</summary>
    private string FreeName(DateTime utc, string prefix)
    {
        string stamp = utc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            string tail = n == 1 ? stamp : $"{stamp}-{n}";
            if (!File.Exists(System.IO.Path.Combine(Path, RecentPrefix + tail + Extension))
                && !File.Exists(System.IO.Path.Combine(Path, KeptPrefix + tail + Extension)))
            {
                return prefix + tail + Extension;
            }
        }
    }

    private static void TryDelete(string file)
    {
        if (file.Length == 0)
        {
            return;
        }
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"old replay {file} could not be removed: {ex.Message}");
        }
    }
}
