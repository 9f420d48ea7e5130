/*
 * Checks two static services, Log and Rng, through their public calls. The Log tests read messages
 * back through a subscriber or from a file in a temporary folder, with Unstamped stripping and
 * checking the time stamp. The Rng tests seed first and compare the numbers that follow with a
 * second run, with System.Random or with the allowed bounds. Both services keep process-wide
 * state, so a test that sets the log file, the size bound or the console switch has to put it back
 * before it ends, and a draw depends on the draws since the last seed.
 */
using System.Globalization;

namespace Platform.Tests.Scene;

public sealed class LogAndRngTests
{
    [Fact]
    public void Subscribers_and_the_log_file_get_every_line_with_its_level()
    {
        using var dir = new TempFolder();
        // The test does not create the "logs" folder itself, so SetFile has to cope with a parent
        // that is not there yet.
        string file = Path.Combine(dir.Path, "logs", "tidal-tubes.log");
        using var capture = new LogCapture();
        try
        {
            Log.SetFile(file);
            Log.Info("plain line");
            Log.Warning("watch out");
            Log.Error("InternetStatus already existed!");
            Log.Exception(new InvalidOperationException("bad"), "while testing");
            // On disk at once, not when the file closes: a crash keeps the lines before it.
            using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            // Log still holds the file open for writing here, so the reader must share write
            // access or opening it could be refused.
            Assert.Contains("InternetStatus already existed!", reader.ReadToEnd(), StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when an assertion above fails; otherwise later tests would go on logging
            // into this folder.
            Log.SetFile(null);
        }
        // Reaches subscribers only: it is the fifth captured line below, and must be absent from
        // the file.
        Log.Info("after the file was closed");

        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Exception, LogLevel.Info],
            capture.Lines.Select(l => l.Level));
        Assert.Equal("watch out", capture.Lines[1].Message);
        Assert.StartsWith("while testing: System.InvalidOperationException: bad", capture.Lines[3].Message, StringComparison.Ordinal);
        // Every physical line must carry a stamp. The exception was never thrown, so its text has
        // no stack trace to spill onto further lines.
        string[] lines = File.ReadAllLines(file).Select(Unstamped).ToArray();
        // Info lines carry no tag on disk; the other levels are written with theirs in brackets.
        Assert.Equal(["plain line", "[warning] watch out", "[error] InternetStatus already existed!"], lines[..3]);
        Assert.StartsWith("[exception] while testing", lines[3], StringComparison.Ordinal);
        Assert.DoesNotContain(lines, l => l.Contains("after the file", StringComparison.Ordinal));

