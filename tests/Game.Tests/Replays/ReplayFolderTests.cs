using Platform;
using Platform.Storage;

namespace Game.Tests.Replays;

/// <summary>The replays folder keeps the newest 20 race files and every kept one, and a folder that cannot be
/// written costs a log line, never an exception.</summary>
public sealed class ReplayFolderTests
{
    private static readonly DateTime T0 = new(2027, 1, 4, 1, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void The_newest_twenty_races_stay_beside_every_kept_one()
    {
        using var tmp = new TempFolder();
        var folder = new ReplayFolder(tmp.File("replays"));
        var written = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            written.Add(folder.Write([(byte)i], T0.AddSeconds(i))!);
            if (i is 3 or 12)
            {
                // Kept from the results screen: out of the rotation from then on.
                written[i] = ReplayFolder.Keep(written[i])!;
            }
        }
        written.Add(folder.Write([99], T0.AddSeconds(30), keep: true)!);

        IReadOnlyList<string> left = folder.List();
        string[] kept = [.. left.Where(f => Path.GetFileName(f).StartsWith("kept-", StringComparison.Ordinal))];
        string[] races = [.. left.Where(f => Path.GetFileName(f).StartsWith("race-", StringComparison.Ordinal))];
        Assert.Equal(3, kept.Length);
        Assert.Equal(20, races.Length);
        // The oldest races went (a kept one, 12, counts in no rotation); the list is newest first.
        Assert.Equal(written[29], races[0]);
        Assert.Equal(written[9], races[^1]);
        Assert.False(File.Exists(written[8]));
        Assert.True(File.Exists(written[3]));
        Assert.Equal(written[30], left[0]);
        Assert.Equal([3], File.ReadAllBytes(written[3]));
        Assert.Empty(Directory.GetFiles(tmp.File("replays"), "*.tmp"));
    }

    [Fact]
    public void Two_races_ending_in_the_same_millisecond_get_two_files()
    {
        using var tmp = new TempFolder();
        var folder = new ReplayFolder(tmp.File("replays"));
        string? a = folder.Write([1], T0);
        string? b = folder.Write([2], T0);
        string? c = folder.Write([3], T0, keep: true);
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
        Assert.Equal([2], File.ReadAllBytes(b!));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_costs_one_log_line()
    {
        using var tmp = new TempFolder();
        // A file stands where the folder should be.
        File.WriteAllText(tmp.File("replays"), "in the way");
        var folder = new ReplayFolder(tmp.File("replays"));
        var lines = new List<string>();
        void On(LogLevel level, string message) => lines.Add(message);
        Log.MessageLogged += On;
        try
        {
            Assert.Null(folder.Write([1, 2, 3], T0));
        }
        finally
        {
            Log.MessageLogged -= On;
        }
        Assert.Single(lines, l => l.Contains("replay not written", StringComparison.Ordinal));
        Assert.Empty(folder.List());
        Assert.Null(ReplayFolder.Keep(tmp.File("not-a-race.ttr")));
    }
}
