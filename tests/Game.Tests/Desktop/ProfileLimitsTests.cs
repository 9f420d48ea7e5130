using Platform;
using Platform.Scene;
using Desktop;

namespace Game.Tests.Desktop;

public sealed class ProfileLimitsTests
{
    /// <summary>A race takes about 2.2 s a piece (the first level's 59 pieces about 127 s): a long road is not
    /// stuck at the three minutes a short one is.</summary>
    [Theory]
    [InlineData(10, 180f)]
    [InlineData(59, 206.5f)]
    [InlineData(100, 350f)]
    [InlineData(300, 1050f)]
    public void The_stuck_race_limit_follows_the_roads_length_and_leaves_a_long_race_room(int pieces, float limit)
    {
        Assert.Equal(limit, StuckRaceWatch.StuckRaceSeconds(pieces), 3);
        Assert.True(StuckRaceWatch.StuckRaceSeconds(pieces) > pieces * 2.2f * 1.4f);
        // The scene around the race (menu, countdown, results) has three minutes more.
        Assert.Equal((limit + 180f) * 60f, StuckRaceWatch.StuckSceneFrames(pieces), 1);
    }

    /// <summary>The watch both batch modes use: a race clock past the road's limit, or a scene running long past
    /// it without a race finishing, is logged once and counted, and the scene is loaded again before the next
    /// frame; a race inside the limit is left alone.</summary>
    [Theory]
    [InlineData(50, 174f, false)]
    [InlineData(50, 180.5f, true)]
    [InlineData(60, 209f, false)]
    [InlineData(60, 210.5f, true)]
    public void A_race_past_its_roads_limit_is_logged_counted_and_its_scene_loaded_again(int pieces, float clock, bool stuck)
    {
        var engine = new Engine();
        engine.RegisterScene(0, _ => { });
        engine.LoadScene(0);
        RoadGenerator.totalElements = pieces;
        var lines = new List<string>();
        void Listen(LogLevel level, string text)
        {
            if (level == LogLevel.Warning)
            {
                lines.Add(text);
            }
        }
        Log.MessageLogged += Listen;
        try
        {
            float raceClock = 0f;
            var watch = new StuckRaceWatch(engine, "races", () => raceClock);
            for (int i = 0; i < 100; i++)
            {
                watch.BeforeFrame();
                engine.Tick(1f / 60f);
                Assert.False(watch.AfterFrame());
            }
            raceClock = clock;
            int loads = engine.SceneLoads;
            Assert.Equal(stuck, watch.AfterFrame());
            // Found once, not again while the reload is pending.
            Assert.False(watch.AfterFrame());
            watch.BeforeFrame();
            Assert.Equal(stuck ? loads + 1 : loads, engine.SceneLoads);
            Assert.Equal(stuck ? 1 : 0, watch.Stuck);
            Assert.Equal(pieces, watch.LongestRoad);
            if (stuck)
            {
                Assert.Equal($"races: race stuck after 101 frames (race clock {clock.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s, road of {pieces} pieces); reloading the scene", Assert.Single(lines));
            }
            else
            {
                Assert.Empty(lines);
            }
        }
        finally
        {
            Log.MessageLogged -= Listen;
            RoadGenerator.totalElements = 0;
        }
    }

    [Fact]
    public void A_scene_that_never_starts_its_race_is_stuck_three_minutes_past_the_roads_limit()
    {
        var engine = new Engine();
        engine.RegisterScene(0, _ => { });
        engine.LoadScene(0);
        RoadGenerator.totalElements = 10;
        try
        {
            var watch = new StuckRaceWatch(engine, "races", () => 0f);
            int frames = StuckRaceWatch.StuckSceneFrames(10);
            for (int i = 0; i < frames; i++)
            {
                Assert.False(watch.AfterFrame());
            }
            Assert.True(watch.AfterFrame());
            watch.BeforeFrame();
            // The scene loaded again starts its count anew.
            Assert.False(watch.AfterFrame());
            Assert.Equal(1, watch.Stuck);
        }
        finally
        {
            RoadGenerator.totalElements = 0;
        }
    }

    [Fact]
    public void A_windows_short_frames_count_by_their_length_toward_the_scenes_allowance()
    {
        var engine = new Engine();
        engine.RegisterScene(0, _ => { });
        engine.LoadScene(0);
        RoadGenerator.totalElements = 10;
        try
        {
            // Uncapped window frames of 1/240 s: a quarter of a 1/60 s frame each.
            var watch = new StuckRaceWatch(engine, "races", () => 0f);
            int frames = StuckRaceWatch.StuckSceneFrames(10);
            for (int i = 0; i < frames * 4; i++)
            {
                Assert.False(watch.AfterFrame(0.25));
            }
            Assert.True(watch.AfterFrame(0.25));
        }
        finally
        {
            RoadGenerator.totalElements = 0;
        }
    }
}
