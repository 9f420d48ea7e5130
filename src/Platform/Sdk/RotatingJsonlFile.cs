using System.Text;

namespace Platform.Sdk;

/// <summary>A JSON-lines file that never grows without bound: before a batch would take it past
/// <see cref="MaxBytes"/> it becomes "name.1.jsonl" (older ones move up to "name.N.jsonl", the oldest is
/// deleted). When first opened, a last line cut off by a crash or a full disk is removed, so every line
/// in the file is a whole JSON object. Used from one writer thread at a time.</summary>
public sealed class RotatingJsonlFile : IEventSink
{
    private readonly object _gate = new();
    private bool _checked;

    public RotatingJsonlFile(string path, long maxBytes = 1 << 20, int keepOld = 3)
    {
        FilePath = path;
        MaxBytes = Math.Max(1024, maxBytes);
        KeepOld = Math.Max(0, keepOld);
    }

    public string FilePath { get; }

    public long MaxBytes { get; }

    /// <summary>Rotated files kept beside the current one.</summary>
    public int KeepOld { get; }

    /// <summary>The name of the n-th rotated file (1 = the newest).</summary>
    public string RotatedPath(int n)
    {
        string dir = Path.GetDirectoryName(FilePath) ?? "";
        string stem = Path.GetFileNameWithoutExtension(FilePath);
        return Path.Combine(dir, $"{stem}.{n}{Path.GetExtension(FilePath)}");
    }

    public bool Append(IReadOnlyList<string> lines, out string? error)
    {
        if (lines.Count == 0)
        {
            error = null;
            return true;
        }
        var sb = new StringBuilder();
        foreach (string line in lines)
        {
            // A line never holds a raw line break: the JSON writer escapes them in values.
            sb.Append(line).Append('\n');
        }
        byte[] bytes = Encoding.UTF8.GetBytes(sb.ToString());
        lock (_gate)
        {
            try
            {
                string? dir = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(dir))
                {
                    Directory.CreateDirectory(dir);
                }
                // A named pipe would block the open, a device never ends.
                if (Storage.BoundedFile.NotRegular(FilePath) is string kind)
                {
                    throw new IOException($"{kind} stands where the journal belongs");
                }
                if (!_checked)
                {
                    _checked = true;
                    DropCutOffLine();
                }
                long length = File.Exists(FilePath) ? new FileInfo(FilePath).Length : 0;
                if (length > 0 && length + bytes.Length > MaxBytes)
                {
                    Rotate();
                }
                using (var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read))
                {
                    fs.Write(bytes);
                    fs.Flush(true);
                }
                error = null;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
            {
                error = $"{FilePath}: {ex.Message}";
                return false;
            }
        }
    }

    private void Rotate()
    {
        if (KeepOld == 0)
        {
            File.Delete(FilePath);
            return;
        }
        string oldest = RotatedPath(KeepOld);
        if (File.Exists(oldest))
        {
            File.Delete(oldest);
        }
        for (int n = KeepOld - 1; n >= 1; n--)
        {
            string from = RotatedPath(n);
            if (File.Exists(from))
            {
                File.Move(from, RotatedPath(n + 1));
            }
        }
        File.Move(FilePath, RotatedPath(1));
    }

    /// <summary>Cuts the file back to its last line end when its end is not one.</summary>
    private void DropCutOffLine()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        using var fs = new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        long length = fs.Length;
        if (length == 0)
        {
            return;
        }
        fs.Seek(-1, SeekOrigin.End);
        if (fs.ReadByte() == '\n')
        {
            return;
        }
        // Walk back in blocks to the last line end.
        var block = new byte[4096];
        long keep = 0;
        long pos = length;
        while (pos > 0 && keep == 0)
        {
            int n = (int)Math.Min(block.Length, pos);
            pos -= n;
            fs.Seek(pos, SeekOrigin.Begin);
            fs.ReadExactly(block, 0, n);
            for (int i = n - 1; i >= 0; i--)
            {
                if (block[i] == '\n')
                {
                    keep = pos + i + 1;
                    break;
                }
            }
        }
        fs.SetLength(keep);
        fs.Flush(true);
        Log.Warning($"analytics: {FilePath} ended in a cut-off line ({length - keep} bytes); removed it");
    }
}
