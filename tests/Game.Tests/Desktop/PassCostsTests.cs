/*
 * Feeds a PassCosts made-up frame times and checks the text it reports, without drawing anything.
 * The test wraps Add or Mark calls in BeginFrame and EndFrame, Parse turns the summary's rows back
 * into numbers per part, and Near compares them with a tolerance. Only frames ended with racing
 * true may reach the figures.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Desktop.Rendering;

namespace Game.Tests.Desktop;

/// <summary>--pass-costs: each part's time adds up within its frame, and only race frames are summarised.</summary>
public sealed class PassCostsTests
{
    private static Dictionary<string, double[]> Parse(string summary)
    {
        var parts = new Dictionary<string, double[]>();
        foreach (Match m in Regex.Matches(summary, @"^passes: (\w+) +([\d.]+) +([\d.]+)(?: +([\d.]+))?$", RegexOptions.Multiline))
        {
            // Groups 0 and 1 are the whole match and the part's name. The third number is
            // optional, as the frame row has two, and parsing its empty group would throw.
            parts[m.Groups[1].Value] = [.. m.Groups.Values.Skip(2).Where(g => g.Success).Select(g => double.Parse(g.Value, CultureInfo.InvariantCulture))];
        }
        return parts;
    }

    [Fact]
    public void A_part_drawn_twice_in_a_frame_counts_both_times_and_frames_outside_the_race_are_left_out()
    {
        int finishes = 0;
        var costs = new PassCosts(() => finishes++);
        Assert.Equal("passes: no race frame was timed", costs.Summary());
        for (int i = 0; i < 9; i++)
        {
            costs.BeginFrame();
            costs.Add(FramePart.Opaque, 2.0 + i * 0.1, 0.5);
            // Labels with the scene, and again over the scaled picture.
            costs.Add(FramePart.Labels, 0.5, 0.1);
            costs.Add(FramePart.Labels, 0.25, 0.1);
            costs.EndFrame(racing: true);
        }
        // A results screen that takes long: not a race frame.
        costs.BeginFrame();
        costs.Add(FramePart.Opaque, 50, 50);
        costs.EndFrame(racing: false);
        costs.BeginFrame();
        costs.Mark(FramePart.Present);
        costs.EndFrame(racing: false);
        // Eleven frames have run, but the callback count is one: only the last frame used Mark,
        // the others Add.
        Assert.Equal(1, finishes);

        string summary = costs.Summary();
        Assert.Contains("over 9 race frames", summary, StringComparison.Ordinal);
        Dictionary<string, double[]> parts = Parse(summary);
        Assert.Equal(Enum.GetValues<FramePart>().Length + 1, parts.Count);
        // Opaque ran from 2.0 to 2.8 in steps of 0.1, so the middle of nine is 2.4 and the largest
        // 2.8; the 50 is absent.
        Assert.Equal([2.4, 2.8, 0.5], parts["Opaque"], new Near());
        Assert.Equal([0.75, 0.75, 0.2], parts["Labels"], new Near());
        Assert.Equal([0.0, 0.0, 0.0], parts["Water"], new Near());
        Assert.Equal([3.15, 3.55], parts["frame"], new Near());
    }

    /// <summary>Within the histogram's bin of 2 µs.</summary>
    private sealed class Near : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) <= 0.002;

        public int GetHashCode(double d) => 0;
    }
}
