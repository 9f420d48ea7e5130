using System.Numerics;
using Game.Tests.PlayerCar;
using Game.Tests.RaceFlow;
using Platform;
using Platform.Physics;
using Platform.Scene;
using Platform.Splines;
using Platform.Maths;

namespace Game.Tests.Track;

/// <summary>The real car driven over the authored jump and trampoline pieces.</summary>
public sealed class FlightTests
{
    private static readonly Vector3 ChainAt = new(400f, 0f, 0f);

    /// <summary>Real piece templates cloned end to end far from the start, linked as the generator links them.</summary>
    private static List<RoadInfo> Chain(Engine engine, params (string Template, bool Mirrored)[] pieces)
    {
        var road = new List<RoadInfo>();
        Vector3 at = ChainAt;
        Quaternion rot = Quaternion.Identity;
        foreach ((string name, bool mirrored) in pieces)
        {
            SceneObject o = engine.Instantiate(TrackContent.Templates[name], at, rot);
            if (mirrored)
            {
                o.Transform.LocalScale = new Vector3(-1, 1, 1);
            }
            RoadInfo ri = o.GetComponent<RoadInfo>()!;
            ri.index = road.Count;
            // No pads or spinners: a flight here is the piece's own, not a bump off a random prop.
            ri.boost = null;
            // The finish is not linked: the car flies on without a spline after the last piece.
            if (road.Count > 0 && ri.type != RoadInfo.RoadType.Finish)
            {
                road[^1].nextSpline = ri.spline;
            }
            road.Add(ri);
            Transform final = o.Transform.Find("FinalPos")!;
            at = final.Position;
            rot = final.Rotation;
        }
        return road;
    }

    private static CarHarness Harness(Func<Engine, List<RoadInfo>> build, List<RoadInfo> road) => new(e =>
    {
        RoadGenerator gen = TrackContent.Build(e, e.Find("Water")!.Transform);
        gen.roadElements = 0;
        road.AddRange(build(e));
    }, totalElements: 10, waterHeight: -25f, carAt: ChainAt + new Vector3(0, -PieceMeshes.Radius + PlayerCarContent.RideHeight, 5f));

    /// <summary>What one drive over a jump did: where the car took off and came down, and on which piece.</summary>
    private sealed record Flight(float TakeOffVy, string LeftFrom, string? LandedOn, float Length, float LowestY, bool Dead, bool Won = false);

    /// <summary>Drives the car at race speed along a lead-in, over <paramref name="jump"/> and on; the
    /// optional <paramref name="inAir"/> runs before each frame while the car flies.</summary>
    private static Flight Drive(string jump, string next, bool mirrored, Action<PlayerController>? inAir = null, bool toTheEnd = false)
    {
        var road = new List<RoadInfo>();
        using CarHarness h = Harness(e => Chain(e, ("Tube_Perfect", false), ("Tube_Perfect", false), (jump, mirrored), (next, false),
            ("Tube_Perfect", false), ("Tube_Perfect", false)), road);
        h.StartRace();
        PlayerController pc = h.PC;
        PhysicsBody rb = pc.GetComponent<PhysicsBody>()!;
        float vy = float.NaN, lowest = float.MaxValue;
        string left = "";
        Vector3 takeOff = default;
        for (int i = 0; i < 60 * 14 && SceneController.levelActive && !pc.dead; i++)
        {
            CarState before = pc.currentState;
            string? from = pc.curRoad?.Name;
            if (before == CarState.flying)
            {
                inAir?.Invoke(pc);
            }
            h.Race.Frames(1);
            lowest = MathF.Min(lowest, pc.Transform.Position.Y);
            if (before != CarState.flying && pc.currentState == CarState.flying && left == "")
            {
                vy = rb.Velocity.Y;
                left = from ?? "";
                takeOff = pc.Transform.Position;
            }
            else if (before == CarState.flying && pc.currentState != CarState.flying && left != "")
            {
                var flight = new Flight(vy, left, pc.curRoad?.Name, Vec.Flat(pc.Transform.Position - takeOff).Length(), lowest, pc.dead);
                if (toTheEnd)
                {
                    h.Drive(60 * 20);
                    flight = flight with { Dead = pc.dead, Won = h.Race.Lines.Contains("Victory event") };
                }
                return flight;
            }
        }
        return new Flight(vy, left, null, 0f, lowest, pc.dead);
    }

