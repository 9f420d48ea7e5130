using System.Numerics;
using Game.Tests.RaceFlow;
using Platform.Scene;
using Platform.Splines;

namespace Game.Tests.PlayerCar;

/// <summary>Steering as a person swipes: the swipe driver, a swipe across a railed flat road, and the fall
/// report's explanation of each kind of fall.</summary>
public sealed class SwipeSteeringTests
{
    /// <summary>
    /// Start of the hand-laid road. The spline runs through this point, so the floor lies one mesh
    /// radius below it.
    /// </summary>
    private static readonly Vector3 RoadAt = new(400f, 0f, 0f);

    /// <summary>Real flat road pieces end to end, the car on the floor <paramref name="lateral"/> right of the middle.</summary>
    private static CarHarness FlatRoad(float lateral) => new(e =>
    {
        RoadGenerator gen = TrackContent.Build(e, e.Find("Water")!.Transform);
        // Zero generated elements, so that the road under the car is the one laid in the loop
        // below.
        gen.roadElements = 0;
        Vector3 at = RoadAt;
        RoadInfo? last = null;
        for (int i = 0; i < 4; i++)
        {
            SceneObject o = e.Instantiate(TrackContent.Templates["Flat_Perfect"], at, Quaternion.Identity);
            RoadInfo ri = o.GetComponent<RoadInfo>()!;
            ri.index = i;
            ri.boost = null;
            if (last != null)
            {
                // Each piece points to its successor's spline; the fourth keeps whatever link its
                // template gave it.
                last.nextSpline = ri.spline;
            }
            last = ri;
            // The next piece starts at this one's end marker, which leaves no gap whatever the
            // template's length.
            at = o.Transform.Find("FinalPos")!.Position;
        }
    }, totalElements: 10, waterHeight: -25f,
        carAt: RoadAt + new Vector3(lateral, -PieceMeshes.Radius + PlayerCarContent.RideHeight, 5f));

    /// <summary>
    /// Signed distance from the road's middle in world units, positive to the right. The car is
    /// projected on the spline, the sample is lowered by one radius to the floor, and the offset is
    /// measured along the sample's right vector, so progress along the road does not enter into it.
    /// </summary>
    private static float Lateral(PlayerController pc)
    {
        SplineSample p = pc.SC!.Project(pc.Transform.Position);
        return Vector3.Dot(pc.Transform.Position - (p.Position - p.Up * PieceMeshes.Radius), p.Right);
    }

    /// <summary>A swipe through the input a mouse fills: pressed, an eased move of <paramref name="share"/> of
    /// the window over <paramref name="frames"/> frames, released; then the car drives on for a while.</summary>
    private static void Swipe(CarHarness h, float share, int frames)
    {
        int width = h.Engine.Screen.Width;
        var start = new Vector2(width * (share > 0 ? 0.05f : 0.95f), h.Engine.Screen.Height * 0.7f);
        h.Hand.Drag(start, share * width, frames, InputDriver.Smooth).Release().Frames();
    }

    [Theory]
    // From one rail a third of the window (over 0.4 s) takes the car well past the middle (about 13 of the
    // 17 units between the rails); a short swipe moves it a little; a swipe across the whole window ends at
    // the far rail, and three of them in a row leave it pressed against the rail, still on the road.
    [InlineData(-8.5f, 1f / 3f, 1, 3f, 9.5f)]
    [InlineData(8.5f, -1f / 3f, 1, -9.5f, -3f)]
    [InlineData(0f, 0.074f, 1, 2f, 6f)]
    [InlineData(-8.5f, 1f, 1, 7f, 9.5f)]
    [InlineData(0f, -1f, 3, -9.5f, -7f)]
    public void A_swipe_moves_the_car_over_a_flat_road_and_the_rails_hold_it(float from, float share, int swipes, float min, float max)
    {
        using CarHarness h = FlatRoad(from);
        h.StartRace();
        // A second of driving lets the car settle on the floor before its starting offset is read.
        h.Race.Frames(60);
        PlayerController pc = h.PC;
        Assert.Equal(CarState.onFlatRoad, pc.currentState);
        float before = Lateral(pc);

        for (int k = 0; k < swipes; k++)
        {
            // Twenty-four frames are the 0.4 s named above the data rows.
            Swipe(h, share, 24);
        }
        // Keeps the furthest offset in the swipe's direction over the next two seconds, as the
        // car's final position could hide how far it got. A car that does not move keeps its
        // starting value: -8.5 would fail the range from 3 to 9.5.
        float reached = before;
        for (int i = 0; i < 120 && SceneController.levelActive; i++)
        {
            h.Race.Frames(1);
            reached = share > 0 ? MathF.Max(reached, Lateral(pc)) : MathF.Min(reached, Lateral(pc));
        }

        Assert.False(pc.dead, "the car fell into the sea");
        Assert.Equal(CarState.onFlatRoad, pc.currentState);
        Assert.InRange(reached, min, max);
    }

