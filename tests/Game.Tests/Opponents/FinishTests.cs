/*
 * Drives opponents onto a finish piece and reads the outcome from the scene controller's
 * playersFinished and finishedNames. Each test lays out track and cars in the harness callback,
 * starts the race and runs frames up to a limit, so a car that never arrives fails the test rather
 * than hanging it.
 */
using System.Numerics;
using Game.Tests.PlayerCar;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

namespace Game.Tests.Opponents;

/// <summary>Opponents reaching the finish: the finishing order, the name each is recorded under, the grip let go.</summary>
public sealed class OpponentFinishTests
{
    [Fact]
    public void The_finishing_order_lists_each_opponent_once_in_the_order_they_reach_the_finish()
    {
        using OpponentHarness h = new(e =>
        {
            // The finish begins at z = 100, so the cars placed at 60, 35 and 10 have 40, 65 and 90
            // units to go. They are created in a different order from the expected one, so
            // creation order cannot pass for finishing order.
            RoadInfo road = TestTrack.Flat(e, "Road", 0f, 100f, 8, width: 40f);
            RoadInfo finish = TestTrack.Flat(e, "Finish", 100f, 600f, 9, RoadInfo.RoadType.Finish, width: 40f);
            TestTrack.Chain(road, finish);
            // Staggered along the road, spread across it: the front car finishes first.
            OpponentHarness.Opponent(e, "Third", new Vector3(-8f, 0, 10f));
            OpponentHarness.Opponent(e, "First", new Vector3(0f, 0, 60f));
            OpponentHarness.Opponent(e, "Second", new Vector3(8f, 0, 35f));
        });
        h.StartRace(playerProgress: 0.8f);
        // speedK scales a car's top speed; setting it equal leaves the starting gaps to decide the
        // order.
        foreach (string n in new[] { "First", "Second", "Third" })
        {
            h[n].speedK = 1f;
        }
        Assert.True(h.Until(() => h.SC.playersFinished == 3, 1200), $"finished: {string.Join(", ", h.SC.finishedNames)}");
        h.Frames(300);
        Assert.Equal(["First", "Second", "Third"], h.SC.finishedNames);
        Assert.Equal(3, h.SC.playersFinished);

        // Contacts with the finish after it do not record again.
        EnemyController first = h["First"];
        // Enters the finish again by a direct call, which must leave the list at three names.
        first.GetOnRoad(h.Engine.Find("Finish")!.GetComponent<RoadInfo>());
        Assert.Equal(3, h.SC.finishedNames.Count);
        Assert.Equal(0f, first.rightComponent);
    }

    [Theory]
    [InlineData("Zed", "Zed")]   // the name on its tag
    [InlineData(null, "A")]      // without a tag, its object's name
    public void A_car_entering_the_finish_is_recorded_under_its_shown_name_and_loses_its_grip_material(string? tagName, string recorded)
    {
        using OpponentHarness h = new(e =>
        {
            TestTrack.Flat(e, "Finish", 0f, 400f, 9, RoadInfo.RoadType.Finish);
            EnemyController car = OpponentHarness.Opponent(e, "A", new Vector3(0, 0, 50f));
            if (tagName == null)
            {
                car.NT = null;
            }
            else
            {
                car.NT!.enemyName = tagName;
            }
            // Gives the car a material to lose; otherwise the closing null check could pass
            // without anything having been removed.
            car.col = car.SceneObject.AddComponent<BoxCollider>();
            car.col.Material = new PhysicsMaterial();
        });
        h.StartRace(playerProgress: 0.85f);
        EnemyController a = h["A"];
        Assert.True(h.Until(() => a.currentState == CarState.finished, 120), "never entered the finish");
        Assert.Equal([recorded], h.SC.finishedNames);
        Assert.Null(a.col!.Material);
    }
}
