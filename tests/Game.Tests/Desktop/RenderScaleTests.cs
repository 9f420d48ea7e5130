using Desktop.Rendering;
using Platform.Storage;

namespace Game.Tests.Desktop;

/// <summary>Auto render scale: down soon when frames run long, up only after a calm spell and when the step
/// surely fits, and no pumping between two steps.</summary>
public sealed class RenderScaleTests
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>Feeds frames of <paramref name="ms"/> for <paramref name="seconds"/>; the scales seen, in order, without repeats.</summary>
    private static List<float> Run(RenderScaleGovernor g, ref double clock, double seconds, Func<float, double> ms)
    {
        var seen = new List<float> { g.Scale };
        for (double end = clock + seconds; clock < end; clock += Frame)
        {
            g.Add(ms(g.Scale), clock);
            if (g.Scale != seen[^1])
            {
                seen.Add(g.Scale);
            }
        }
        return seen;
    }

    [Fact]
    public void Long_frames_step_the_scene_down_one_step_at_a_time_no_faster_than_twice_a_second_to_half_at_most()
    {
        var g = new RenderScaleGovernor();
        g.Start(540, 960, softwareRenderer: false);
        double clock = 0;
        // The frame follows the scene's pixels: 40 ms at full scale, still 10 ms at half.
        List<float> seen = Run(g, ref clock, 1.0, s => 40 * s * s);
        Assert.Equal([1f, 0.875f], seen);
        seen = Run(g, ref clock, 10.0, s => 40 * s * s);
        Assert.Equal([0.875f, 0.75f, 0.625f, 0.5f], seen);
        Assert.Equal(4, g.Changes);
    }

    [Fact]
    public void A_long_tail_of_frames_steps_the_scene_down_though_the_median_is_calm()
    {
        // One frame in five takes 20 ms, the rest 5: the median is calm, the slowest tenth is not.
        var g = new RenderScaleGovernor();
        g.Start(540, 960, softwareRenderer: false);
        double clock = 0;
        int n = 0;
        Assert.Equal([1f, 0.875f], Run(g, ref clock, 1.0, _ => n++ % 5 == 0 ? 20 : 5));
    }

    [Fact]
    public void Quick_frames_step_up_only_after_three_calm_seconds_and_only_when_the_larger_picture_fits()
    {
        var g = new RenderScaleGovernor();
        g.Start(1440, 2560, softwareRenderer: true);
        Assert.Equal(0.5f, g.Scale);   // 3.7 million pixels: a software renderer starts at half
        double clock = 0;
        // The frame time follows the scene's pixels: 6 ms at half scale, 24 ms at full; 62.5 % would take
        // 9.4 ms, past the median a step up must keep to (7 ms).
        Assert.Equal([0.5f], Run(g, ref clock, 60, s => 24 * s * s));

        // 9 ms at full scale: quick at half, yet after a step no other before three calm seconds, then one
        // step each three seconds while the next one fits (87.5 % takes 6.9 ms, full scale would take 9).
        Run(g, ref clock, 1, s => 30 * s * s);
        Assert.Equal(0.5f, g.Scale);
        g.Start(1440, 2560, softwareRenderer: false);
        Assert.Equal([1f, 0.875f, 0.75f, 0.625f, 0.5f], Run(g, ref clock, 3.5, s => 30 * s * s));
        Assert.Equal([0.5f], Run(g, ref clock, 2.9, s => 9 * s * s));
        Assert.Equal([0.5f, 0.625f, 0.75f, 0.875f], Run(g, ref clock, 30, s => 9 * s * s));
    }

    [Fact]
    public void A_step_up_that_does_not_hold_is_not_tried_again_for_half_a_minute()
    {
        var g = new RenderScaleGovernor();
        g.Start(1080, 1920, softwareRenderer: false);
        double clock = 0;
        Run(g, ref clock, 3, s => 20 * s * s);
        Assert.True(g.Scale < 1f);
        float low = g.Scale;
        // Quick enough to try a step up, but the larger picture costs more than its pixels say.
        double Cost(float s) => s > low ? 14 : 4;
        List<float> seen = Run(g, ref clock, 6, Cost);
        Assert.Equal([low, low + 0.125f, low], seen);
        Assert.Equal([low], Run(g, ref clock, 25, Cost));
        // Half a minute later the machine may be less busy: one more try.
        Assert.Equal([low, low + 0.125f, low], Run(g, ref clock, 15, Cost));
    }

    [Fact]
    public void A_step_down_that_does_not_make_frames_quicker_is_undone_and_tried_again_after_half_a_minute_then_ever_later()
    {
        var g = new RenderScaleGovernor();
        g.Start(540, 960, softwareRenderer: false);
        double clock = 0;
        // 20 ms whatever the scale: a busy machine, not the pixels.
        Assert.Equal([1f, 0.875f, 1f], Run(g, ref clock, 2.5, _ => 20));
        Assert.Equal([1f], Run(g, ref clock, 27, _ => 20));
        Assert.Equal([1f, 0.875f, 1f], Run(g, ref clock, 6, _ => 20));
        // Still busy: the next try waits a minute, the one after two.
        Assert.Equal([1f], Run(g, ref clock, 55, _ => 20));
        Assert.Equal([1f, 0.875f, 1f], Run(g, ref clock, 6, _ => 20));
        Assert.Equal([1f], Run(g, ref clock, 110, s => 11 * s * s));
        // Now the pixels are the cost: the step down pays and stays, and the wait starts over at half a minute.
        Assert.Equal([1f, 0.875f], Run(g, ref clock, 10, s => 11 * s * s));
        Assert.Equal([0.875f, 0.75f, 0.875f], Run(g, ref clock, 3, _ => 20));
        Assert.Equal([0.875f], Run(g, ref clock, 27, _ => 20));
        Assert.Equal([0.875f, 0.75f, 0.875f], Run(g, ref clock, 6, _ => 20));
        Assert.Equal(11, g.Changes);
    }

    [Theory]
    [InlineData(100, 1f)]
    [InlineData(75, 0.75f)]
    [InlineData(50, 0.5f)]
    public void A_fixed_choice_holds_whatever_the_frames_take_and_auto_goes_on_from_it(int choice, float scale)
    {
        var g = new RenderScaleGovernor();
        g.Start(1080, 1920, softwareRenderer: false);
        g.Choice = choice;
        double clock = 0;
        Assert.Equal([scale], Run(g, ref clock, 5, _ => 40));
        g.Choice = Settings.RenderScaleAuto;
        Assert.Equal(scale, g.Scale);
        List<float> seen = Run(g, ref clock, 1, s => 40 * s * s);
        Assert.Equal(scale > 0.5f ? Math.Max(0.5f, scale - 0.125f) : 0.5f, seen[^1]);
    }

    [Theory]
    [InlineData(null, Settings.RenderScaleAuto)]
    [InlineData(0, Settings.RenderScaleAuto)]
    [InlineData(-40, Settings.RenderScaleAuto)]
    [InlineData(100, 100)]
    [InlineData(70, 75)]
    [InlineData(55, 50)]
    [InlineData(10, 50)]
    [InlineData(400, 100)]
    public void The_stored_render_scale_reads_as_the_nearest_choice(int? stored, int expected)
    {
        Preferences.Use(new PreferencesStore());
        if (stored is int v)
        {
            Preferences.SetInt(Settings.RenderScaleKey, v);
        }
        Assert.Equal(expected, Settings.RenderScale);
        Preferences.SetString(Settings.RenderScaleKey, "huge");
        Assert.Equal(Settings.RenderScaleAuto, Settings.RenderScale);
    }

    [Theory]
    [InlineData(Settings.RenderScaleAuto, 1, 100)]
    [InlineData(100, 1, 75)]
    [InlineData(50, 1, Settings.RenderScaleAuto)]
    [InlineData(Settings.RenderScaleAuto, -1, 50)]
    [InlineData(75, -1, 100)]
    public void The_settings_switch_steps_through_auto_and_the_percentages_round_about(int from, int step, int to) =>
        Assert.Equal(to, Settings.StepRenderScale(from, step));
}
