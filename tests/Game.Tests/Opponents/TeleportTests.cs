using System.Numerics;
using Game.Tests.PlayerCar;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;

namespace Game.Tests.Opponents;

/// <summary>The return of a lost or lagging opponent to a free spot behind the player.</summary>
public sealed class TeleportTests
{
    private const float PlayerZ = 200f;

    /// <summary>The player's car 200 units into a half-pipe, an opponent far behind on its own piece.</summary>
    private static OpponentHarness Scene(out RoadInfo tube)
    {
        RoadInfo? t = null;
        var h = new OpponentHarness(e =>
        {
            t = TestTrack.Tube(e, "Tube", 0f, 1000f, 5);
            TestTrack.Flat(e, "Behind", -3000f, 500f, 0);
            OpponentHarness.Opponent(e, "A", new Vector3(0, 0, -2900f));
        });
        tube = t!;
        h.StartRace(playerProgress: 0.6f, playerState: CarState.onCylindricalRoad);
        PlayerController pc = h.PC;
        pc.Transform.Position = new Vector3(0, 0.75f, PlayerZ);
        pc.Transform.Rotation = Quaternion.Identity;
        pc.SC = tube.spline;
        pc.curRoad = tube.Transform;
        pc.speed = 25f;
        pc.needsUTurn = false;
        pc.nearbyEnemies = 0;
        EnemyController.tillNextTeleport = 0f;
        return h;
    }

    public static TheoryData<string> Declines => ["cooldown", "flying", "finished", "u-turn", "last fifth", "crowd", "start of piece", "occupied"];

    [Theory]
    [MemberData(nameof(Declines))]
    public void A_return_is_declined(string why)
    {
        using OpponentHarness h = Scene(out RoadInfo tube);
        PlayerController pc = h.PC;
        EnemyController e = h["A"];
        switch (why)
        {
            case "cooldown": EnemyController.tillNextTeleport = 0.01f; break;
            case "flying": pc.currentState = CarState.flying; break;
            case "finished": pc.currentState = CarState.finished; break;
            case "u-turn": pc.needsUTurn = true; break;
            case "last fifth": pc.progress = 0.8f; break;
            case "crowd": pc.nearbyEnemies = 4; break;
            case "start of piece": pc.Transform.Position = new Vector3(0, 0.75f, 29f); break;
            case "occupied":
                // A car across the whole tube 30 units behind the player.
                OpponentHarness.Blocker(h.Engine, "Crowd", new Vector3(0, 5f, PlayerZ - 30f), new Vector3(24f, 24f, 1f), car: false);
                h.Frames(1);
                break;
        }
        Vector3 before = e.Transform.Position;
        e.TeleportToPlayer();
        Assert.Equal(before, e.Transform.Position);
        Assert.True(EnemyController.tillNextTeleport <= 0.01f);
    }

    [Theory]
    [InlineData(3)]   // with three cars crowding near the player one may still come back
    [InlineData(0)]
    public void A_return_puts_the_car_30_behind_the_player_on_the_tube_wall_at_a_fifth_more_speed(int nearby)
    {
        using OpponentHarness h = Scene(out RoadInfo tube);
        h.PC.nearbyEnemies = nearby;
        EnemyController e = h["A"];
        e.Bump(0f, 0f, Vector3.Zero);
        h.Frames(1);
        EnemyController.tillNextTeleport = 0f;
        // Falling into the sea as the worst measured return did.
        PhysicsBody rb = e.GetComponent<PhysicsBody>()!;
        rb.Velocity = new Vector3(4f, -906f, -2f);

        e.TeleportToPlayer();
        // It arrives moving along the road at its return speed, not as it fell.
        Assert.True(Vector3.Distance(rb.Velocity, Vec.Forward * 30f) < 0.01f, $"velocity {rb.Velocity}");
        Vector3 at = e.Transform.Position;
        Assert.Equal(PlayerZ - 30f, at.Z, 1);
        Vector3 axis = new(0, 10f, at.Z);
        Assert.Equal(9.2f, Vector3.Distance(axis, at), 2);
        // At most 40 % of the 180-degree arc either side of the bottom.
        Assert.True(Vec.Angle(at - axis, -Vec.Up) <= 72.01f);
        Assert.True(Vec.Angle(e.Transform.Up, axis - at) < 0.5f, "the car's up points at the axis");
        Assert.True(Vec.Angle(e.Transform.Forward, Vec.Forward) < 0.5f);
        Assert.Equal(1f, EnemyController.tillNextTeleport);
        Assert.Equal(30f, e.speed, 3);
        Assert.False(e.pushed);
        Assert.True(e.col!.Enabled);
        Assert.True(e.mesh!.SceneObject.ActiveSelf && e.girl!.SceneObject.ActiveSelf && e.NT!.SceneObject.ActiveSelf);
        // Bumped, it had no spline: it takes its piece from the road under it.
        Assert.True(h.Until(() => e.SC == tube.spline, 30), "the returned car never took the player's piece");
        Assert.Equal(CarState.onCylindricalRoad, e.currentState);
    }

    [Fact]
    public void A_lagging_car_is_brought_back_by_its_own_update_and_a_lost_one_after_five_unseen_seconds()
    {
        using OpponentHarness h = Scene(out RoadInfo tube);
        EnemyController e = h["A"];
        h.Frames(2);
        // Lagging and in view: returned at once, and its driving goes on from the player's piece.
        Assert.Equal(PlayerZ - 30f, e.Transform.Position.Z, 0);
        Assert.Same(tube.spline, e.SC);

        // Knocked off and out of sight: hidden after a second, returned once five seconds were counted.
        Camera.Main!.Transform.Rotation = Rotation.LookRotation(-Vec.Forward);
        h.PC.progress = 0.55f; // not lagging by more than 0.05 any more
        e.Bump(0f, 0f, Vector3.Zero);
        EnemyController.tillNextTeleport = 0f;
        int frames = 0;
        h.Until(() => { frames++; return !e.pushed; }, 800);
        Assert.False(e.pushed);
        Assert.InRange(frames / 60f, 5f, 5.2f);
    }

    [Theory]
    [InlineData(3, 3f)]
    [InlineData(9, 1f)]
    public void The_shared_cooldown_runs_out_in_nine_seconds_over_the_number_of_opponents(int cars, float seconds)
    {
        using var h = new OpponentHarness(e =>
        {
            TestTrack.Flat(e, "Road", 0f, 3000f, 0);
            for (int i = 0; i < cars; i++)
            {
                OpponentHarness.Opponent(e, "C" + i, new Vector3(-12f + 3f * i, 0, 20f));
            }
        });
        h.StartRace();
        EnemyController.tillNextTeleport = 1f;
        int frames = 0;
        h.Until(() => { frames++; return EnemyController.tillNextTeleport <= 0f; }, 400);
        Assert.Equal(seconds, frames / 60f, 1);
    }
}
