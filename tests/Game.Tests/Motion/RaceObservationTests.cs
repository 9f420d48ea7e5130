namespace Game.Tests.Motion;

/// <summary>What a person watching the seeded races would see, one observation a test. The races run once for
/// the class (<see cref="RaceWatch"/>).</summary>
public sealed class RaceObservationTests : IClassFixture<RaceWatch>
{
    private readonly RaceWatch _run;

    public RaceObservationTests(RaceWatch run)
    {
        _run = run;
    }

    private string Races => string.Join(", ", _run.RaceEnds);

    [Fact]
    public void Every_opponent_steers_across_its_road()
    {
        Assert.NotEmpty(_run.SideSpread);
        // A car that never steers keeps the offset it started a piece with; a steering one wanders metres across.
        // Counted for the cars that drove a piece, settled, for 8 s or more (a car knocked off early drove little).
        var still = _run.SideSpread.Where(s => s.Seconds >= 8f && s.Spread < 1.5f).ToList();
        Assert.True(_run.SideSpread.Count(s => s.Seconds >= 8f) >= 18, $"{_run.SideSpread.Count(s => s.Seconds >= 8f)} cars drove 8 s");
        Assert.True(still.Count == 0, "opponents that never left their line: " + string.Join(", ", still) + " in " + Races);
        Assert.True(_run.SideSpread.Average(s => s.Spread) > 6f, $"mean spread {_run.SideSpread.Average(s => s.Spread):F1}");
    }

    // A shape outside its box meets only the pairs the broad phase already holds, whose order is new in every
    // process: the same seed would meet a car a step earlier in one run than in another.
    [Fact]
    public void Every_shape_stays_inside_its_broad_phase_box_missiles_too()
    {
        Assert.True(_run.RocketsFired >= 10, $"{_run.RocketsFired} rockets fired in {Races}");
        Assert.Equal(0, _run.ShapesOutsideBroadPhase);
    }

    [Fact]
    public void A_knocked_off_car_unseen_for_a_second_is_hidden()
    {
        Assert.NotEmpty(_run.HiddenAfter);
        // A car that dropped out of a tube before it was knocked off has counted some of its second already.
        Assert.All(_run.HiddenAfter, t => Assert.True(t <= 1.1f, $"hidden after {t:F2} s unseen"));
        Assert.True(_run.HiddenAfter.Count(t => t >= 0.95f) > _run.HiddenAfter.Count / 2, string.Join(", ", _run.HiddenAfter));
    }

    [Fact]
    public void An_opponent_left_far_behind_is_brought_back_near_the_player()
    {
        Assert.True(_run.LongestLag < 5f, $"an opponent stayed far behind for {_run.LongestLag:F1} s: {_run.LagSeen}");
    }

    [Fact]
    public void Opponents_roll_out_straight_on_the_finish()
    {
        Assert.True(_run.FinishedOpponents >= 3, $"{_run.FinishedOpponents} opponents finished");
        Assert.True(_run.FinishSteering < 0.01f, $"steering {_run.FinishSteering:F3} on the finish");
    }

    [Fact]
    public void Flames_and_shields_run_out()
    {
        Assert.Contains(_run.FlameRuns, f => f.Seconds > 0.5f);
        Assert.Contains(_run.ShieldRuns, s => s.Seconds > 5f);
        // A boost burns 1 s after its last push (a pad holds it while the car is inside); a shield lasts 10 s.
        Assert.All(_run.FlameRuns, f => Assert.True(f.Seconds < 4f, $"{f.Car}'s flame burned {f.Seconds:F1} s"));
        Assert.All(_run.ShieldRuns, s => Assert.True(s.Seconds <= 10.05f, $"{s.Car}'s shield held {s.Seconds:F1} s"));
    }

    [Fact]
    public void Cars_in_a_tube_ride_its_wall_upright_to_it()
    {
        Assert.True(_run.TubeSeconds > 60f, $"only {_run.TubeSeconds:F0} s in tubes");
        Assert.True(_run.OffTheWall.Count == 0, string.Join("; ", _run.OffTheWall.Take(5)));
        Assert.True(_run.TiltedInTube.Count == 0, string.Join("; ", _run.TiltedInTube.Take(5)));
    }

    [Fact]
    public void Cars_on_a_flat_road_stay_on_it()
    {
        Assert.True(_run.FlatSeconds > 60f, $"only {_run.FlatSeconds:F0} s on flat roads");
        Assert.True(_run.AboveFlatRoad.Count == 0, string.Join("; ", _run.AboveFlatRoad.Take(5)));
    }

    [Fact]
    public void Cars_in_flight_come_down_and_land_on_the_piece_they_left_or_a_later_one()
    {
        var landed = _run.Flights.Where(f => f.End == "landed").ToList();
        Assert.True(landed.Count(f => f.Rise > 10f) >= 10, "few jumps: " + landed.Count(f => f.Rise > 10f));
        // Trampolines and kickers throw a car some 25 up at most; nothing keeps it up for long.
        Assert.All(_run.Flights, f => Assert.True(f.Rise < 40f && f.Seconds < 8f, $"{f}"));
        Assert.All(landed, f => Assert.True(f.ToPiece >= f.FromPiece, $"{f}"));
        // A car that flew off the road without being knocked off lands, falls toward the sea, or is in the air at the end.
        Assert.DoesNotContain(_run.Flights, f => f.End == "returned");
        Assert.True(landed.Count > 0.9 * _run.Flights.Count, $"{landed.Count} of {_run.Flights.Count} flights landed");
    }

    [Fact]
    public void A_car_in_the_air_points_along_its_flight()
    {
        // Measured at most 25 degrees; a nose turned the wrong way round is 180 off.
        Assert.True(_run.WorstHeadingInFlight < 60f, _run.WorstHeadingSeen);
    }

    [Fact]
    public void A_car_leaves_a_piece_it_has_driven_off()
    {
        Assert.True(_run.PastThePiece.Count == 0, string.Join("; ", _run.PastThePiece.Take(5)));
    }

    [Fact]
    public void The_road_contact_is_let_go_once_a_car_is_in_the_air()
    {
        Assert.True(_run.HeldInFlight.Count == 0, string.Join("; ", _run.HeldInFlight.Take(5)));
    }

    [Fact]
    public void A_returned_opponent_is_put_on_the_players_piece_and_follows_it_at_once()
    {
        var driving = _run.Returns.Where(r => !r.WasKnockedOff).ToList();
        Assert.NotEmpty(driving);
        Assert.All(driving, r => Assert.True(r.OnPlayersPiece && r.VelK >= 0.99f, $"{r}"));
    }

    [Fact]
    public void The_camera_stops_chasing_as_the_car_comes_to_rest_on_the_finish()
    {
        Assert.NotEmpty(_run.FinishCameraGain);
        Assert.All(_run.FinishCameraGain, k => Assert.True(k < 0.3f, $"camera gain {k:F2} at the stop"));
    }

    [Fact]
    public void The_players_sideways_speed_never_exceeds_what_its_wheel_speed_allows()
    {
        Assert.All(_run.CrawlExcess, e => Assert.True(e < 0.5f, $"sideways {e:F2} beyond the wheel speed's limit"));
    }
}
