namespace Platform.Sdk;

/// <summary>The local attribution back end: started with a developer key and an application id (kept out of
/// the journal), one session per start, events with string values sent at once.</summary>
public sealed class LocalAttributionSdk : IAttributionSdk
{
    private readonly object _gate = new();
    private EventJournal _journal;

    internal LocalAttributionSdk(EventJournal journal) => _journal = journal;

    public EventJournal Journal
    {
        get
        {
            lock (_gate)
            {
                return _journal;
            }
        }
    }

    public bool IsStarted { get; private set; }

    public string? AppId { get; private set; }

    public bool HasDevKey { get; private set; }

    public bool ConversionDataRequested { get; private set; }

    public int MinTimeBetweenSessions { get; private set; }

    public string? SessionId { get; private set; }

    public IReadOnlyList<string> MemoryLines => (Journal.Sink as MemoryEventSink)?.Lines ?? [];

    internal void Use(EventJournal journal)
    {
        lock (_gate)
        {
            _journal = journal;
            IsStarted = false;
            AppId = null;
            HasDevKey = false;
            ConversionDataRequested = false;
            MinTimeBetweenSessions = 0;
            SessionId = null;
        }
    }

    public void InitSDK(string devKey, string appId, bool getConversionData)
    {
        HasDevKey = !string.IsNullOrEmpty(devKey);
        AppId = appId;
        ConversionDataRequested = getConversionData;
    }

    public void StartSDK()
    {
        IsStarted = true;
        SessionId ??= Guid.NewGuid().ToString("N");
    }

    public void SetMinTimeBetweenSessions(int seconds) => MinTimeBetweenSessions = seconds;

    /// <summary>Writes whatever is still buffered (events are sent one by one, so normally nothing).</summary>
    public void SendEventsBuffer() => Journal.Send();

    public void SendEvent(string name, Dictionary<string, string>? values)
    {
        EventJournal j = Journal;
        j.Record("event", name ?? "", values?.Select(kv => new KeyValuePair<string, object?>(kv.Key, kv.Value)), SessionId,
            LocalAnalytics.InstallId);
        j.Send();
    }
}
