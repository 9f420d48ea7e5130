/*
 * Checks a seeded, person-like driver in a simulated race and the cause a FallWatch gives for a
 * fall. The race tests go through Drive, which keeps the race seed at 3, so driver seed, style and
 * length are the only inputs that vary. The fall test places real pieces but drives no car: local
 * functions turn a piece and a place along its spline into observations, and Explain is asked once
 * they are all in. The order of those observations is what tells one case from another.
 */
using System.Numerics;
using Game.Tests.RaceFlow;
using Platform.Scene;

namespace Game.Tests.PlayerCar;

/// <summary>The person-like driver (repeatable, within a person's limits) and the watch that names why any
/// car fell.</summary>
public sealed class HumanDriverTests
{
    /// <summary>
    /// The fall test puts its three pieces at x 600, 800 and 1000, counted from here.
    /// </summary>
    private static readonly Vector3 PieceAt = new(600f, 0f, 0f);

    /// <summary>The first <paramref name="seconds"/> of a seeded race steered by the driver.</summary>
    private static (List<SwipeRecord> Drags, Vector3 CarAt) Drive(int seed, HumanStyle style, float seconds)
    {
        using var race = new RaceHarness(seed: 3);
        Engine engine = race.Engine;
        var driver = new HumanDriver(seed, style);
        var pilot = new Autopilot(engine) { Steering = driver, TakeOffers = false };
        int raced = 0;
        // The cap is 10800 ticks, waiting and racing together, while raced counts only the ticks
        // that leave the level active: 40 s asks for 2400 of those. A race that finishes sooner
        // ends the loop without an error, so a caller may get fewer drags than it expects.
        for (int i = 0; i < 60 * 60 * 3 && raced < seconds * 60 && pilot.Races.Count == 0; i++)
        {
            pilot.Step();
            engine.Tick(RaceHarness.Frame);
            if (SceneController.levelActive)
            {
                raced++;
            }
        }
        // Both results are read before the using declaration disposes the race.
        return (driver.Drags, engine.FindObjectOfType<PlayerController>()!.Transform.Position);
    }

    [Fact]
    public void A_seed_repeats_its_drags_and_they_stay_within_a_persons_reach()
    {
        (List<SwipeRecord> a, Vector3 atA) = Drive(5, HumanStyle.Purposeful, 40f);
        (List<SwipeRecord> b, Vector3 atB) = Drive(5, HumanStyle.Purposeful, 40f);
        (List<SwipeRecord> other, _) = Drive(6, HumanStyle.Purposeful, 40f);

        // Needed first: two empty lists would be equal, and Assert.All passes on an empty list.
        Assert.True(a.Count >= 5, $"only {a.Count} drags in 40 s");
        Assert.Equal(a, b);
        // Compared without a tolerance, so the whole run has to repeat, not just the drags.
        Assert.Equal(atA, atB);
        Assert.NotEqual(a, other);
        Assert.All(a, d =>
        {
            Assert.InRange(d.Seconds, HumanDriver.MinMoveSeconds, HumanDriver.MaxMoveSeconds);
            Assert.True(MathF.Abs(d.Pixels) > 0f);
        });
    }

    [Fact]
    public void The_naive_driver_steers_in_the_air_and_the_purposeful_one_mostly_does_not()
    {
        (List<SwipeRecord> naive, _) = Drive(5, HumanStyle.Naive, 60f);
        (List<SwipeRecord> purposeful, _) = Drive(5, HumanStyle.Purposeful, 60f);
        int naiveAir = naive.Count(d => d.State == CarState.flying);
        int purposefulAir = purposeful.Count(d => d.State == CarState.flying);
        // Only the order of the two counts is fixed: the purposeful driver may steer in the air,
        // but the naive one must do it at least once more.
        Assert.True(naiveAir > purposefulAir, $"naive {naiveAir} drags in the air, purposeful {purposefulAir}");
    }

    /// <summary>
    /// Kept apart from FallCause because two histories can share a cause: OverTheLip and
    /// LandedThenLip both expect TubeLip.
    /// </summary>
    public enum Fall
    {
        OverTheLip,
        OffTheEnd,
        OffATrampoline,
        ThroughTheRoad,
        NeverLeftTheRoad,
        SideHit,
        Rocket,
        LandedThenLip,
    }

