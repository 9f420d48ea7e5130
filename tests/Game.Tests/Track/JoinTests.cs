using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Splines;

namespace Game.Tests.Track;

/// <summary>Where two pieces meet, a car-like body driven along the road at any offset the road allows
/// crosses the join and keeps its speed (no lip to catch on).</summary>
public sealed class JoinTests
{
    private const float Speed = 25f;

    /// <summary>How long a coasting car has to get 25 past the join (it needs about 1.6 s at speed).</summary>
    private const int MaxFrames = 240;

    private static readonly float[] Offsets = [-8f, -6f, -4.5f, -2f, 0f, 2f, 4.5f, 6f, 8f];

    /// <summary>First piece ("Start" is the scene's start piece), the piece after it, and whether that one is mirrored.</summary>
    private static readonly (string From, string To, bool Mirrored)[] Joins =
    [
        ("Start", "Tube_Perfect", false),
        ("Start", "Tube_Straight", false),
        ("Flat_Perfect", "Tube_Perfect", false),
        ("Flat_Straight", "Tube_Perfect", true),
        ("Flat_Perfect", "Wide_Perfect", false),
        ("Flat_Perfect", "Full_Straight", false),
        ("Tube_Perfect", "Flat_Perfect", false),
        ("Wide_Perfect", "Flat_Perfect", false),
        ("Full_Straight", "Flat_Perfect", false),
        ("Tube_Perfect", "Full_Straight", false),
        ("Tube_Perfect", "Full_Straight", true),
        ("Tube_Perfect", "Wide_Perfect", false),
        ("Wide_Perfect", "Full_Straight", false),
        ("Full_Straight", "Tube_Perfect", false),
        ("Full_Straight", "Wide_Perfect", false),
    ];

