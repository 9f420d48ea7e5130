/*
 * Tracks one analytics session at a time and passes events and error reports, tagged with the
 * session and user profile ids, to an EventJournal. A session begins on the first resume or the
 * first reported event, and a resume after a long enough pause replaces it. Pausing and error
 * reports also send the journal's buffer, while ordinary events are only recorded. Use swaps the
 * journal and clears the activation, session and profile state, so activation has to follow it
 * again.
 */
namespace Platform.Sdk;

/// <summary>The local analytics back end: sessions that start, pause and resume (a new session after a pause
/// longer than the configured timeout), events and error reports into its journal.</summary>
public sealed class LocalAnalyticsSdk : IAnalyticsSdk
{
    /// <summary>
    /// Guards the journal reference and the session transitions; journal writes and sends happen
    /// after it is released.
    /// </summary>
    private readonly object _gate = new();
    private EventJournal _journal;
    private DateTimeOffset? _pausedAt;

    internal LocalAnalyticsSdk(EventJournal journal) => _journal = journal;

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

    public AnalyticsSdkConfig? Config { get; private set; }

    public bool IsActivated => Config != null;

    public string? SessionId { get; private set; }

    public int SessionsStarted { get; private set; }

    public bool IsPaused => _pausedAt != null;

    public string? UserProfileId { get; private set; }

    /// <summary>The memory sink's lines when the journal is in memory, else empty.</summary>
    public IReadOnlyList<string> MemoryLines => (Journal.Sink as MemoryEventSink)?.Lines ?? [];

    internal void Use(EventJournal journal)
    {
        lock (_gate)
        {
            _journal = journal;
            Config = null;
            SessionId = null;
            SessionsStarted = 0;
            _pausedAt = null;
            UserProfileId = null;
        }
    }

    public void ActivateWithConfiguration(AnalyticsSdkConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        lock (_gate)
        {
            // The first configuration wins: later calls change and log nothing until Use clears
            // it.
            if (Config != null)
            {
                return;
            }
            Config = config;
        }
        if (config.Logs)
        {
            Log.Info($"analytics SDK: activated, session timeout {config.SessionTimeout} s, journal {Where(Journal)}");
        }
    }

    private static string Where(EventJournal j) => j.Sink is RotatingJsonlFile f ? f.FilePath : "in memory";

    public void ResumeSession()
    {
        lock (_gate)
        {
            DateTimeOffset now = _journal.Clock();
            uint timeout = Config?.SessionTimeout ?? 10;
            // The comparison is strict: with a timeout of 10, a pause of exactly 10 s keeps the
            // session and 10.5 s starts a new one. Resuming without a pause keeps the current id.
            if (SessionId == null || (_pausedAt is DateTimeOffset at && (now - at).TotalSeconds > timeout))
            {
                StartSessionLocked();
            }
            _pausedAt = null;
        }
    }

    public void PauseSession()
    {
        lock (_gate)
        {
            // A repeated pause keeps the first pause time, so the timeout counts from when the
            // pause began.
            if (SessionId == null || _pausedAt != null)
            {
                return;
            }
            _pausedAt = _journal.Clock();
        }
        // Going to the background is the last chance the app may get to write.
        SendEventsBuffer();
    }

    /// <summary>
    /// Callers must hold _gate, so the id and the count change together.
    /// </summary>
    private void StartSessionLocked()
    {
        SessionId = Guid.NewGuid().ToString("N");
        SessionsStarted++;
    }

    public void ReportEvent(string name, IDictionary<string, object?>? parameters)
    {
        EventJournal j;
        string? session;
        lock (_gate)
        {
            // Only a configuration with sending turned off drops the event; before activation
            // Config is null and events are still recorded.
            if (Config is { StatisticsSending: false })
            {
                return;
            }
            if (SessionId == null)
            {
                StartSessionLocked();
            }
            // Taken under the same lock, so a concurrent Use cannot pair the old journal with a
            // new session.
            j = _journal;
            session = SessionId;
        }
        j.Record("event", name ?? "", parameters, session, UserProfileId);
    }

    public void SendEventsBuffer() => Journal.Send();

    public void SetUserProfileID(string id) => UserProfileId = id;

    public void ReportErrorCustom(string groupIdentifier, string condition, string stackTrace)
    {
        EventJournal j = Journal;
        // Unlike ReportEvent, this starts no session, so the session id may be null.
        j.Record("error", groupIdentifier ?? "",
            [new("condition", condition ?? ""), new("stack_trace", stackTrace ?? "")], SessionId, UserProfileId);
        j.Send();
    }
}