    [Theory]
    [InlineData(Fall.OverTheLip, FallCause.TubeLip)]
    [InlineData(Fall.OffTheEnd, FallCause.OffPieceEnd)]
    [InlineData(Fall.OffATrampoline, FallCause.Trampoline)]
    [InlineData(Fall.ThroughTheRoad, FallCause.ThroughRoad)]
    [InlineData(Fall.NeverLeftTheRoad, FallCause.ThroughRoad)]
    [InlineData(Fall.SideHit, FallCause.SideHit)]
    [InlineData(Fall.Rocket, FallCause.Rocket)]
    [InlineData(Fall.LandedThenLip, FallCause.TubeLip)]
    public void Each_fall_is_named_by_what_the_car_did_before_it(Fall fall, FallCause expected)
    {
        using var race = new RaceHarness(seed: 1);
        Engine engine = race.Engine;
        // Joins a Tube_Perfect to the piece's FinalPos and links its spline as the next one, so
        // the piece has a successor. Only the first piece is returned.
        RoadInfo Piece(string template, Vector3 at)
        {
            SceneObject a = engine.Instantiate(TrackContent.Templates[template], at, Quaternion.Identity);
            Transform final = a.Transform.Find("FinalPos")!;
            SceneObject b = engine.Instantiate(TrackContent.Templates["Tube_Perfect"], final.Position, final.Rotation);
            RoadInfo ri = a.GetComponent<RoadInfo>()!;
            ri.nextSpline = b.GetComponent<RoadInfo>()!.spline;
            return ri;
        }
        RoadInfo tube = Piece("Tube_Perfect", PieceAt);
        RoadInfo trampoline = Piece("Tube_Trampoline", PieceAt + new Vector3(200f, 0f, 0f));
        RoadInfo flat = Piece("Flat_Perfect", PieceAt + new Vector3(400f, 0f, 0f));
        engine.Tick(RaceHarness.Frame);
        // The spline runs Radius above the road surface, so going down its own Up by that much
        // gives the surface at u, from 0 at the start to 1 at the end.
        Vector3 Floor(RoadInfo r, float u) => r.spline!.Evaluate(u).Position - r.spline.Evaluate(u).Up * PieceMeshes.Radius;
        Vector3 sea = new(0f, -500f, 0f);
        var watch = new FallWatch();

        // One unit above the surface; a type other than FlatRoad is reported as cylindrical, the
        // trampoline included.
        void Ride(RoadInfo r, float u) => watch.Observe(Floor(r, u) + Vector3.UnitY, r.type == RoadInfo.RoadType.FlatRoad ? CarState.onFlatRoad : CarState.onCylindricalRoad, r.Transform);
        void Fly(Vector3 at, bool throughSide = false) => watch.Observe(at, CarState.flying, null, throughSide);

        switch (fall)
        {
            case Fall.OverTheLip:
                Ride(tube, 0.5f);
                // Leaves from mid-piece, so the throughSide flag is what marks the lip; the knock
                // cases fly to the same spot without it.
                Fly(Floor(tube, 0.5f) + new Vector3(0f, 12f, 0f), throughSide: true);
                break;
            case Fall.OffTheEnd:
                Ride(tube, 0.99f);
                Fly(Floor(tube, 1f) + new Vector3(0f, 1f, 2f));
                break;
            case Fall.OffATrampoline:
                // Nearly the same path as OffTheEnd: the piece left behind has to decide the
                // cause.
                Ride(trampoline, 0.99f);
                Fly(Floor(trampoline, 1f) + new Vector3(0f, 3f, 2f));
                break;
            case Fall.ThroughTheRoad:
                // Flying, then its path goes through the flat road's surface in one frame.
                Ride(tube, 0.99f);
                Fly(Floor(flat, 0.5f) + new Vector3(0f, 3f, 0f));
                Fly(Floor(flat, 0.5f) - new Vector3(0f, 3f, 0f));
                break;
            case Fall.NeverLeftTheRoad:
                // No flying frame is seen, so the cause must come from the last ride and the sea
                // point given to Explain.
                Ride(flat, 0.5f);
                break;
            case Fall.SideHit:
            case Fall.Rocket:
                Ride(tube, 0.5f);
                // Reported between the ride and the flight, the knock has to name the fall.
                watch.KnockedOff(fall == Fall.SideHit ? FallCause.SideHit : FallCause.Rocket, tube.Transform);
                Fly(Floor(tube, 0.5f) + new Vector3(0f, 12f, 0f));
                break;
            case Fall.LandedThenLip:
                // A crossing before a landing is forgotten once the car is on a piece again.
                Ride(tube, 0.99f);
                Fly(Floor(flat, 0.5f) + new Vector3(0f, 3f, 0f));
                Fly(Floor(flat, 0.5f) - new Vector3(0f, 3f, 0f));
                Ride(tube, 0.4f);
                Fly(Floor(tube, 0.4f) + new Vector3(0f, 12f, 0f), throughSide: true);
                break;
        }
        Assert.Equal(expected, watch.Explain(sea));
    }
}