    public static TheoryData<string, string, bool, float> Cases()
    {
        var data = new TheoryData<string, string, bool, float>();
        foreach ((string from, string to, bool mirrored) in Joins)
        {
            foreach (float x in Offsets)
            {
                data.Add(from, to, mirrored, x);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_car_crosses_the_join_at_any_offset_and_keeps_its_speed(string from, string to, bool mirrored, float offset)
    {
        var scene = new TrackScene(1, g => g.roadElements = 0);
        Engine engine = scene.Engine;
        Transform first = from == "Start"
            ? scene.Start
            : engine.Instantiate(TrackContent.Templates[from], new Vector3(0, 200, 0), Quaternion.Identity).Transform;
        Transform anchor = first.Find("FinalPos")!;
        SceneObject second = engine.Instantiate(TrackContent.Templates[to], anchor.Position, anchor.Rotation);
        if (mirrored)
        {
            second.Transform.LocalScale = new Vector3(-1, 1, 1);
        }
        RoadInfo firstInfo = first.SceneObject.GetComponent<RoadInfo>()!;
        RoadInfo secondInfo = second.GetComponent<RoadInfo>()!;
        firstInfo.nextSpline = secondInfo.spline;
        RoadGenerator.EaseFlatToTubeJoins([first, second.Transform]);
        engine.Tick(1f / 60f);

        // The car starts 15 before the join on the first piece's surface, at the offset, heading along it.
        Spline spline = firstInfo.spline!;
        SplineSample at = spline.Evaluate(1 - 15 / spline.Length);
        Vector3 surface = SurfacePoint(firstInfo, at, offset);
        Vector3 forward = at.Forward;
        SceneObject car = engine.CreateObject("Car");
        car.Layer = Layers.Car;
        Vector3 towardAxis = firstInfo.type == RoadInfo.RoadType.CylindricalRoad ? Vec.Normalized(at.Position - surface) : at.Up;
        car.Transform.Position = surface + towardAxis * (PlayerCarContent.CapsuleRadius + 0.02f);
        car.Transform.Rotation = at.Rotation;
        PhysicsBody body = car.AddComponent<PhysicsBody>();
        body.Mass = PlayerCarContent.Mass;
        body.UseGravity = true;
        body.LinearDrag = 0f;
        body.ContinuousCollision = true;
        body.Constraints = BodyConstraints.FreezeRotation;
        CapsuleCollider hull = car.AddComponent<CapsuleCollider>();
        hull.Direction = 2;
        hull.Radius = PlayerCarContent.CapsuleRadius;
        hull.Height = PlayerCarContent.CapsuleLength;
        hull.Material = new PhysicsMaterial { Name = "car glide", Friction = 0.02f, Bounciness = 0f };
        body.Velocity = forward * Speed;

        Vector3 join = anchor.Position;
        string where = $"{from} -> {to}{(mirrored ? " (mirrored)" : "")} at offset {offset}";
        float along = 0f;
        for (int f = 0; f < MaxFrames && along < 25f; f++)
        {
            engine.Tick(1f / 60f);
            along = Vector3.Dot(car.Transform.Position - join, forward);
        }
        Assert.True(along >= 25f, $"{where}: stopped {along:0.0} from the join");
        // Far out a car swings up the wall and trades some of its speed along the road for climbing and
        // sideways motion; a lip takes all of it.
        float kept = Vector3.Dot(body.Velocity, forward);
        Assert.True(kept > 0.5f * Speed, $"{where}: kept {kept:0.0} of {Speed} along the road");
        // Still on the second piece: within its tube, or just above its flat floor.
        SplineSample onSecond = secondInfo.spline!.Project(car.Transform.Position);
        Assert.True(Vector3.Distance(onSecond.Position, car.Transform.Position) < PieceMeshes.Radius + 0.5f, $"{where}: left the road");
    }

    [Fact]
    public void Every_tube_after_a_flat_piece_opens_from_the_flat_floor_in_generated_and_saved_roads()
    {
        int joins = 0;
        foreach (int seed in new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })
        {
            joins += CheckRoad(new TrackScene(seed), $"seed {seed}");
        }
        try
        {
            TrackContent.UseSavedRoads = true;
            for (int level = 0; level < 3; level++)
            {
                var scene = new TrackScene(1, level: level);
                Assert.True(scene.Generator.roadLoading);
                joins += CheckRoad(scene, $"saved road {level}");
            }
        }
        finally
        {
            TrackContent.UseSavedRoads = false;
        }
        // The start join alone gives 15; family switches add more.
        Assert.True(joins > 15, $"only {joins} joins checked");
    }

    [Fact]
    public void A_rolled_full_tube_keeps_its_lead_in_on_the_floor_and_its_roll_elsewhere()
    {
        var scene = new TrackScene(1, g => g.roadElements = 0);
        Engine engine = scene.Engine;
        SceneObject flat = engine.Instantiate(TrackContent.Templates["Flat_Perfect"], new Vector3(0, 200, 0), Rotation.Euler(0, 30, 0));
        Transform anchor = flat.Transform.Find("FinalPos")!;
        SceneObject full = engine.Instantiate(TrackContent.Templates["Full_Straight"], anchor.Position, anchor.Rotation);
        Transform mesh = full.Transform.Find("Mesh")!;
        mesh.Rotate(Vector3.UnitZ, -90f);
        Quaternion roll = mesh.LocalRotation;
        RoadInfo flatInfo = flat.GetComponent<RoadInfo>()!;
        RoadInfo fullInfo = full.GetComponent<RoadInfo>()!;
        flatInfo.nextSpline = fullInfo.spline;
        MeshData templateMesh = fullInfo.FindRenderer()!.Mesh!;
        RoadGenerator.EaseFlatToTubeJoins([flat.Transform, full.Transform]);
        engine.Tick(1f / 60f);
        CheckJoin(flatInfo, fullInfo, "rolled full tube");
        Assert.Equal(roll, mesh.LocalRotation);

        // Past the lead-in the wall's texture lies where the rolled template's does: in the mesh's own
        // (unrolled) frame a wall point at arc angle a has the template's u = (a + 180) / 60, up to whole tiles.
        MeshData own = fullInfo.FindRenderer()!.Mesh!;
        Assert.NotSame(templateMesh, own);
        int checkedPoints = 0;
        for (int i = 0; i < own.Vertices.Length; i++)
        {
            Vector3 v = own.Vertices[i];
            if (v.Z < 30f || MathF.Abs(new Vector2(v.X, v.Y).Length() - PieceMeshes.Radius) > 0.01f)
            {
                continue;
            }
            float a = MathF.Atan2(v.X, -v.Y) * Mathx.Rad2Deg;
            float du = own.Uvs[i].X - (a + 180f) / 60f;
            Assert.True(MathF.Abs(du - MathF.Round(du)) < 0.01f, $"u off by {du:0.000} at {a:0.0} degrees");
            checkedPoints++;
        }
        Assert.True(checkedPoints > 100);
    }

    /// <summary>Checks every flat-to-tube join of a built road (start piece first); returns how many there were.</summary>
    private static int CheckRoad(TrackScene scene, string where)
    {
        var chain = new List<RoadInfo> { scene.Start.SceneObject.GetComponent<RoadInfo>()! };
        chain.AddRange(scene.Pieces);
        int joins = 0;
        for (int i = 0; i + 1 < chain.Count; i++)
        {
            RoadInfo a = chain[i];
            RoadInfo b = chain[i + 1];
            bool join = a.type == RoadInfo.RoadType.FlatRoad && b.type == RoadInfo.RoadType.CylindricalRoad;
            if (join)
            {
                CheckJoin(a, b, $"{where}: {a.Name} -> {b.Name} at {i}");
                joins++;
            }
            else if (b.type == RoadInfo.RoadType.CylindricalRoad)
            {
                // Tubes after tubes keep the template's shared geometry.
                Assert.Equal(0f, b.leadInHalfWidth);
                Assert.Same(TrackContent.Templates[b.Name].GetComponent<RoadInfo>()!.FindRenderer()!.Mesh, b.FindRenderer()!.Mesh);
            }
        }
        return joins;
    }

    /// <summary>Just inside the tube its floor is the flat road's, across the flat road's width: the wall
    /// under the car (rays down on the road layer) and the drawn mesh.</summary>
    private static void CheckJoin(RoadInfo flat, RoadInfo tube, string where)
    {
        float w = flat.flatHalfWidth;
        Assert.True(w >= 10f, where);
        Assert.Equal(w, tube.leadInHalfWidth);
        Spline spline = tube.spline!;
        SplineSample p = spline.Evaluate(0.2 / spline.Length);
        foreach (float x in new[] { -(w - 0.8f), -8f, -4.5f, 0f, 4.5f, 8f, w - 0.8f })
        {
            Vector3 above = p.Position - p.Up * (PieceMeshes.Radius - 2f) + p.Right * x;
            Assert.True(Physics.Raycast(above, -p.Up, out RaycastHit hit, 4f, 1 << Layers.Road), $"{where}: no floor at {x}");
            Assert.Same(tube.Transform, hit.Collider.Transform.Parent);
            Assert.True(MathF.Abs(hit.Distance - 2f) < 0.05f, $"{where}: floor at {x} stands {2f - hit.Distance:0.00} above the flat floor");
        }
        // The drawn tube's first ring is the flat floor with its shell under it, no wider than the flat road.
        MeshRenderer renderer = tube.FindRenderer()!;
        Matrix4x4 toWorld = renderer.Transform.LocalToWorldMatrix;
        SplineSample start = spline.Evaluate(0);
        int ring = 0;
        foreach (Vector3 v in renderer.Mesh!.Vertices)
        {
            Vector3 q = Vector3.Transform(v, toWorld) - start.Position;
            if (MathF.Abs(Vector3.Dot(q, start.Forward)) > 0.01f)
            {
                continue;
            }
            ring++;
            float below = -Vector3.Dot(q, start.Up);
            float side = Vector3.Dot(q, start.Right);
            Assert.True(below > PieceMeshes.Radius - 1.6f && below < PieceMeshes.Radius + 0.9f, $"{where}: first ring point {below:0.00} below the axis");
            Assert.True(MathF.Abs(side) < w + 0.9f, $"{where}: first ring point {side:0.00} to the side");
        }
        Assert.True(ring > 10, $"{where}: no first ring found");
    }

    /// <summary>The surface under a lateral offset of a sample: the flat floor, or the tube wall.</summary>
    private static Vector3 SurfacePoint(RoadInfo piece, SplineSample at, float offset)
    {
        if (piece.type != RoadInfo.RoadType.CylindricalRoad)
        {
            return at.Position - at.Up * PieceMeshes.Radius + at.Right * offset;
        }
        float depth = MathF.Sqrt(PieceMeshes.Radius * PieceMeshes.Radius - offset * offset);
        return at.Position - at.Up * depth + at.Right * offset;
    }
}
