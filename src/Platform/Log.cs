namespace Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>Plain log lines to the console and, once a file is set, to a log file. Subscribers see every line.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Raised for every message, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>Set false to keep the console quiet (tests, benchmarks); the file and subscribers still get lines.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception ex, string? context = null) =>
        Write(LogLevel.Exception, context is null ? ex.ToString() : $"{context}: {ex}");

    /// <summary>Writes the log to a file as well (appending); a file that cannot be opened is reported and skipped.</summary>
    public static void SetFile(string? path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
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
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warning] cannot open log file {path}: {ex.Message}");
            }
        }
    }

    private static void Write(LogLevel level, string message)
    {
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
            try
            {
                _file?.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk must not stop the game; the console still has the line.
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
