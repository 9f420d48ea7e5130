/*
 * Checks the difficulty table in two stages: first its rows and the level lookup on their own,
 * then a race in which the speeds must reach the cars. The race test stores the level through the
 * harness's seedStore callback, confirms that SceneController picked it up, and only then compares
 * each opponent with the looked-up share.
 */
using Game.Tests.RaceFlow;
using Platform.Storage;

namespace Game.Tests.Opponents;

/// <summary>The field's difficulty climbs with the level and reaches every opponent.</summary>
public sealed class DifficultyTests
{
    [Fact]
    public void The_table_climbs_from_below_the_players_speed_to_above_it_and_then_holds()
    {
        // Starts at 1 because each row is compared with the one before it; levels must strictly
        // rise, while equal shares may follow each other.
        for (int i = 1; i < Difficulty.Table.Length; i++)
        {
            Assert.True(Difficulty.Table[i].Level > Difficulty.Table[i - 1].Level, "levels must rise");
            Assert.True(Difficulty.Table[i].TopSpeedShare >= Difficulty.Table[i - 1].TopSpeedShare, "the field must not get slower");
        }
        // Goes through the lookup for neighbouring levels up to 200, so a dip between rows or past
        // the last one fails too.
        for (int level = 1; level < 200; level++)
        {
            Assert.True(Difficulty.TopSpeedShare(level + 1) >= Difficulty.TopSpeedShare(level), $"slower at level {level + 1}");
        }
        Assert.True(Difficulty.TopSpeedShare(1) < 1f, "level 1 is easier than an even race");
        Assert.True(Difficulty.TopSpeedShare(10) > 1f, "level 10 is harder than an even race");
        Assert.Equal(Difficulty.TopSpeedShare(10), Difficulty.TopSpeedShare(1000));
        // Out of range reads as the nearest row.
        Assert.Equal(Difficulty.TopSpeedShare(1), Difficulty.TopSpeedShare(0));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(10)]
    [InlineData(37)]
    public void Every_opponent_races_at_the_top_speed_of_the_level(int level)
    {
        using var race = new RaceHarness(seedStore: () => Preferences.SetInt("Level", level));
        race.Frames(2);
        Assert.Equal(level, SceneController.level);
        EnemyController[] field = race.Engine.FindObjectsOfType<EnemyController>();
        Assert.Equal(OpponentCarContent.FullField, field.Length);
        float top = PlayerCarContent.TopSpeed * Difficulty.TopSpeedShare(level);
        Assert.All(field, e => Assert.Equal(top, e.maxSpeed, 4));
        race.StartRace();
        race.Frames(120);
        // Each car's own speed law works from it: none above its top speed times its draw.
        Assert.All(field, e => Assert.True(e.speed <= top * 1.1f * 1.2f + 0.01f || e.emmiting, $"{e.SceneObject.Name} at {e.speed}"));
        // The upper bound above would also hold for a field standing still, so at least one car
        // must have passed half its top speed.
        Assert.Contains(field, e => e.speed > top * 0.5f);
    }
}
