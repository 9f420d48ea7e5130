/*
 * Checks the ordinal place text, nearby-opponent count and rocket target that a player's scan
 * yields from opponents with known progress, state and position. Each case builds a harness
 * through one helper, runs at least one frame, and reads the results off the player and scene
 * controllers. All but the last overwrite the player's values after that frame and call the scan
 * directly, so the outcome depends on the numbers set by hand. The last leaves the scan to the
 * frame loop.
 */
using System.Numerics;
using Platform.Scene;

namespace Game.Tests.PlayerCar;

/// <summary>The 0.1 s scan: the player's place, the opponents close by and the rocket target.</summary>
public sealed class PlaceTests
{
    private static CarHarness With(params (float Progress, CarState State, bool Pushed, float Z)[] rivals) =>
        new(engine =>
        {
            int i = 0;
            foreach ((float progress, CarState state, bool pushed, float z) in rivals)
            {
                // Arguments are evaluated left to right, so the name takes the old index and the
                // position the raised one: R0 stands at x = 3, R1 at x = 6.
                EnemyController e = CarHarness.Opponent(engine, "R" + i++, new Vector3(3f * i, 0, z), progress);
                e.currentState = state;
                e.pushed = pushed;
            }
        });

    [Fact]
    public void Five_rivals_behind_give_first_place_and_equal_progress_counts_as_ahead()
    {
        using CarHarness h = With((0.1f, CarState.onFlatRoad, false, 0), (0.2f, CarState.onFlatRoad, false, 0),
            (0.3f, CarState.onFlatRoad, false, 0), (0.35f, CarState.onFlatRoad, false, 0), (0.39f, CarState.onFlatRoad, false, 0));
        h.Race.Frames(1);
        h.PC.progress = 0.4f;
        h.PC.ScanPlace();
        Assert.Equal("1st", h.SC.posText.Text);

        // Now 0.39 is ahead and 0.35 ties; both count, which makes the player third.
        h.PC.progress = 0.35f;
        h.PC.ScanPlace();
        Assert.Equal("3rd", h.SC.posText.Text);
    }

    [Fact]
    public void Nearby_rivals_and_the_target_skip_flying_knocked_off_finished_and_too_close_ones()
    {
        using CarHarness h = With(
            (0.52f, CarState.flying, false, 0),          // ahead but flying: nearby no, target no, place yes
            (0.501f, CarState.onFlatRoad, false, 0),     // within 0.0015: nearby, not a target
            (0.56f, CarState.onFlatRoad, true, 0),       // knocked off: not a target
            (0.58f, CarState.onFlatRoad, false, 0),      // the target
            (0.9f, CarState.finished, false, 0),         // finished: ahead in the place, nowhere else
            (0.47f, CarState.onCylindricalRoad, false, 0));
        h.Race.Frames(1);
        h.PC.progress = 0.5f;
        h.PC.currentState = CarState.onFlatRoad;
        h.PC.ScanPlace();

        Assert.Equal(2, h.PC.nearbyEnemies); // 0.501 and 0.47; 0.56 is 0.06 away, 0.52 flies
        Assert.Equal("R3", h.PC.closestTarget!.SceneObject.Name);
        // Five opponents have progress above 0.5, whatever their state, so only 0.47 is behind.
        Assert.Equal("6th", h.SC.posText.Text);

        // In the air the player counts places only.
        h.PC.currentState = CarState.flying;
        // The second scan must also clear the target and count left by the first, not merely skip
        // setting them.
        h.PC.ScanPlace();
        Assert.Null(h.PC.closestTarget);
        Assert.Equal(0, h.PC.nearbyEnemies);
        Assert.Equal("6th", h.SC.posText.Text);
    }

    [Fact]
    public void On_the_start_grid_places_go_by_position_along_z_and_after_the_finish_by_finishing_order()
    {
        using CarHarness h = With((0f, CarState.onFlatRoad, false, 5f), (0f, CarState.onFlatRoad, false, 0f),
            (0f, CarState.onFlatRoad, false, -5f));
        h.Race.Frames(1);
        h.PC.Transform.Position = Vector3.Zero;
        h.PC.progress = 0f;
        h.PC.ScanPlace();
        // With progress equal, z decides: 5 is ahead, the tie at 0 counts as ahead and -5 is
        // behind.
        Assert.Equal("3rd", h.SC.posText.Text);

        h.PC.currentState = CarState.finished;
        // The placement counts from zero, so 1 reads as "2nd".
        h.SC.playerPlacement = 1;
        h.PC.ScanPlace();
        Assert.Equal("2nd", h.SC.posText.Text);
    }

    [Theory]
    [InlineData(0.5f, 0f, "4th")]    // the finished cars' progress was never updated past the player's
    [InlineData(0.5f, 1f, "4th")]
    [InlineData(0.0005f, 0f, "4th")] // still on the start grid, the finished cars behind it on z
    public void Opponents_that_have_finished_count_as_ahead_until_the_player_crosses_the_line(float playerProgress, float theirProgress, string place)
    {
        using CarHarness h = With((theirProgress, CarState.finished, false, -20f), (theirProgress, CarState.finished, false, -20f),
            (theirProgress, CarState.finished, false, -20f), (0.1f, CarState.onFlatRoad, false, -20f));
        h.Race.Frames(1);
        h.PC.Transform.Position = Vector3.Zero;
        h.PC.progress = playerProgress;
        // The three finished cars make it fourth. In the grid row the running car's 0.1 exceeds
        // 0.0005, yet it is not counted, because there z decides and it stands at -20.
        h.PC.ScanPlace();
        Assert.Equal(place, h.SC.posText.Text);
    }

    [Fact]
    public void The_scan_runs_before_the_race_every_tenth_of_a_second()
    {
        using CarHarness h = With((0f, CarState.onFlatRoad, false, 10f));
        h.Race.Frames(2);
        Assert.Equal("2nd", h.SC.posText.Text);
        h.SC.posText.Text = "";
        // Seven frames at sixty a second last about 0.117 s, just enough to include another scan
        // after the text was blanked.
        h.Race.Frames(7);
        Assert.Equal("2nd", h.SC.posText.Text);
    }
}