        // Appends on reopen rather than truncating the previous run's lines.
        Log.SetFile(file);
        Log.Info("second run");
        Log.SetFile(null);
        Assert.Equal("plain line", Unstamped(File.ReadAllLines(file)[0]));
        Assert.Equal("second run", Unstamped(File.ReadAllLines(file)[^1]));
    }

    // "2026-12-24T10:39:56.123Z plain line" -> "plain line", checking the time is UTC and recent.
    private static string Unstamped(string line)
    {
        // The pattern fixes the stamp at 24 characters and one space, which is what makes the
        // slices at 24 and 25 below valid.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ", line);
        // Without AdjustToUniversal the parsed time would be turned into local time, and the
        // subtraction from UtcNow would be off by the machine's zone.
        DateTime at = DateTime.Parse(line[..24], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        Assert.InRange(DateTime.UtcNow - at, TimeSpan.Zero, TimeSpan.FromMinutes(5));
        return line[25..];
    }

    /// <summary>
    /// Lines must be neither lost nor repeated across a rotation, and no file older than ".3" may
    /// remain.
    /// </summary>
    [Fact]
    public void The_log_file_rotates_at_its_size_bound_and_keeps_three_older_files()
    {
        using var dir = new TempFolder();
        string file = dir.File("tidal-tubes.log");
        File.WriteAllText(file + ".3", "oldest, dropped at the next rotation");
        long before = Log.MaxFileBytes;
        using var capture = new LogCapture();
        try
        {
            Log.MaxFileBytes = 2000;
            Log.SetFile(file);
            for (int i = 0; i < 200; i++)
            {
                Log.Info($"line {i:000} " + new string('x', 40));
            }
        }
        finally
        {
            Log.SetFile(null);
            Log.MaxFileBytes = before;
        }
        string[] files = Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        Assert.Equal(["tidal-tubes.log", "tidal-tubes.log.1", "tidal-tubes.log.2", "tidal-tubes.log.3"], files);
        // The extra 100 bytes leave room for one line of about 75 to cross the bound before the
        // file rotates; the lower limit of 1 rules out empty files.
        Assert.All(files, f => Assert.InRange(new FileInfo(dir.File(f)).Length, 1, 2000 + 100));
        Assert.EndsWith("line 199 " + new string('x', 40), File.ReadAllLines(file)[^1], StringComparison.Ordinal);
        // The newest old file ends where the current one begins.
        int last = int.Parse(File.ReadAllLines(file + ".1")[^1].Split(' ')[2], CultureInfo.InvariantCulture);
        // Split at spaces, a line gives the stamp at 0, the word "line" at 1 and the number at 2.
        int first = int.Parse(File.ReadAllLines(file)[0].Split(' ')[2], CultureInfo.InvariantCulture);
        Assert.Equal(last + 1, first);
        Assert.DoesNotContain("oldest", File.ReadAllText(file + ".3"), StringComparison.Ordinal);

        // A file already over the bound when opened rotates at once.
        Log.MaxFileBytes = 100;
        try
        {
            Log.SetFile(file);
            Log.Info("fresh");
        }
        finally
        {
            Log.SetFile(null);
            Log.MaxFileBytes = before;
        }
        // A single line left shows that the earlier content was moved out before "fresh" was
        // written, not after.
        Assert.Equal("fresh", Unstamped(Assert.Single(File.ReadAllLines(file))));
    }

    /// <summary>
    /// "blocker" is a plain file, so a path that uses it as a folder cannot be opened. SetFile must
    /// not throw, and subscribers must still be served. The check is Contains, which leaves room
    /// for Log to report the failure as a line of its own.
    /// </summary>
    [Fact]
    public void A_log_file_that_cannot_be_opened_does_not_stop_logging()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("blocker"), "");
        using var capture = new LogCapture();
        Log.SetFile(Path.Combine(dir.Path, "blocker", "x.log"));
        Log.Info("still here");
        Log.SetFile(null);
        Assert.Contains(capture.Lines, l => l.Message == "still here");
    }

    /// <summary>
    /// Reseeds, then mixes integer, float, inclusive and vector draws, 250 values in all, so a kind
    /// of draw that did not follow the seed would make two runs differ.
    /// </summary>
    private static List<double> Draws(int seed)
    {
        Rng.Seed(seed);
        var list = new List<double>();
        for (int i = 0; i < 50; i++)
        {
            list.Add(Rng.Range(0, 1000));
            list.Add(Rng.Range(-2f, 3f));
            list.Add(Rng.RangeInclusive(1, 6));
            list.Add(Rng.InsideUnitCircle.X);
            list.Add(Rng.OnUnitSphere.Z);
        }
        return list;
    }

    /// <summary>
    /// The limit counts UTF-16 units and the ellipsis comes on top of it: "abcdef" at 3 gives
    /// "abc…". The emoji takes two units, so a limit of 3 would split it and it is dropped whole,
    /// while 4 keeps it. Each control character becomes one question mark, line breaks included.
    /// </summary>
    [Theory]
    [InlineData("plain", 40, "plain")]
    [InlineData("a\u0000b\u0001c\u001b[31m", 40, "a?b?c?[31m")]
    [InlineData("two\nlines\r", 40, "two?lines?")]
    [InlineData("abcdef", 3, "abc…")]
    [InlineData("ab😀cd", 3, "ab…")]
    [InlineData("ab😀cd", 4, "ab😀…")]
    [InlineData("\u0085next\u009b", 40, "?next?")]
    public void Text_from_outside_is_cut_and_shown_without_control_characters(string text, int max, string shown)
    {
        Assert.Equal(shown, Log.Clean(text, max));
        // Half a surrogate pair (built here: test data cannot carry one) is no character either.
        Assert.Equal("lone ? half", Log.Clean("lone " + (char)0xD800 + " half"));
    }

    /// <summary>
    /// Unlike Log.Clean, logging keeps line breaks and tabs, so a stack trace stays readable.
    /// </summary>
    [Fact]
    public void No_raw_control_byte_reaches_a_log_line_but_line_breaks_and_tabs()
    {
        var seen = new List<string>();
        void On(LogLevel level, string message) => seen.Add(message);
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.MessageLogged += On;
        try
        {
            Log.Warning("bell\u0007 nul\u0000 esc\u001b[2J\n\tat stack");
        }
        finally
        {
            Log.MessageLogged -= On;
            Log.ConsoleEnabled = console;
        }
        // A message with a line break in it still arrives as one event.
        Assert.Equal("bell? nul? esc?[2J\n\tat stack", Assert.Single(seen));
    }

    [Fact]
    public void A_seed_reproduces_the_sequence()
    {
        List<double> first = Draws(1234);
        List<double> second = Draws(1234);
        List<double> other = Draws(1235);
        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
        // CurrentSeed is the seed last set, unmoved by the 250 draws made since.
        Assert.Equal(1235, Rng.CurrentSeed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-7)]
    [InlineData(161803398)]
    [InlineData(161803399)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(-2_000_000_000)]
    public void A_seed_gives_the_sequence_of_the_runtime_generator(int seed)
    {
        // Seeded races recorded before the generator was written out must still come out the same.
        Rng.Seed(seed);
        var reference = new Random(seed);
        // Both generators advance together, so one draw that consumed a different amount would
        // shift the later ones. The cases include widths beyond int.MaxValue: from int.MinValue to
        // int.MaxValue is 4,294,967,295, and from -1 to int.MaxValue is 2,147,483,648, just one
        // too many for an int.
        for (int i = 0; i < 5000; i++)
        {
            (int lo, int hi) = (i % 5) switch
            {
                0 => (0, 4),
                1 => (-3, 1 << 24),
                2 => (int.MinValue, int.MaxValue),
                3 => (-1, int.MaxValue),
                _ => (0, (1 << 24) + 1),
            };
            Assert.Equal(reference.Next(lo, hi), Rng.Range(lo, hi));
        }
    }

    [Fact]
    public void A_saved_state_resumes_the_sequence_where_it_was_taken()
    {
        Rng.Seed(-2_000_000_000);
        for (int i = 0; i < 123; i++)
        {
            Rng.Range(0, 1000);
        }
        // The saved array must be a snapshot: the 50 draws that follow would spoil one that was
        // still in use by the generator.
        int[] state = Rng.SaveState();
        int[] after = Take(50);
        // Moves the generator to an unrelated sequence, so that only a full restore can bring the
        // expected numbers back.
        Rng.Seed(99);
        Assert.True(Rng.RestoreState(state));
        Assert.Equal(after, Take(50));

        int[] Take(int n) => [.. Enumerable.Range(0, n).Select(_ => Rng.Range(int.MinValue, int.MaxValue))];
    }

    [Fact]
    public void A_state_no_generator_could_be_in_is_refused_and_changes_nothing()
    {
        Rng.Seed(5);
        int[] good = Rng.SaveState();
        int expected = new Random(5).Next(0, 1000);
        // Three arrays differ in shape (empty, one short, one long) and three have the right
        // length with one entry out of range.
        int[][] bad =
        [
            [],
            good[..^1],
            [.. good, 0],
            With(good, Rng.StateLength - 2, 56),
            With(good, Rng.StateLength - 1, -1),
            With(good, 3, -5),
        ];
        foreach (int[] state in bad)
        {
            Assert.False(Rng.RestoreState(state));
        }
        // The first draw after Seed(5) is still to come, so a refused state that was partly copied
        // in would show here.
        Assert.Equal(expected, Rng.Range(0, 1000));

        static int[] With(int[] s, int at, int value)
        {
            int[] copy = [.. s];
            copy[at] = value;
            return copy;
        }
    }

    [Fact]
    public void Ranges_keep_to_their_bounds()
    {
        // A fixed seed makes the 20,000 draws the same on each run, so the checks near the ends
        // cannot fail by chance.
        Rng.Seed(7);
        var ints = new HashSet<int>();
        var inclusive = new HashSet<int>();
        float lo = float.MaxValue;
        float hi = float.MinValue;
        for (int i = 0; i < 20000; i++)
        {
            ints.Add(Rng.Range(3, 7));
            inclusive.Add(Rng.RangeInclusive(3, 7));
            float f = Rng.Range(-1.5f, 2.5f);
            lo = MathF.Min(lo, f);
            hi = MathF.Max(hi, f);
            float v = Rng.Value;
            Assert.InRange(v, 0f, 1f);
            // The margin above 1 allows for float rounding in the length.
            Assert.InRange(Rng.InsideUnitSphere.Length(), 0f, 1.0001f);
            Assert.Equal(1f, Rng.OnUnitSphere.Length(), 3);
            Assert.InRange(Rng.InsideUnitCircle.Length(), 0f, 1.0001f);
        }
        Assert.Equal([3, 4, 5, 6], ints.Order());
        Assert.Equal([3, 4, 5, 6, 7], inclusive.Order());
        // The range is 4 wide, so about 50 of 20,000 even draws fall within 0.01 of each end; the
        // extremes must get that close without passing it.
        Assert.InRange(lo, -1.5f, -1.49f);
        Assert.InRange(hi, 2.49f, 2.5f);
        // An empty or reversed integer range gives back its first argument instead of throwing.
        Assert.Equal(4, Rng.Range(4, 4));
        Assert.Equal(4, Rng.RangeInclusive(4, 2));
        Assert.Equal(2f, Rng.Range(2f, 2f));
        Assert.InRange(Rng.Range(5f, 1f), 1f, 5f); // reversed ends still stay between them
    }
}