    [Theory]
    [InlineData("Tube_Trampoline", false, "Tube_Perfect", "Tube_Perfect")]
    [InlineData("Tube_Trampoline", true, "Tube_Perfect", "Tube_Perfect")]
    [InlineData("Tube_Trampoline", true, "Flat_Perfect", "Flat_Perfect")]
    [InlineData("Wide_Trampoline", false, "Wide_Perfect", "Wide_Perfect")]
    [InlineData("Wide_Trampoline", true, "Wide_Perfect", "Wide_Perfect")]
    // A short piece or a bend after a trampoline is flown over: the car follows the road in the air and
    // comes down on the piece after it.
    [InlineData("Tube_Trampoline", false, "Flat_Transition", "Tube_Perfect")]
    [InlineData("Tube_Trampoline", false, "Tube_Turn45", "Tube_Perfect")]
    [InlineData("Tube_Trampoline", true, "Tube_Turn30", "Tube_Perfect")]
    [InlineData("Wide_Trampoline", false, "Full_Turn45", "Tube_Perfect")]
    [InlineData("Wide_Trampoline", true, "Wide_Turn30", "Tube_Perfect")]
    public void A_trampoline_throws_the_car_over_its_gap_onto_the_road_beyond(string trampoline, bool mirrored, string next, string landsOn)
    {
        Flight f = Drive(trampoline, next, mirrored);

        Assert.Equal(trampoline, f.LeftFrom);
        Assert.Equal(21f, f.TakeOffVy, 1);
        Assert.True(f.LandedOn == landsOn, $"expected to land on {landsOn}: {f}");
        Assert.InRange(f.Length, TrackContent.TrampolineGap + 20f, 120f);
        Assert.False(f.Dead);
        // Never near the water on the way.
        Assert.True(f.LowestY > RoadGenerator.waterHeight + 10f, $"down to {f.LowestY}");
    }

    [Theory]
    [InlineData("Tube_Trampoline", false)]
    [InlineData("Wide_Trampoline", true)]
    [InlineData("Tube_Kicker", false)]
    public void A_car_thrown_off_the_last_piece_comes_down_and_wins_on_the_finish(string last, bool mirrored)
    {
        Flight f = Drive(last, "Finish", mirrored, toTheEnd: true);

        Assert.Equal(last, f.LeftFrom);
        Assert.Equal("Finish", f.LandedOn);
        // It stops on the finish rather than sliding off its far end into the water.
        Assert.False(f.Dead);
        Assert.True(f.Won);
    }

    [Theory]
    [InlineData("Tube_Kicker", "Tube_Turn45")]
    [InlineData("Flat_RampJump", "Flat_Transition")]
    [InlineData("Flat_RampJump", "Tube_Perfect")]
    public void A_jump_flies_the_car_over_its_gap_and_it_lands_on_the_next_piece(string jump, string next)
    {
        Flight f = Drive(jump, next, false);

        Assert.Equal(jump, f.LeftFrom);
        Assert.Equal(next, f.LandedOn);
        Assert.True(f.Length > 22f, $"flew {f.Length}");
        Assert.False(f.Dead);
    }

    [Theory]
    [InlineData("Flat_RampJump", 0.02f)]
    [InlineData("Tube_Kicker", -0.002f)]
    [InlineData("Tube_Trampoline", -0.002f)]
    [InlineData("Wide_Trampoline", 0.002f)]
    public void A_car_steered_off_in_the_air_falls_into_the_water(string jump, float steer)
    {
        Flight f = Drive(jump, "Tube_Perfect", false, pc => pc.rightComponent = steer);

        Assert.Equal(jump, f.LeftFrom);
        Assert.True(f.Dead, $"landed on {f.LandedOn}");
        Assert.True(f.LowestY < RoadGenerator.waterHeight - 2f);
    }

