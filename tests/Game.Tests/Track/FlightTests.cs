using System.Numerics;
using Game.Tests.PlayerCar;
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
            if (road.Count > 0)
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
    private sealed record Flight(float TakeOffVy, string LeftFrom, string? LandedOn, float Length, float LowestY, bool Dead);

    /// <summary>Drives the car at race speed along a lead-in, over <paramref name="jump"/> and on; the
    /// optional <paramref name="inAir"/> runs before each frame while the car flies.</summary>
    private static Flight Drive(string jump, string next, bool mirrored, Action<PlayerController>? inAir = null)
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
                return new Flight(vy, left, pc.curRoad?.Name, Vec.Flat(pc.Transform.Position - takeOff).Length(), lowest, pc.dead);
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
    // A short piece after a trampoline is flown over: the car comes down on the one after it.
    [InlineData("Tube_Trampoline", false, "Flat_Transition", "Tube_Perfect")]
    public void A_trampoline_throws_the_car_over_its_gap_onto_the_road_beyond(string trampoline, bool mirrored, string next, string landsOn)
    {
        Flight f = Drive(trampoline, next, mirrored);

        Assert.Equal(trampoline, f.LeftFrom);
        Assert.Equal(21f, f.TakeOffVy, 1);
        Assert.Equal(landsOn, f.LandedOn);
        Assert.InRange(f.Length, TrackContent.TrampolineGap + 20f, 120f);
        Assert.False(f.Dead);
        // Never near the water on the way.
        Assert.True(f.LowestY > RoadGenerator.waterHeight + 10f, $"down to {f.LowestY}");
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
                        if (Physics.Raycast(p.Position + p.Right * x, -p.Up, out RaycastHit hit, 14f, (1 << 9) | (1 << 10)) && hit.Collider.SceneObject.Layer != 9)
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
