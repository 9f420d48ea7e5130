/*
 * Follows analytics events from Record through the buffer and Send into a sink, which is memory, a
 * rotating file or one that fails on purpose. The first tests use EventJournal directly; the later
 * ones go through the static LocalAnalytics, whose files are written on a worker, so they call
 * Flush before they look at results. That static state outlives a test, which is why those tests
 * end with Reset. SafeLog gathers the warnings by which the journal reports lost data.
 */
using System.Text;
using System.Text.Json;
using Platform.Sdk;

namespace Platform.Tests.Sdk;

/// <summary>Log lines from any thread (the journal writes on a worker).</summary>
internal sealed class SafeLog : IDisposable
{
    /// <summary>
    /// Also serves as the lock, since lines arrive on the worker while the test reads.
    /// </summary>
    private readonly List<(LogLevel Level, string Text)> _lines = [];

    public SafeLog()
    {
        Log.ConsoleEnabled = false;
        Log.MessageLogged += On;
    }

    public List<string> Warnings
    {
        get
        {
            lock (_lines)
            {
                // Returns a copy made under the lock, so a caller can go through it while more
                // lines come in. Anything above or beside Info counts, errors included.
                return [.. _lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text)];
            }
        }
    }

    private void On(LogLevel level, string text)
    {
        lock (_lines)
        {
            _lines.Add((level, text));
        }
    }

    public void Dispose() => Log.MessageLogged -= On;
}

public class JournalTests
{
    private static KeyValuePair<string, object?> P(string key, object? value) => new(key, value);

    /// <summary>
    /// Covers what can break a line of JSON: quotes, line breaks, control characters, halves of
    /// surrogate pairs, which have no valid UTF-8 form, text beyond the length limit, and empty
    /// text.
    /// </summary>
    public static TheoryData<string> OddTexts() => new()
    {
        "say \"hi\" \\ back",
        "two\nlines\r\nand a tab\t",
        "bell \u0007 nul \0 esc \u001b",
        "lone high \ud800 and low \udc00 surrogates",
        "emoji 🚤 and 日本語",
        new string('x', 10_000),
        "",
    };

