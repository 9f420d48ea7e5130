using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Platform.Sdk;

/// <summary>One back end's event journal: each event becomes one JSON line (sequence number, UTC time, session,
/// user, kind, name, parameters with their types), kept in a buffer until it is sent, then handed to the
/// sink (on a worker thread for files) and to the uploader. A write that fails drops its events with one
/// warning until writing works again; nothing here throws into the game.</summary>
public sealed class EventJournal
{
    /// <summary>Longest text value kept; longer ones are cut and marked.</summary>
    public const int MaxTextLength = 4096;

    /// <summary>Buffered lines that trigger a send without being asked, so the buffer stays small.</summary>
    public const int AutoSendLines = 200;

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false };

    private readonly object _gate = new();
    private readonly List<string> _buffer = [];
    private readonly BackgroundWriter? _writer;
    private long _seq;
    private bool _failing;

    public EventJournal(string backend, IEventSink sink, BackgroundWriter? writer = null, Func<DateTimeOffset>? clock = null)
    {
        Backend = backend;
        Sink = sink;
        _writer = writer;
        Clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    public string Backend { get; }

    public IEventSink Sink { get; }

    public Func<DateTimeOffset> Clock { get; set; }

    /// <summary>Receives every batch that was sent (the uploader's queue), on the writing thread.</summary>
    public Action<string, IReadOnlyList<string>>? BatchSent { get; set; }

    public int Buffered
    {
        get
        {
            lock (_gate)
            {
                return _buffer.Count;
            }
        }
    }

    /// <summary>Events dropped because their batch could not be written.</summary>
    public long Dropped { get; private set; }

    /// <summary>Adds one event to the buffer.</summary>
    public void Record(string kind, string name, IEnumerable<KeyValuePair<string, object?>>? parameters, string? session, string? user)
    {
        bool send;
        lock (_gate)
        {
            _seq++;
            _buffer.Add(Format(_seq, Clock(), session, user, kind, name, parameters));
            send = _buffer.Count >= AutoSendLines;
        }
        if (send)
        {
            Send();
        }
    }

    /// <summary>Hands the buffered lines to the sink (and the uploader).</summary>
    public void Send()
    {
        string[] batch;
        lock (_gate)
        {
            if (_buffer.Count == 0)
            {
                return;
            }
            batch = [.. _buffer];
            _buffer.Clear();
        }
        if (_writer != null)
        {
            if (!_writer.Enqueue(() => Write(batch)))
            {
                Drop(batch.Length, "the writer is too far behind");
            }
        }
        else
        {
            Write(batch);
        }
    }

    private void Write(string[] batch)
    {
        bool ok;
        string? error;
        try
        {
            ok = Sink.Append(batch, out error);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ok = false;
            error = ex.Message;
        }
        if (!ok)
        {
            Drop(batch.Length, error);
        }
        else
        {
            lock (_gate)
            {
                _failing = false;
            }
        }
        try
        {
            BatchSent?.Invoke(Backend, batch);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"analytics ({Backend}): batch not queued for upload: {ex.Message}");
        }
    }

    private void Drop(int count, string? why)
    {
        bool warn;
        lock (_gate)
        {
            Dropped += count;
            warn = !_failing;
            _failing = true;
        }
        if (warn)
        {
            Log.Warning($"analytics ({Backend}): events dropped, cannot write them: {why}");
        }
    }

    /// <summary>One event as a JSON line.</summary>
    public static string Format(long seq, DateTimeOffset time, string? session, string? user, string kind, string name,
        IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("seq", seq);
            w.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            WriteTextOrNull(w, "session", session);
            WriteTextOrNull(w, "user", user);
            w.WriteString("kind", CleanText(kind));
            w.WriteString("name", CleanText(name));
            w.WriteStartArray("params");
            if (parameters != null)
            {
                foreach (KeyValuePair<string, object?> p in parameters)
                {
                    w.WriteStartObject();
                    w.WriteString("key", CleanText(p.Key ?? ""));
                    WriteTypedValue(w, p.Value);
                    w.WriteEndObject();
                }
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteTextOrNull(Utf8JsonWriter w, string name, string? value)
    {
        if (value == null)
        {
            w.WriteNull(name);
        }
        else
        {
            w.WriteString(name, CleanText(value));
        }
    }

    private static void WriteTypedValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null:
                w.WriteString("type", "null");
                w.WriteNull("value");
                break;
            case bool b:
                w.WriteString("type", "bool");
                w.WriteBoolean("value", b);
                break;
            case int or long or short or byte or sbyte or ushort or uint:
                w.WriteString("type", "int");
                w.WriteNumber("value", Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong ul:
                w.WriteString("type", "int");
                w.WriteNumber("value", ul);
                break;
            case float or double or decimal:
                double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                w.WriteString("type", "float");
                if (double.IsFinite(d))
                {
                    w.WriteNumber("value", d);
                }
                else
                {
                    // JSON has no NaN or infinity.
                    w.WriteString("value", d.ToString(CultureInfo.InvariantCulture));
                }
                break;
            case string s:
                w.WriteString("type", "string");
                w.WriteString("value", CleanText(s));
                break;
            default:
                w.WriteString("type", "string");
                w.WriteString("value", CleanText(Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""));
                break;
        }
    }

    /// <summary>Text the JSON writer accepts: lone surrogates replaced, at most <see cref="MaxTextLength"/>
    /// characters (cut on a whole character, marked with an ellipsis). Quotes and control characters are
    /// escaped by the writer.</summary>
    public static string CleanText(string s)
    {
        bool clean = true;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(s[i]))
            {
                clean = false;
                break;
            }
        }
        if (clean && s.Length <= MaxTextLength)
        {
            return s;
        }
        var sb = new StringBuilder(Math.Min(s.Length, MaxTextLength + 1));
        for (int i = 0; i < s.Length && sb.Length < MaxTextLength; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                if (sb.Length + 2 > MaxTextLength)
                {
                    break;
                }
                sb.Append(s, i, 2);
                i++;
            }
            else
            {
                sb.Append(char.IsSurrogate(s[i]) ? '\uFFFD' : s[i]);
            }
        }
        if (s.Length > MaxTextLength)
        {
            sb.Append('\u2026');
        }
        return sb.ToString();
    }
}
