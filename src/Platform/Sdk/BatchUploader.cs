using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Platform.Sdk;

/// <summary>Timing of the uploader; tests shorten it.</summary>
public sealed record UploaderOptions
{
    /// <summary>
    /// Limits the connection attempt of the default handler and also each whole request.
    /// </summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Batches kept on disk while offline; the oldest go first beyond this.</summary>
    public int MaxQueued { get; init; } = 500;
}

/// <summary>Posts sent batches as JSON ({"backend", "events": [...]}) to one URL. Every batch is first written
/// to a queue folder, so batches wait there while offline and across runs; a failed post is retried with a
/// doubling delay (timeouts, refused connections, 5xx, 408, 429); a batch the server refuses outright (other
/// 4xx) or one that cannot be read back as a batch is set aside beside the queue, never resent. One worker
/// task posts one batch at a time, oldest first; nothing here blocks the frame.</summary>
public sealed class BatchUploader : IDisposable
{
    private readonly HttpClient _http;
    /// <summary>
    /// Holds at most one pending signal. Several batches may share it because the worker lists the
    /// folder afresh after waking.
    /// </summary>
    private readonly SemaphoreSlim _wake = new(0, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly UploaderOptions _options;
    private readonly Task _worker;
    private long _seq;
    /// <summary>
    /// Retry outcomes since the last accepted batch; it sets the length of the next delay.
    /// </summary>
    private int _failures;
    private bool _warnedOffline;

    private BatchUploader(string queueFolder, Uri url, UploaderOptions options, HttpMessageHandler? handler)
    {
        QueueFolder = queueFolder;
        Url = url;
        _options = options;
        // A handler passed in is disposed together with the client. The default one does not
        // follow redirects, so a 3xx reply reaches PostAsync and counts as a retry.
        _http = handler != null
            ? new HttpClient(handler, disposeHandler: true)
            : new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = options.Timeout });
        _http.Timeout = options.Timeout;
        // Started last because the worker uses the client, folder and options at once.
        _worker = Task.Run(RunAsync);
    }

    public string QueueFolder { get; }

    public Uri Url { get; }

    /// <summary>Batches posted and accepted.</summary>
    public int Uploaded { get; private set; }

    /// <summary>Posts tried, accepted or not.</summary>
    public int Attempts { get; private set; }

    /// <summary>The settings' upload URL as an absolute http or https address, else null.</summary>
    internal static Uri? UploadUri(string? url) =>
        !string.IsNullOrWhiteSpace(url) && Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;

    /// <summary>An uploader for an http(s) URL, or null (with a warning for a bad one) when there is none.</summary>
    public static BatchUploader? Create(string queueFolder, string? url, UploaderOptions? options = null, HttpMessageHandler? handler = null)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            return null;
        }
        if (UploadUri(url) is not Uri uri)
        {
            Log.Warning($"analytics upload: '{Log.Clean(url, 120)}' is not an http or https URL; nothing is uploaded");
            return null;
        }
        try
        {
            Directory.CreateDirectory(queueFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"analytics upload: queue folder {queueFolder} cannot be made ({ex.Message}); nothing is uploaded");
            return null;
        }
        return new BatchUploader(queueFolder, uri, options ?? new UploaderOptions(), handler);
    }

    /// <summary>Files of the batches waiting, oldest first.</summary>
    public string[] Queued()
    {
        try
        {
            string[] files = Directory.GetFiles(QueueFolder, "*.json");
            // Ordinal order equals age because the names begin with zero-padded ticks and sequence
            // numbers. The pattern leaves out files ending in .tmp, .bad and .rejected.
            Array.Sort(files, StringComparer.Ordinal);
            return files;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder looks like an empty queue, so the worker sleeps until the next
            // signal.
            return [];
        }
    }

    /// <summary>Queues one batch (called on the writer thread) and wakes the worker.</summary>
    public void Enqueue(string backend, IReadOnlyList<string> lines)
    {
        if (lines.Count == 0)
        {
            return;
        }
        var sb = new StringBuilder();
        // The backend name is escaped, but the lines are inserted verbatim, so each must already
        // be one JSON value; a single broken line makes ReadBatch reject the whole batch.
        sb.Append("{\"backend\":\"").Append(JsonEncodedText.Encode(backend).Value).Append("\",\"events\":[");
        for (int i = 0; i < lines.Count; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }
            sb.Append(lines[i]);
        }
        sb.Append("]}");
        // The sequence number separates batches made within the same tick. The backend is part of
        // the file name, so it may contain only characters allowed there.
        string name = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow.Ticks:D19}-{Interlocked.Increment(ref _seq):D6}-{backend}.json");
        string path = Path.Combine(QueueFolder, name);
        string tmp = path + ".tmp";
        // Written under a name the queue listing does not match, then renamed, so the worker
        // cannot pick up a half-written batch. I/O errors here go to the caller.
        File.WriteAllText(tmp, sb.ToString());
        File.Move(tmp, path);
        Prune();
        Wake();
    }

    private void Prune()
    {
        string[] files = Queued();
        // With 503 files and a limit of 500, the first three are deleted. One of them may be the
        // batch being posted; the worker's own delete of a missing file then does nothing.
        int excess = files.Length - _options.MaxQueued;
        if (excess <= 0)
        {
            return;
        }
        for (int i = 0; i < excess; i++)
        {
            TryDelete(files[i]);
        }
        Log.Warning($"analytics upload: queue full, {excess} oldest batch(es) dropped");
    }

    private void Wake()
    {
        try
        {
            // Two callers can both see zero here; the second Release then throws
            // SemaphoreFullException, which is ignored because a signal is already pending.
            if (_wake.CurrentCount == 0)
            {
                _wake.Release();
            }
        }
        catch (SemaphoreFullException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private enum Outcome
    {
        Accepted,
        Retry,
        Refused,
    }

    private async Task RunAsync()
    {
        CancellationToken ct = _stop.Token;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                string[] queued = Queued();
                // A batch queued between the listing and the wait is not missed: its signal stays
                // in the semaphore and the wait returns at once.
                if (queued.Length == 0)
                {
                    await _wake.WaitAsync(ct).ConfigureAwait(false);
                    continue;
                }
                // A batch to be retried stays first, so later ones wait behind it until it is
                // accepted, refused or pruned.
                string file = queued[0];
                string? body = ReadBatch(file);
                if (body == null)
                {
                    SetAside(file, ".bad", "is not a readable batch");
                    continue;
                }
                Outcome outcome = await PostAsync(body, ct).ConfigureAwait(false);
                switch (outcome)
                {
                    case Outcome.Accepted:
                        TryDelete(file);
                        Uploaded++;
                        _failures = 0;
                        _warnedOffline = false;
                        break;
                    case Outcome.Refused:
                        SetAside(file, ".rejected", "was refused by the server");
                        break;
                    default:
                        _failures++;
                        // With the default options the delays run 1, 2, 4, 8, 16 and 32 seconds,
                        // then 60, since 64 exceeds the maximum. Capping the exponent and taking
                        // the minimum before the cast keep the tick count within a long. A new
                        // batch does not cut the delay short.
                        double factor = Math.Pow(2, Math.Min(_failures - 1, 20));
                        TimeSpan delay = TimeSpan.FromTicks((long)Math.Min(_options.MaxRetryDelay.Ticks, _options.FirstRetryDelay.Ticks * factor));
                        await Task.Delay(delay, ct).ConfigureAwait(false);
                        break;
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The queue folder went away or cannot be read: wait for the next batch.
                Log.Warning($"analytics upload: queue unreadable ({ex.Message})");
                // Cancellation during this wait escapes the method and ends the task as cancelled,
                // which Dispose absorbs.
                await _wake.WaitAsync(ct).ConfigureAwait(false);
            }
        }
    }

    // Far above any batch the journals send.
    private const long MaxBatchBytes = 16 << 20;

    /// <summary>The file's text when it is a batch object with an events array; null otherwise.</summary>
    internal static string? ReadBatch(string file)
    {
        // A pipe or a device in the queue is no batch (and reading it would block or never end).
        if (!Storage.BoundedFile.TryRead(file, MaxBatchBytes, out byte[] bytes, out _))
        {
            return null;
        }
        string text = System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                   && doc.RootElement.TryGetProperty("events", out JsonElement events)
                   && events.ValueKind == JsonValueKind.Array
                ? text
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private async Task<Outcome> PostAsync(string body, CancellationToken ct)
    {
        Attempts++;
        try
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using HttpResponseMessage response = await _http.PostAsync(Url, content, ct).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (code is >= 200 and < 300)
            {
                return Outcome.Accepted;
            }
            // Timeout and rate-limit replies may succeed later, so they fall through to the retry,
            // as do 3xx and 5xx.
            if (code is >= 400 and < 500 && response.StatusCode is not HttpStatusCode.RequestTimeout and not HttpStatusCode.TooManyRequests)
            {
                return Outcome.Refused;
            }
            WarnOffline($"HTTP {code}");
            return Outcome.Retry;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException && !ct.IsCancellationRequested)
        {
            // HttpClient reports its own timeout as TaskCanceledException; the filter on the token
            // keeps that apart from shutdown, which passes on to RunAsync.
            WarnOffline(ex.GetBaseException().Message);
            return Outcome.Retry;
        }
    }

    private void WarnOffline(string why)
    {
        if (!_warnedOffline)
        {
            _warnedOffline = true;
            // The reason may quote what the server sent: raw bytes of any kind.
            Log.Warning($"analytics upload to {Url.Host} failed ({Log.Clean(why, 160)}); batches stay queued and are retried");
        }
    }

    private static void SetAside(string file, string suffix, string why)
    {
        try
        {
            File.Move(file, file + suffix, overwrite: true);
            Log.Warning($"analytics upload: {Path.GetFileName(file)} {why}; set aside as {Path.GetFileName(file)}{suffix}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // If the file cannot be renamed it is deleted, so that it does not hold up the front
            // of the queue.
            TryDelete(file);
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Waits (bounded) until the queue is empty; for tests and a tidy exit.</summary>
    public bool WaitUntilEmpty(TimeSpan timeout)
    {
        // Polls the folder and blocks the calling thread. A batch being posted still counts as
        // waiting, one set aside does not, and a zero timeout still gets the final check.
        DateTime end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (Queued().Length == 0)
            {
                return true;
            }
            Thread.Sleep(10);
        }
        return Queued().Length == 0;
    }

    public void Dispose()
    {
        // Cancelling first releases the worker from its wait, post or delay, before the objects it
        // uses are disposed. Unsent batches stay in the folder for a later uploader.
        _stop.Cancel();
        try
        {
            _worker.Wait(TimeSpan.FromSeconds(1));
        }
        catch (AggregateException)
        {
        }
        _http.Dispose();
        _stop.Dispose();
        _wake.Dispose();
    }
}