    [Fact]
    public void The_swipe_driver_swipes_as_a_person_does_and_every_loss_is_explained()
    {
        using var race = new RaceHarness(seed: 3);
        Engine engine = race.Engine;
        var driver = new SwipeDriver(3);
        var pilot = new Autopilot(engine) { Steering = driver, TakeOffers = false };
        var falls = new FallReport(engine);
        // Bounded at 14,400 frames, four minutes at sixty a second, so a race that does not end
        // fails at the single-record check instead of hanging.
        for (int i = 0; i < 60 * 60 * 4 && pilot.Races.Count == 0; i++)
        {
            // The pilot acts before the tick so that its input counts in this frame; the report
            // looks afterwards, at the result.
            pilot.Step();
            engine.Tick(RaceHarness.Frame);
            falls.Observe();
        }

        RaceRecord r = Assert.Single(pilot.Races);
        Assert.True(driver.Swipes.Count >= 5, $"only {driver.Swipes.Count} swipes");
        Assert.All(driver.Swipes, s =>
        {
            // Pixels carry the direction in their sign, so the limits apply to the magnitude.
            Assert.InRange(MathF.Abs(s.Pixels), SwipeDriver.MinPixels, SwipeDriver.MaxPixels);
            Assert.InRange(s.Seconds, SwipeDriver.MinSeconds, SwipeDriver.MaxSeconds);
        });
        Assert.Contains(driver.Swipes, s => s.Pixels > 0);
        Assert.Contains(driver.Swipes, s => s.Pixels < 0);
        // A race lost is a fall into the sea, and the report names it; a race won has none.
        Assert.Equal(r.Result == "loss" ? 1 : 0, falls.Falls.Count);
        Assert.Contains(r.Result == "loss" ? "falls: 1" : "falls: 0", falls.Table());
    }

