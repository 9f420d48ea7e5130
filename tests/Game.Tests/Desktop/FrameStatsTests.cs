/*
 * Feeds FrameStats 40 warm-up frames, ten race frames and ten others, then reads the race's
 * allocation per frame out of the summary text.
 */
using Desktop;

namespace Game.Tests.Desktop;

public sealed class FrameStatsTests
{
    /// <summary>
    /// A static field keeps each array reachable, so its allocation cannot be optimized away.
    /// </summary>
    private static byte[]? _kept;

    [Fact]
    public void The_race_figure_counts_only_the_allocation_of_race_frames_after_the_warm_up()
    {
        var stats = new FrameStats(200);
        for (int i = 0; i < 40; i++)
        {
            stats.Add(1.0);
        }
        // Ten race frames that each allocate about 4 KB, then ten frames outside the race allocating 400 KB each.
        for (int i = 0; i < 10; i++)
        {
            // Allocated before Add, so it counts towards the frame that Add closes.
            _kept = new byte[4000];
            stats.Add(2.0, racing: true);
        }
        for (int i = 0; i < 10; i++)
        {
            _kept = new byte[400_000];
            stats.Add(2.0);
        }
        string summary = stats.Summary("frame");
        System.Text.RegularExpressions.Match m = System.Text.RegularExpressions.Regex.Match(summary, @"\((\d+) in the race's (\d+) frames\)");
        Assert.True(m.Success, summary);
        Assert.Equal(10, int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        int perRaceFrame = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The slack above 4000 covers overhead; one 400,000-byte frame averaged over ten would add
        // 40,000.
        Assert.InRange(perRaceFrame, 4000, 6000);
        Assert.NotNull(_kept);
    }
}
