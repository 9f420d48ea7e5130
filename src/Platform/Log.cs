using System.Globalization;
using System.Text;

namespace Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>Plain log lines to the console and, once a file is set, to a log file (each line there starts
/// with its UTC time; the file is appended to and rotated at <see cref="MaxFileBytes"/>, keeping
/// <see cref="KeptFiles"/> older files as ".1" (the newest) to ".3"). Subscribers see every line.</summary>
public static class Log
{
    /// <summary>Older log files kept beside the current one when it rotates.</summary>
    public const int KeptFiles = 3;

    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _path;
    private static long _fileBytes;

    /// <summary>Size at which the log file is rotated.</summary>
    public static long MaxFileBytes { get; set; } = 1 << 20;

    /// <summary>Raised for every message, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>Set false to keep the console quiet (tests, benchmarks); the file and subscribers still get lines.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception ex, string? context = null) =>
        Write(LogLevel.Exception, context is null ? ex.ToString() : $"{context}: {ex}");

    /// <summary>Text that came from outside the program (a file, a server), fit for one log line: at most
    /// <paramref name="maxChars"/> characters (then "…"), and every control character, line break or half
    /// of a surrogate pair shown as '?', so it can neither forge lines nor put raw bytes on a terminal.</summary>
    public static string Clean(string? text, int maxChars = 200)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        int keep = Math.Min(text.Length, Math.Max(maxChars, 1));
        // Never cut a surrogate pair in two.
        if (keep < text.Length && char.IsHighSurrogate(text[keep - 1]))
        {
            keep--;
        }
        var sb = new StringBuilder(keep + 1);
        for (int i = 0; i < keep; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < keep && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
            }
            else
            {
                sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
            }
        }
        if (keep < text.Length)
        {
            sb.Append('…');
        }
        return sb.ToString();
    }

    // Whatever a message holds, no raw control byte reaches the terminal or the file: only line breaks
    // and tabs (an exception's stack) pass.
    private static string Printable(string message)
    {
        foreach (char c in message)
        {
            if (char.IsControl(c) && c is not '\n' and not '\t')
            {
                return string.Create(message.Length, message, static (span, src) =>
                {
                    for (int i = 0; i < src.Length; i++)
                    {
                        char ch = src[i];
                        span[i] = char.IsControl(ch) && ch is not '\n' and not '\t' ? '?' : ch;
                    }
                });
            }
        }
        return message;
    }

    /// <summary>Writes the log to a file as well (appending); a file that cannot be opened is reported and skipped.</summary>
    public static void SetFile(string? path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _path = path;
            if (path is null)
            {
                return;
            }
            try
            {
                string? dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir))
                {
                    Directory.CreateDirectory(dir);
                }
                OpenFile();
                if (_fileBytes >= MaxFileBytes)
                {
                    Rotate();
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _file?.Dispose();
                _file = null;
                Console.Error.WriteLine($"[warning] cannot open log file {path}: {ex.Message}");
            }
        }
    }

    private static void OpenFile()
    {
        // Opening a named pipe to write waits for a reader: the game would never start.
        if (Storage.BoundedFile.NotRegular(_path!) is string kind)
        {
            throw new IOException($"it is {kind}, not a regular file");
        }
        var fs = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _fileBytes = fs.Length;
        _file = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = true };
    }

    // tidal-tubes.log -> .1 -> .2 -> .3 (the oldest is dropped), then a fresh file. Called under Gate.
    private static void Rotate()
    {
        _file?.Dispose();
        _file = null;
        string path = _path!;
        try
        {
            File.Delete($"{path}.{KeptFiles}");
            for (int n = KeptFiles - 1; n >= 1; n--)
            {
                if (File.Exists($"{path}.{n}"))
                {
                    File.Move($"{path}.{n}", $"{path}.{n + 1}");
                }
            }
            File.Move(path, $"{path}.1");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] cannot rotate log file {path}: {ex.Message}");
        }
        try
        {
            OpenFile();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] cannot reopen log file {path}: {ex.Message}");
        }
    }

    private static void Write(LogLevel level, string message)
    {
        message = Printable(message ?? "");
        string line = level switch
        {
            LogLevel.Info => message,
            LogLevel.Warning => "[warning] " + message,
            LogLevel.Error => "[error] " + message,
            _ => "[exception] " + message,
        };
        lock (Gate)
        {
            if (ConsoleEnabled)
            {
                if (level == LogLevel.Info)
                {
                    Console.Out.WriteLine(line);
                }
                else
                {
                    Console.Error.WriteLine(line);
                }
            }
            if (_file is not null)
            {
                try
                {
                    string stamped = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z '", CultureInfo.InvariantCulture) + line;
                    _file.WriteLine(stamped);
                    _fileBytes += Encoding.UTF8.GetByteCount(stamped) + 1;
                    if (_fileBytes >= MaxFileBytes)
                    {
                        Rotate();
                    }
                }
                catch (IOException)
                {
                    // A full disk must not stop the game; the console still has the line.
                }
            }
        }
        Action<LogLevel, string>? handlers = MessageLogged;
        if (handlers is null)
        {
            return;
        }
        if (handlers.HasSingleTarget)
        {
            Notify(handlers, level, message);
            return;
        }
        foreach (Delegate d in handlers.GetInvocationList())
        {
            Notify((Action<LogLevel, string>)d, level, message);
        }
    }

    // A subscriber that throws must not turn a log line into a crash, nor stop the other subscribers.
    private static void Notify(Action<LogLevel, string> handler, LogLevel level, string message)
    {
        try
        {
            handler(level, message);
        }
        catch (Exception ex)
        {
            lock (Gate)
            {
                Console.Error.WriteLine($"[exception] log subscriber failed: {ex.Message}");
            }
        }
    }
}
