using System.Text.RegularExpressions;
using Platform.Scene;

namespace Platform.Sdk;

/// <summary>Sizes of the local journals; tests shrink them.</summary>
public sealed record LocalAnalyticsOptions
{
    public long MaxFileBytes { get; init; } = 1 << 20;
    public int KeepOldFiles { get; init; } = 3;
    public UploaderOptions Upload { get; init; } = new();
    public HttpMessageHandler? UploadHandler { get; init; }
}

/// <summary>The desktop's analytics and attribution back ends. There is no vendor SDK on a desktop, so each
/// back end keeps a journal: every event it is handed becomes one JSON line in "analytics/&lt;backend&gt;.jsonl"
/// under the data folder, written when its buffer is sent (and at exit), rotated by size. With an upload URL
/// the sent batches are also posted there. Without a data folder (an in-memory preferences store: tests,
/// benchmarks) the lines stay in memory. This is the one place besides the preferences store where the
/// game's layers write files.</summary>
public static partial class LocalAnalytics
{
    public const string FolderName = "analytics";
    public const string InstallIdFile = "install-id";
    public const string MetricaBackend = "appmetrica";
    public const string AttributionBackend = "appsflyer";

    private static readonly object Gate = new();
    private static BackgroundWriter? _writer;
    private static bool _hooked;

    /// <summary>The analytics back end (one instance for the whole run).</summary>
    public static LocalAnalyticsSdk Metrica { get; } = new(new EventJournal(MetricaBackend, new MemoryEventSink()));

    /// <summary>The attribution back end.</summary>
    public static LocalAttributionSdk Attribution { get; } = new(new EventJournal(AttributionBackend, new MemoryEventSink()));

    /// <summary>A random id made once per install and kept in the data folder; never derived from the hardware.</summary>
    public static string InstallId { get; private set; } = NewId();

    /// <summary>The journals' folder, or null while they are in memory.</summary>
    public static string? Folder { get; private set; }

    public static BatchUploader? Uploader { get; private set; }

    /// <summary>Points both back ends at "analytics/" under the data folder (null: memory), with an optional
    /// upload URL. Whatever the back ends still hold is sent first.</summary>
    public static void Open(string? dataFolder, string? uploadUrl = null, LocalAnalyticsOptions? options = null)
    {
        options ??= new LocalAnalyticsOptions();
        lock (Gate)
        {
            CloseLocked(TimeSpan.FromSeconds(2));
            HookExit();
            if (string.IsNullOrEmpty(dataFolder))
            {
                Folder = null;
                InstallId = NewId();
                Metrica.Use(new EventJournal(MetricaBackend, new MemoryEventSink()));
                Attribution.Use(new EventJournal(AttributionBackend, new MemoryEventSink()));
                return;
            }
            string folder = Path.Combine(dataFolder, FolderName);
            Folder = folder;
            InstallId = LoadOrCreateInstallId(folder);
            _writer = new BackgroundWriter();
            Uploader = BatchUploader.Create(Path.Combine(folder, "queue"), uploadUrl, options.Upload, options.UploadHandler);
            Metrica.Use(Journal(folder, MetricaBackend, options));
            Attribution.Use(Journal(folder, AttributionBackend, options));
        }
    }

    private static EventJournal Journal(string folder, string backend, LocalAnalyticsOptions options)
    {
        var sink = new RotatingJsonlFile(Path.Combine(folder, backend + ".jsonl"), options.MaxFileBytes, options.KeepOldFiles);
        var journal = new EventJournal(backend, sink, _writer);
        if (Uploader is BatchUploader up)
        {
            journal.BatchSent = up.Enqueue;
        }
        return journal;
    }

    /// <summary>Sends both buffers and waits (bounded) until they are written. The host calls it at exit.</summary>
    public static bool Flush(TimeSpan? wait = null)
    {
        Metrica.SendEventsBuffer();
        Attribution.SendEventsBuffer();
        BackgroundWriter? w;
        lock (Gate)
        {
            w = _writer;
        }
        return w == null || w.WaitIdle(wait ?? TimeSpan.FromSeconds(2));
    }

    /// <summary>Back to fresh in-memory back ends (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            CloseLocked(TimeSpan.FromSeconds(2));
            Folder = null;
            InstallId = NewId();
            Metrica.Use(new EventJournal(MetricaBackend, new MemoryEventSink()));
            Attribution.Use(new EventJournal(AttributionBackend, new MemoryEventSink()));
        }
    }

    private static void CloseLocked(TimeSpan wait)
    {
        Metrica.SendEventsBuffer();
        Attribution.SendEventsBuffer();
        _writer?.WaitIdle(wait);
        _writer = null;
        Uploader?.Dispose();
        Uploader = null;
    }

    private static void HookExit()
    {
        if (_hooked)
        {
            return;
        }
        _hooked = true;
        Engine.ApplicationQuitting += () => Flush();
        // A run ended by the runtime (Ctrl+C, the end of Main without the host's own exit) still writes.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(TimeSpan.FromSeconds(1));
    }

    private static string NewId() => Guid.NewGuid().ToString("N");

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex IdPattern();

    /// <summary>The install id from the folder, or a new one written there; a file that does not hold an id
    /// is replaced. When nothing can be written the id lasts for this run only.</summary>
    internal static string LoadOrCreateInstallId(string folder)
    {
        string path = Path.Combine(folder, InstallIdFile);
        try
        {
            if (File.Exists(path))
            {
                string text = Storage.BoundedFile.TryRead(path, 4096, out byte[] bytes, out _)
                    ? System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF').Trim() : "";
                if (IdPattern().IsMatch(text))
                {
                    return text;
                }
                Log.Warning($"analytics: {path} holds no install id; a new one is made");
            }
            string id = NewId();
            Directory.CreateDirectory(folder);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, id + "\n");
            File.Move(tmp, path, overwrite: true);
            return id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"analytics: install id cannot be kept in {folder} ({ex.Message}); using one for this run");
            return NewId();
        }
    }
}
