/*
 * Checks that analytics batches queued in a folder reach an HTTP server, and what becomes of them
 * when it fails, refuses or is absent. A test picks a free port, usually starts a LoopbackServer
 * with scripted status codes on it, and creates a BatchUploader on a temporary folder. Enqueue
 * hands over journal lines, the uploader posts them in the background, and the test waits with
 * Until or WaitUntilEmpty before it compares the server's Posts, the log warnings and the files
 * left in the folder. The last test goes through the static LocalAnalytics instead and must reset
 * it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Platform.Sdk;

namespace Platform.Tests.Sdk;

/// <summary>An HTTP server on 127.0.0.1 that answers posts with scripted status codes and keeps their bodies.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Statuses for the first posts, used up one per post; once it is empty the server answers with
    /// _then. With first = 503, 500 and then = 200, the third and later posts get 200.
    /// </summary>
    private readonly Queue<int> _script;
    private readonly int _then;
    private readonly Task _loop;

    public LoopbackServer(int port, int then, params int[] first)
    {
        Port = port;
        _script = new Queue<int>(first);
        _then = then;
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        // Started last, because the loop runs only while the listener is listening and reads the
        // fields set above.
        _loop = Task.Run(Serve);
    }

    public int Port { get; }

    public List<(int Status, string Body)> Posts { get; } = [];

    /// <summary>
    /// Binding to port 0 lets the system choose the number. The probe is stopped before returning,
    /// so the caller can bind the port itself or leave it closed to play an offline server.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        // Requests are handled one at a time, so the order of Posts is the order in which the
        // posts were accepted.
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping or closing the listener makes the pending GetContextAsync throw; that
                // is the normal way out of the loop, not an error.
                return;
            }
            using var reader = new StreamReader(ctx.Request.InputStream);
            string body = await reader.ReadToEndAsync();
            int status;
            // The post is recorded before the response goes out, so a client that has seen its
            // answer can rely on the entry being in Posts.
            lock (Posts)
            {
                status = _script.Count > 0 ? _script.Dequeue() : _then;
                Posts.Add((status, body));
            }
            ctx.Response.StatusCode = status;
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        // The wait is bounded, so a request stuck halfway cannot hang the test run.
        _loop.Wait(TimeSpan.FromSeconds(2));
    }
}

public class UploadTests
{
    /// <summary>
    /// Short delays keep the retry tests quick: the first retry is due after 20 ms and the delay is
    /// capped at 80 ms.
    /// </summary>
    private static readonly UploaderOptions Fast = new()
    {
        Timeout = TimeSpan.FromSeconds(2),
        FirstRetryDelay = TimeSpan.FromMilliseconds(20),
        MaxRetryDelay = TimeSpan.FromMilliseconds(80),
    };

    /// <summary>
    /// Builds one journal line per name, numbered from 1: Lines("a", "b") gives events 1 and 2,
    /// both stamped with the Unix epoch so that the text does not depend on the clock.
    /// </summary>
    private static string[] Lines(params string[] names) =>
        [.. names.Select((n, i) => EventJournal.Format(i + 1, DateTimeOffset.UnixEpoch, "s", "u", "event", n, null))];

    private static bool Until(Func<bool> condition, int ms = 5000)
    {
        DateTime end = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < end)
        {
            if (condition())
            {
                return true;
            }
            Thread.Sleep(10);
        }
        // One last check after the deadline, for a condition that came true during the final
        // sleep.
        return condition();
    }

    [Fact]
    public void Failed_posts_are_retried_with_growing_delays_until_the_server_takes_the_batch()
    {
        using var log = new SafeLog();
        using var dir = new TempFolder();
        int port = LoopbackServer.FreePort();
        // Three failures are scripted before the 200, so the batch needs exactly four posts.
        using var server = new LoopbackServer(port, 200, 503, 500, 429);
        using BatchUploader up = BatchUploader.Create(dir.Path, $"http://127.0.0.1:{port}/events", Fast)!;

        up.Enqueue("appmetrica", Lines("level_start", "level_finish"));

        // Uploaded counts batches, not events or attempts: two events in one batch after four
        // posts make 1.
        Assert.True(Until(() => up.Uploaded == 1));
        Assert.True(up.WaitUntilEmpty(TimeSpan.FromSeconds(2)));
        Assert.Equal([503, 500, 429, 200], server.Posts.Select(p => p.Status));
        using JsonDocument batch = JsonDocument.Parse(server.Posts[^1].Body);
        Assert.Equal("appmetrica", batch.RootElement.GetProperty("backend").GetString());
        Assert.Equal(["level_start", "level_finish"],
            batch.RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        // Three failed attempts in a row must give a single warning, not one for each retry.
        Assert.Single(log.Warnings, w => w.Contains("batches stay queued", StringComparison.Ordinal));
    }

    [Fact]
    public void Batches_wait_on_disk_while_offline_and_go_in_order_once_the_server_is_up()
    {
        using var dir = new TempFolder();
        int port = LoopbackServer.FreePort();
        using (BatchUploader up = BatchUploader.Create(dir.Path, $"http://127.0.0.1:{port}/", Fast)!)
        {
            up.Enqueue("appmetrica", Lines("a"));
            up.Enqueue("appsflyer", Lines("b"));
            // Nothing listens on the port yet, so these attempts fail; both batches must still be
            // queued after them.
            Assert.True(Until(() => up.Attempts >= 3));
            Assert.Equal(2, up.Queued().Length);
        }
        // A later run finds the queue and sends it, oldest first.
        using var server = new LoopbackServer(port, 200);
        using BatchUploader again = BatchUploader.Create(dir.Path, $"http://127.0.0.1:{port}/", Fast)!;
        // Queued behind the two batches left on disk by the first uploader, so it must arrive
        // third.
        again.Enqueue("appmetrica", Lines("c"));
        Assert.True(again.WaitUntilEmpty(TimeSpan.FromSeconds(5)));
        Assert.Equal(["a", "b", "c"], server.Posts.Select(p =>
            JsonDocument.Parse(p.Body).RootElement.GetProperty("events")[0].GetProperty("name").GetString()));
    }

    [Fact]
    public void A_corrupt_or_refused_batch_is_set_aside_and_never_resent()
    {
        using var log = new SafeLog();
        using var dir = new TempFolder();
        int port = LoopbackServer.FreePort();
        using var server = new LoopbackServer(port, 200, 400);
        // JSON cut off in the middle. Its name sorts ahead of the batches enqueued below, and it
        // must be set aside without being posted, which is why the server sees only two posts.
        File.WriteAllText(Path.Combine(dir.Path, "0000000000000000001-000001-appmetrica.json"), "{\"backend\":\"appmetrica\",\"events\":[{\"se");
        using BatchUploader up = BatchUploader.Create(dir.Path, $"http://127.0.0.1:{port}/", Fast)!;
        up.Enqueue("appmetrica", Lines("refused"));
        up.Enqueue("appmetrica", Lines("taken"));

        Assert.True(up.WaitUntilEmpty(TimeSpan.FromSeconds(5)));
        // Longer than the 80 ms retry cap, so a wrongly repeated post would have time to show up
        // in the list.
        Thread.Sleep(100);
        Assert.Equal([400, 200], server.Posts.Select(p => p.Status));
        string[] aside = [.. Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
        // Only the two set-aside files remain: the batch answered with 200 has left the folder.
        Assert.Equal(2, aside.Length);
        Assert.EndsWith(".json.bad", aside[0], StringComparison.Ordinal);
        Assert.EndsWith(".json.rejected", aside[1], StringComparison.Ordinal);
        Assert.Equal(2, log.Warnings.Count(w => w.Contains("set aside", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_server_that_answers_garbage_puts_no_raw_byte_in_the_log()
    {
        using var log = new SafeLog();
        using var dir = new TempFolder();
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Not an HTTP response: the control bytes 1 to 31, a zero, text with an escape sequence
        // and a line break that imitates a log entry, then 3000 zero bytes.
        byte[] garbage = [.. Enumerable.Range(1, 31).Select(i => (byte)i), 0, .. "HTTP/9 \u001b[31mred\n[error] forged line"u8, .. new byte[3000]];
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        Task serve = Task.Run(async () =>
        {
            // A few connections at most: the uploader retries.
            for (int n = 0; n < 3 && !cts.IsCancellationRequested; n++)
            {
                using TcpClient c = await listener.AcceptTcpClientAsync(cts.Token);
                NetworkStream stream = c.GetStream();
                // Waits for the first bytes of the request before answering; a client that closes
                // early ends the read without an exception.
                await stream.ReadAtLeastAsync(new byte[4096], 1, throwOnEndOfStream: false, cts.Token);
                await stream.WriteAsync(garbage, cts.Token);
            }
        });
        using (BatchUploader up = BatchUploader.Create(dir.Path, $"http://127.0.0.1:{port}/", Fast)!)
        {
            up.Enqueue("appmetrica", Lines("a"));
            Assert.True(Until(() => log.Warnings.Any(w => w.Contains("batches stay queued", StringComparison.Ordinal))));
        }
        // Ends an accept that is still pending. WhenAny then waits at most two seconds and does
        // not rethrow the cancellation from the serving task.
        await cts.CancelAsync();
        listener.Stop();
        await Task.WhenAny(serve, Task.Delay(2000));
        string line = Assert.Single(log.Warnings, w => w.Contains("batches stay queued", StringComparison.Ordinal));
        // The warning must be one printable line of bounded length, whatever bytes the server
        // sent.
        Assert.DoesNotContain(line, char.IsControl);
        Assert.InRange(line.Length, 1, 300);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public void Only_an_http_url_turns_the_upload_on(string url)
    {
        using var dir = new TempFolder();
        // Create returns null instead of throwing for empty, blank, malformed and non-HTTP
        // addresses.
        Assert.Null(BatchUploader.Create(dir.Path, url));
    }

    [Fact]
    public void The_local_back_ends_post_their_sent_batches_when_the_settings_name_a_url()
    {
        using var dir = new TempFolder();
        int port = LoopbackServer.FreePort();
        // Answers 204, so a success status other than 200 must also clear the queue.
        using var server = new LoopbackServer(port, 204);
        try
        {
            LocalAnalytics.Open(dir.Path, $"http://127.0.0.1:{port}/b", new LocalAnalyticsOptions { Upload = Fast });
            LocalAnalytics.Metrica.ReportEvent("level_start", new Dictionary<string, object?> { ["level_number"] = 1 });
            LocalAnalytics.Metrica.SendEventsBuffer();
            // Flush comes before the wait on the uploader, whose queue could otherwise look empty
            // because the batch had not reached it yet.
            Assert.True(LocalAnalytics.Flush(TimeSpan.FromSeconds(5)));
            Assert.True(LocalAnalytics.Uploader!.WaitUntilEmpty(TimeSpan.FromSeconds(5)));
            Assert.Single(server.Posts);
            Assert.Single(File.ReadAllLines(Path.Combine(dir.Path, "analytics", "appmetrica.jsonl")));
        }
        finally
        {
            // LocalAnalytics is static, so it is reset even after a failed assertion, or its state
            // would leak into other tests.
            LocalAnalytics.Reset();
        }
    }
}
