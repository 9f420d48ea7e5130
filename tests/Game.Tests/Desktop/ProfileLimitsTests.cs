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
        Assert.Equal(limit, ProfileHost.StuckRaceSeconds(pieces), 3);
        Assert.True(ProfileHost.StuckRaceSeconds(pieces) > pieces * 2.2f * 1.4f);
        // The scene around the race (menu, countdown, results) has three minutes more.
        Assert.Equal((limit + 180f) * 60f, ProfileHost.StuckSceneFrames(pieces), 1);
    }
}