    [Theory]
    [MemberData(nameof(OddTexts))]
    public void Odd_text_is_written_as_one_valid_json_line(string text)
    {
        // The odd text goes in as event name, parameter key and string value at once, and the
        // session holds a line break of its own. The parameters cover each type name that is
        // checked below.
        string line = EventJournal.Format(7, DateTimeOffset.UnixEpoch, "s\n1", null, "event", text,
            [P(text, text), P("n", 3), P("f", 0.5f), P("nan", float.NaN), P("b", true), P("none", null)]);

        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\r', line);
        using JsonDocument doc = JsonDocument.Parse(line);
        JsonElement root = doc.RootElement;
        Assert.Equal(7, root.GetProperty("seq").GetInt64());
        Assert.Equal("1970-01-01T00:00:00.000Z", root.GetProperty("time").GetString());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("user").ValueKind);
        string kept = root.GetProperty("name").GetString()!;
        // Text that is too long or holds a lone surrogate is altered on purpose, so equality is
        // asked of the others alone.
        if (text.Length <= EventJournal.MaxTextLength && !text.Contains('\ud800', StringComparison.Ordinal))
        {
            Assert.Equal(text, kept);
        }
        // The one extra character allows for the ellipsis that marks a cut.
        Assert.True(kept.Length <= EventJournal.MaxTextLength + 1);
        JsonElement[] ps = [.. root.GetProperty("params").EnumerateArray()];
        Assert.Equal(["string", "int", "float", "float", "bool", "null"], ps.Select(p => p.GetProperty("type").GetString()));
        Assert.Equal(kept, ps[0].GetProperty("value").GetString());
        Assert.Equal(3, ps[1].GetProperty("value").GetInt32());
        Assert.Equal(0.5, ps[2].GetProperty("value").GetDouble());
        // JSON has no number for NaN, so it is written as a string while the type still says
        // float.
        Assert.Equal("NaN", ps[3].GetProperty("value").GetString());
    }

    [Fact]
    public void Lines_wait_in_the_buffer_until_it_is_sent_and_keep_their_sequence()
    {
        var sink = new MemoryEventSink();
        var j = new EventJournal("test", sink);
        j.Record("event", "a", null, "s", "u");
        j.Record("event", "b", null, "s", "u");
        Assert.Empty(sink.Lines);
        Assert.Equal(2, j.Buffered);
        j.Send();
        j.Record("event", "c", null, "s", "u");
        j.Send();
        // The numbers run on across sends, so a reader can tell a gap from a new batch.
        Assert.Equal([1L, 2L, 3L], sink.Lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("seq").GetInt64()));
        // A full buffer sends itself.
        for (int i = 0; i < EventJournal.AutoSendLines; i++)
        {
            j.Record("event", "x", null, null, null);
        }
        // No Send is called after the loop; reaching the limit wrote the lines.
        Assert.Equal(3 + EventJournal.AutoSendLines, sink.Lines.Count);
    }

    [Fact]
    public void A_failing_sink_drops_events_with_one_warning_and_writing_resumes_when_it_works()
    {
        using var log = new SafeLog();
        var sink = new MemoryEventSink { Fail = true };
        var j = new EventJournal("test", sink);
        for (int i = 0; i < 3; i++)
        {
            j.Record("event", "lost", null, null, null);
            j.Send();
        }
        // Every send in the loop fails with one event in the buffer, and a failed batch is
        // dropped, not kept for the next try.
        Assert.Equal(3, j.Dropped);
        Assert.Single(log.Warnings, w => w.Contains("events dropped", StringComparison.Ordinal));
        sink.Fail = false;
        j.Record("event", "kept", null, null, null);
        j.Send();
        Assert.Single(sink.Lines);
        sink.Fail = true;
        j.Record("event", "lost again", null, null, null);
        j.Send();
        // The successful send in between ends the first outage, so the next failure warns again:
        // one warning per outage, two in total.
        Assert.Equal(2, log.Warnings.Count(w => w.Contains("events dropped", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_file_rotates_by_size_and_keeps_a_bounded_number_of_old_files()
    {
        using var dir = new TempFolder();
        // Small enough that 200 events cannot fit into the current file and its two predecessors,
        // so the oldest ones have to go.
        var file = new RotatingJsonlFile(Path.Combine(dir.Path, "m.jsonl"), maxBytes: 2048, keepOld: 2);
        var j = new EventJournal("m", file);
        for (int i = 0; i < 200; i++)
        {
            j.Record("event", "e" + i, [P("i", i)], "s", "u");
            // Sends in batches of five, when i is 4, 9, 14 and so on; the last batch goes out at i
            // = 199, so nothing is left in the buffer.
            if (i % 5 == 4)
            {
                j.Send();
            }
        }
        string[] files = [.. Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
        Assert.Equal(["m.1.jsonl", "m.2.jsonl", "m.jsonl"], files);
        long total = 0;
        var seqs = new List<long>();
        // From oldest to newest: a higher number means an older file, and the one without a number
        // is being written.
        foreach (string f in new[] { "m.2.jsonl", "m.1.jsonl", "m.jsonl" })
        {
            string path = Path.Combine(dir.Path, f);
            total += new FileInfo(path).Length;
            Assert.True(new FileInfo(path).Length <= 2048, f);
            seqs.AddRange(File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("seq").GetInt64()));
        }
        Assert.True(total <= 3 * 2048);
        // The newest events are all there, oldest first.
        Assert.Equal(200, seqs[^1]);
        // Counting up from the first number kept shows that rotation lost whole old files and left
        // no gap or repeat in between.
        Assert.Equal(Enumerable.Range((int)seqs[0], seqs.Count).Select(x => (long)x), seqs);
    }

    [Fact]
    public void A_cut_off_last_line_is_removed_before_the_next_batch()
    {
        using var log = new SafeLog();
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "m.jsonl");
        string whole = EventJournal.Format(1, DateTimeOffset.UnixEpoch, null, null, "event", "kept", null);
        // The second line stops after 20 characters with no line break, as when a process dies
        // while writing. Appending straight to it would fuse it with the next event and spoil
        // both.
        File.WriteAllText(path, whole + "\n" + whole[..20]);

        var j = new EventJournal("m", new RotatingJsonlFile(path));
        j.Record("event", "next", null, null, null);
        j.Send();

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(["kept", "next"], lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
        Assert.Single(log.Warnings, w => w.Contains("cut-off line", StringComparison.Ordinal));

        // A file that is nothing but a cut-off line is emptied.
        File.WriteAllText(path, "{\"seq\":1,\"na");
        // A new file object is used, as after a restart, so the cut-off line has to be found in
        // the file itself.
        var j2 = new EventJournal("m", new RotatingJsonlFile(path));
        j2.Record("event", "only", null, null, null);
        j2.Send();
        Assert.Equal("only", JsonDocument.Parse(Assert.Single(File.ReadAllLines(path))).RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void An_unwritable_data_folder_drops_events_with_one_warning_and_never_throws()
    {
        using var log = new SafeLog();
        using var dir = new TempFolder();
        // A file where the folder should be: nothing below it can be created.
        string blocked = Path.Combine(dir.Path, "data");
        File.WriteAllText(blocked, "not a folder");
        try
        {
            LocalAnalytics.Open(blocked);
            for (int i = 0; i < 3; i++)
            {
                LocalAnalytics.Metrica.ReportEvent("level_start", new Dictionary<string, object?> { ["n"] = i });
                LocalAnalytics.Metrica.SendEventsBuffer();
            }
            // The worker does the writing, so the drop count and the warnings are settled once the
            // flush reports that it finished in time.
            Assert.True(LocalAnalytics.Flush(TimeSpan.FromSeconds(5)));
            Assert.Equal(3, LocalAnalytics.Metrica.Journal.Dropped);
            Assert.Single(log.Warnings, w => w.Contains("events dropped", StringComparison.Ordinal));
            // The install id lives under the same blocked folder, so it fails as well and gets a
            // warning of its own.
            Assert.Single(log.Warnings, w => w.Contains("install id cannot be kept", StringComparison.Ordinal));
        }
        finally
        {
            LocalAnalytics.Reset();
        }
    }

    [Fact]
    public void The_install_id_is_made_once_kept_and_a_damaged_one_replaced()
    {
        using var log = new SafeLog();
        using var dir = new TempFolder();
        try
        {
            LocalAnalytics.Open(dir.Path);
            string first = LocalAnalytics.InstallId;
            Assert.Matches("^[0-9a-f]{32}$", first);
            // Opening the same folder again must read the id back from its file, not make a new
            // one.
            LocalAnalytics.Open(dir.Path);
            Assert.Equal(first, LocalAnalytics.InstallId);

            // Does not match the 32 lower-case hex digits of an id, so it has to be replaced and
            // not passed on to events.
            File.WriteAllText(Path.Combine(dir.Path, "analytics", LocalAnalytics.InstallIdFile), "serial=ABC-123");
            LocalAnalytics.Open(dir.Path);
            Assert.NotEqual(first, LocalAnalytics.InstallId);
            Assert.Matches("^[0-9a-f]{32}$", LocalAnalytics.InstallId);
            // The replacement must also reach the disk, or the next start would find the damaged
            // text again.
            Assert.Equal(LocalAnalytics.InstallId, File.ReadAllText(Path.Combine(dir.Path, "analytics", LocalAnalytics.InstallIdFile)).Trim());

            // Events land in the back end's own file under the data folder, written at the flush.
            LocalAnalytics.Attribution.StartSDK();
            LocalAnalytics.Attribution.SendEvent("af_purchase", new() { ["af_quantity"] = "1" });
            LocalAnalytics.Metrica.ReportEvent("level_up", null);
            Assert.True(LocalAnalytics.Flush(TimeSpan.FromSeconds(5)));
            string flyer = Assert.Single(File.ReadAllLines(Path.Combine(dir.Path, "analytics", "appsflyer.jsonl")));
            Assert.Contains("\"user\":\"" + LocalAnalytics.InstallId + "\"", flyer, StringComparison.Ordinal);
            // One line in each file shows that the two back ends do not write into each other's.
            Assert.Single(File.ReadAllLines(Path.Combine(dir.Path, "analytics", "appmetrica.jsonl")));
        }
        finally
        {
            LocalAnalytics.Reset();
        }
    }

    [Fact]
    public void Statistics_sending_off_keeps_events_out_of_the_journal()
    {
        // Starts from a clean state without opening a folder, so the lines can be checked in
        // memory.
        LocalAnalytics.Reset();
        LocalAnalytics.Metrica.ActivateWithConfiguration(new AnalyticsSdkConfig("k") { StatisticsSending = false });
        LocalAnalytics.Metrica.ReportEvent("level_start", null);
        // Sent explicitly, so that an empty result cannot be explained by an event still waiting
        // in the buffer.
        LocalAnalytics.Metrica.SendEventsBuffer();
        Assert.Empty(LocalAnalytics.Metrica.MemoryLines);
        LocalAnalytics.Reset();
    }

    [Fact]
    public void Text_cleaning_cuts_on_whole_characters()
    {
        // The boat takes two UTF-16 units, and the limit falls between them. Both have to go,
        // which leaves MaxTextLength - 1 letters plus the ellipsis.
        string s = new string('a', EventJournal.MaxTextLength - 1) + "🚤tail";
        string c = EventJournal.CleanText(s);
        Assert.Equal(new string('a', EventJournal.MaxTextLength - 1) + "\u2026", c);
        // Half a surrogate pair would come back from UTF-8 as a replacement character, so equality
        // shows that none was left.
        Assert.Equal(Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(c)), c);
    }
}
