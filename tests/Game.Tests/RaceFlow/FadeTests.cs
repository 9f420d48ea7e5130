/*
 * Checks how the scene controller fades panels in and out. AddToFadeIn and AddToFadeOut queue a
 * group, and later frames move its alpha until the fade is done and the group leaves the list.
 * Fading in switches the object on at once, while fading out switches it off only at the end.
 */
using Platform.Scene;
using Platform.UI;

namespace Game.Tests.RaceFlow;

public sealed class FadeTests
{
    /// <summary>
    /// Needs a running harness first, because the new object is not handed an engine explicitly.
    /// </summary>
    private static FadeGroup Group(RaceHarness race, float alpha, bool active)
    {
        var obj = new SceneObject("Probe");
        FadeGroup g = obj.AddComponent<FadeGroup>();
        g.Alpha = alpha;
        obj.SetActive(active);
        _ = race;
        return g;
    }

    [Fact]
    public void Cover_is_opaque_for_three_frames_then_fades_out_and_switches_off()
    {
        using var race = new RaceHarness();
        FadeGroup cover = race.SC.blackout;
        Assert.Equal(1f, cover.Alpha);
        // Input is released while the cover is still opaque; the fourth frame is the first to
        // lower alpha.
        race.Frames(3);
        Assert.Equal(1f, cover.Alpha);
        Assert.False(cover.BlocksInput);
        race.Frames(1);
        Assert.True(cover.Alpha < 1f);
        Assert.True(race.Until(() => !cover.SceneObject.ActiveSelf, 120));
        Assert.True(cover.Alpha <= 0.01f);
    }

    [Fact]
    public void Fade_in_of_an_opaque_group_leaves_the_list_next_frame_unchanged()
    {
        using var race = new RaceHarness();
        FadeGroup g = Group(race, 1f, true);
        race.SC.AddToFadeIn(g);
        race.Frames(1);
        Assert.Equal(1f, g.Alpha);
        // Out of the list: a lowered alpha is no longer pulled back up.
        g.Alpha = 0.5f;
        race.Frames(10);
        Assert.Equal(0.5f, g.Alpha);
    }

    [Fact]
    public void Fade_out_reverses_a_fade_in_from_where_it_is_and_switches_off_at_the_end()
    {
        using var race = new RaceHarness();
        FadeGroup g = Group(race, 0f, false);
        g.BlocksInput = false;
        race.SC.AddToFadeIn(g);
        Assert.True(g.SceneObject.ActiveSelf);
        Assert.True(g.BlocksInput);
        race.Frames(4);
        float reached = g.Alpha;
        // Four frames must leave the fade clearly under way, so that the reversal starts from
        // neither end.
        Assert.InRange(reached, 0.3f, 0.98f);

        race.SC.AddToFadeOut(g);
        Assert.False(g.BlocksInput);
        race.Frames(1);
        // One frame on, alpha is a little lower but not near 0: the fade out continues from the
        // value reached and does not jump.
        Assert.InRange(g.Alpha, 0.01f, reached - 0.01f);

        float last = g.Alpha;
        int frames = 0;
        while (g.SceneObject.ActiveSelf && frames++ < 200)
        {
            // The alpha before the frame shows whether the group was already at 0.01 or less when
            // that frame switched it off.
            float before = g.Alpha;
            race.Frames(1);
            Assert.True(g.Alpha <= last);
            last = g.Alpha;
            if (!g.SceneObject.ActiveSelf)
            {
                Assert.True(before <= 0.01f, "deactivated only once alpha is at 0.01 or less");
            }
        }
        Assert.False(g.SceneObject.ActiveSelf);
        Assert.True(g.Alpha <= 0.01f);
        Assert.True(g.Alpha > 0f, "alpha is left where the fade ended");
    }

    [Fact]
    public void Fades_run_on_real_time_at_time_scale_zero()
    {
        using var race = new RaceHarness();
        race.Engine.Time.TimeScale = 0f;
        FadeGroup g = Group(race, 0f, false);
        race.SC.AddToFadeIn(g);
        // One real second is ample for a fade of about 26 frames, while game time does not advance
        // at all.
        race.Frames(60);
        Assert.True(g.Alpha >= 0.99f);
    }
}