    [Theory]
    [InlineData("Tube_Kicker")]
    [InlineData("Flat_RampJump")]
    [InlineData("Tube_Trampoline")]
    [InlineData("Wide_Trampoline")]
    public void A_landing_surface_lies_under_the_floor_of_every_piece_that_can_follow(string jump)
    {
        var scene = new TrackScene(1, g => g.roadElements = 0);
        RoadGenerator gen = scene.Generator;
        var faults = new List<string>();
        foreach (Transform next in gen.straightPieces.Concat(gen.turnPieces).Concat(gen.specialPieces).Distinct())
        {
            foreach (bool mirrored in new[] { false, true })
            {
                SceneObject piece = scene.Engine.Instantiate(TrackContent.Templates[jump], new Vector3(0, 300, 0), Quaternion.Identity);
                Transform final = piece.Transform.Find("FinalPos")!;
                SceneObject after = scene.Engine.Instantiate(next.SceneObject, final.Position, final.Rotation);
                if (mirrored)
                {
                    after.Transform.LocalScale = new Vector3(-1, 1, 1);
                }
                scene.Engine.Tick(1f / 60f);
                Spline spline = after.GetComponent<RoadInfo>()!.spline!;
                // Straight down from the axis over the first 20 units: the road is met before any landing surface.
                for (float d = 0.5f; d <= 20f; d += 1.5f)
                {
                    SplineSample p = spline.Evaluate(d / spline.Length);
                    for (float x = -6f; x <= 6f; x += 2f)
                    {
                        if (Physics.Raycast(p.Position + p.Right * x, -p.Up, out RaycastHit hit, 14f, Layers.Mask.RoadOrLanding) && hit.Collider.SceneObject.Layer != Layers.Road)
                        {
                            faults.Add($"{next.Name}{(mirrored ? " mirrored" : "")} at {d:0.#} across {x:0}");
                        }
                    }
                }
                scene.Engine.Destroy(piece);
                scene.Engine.Destroy(after);
                scene.Engine.Tick(1f / 60f);
            }
        }
        Assert.True(faults.Count == 0, "the landing stands above the road: " + string.Join("; ", faults.Take(12)));
    }
}

/// <summary>Flights over whole generated roads: how often the pieces that throw a car come up, and what the autopilot flies.</summary>
public sealed class RoadFlightTests
{
    private static bool EndsInGap(RoadInfo r)
    {
        Vector3 end = r.spline!.Evaluate(1).Position;
        return Vector3.Distance(end, r.Transform.Find("FinalPos")!.Position) > 5f;
    }

    [Fact]
    public void Most_generated_roads_have_a_trampoline_or_a_jump_and_each_is_followed_by_a_piece()
    {
        int withGap = 0;
        const int seeds = 24;
        for (int seed = 1; seed <= seeds; seed++)
        {
            var scene = new TrackScene(seed, level: seed);
            List<RoadInfo> road = scene.Pieces;
            var gaps = road.Where(EndsInGap).ToList();
            withGap += gaps.Count > 0 ? 1 : 0;
            foreach (RoadInfo r in gaps)
            {
                // The road goes on beyond the gap: the next piece, or the finish, starts at "FinalPos".
                Vector3 next = r.nextSpline?.Transform.Parent!.Position ?? scene.Finish.Transform.Position;
                Assert.True(Vector3.Distance(next, r.Transform.Find("FinalPos")!.Position) < 1e-2f, $"seed {seed}: {r.Name}");
            }
        }
        Assert.True(withGap >= seeds * 3 / 4, $"{withGap} of {seeds} roads have a piece that ends in a gap");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_autopilot_flies_in_a_race_and_comes_down_on_the_road(int seed)
    {
        using var race = new RaceHarness(seed: seed);
        Engine engine = race.Engine;
        var pilot = new Autopilot(engine);
        int flights = 0, throws = 0;
        CarState last = CarState.onFlatRoad;
        Transform? lastRoad = null;
        void Watch()
        {
            pilot.Step();
            PlayerController? pc = engine.FindObjectOfType<PlayerController>();
            if (pc == null)
            {
                return;
            }
            if (pc.currentState == CarState.flying && last != CarState.flying)
            {
                flights++;
                throws += lastRoad != null && lastRoad.CompareTag("Trampoline") ? 1 : 0;
            }
            last = pc.currentState;
            lastRoad = pc.curRoad;
        }
        var steps = new Steps(engine, Watch);
        steps.Until("the race is running", () => SceneController.levelActive, 900);
        steps.Until("the race ends", () => !SceneController.levelActive, 60 * 60 * 4);
        steps.Until("the race is recorded", () => pilot.Races.Count == 1, 900);

        // Each of these roads has a trampoline; the car is thrown off it and the race still ends in a win.
        Assert.True(throws >= 1, $"seed {seed}: {flights} flights, none off a trampoline");
        Assert.Equal("win", pilot.Races[0].Result);
    }
}