    [Fact]
    public void The_fall_report_names_the_cause_of_each_kind_of_fall()
    {
        using var race = new RaceHarness(seed: 1);
        Engine engine = race.Engine;
        // Returns the template's own road data, with no copy made: enough for causes that need no
        // following piece.
        RoadInfo Template(string name) => TrackContent.Templates[name].GetComponent<RoadInfo>()!;
        // Places two pieces end to end, the second in the position and rotation of the first's end
        // marker, and returns the first. The link to the next spline is what gives the classifier
        // a landing to compare with.
        RoadInfo Linked(string piece, string next)
        {
            SceneObject a = engine.Instantiate(TrackContent.Templates[piece], RoadAt, Quaternion.Identity);
            Transform final = a.Transform.Find("FinalPos")!;
            SceneObject b = engine.Instantiate(TrackContent.Templates[next], final.Position, final.Rotation);
            RoadInfo ri = a.GetComponent<RoadInfo>()!;
            ri.nextSpline = b.GetComponent<RoadInfo>()!.spline;
            return ri;
        }

        RoadInfo kicker = Linked("Tube_Kicker", "Tube_Perfect");
        Vector3 landingStart = kicker.nextSpline!.Evaluate(0).Position;
        Vector3 jumpEnd = kicker.spline!.Evaluate(1).Position;
        // Direction of the jump, from the kicker's end to the start of the landing. The two points
        // have to be apart, as normalising a zero vector gives NaN.
        Vector3 along = Vector3.Normalize(landingStart - jumpEnd);
        RoadInfo plain = Linked("Tube_Perfect", "Tube_Perfect");

        // A car that leaves partway, at 0.4 or 0.6, went over the side, and its state tells tube
        // from flat. At 1 it left by the end, and the piece and the landing decide.
        Assert.Equal(FallCause.TubeLip, FallReport.Classify(Template("Tube_Straight"), CarState.onCylindricalRoad, 0.4f, default));
        Assert.Equal(FallCause.FlatEdge, FallReport.Classify(Template("Flat_Turn45"), CarState.onFlatRoad, 0.6f, default));
        Assert.Equal(FallCause.Trampoline, FallReport.Classify(Linked("Tube_Trampoline", "Tube_Perfect"), CarState.onCylindricalRoad, 1f, default));
        // Only the last position differs between these two: 30 units beyond the landing's start is
        // an overshoot, 8 units before it is short.
        Assert.Equal(FallCause.OvershotLanding, FallReport.Classify(kicker, CarState.onCylindricalRoad, 1f, landingStart + along * 30f));
        Assert.Equal(FallCause.ShortOfLanding, FallReport.Classify(kicker, CarState.onCylindricalRoad, 1f, landingStart - along * 8f));
        Assert.Equal(FallCause.OffPieceEnd, FallReport.Classify(plain, CarState.onCylindricalRoad, 1f, default));
    }

    [Fact]
    public void A_car_steered_over_a_tube_lip_is_reported_as_such()
    {
        var road = new List<RoadInfo>();
        using var h = new CarHarness(e =>
        {
            RoadGenerator gen = TrackContent.Build(e, e.Find("Water")!.Transform);
            gen.roadElements = 0;
            Vector3 at = RoadAt;
            for (int i = 0; i < 4; i++)
            {
                SceneObject o = e.Instantiate(TrackContent.Templates["Wide_Perfect"], at, Quaternion.Identity);
                RoadInfo ri = o.GetComponent<RoadInfo>()!;
                ri.index = i;
                ri.boost = null;
                if (road.Count > 0)
                {
                    road[^1].nextSpline = ri.spline;
                }
                road.Add(ri);
                at = o.Transform.Find("FinalPos")!.Position;
            }
        }, totalElements: 10, waterHeight: -25f, carAt: RoadAt + new Vector3(0f, -PieceMeshes.Radius + PlayerCarContent.RideHeight, 5f));
        var falls = new FallReport(h.Engine);
        h.StartRace();
        for (int i = 0; i < 60; i++)
        {
            h.Race.Frames(1);
            falls.Observe();
        }

        // Two whole-window swipes the same way: far over the lip of the shallow trough.
        var hand = new InputDriver(h.Engine.Input, n =>
        {
            for (int i = 0; i < n; i++)
            {
                h.Race.Frames(1);
                falls.Observe();
            }
        });
        int width = h.Engine.Screen.Width;
        for (int k = 0; k < 2 && !h.PC.dead; k++)
        {
            hand.Drag(new Vector2(2f, 900f), width - 4f, 12).Release().Frames();
        }
        for (int i = 0; i < 60 * 8 && !h.PC.dead; i++)
        {
            h.Race.Frames(1);
            falls.Observe();
        }

        FallRecord f = Assert.Single(falls.Falls);
        Assert.Equal(FallCause.TubeLip, f.Cause);
        Assert.Equal("Wide_Perfect", f.Piece);
        Assert.Equal(CarState.onCylindricalRoad, f.StateLeft);
        Assert.True(f.PercentLeft < 0.97f);
        Assert.True(f.OffMiddleLeft > 5f, $"left {f.OffMiddleLeft} off the middle");
        Assert.Contains("on a tube past its lip", falls.Table());
    }
}
