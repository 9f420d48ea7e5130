using System.Numerics;
using Platform;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Splines;

/// <summary>What a road piece template is made of: its family, surface, axis and flags.</summary>
internal sealed class PieceSpec
{
    public required string Name { get; init; }
    public int Family { get; init; }
    public RoadInfo.RoadType Type { get; init; } = RoadInfo.RoadType.CylindricalRoad;
    public int Arc { get; init; } = 180;
    public required PathStretch[] Path { get; init; }
    public int TurnDeg { get; init; }
    public bool Perfect { get; init; }
    public bool Reversible { get; init; } = true;
    public bool Rotatable { get; init; }
    public bool Spiral { get; init; }
    public bool Transition { get; init; }
    public bool TwoSided { get; init; }
    public string? Tag { get; init; }
    public float HalfWidth { get; init; } = 10f;
    public bool Rails { get; init; } = true;

    /// <summary>A jump: the next piece starts this far beyond the lip (level), this much lower.</summary>
    public float Gap { get; init; }
    public float GapDrop { get; init; }
}

/// <summary>Builds road piece templates: root with <see cref="RoadInfo"/>, "Spline", the road-layer surface
/// collider "Road", "FinalPos" and "Mesh" with the renderer on its first child.</summary>
internal static class PieceFactory
{
    private static readonly Dictionary<string, (List<SplinePoint> Points, MeshData Visual, MeshData Collider, MeshData? Landing)> Cache = [];
    private static readonly Lock Gate = new();

    /// <summary>Forgets the generated geometry (benchmarks measure a first build with it).</summary>
    internal static void ClearCache()
    {
        lock (Gate)
        {
            Cache.Clear();
        }
    }

    public static SceneObject Build(Engine engine, PieceSpec spec, Material[] materials)
    {
        SceneObject root = engine.CreateTemplate(spec.Name);
        if (spec.Tag != null)
        {
            root.Tag = spec.Tag;
        }
        RoadInfo info = root.AddComponent<RoadInfo>();
        info.type = spec.Type;
        info.radius = PieceMeshes.Radius;
        info.revolveAngle = spec.Arc;
        info.roadType = spec.Family;
        info.turnDeg = spec.TurnDeg;
        info.reversible = spec.Reversible;
        info.rotatable = spec.Rotatable;
        info.spiral = spec.Spiral;
        info.transition = spec.Transition;
        info.prefectlyStraight = spec.Perfect;
        info.twoSided = spec.TwoSided;
        info.flatHalfWidth = spec.Type == RoadInfo.RoadType.CylindricalRoad ? 0f : spec.HalfWidth;

        SceneObject splineObj = engine.CreateTemplate("Spline", root.Transform);
        Spline spline = splineObj.AddComponent<Spline>();

        (List<SplinePoint> points, MeshData visual, MeshData collider, MeshData? landing) = Geometry(spec, spline);
        spline.Points = [.. points];
        info.spline = spline;

        SceneObject road = engine.CreateTemplate("Road", root.Transform);
        road.Layer = Layers.Road;
        road.AddComponent<MeshCollider>().Mesh = collider;

        SceneObject final = engine.CreateTemplate("FinalPos", root.Transform);
        SplineSample end = spline.Evaluate(1);
        if (spec.Gap > 0f)
        {
            Vector3 flat = Vec.Normalized(Vec.Flat(end.Forward));
            final.Transform.LocalPosition = end.Position + flat * spec.Gap - Vector3.UnitY * spec.GapDrop;
            final.Transform.LocalRotation = Rotation.LookRotation(flat, Vector3.UnitY);
        }
        else
        {
            final.Transform.LocalPosition = end.Position;
            final.Transform.LocalRotation = end.Rotation;
        }
        info.objToMove = final.Transform;

        if (landing != null)
        {
            SceneObject land = engine.CreateTemplate("Landing", root.Transform);
            land.Layer = Layers.Landing;
            land.Transform.LocalPosition = final.Transform.LocalPosition;
            land.Transform.LocalRotation = final.Transform.LocalRotation;
            land.AddComponent<MeshCollider>().Mesh = landing;
        }

        SceneObject mesh = engine.CreateTemplate("Mesh", root.Transform);
        SceneObject surface = engine.CreateTemplate("Surface", mesh.Transform);
        MeshRenderer renderer = surface.AddComponent<MeshRenderer>();
        renderer.Mesh = visual;
        renderer.SharedMaterials = materials;
        return root;
    }

    private static (List<SplinePoint>, MeshData, MeshData, MeshData?) Geometry(PieceSpec spec, Spline spline)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(spec.Name, out var cached))
            {
                return cached;
            }
        }
        List<SplinePoint> points = PiecePath.Points(spec.Path);
        spline.Points = [.. points];
        (MeshData visual, MeshData collider) = spec.Type == RoadInfo.RoadType.CylindricalRoad
            ? PieceMeshes.Tube(spec.Name, spline, spec.Arc)
            : PieceMeshes.Flat(spec.Name, spline, spec.HalfWidth, spec.Rails);
        MeshData? landing = spec.Gap > 0f ? LandingMesh() : null;
        var result = (points, visual, collider, landing);
        lock (Gate)
        {
            Cache[spec.Name] = result;
        }
        return result;
    }

    /// <summary>Gives a placed tube piece its own geometry whose first <paramref name="length"/> units open from
    /// a flat road of half width <paramref name="flatHalfWidth"/> (the piece before it) into the round. The
    /// piece keeps its materials, mirroring and the roll of its "Mesh"; false when it is not a tube or has no
    /// renderer, collider or spline to rebuild.</summary>
    public static bool AddLeadIn(RoadInfo info, float flatHalfWidth, float length)
    {
        if (info.type != RoadInfo.RoadType.CylindricalRoad || info.spline == null || flatHalfWidth <= 0f || length <= 0f)
        {
            return false;
        }
        MeshRenderer? renderer = info.FindRenderer();
        MeshCollider? collider = info.Transform.Find("Road")?.SceneObject.GetComponent<MeshCollider>();
        if (renderer == null || collider == null)
        {
            Log.Warning($"road piece '{info.Name}' has no surface to give a lead-in");
            return false;
        }
        Spline spline = info.spline;
        SplineSample[] world = PieceMeshes.LeadInRings(spline, length);
        string name = $"{info.Name}-lead{flatHalfWidth:0.#}";
        // Built in the frame of each object that carries the mesh, so that the lead-in lies on the floor
        // under a rolled "Mesh" too and mirroring applies as it does to the template's mesh. A rolled mesh
        // keeps its roll as an offset of the texture around the wall.
        SplineSample[] drawn = InFrameOf(world, renderer.Transform);
        float[]? roll = RollOf(drawn, InFrameOf(world, spline.Transform));
        (MeshData visual, MeshData wall) = PieceMeshes.Tube(name, drawn, info.revolveAngle, flatHalfWidth, length, roll);
        if (!SameFrame(renderer.Transform, collider.Transform))
        {
            (_, wall) = PieceMeshes.Tube(name, InFrameOf(world, collider.Transform), info.revolveAngle, flatHalfWidth, length, null);
        }
        renderer.Mesh = visual;
        collider.Mesh = wall;
        info.leadInHalfWidth = flatHalfWidth;
        return true;
    }

    private static SplineSample[] InFrameOf(SplineSample[] world, Transform frame)
    {
        Matrix4x4 toLocal = frame.WorldToLocalMatrix;
        var local = new SplineSample[world.Length];
        for (int i = 0; i < world.Length; i++)
        {
            SplineSample w = world[i];
            Vector3 forward = Vec.Normalized(Vector3.TransformNormal(w.Forward, toLocal));
            Vector3 up = Vec.Normalized(Vector3.TransformNormal(w.Up, toLocal));
            // The right of the unmirrored frame, as the template's mesh was built with.
            Vector3 right = Vec.Normalized(Vector3.Cross(up, forward));
            local[i] = new SplineSample(Vector3.Transform(w.Position, toLocal), forward, up, right, Rotation.LookRotation(forward, up), w.Percent);
        }
        return local;
    }

    /// <summary>Per ring, how far (degrees, in the sense of the tube's arc angle) the template's frame, where
    /// its texture starts, lies from the frame the mesh is built in; null when they agree.</summary>
    private static float[]? RollOf(SplineSample[] built, SplineSample[] template)
    {
        var roll = new float[built.Length];
        bool any = false;
        for (int i = 0; i < built.Length; i++)
        {
            Vector3 up = built[i].Up;
            roll[i] = MathF.Atan2(-Vector3.Dot(up, template[i].Right), Vector3.Dot(up, template[i].Up)) * Mathx.Rad2Deg;
            any |= MathF.Abs(roll[i]) > 1e-3f;
        }
        return any ? roll : null;
    }

    private static bool SameFrame(Transform a, Transform b)
    {
        Matrix4x4 x = a.LocalToWorldMatrix;
        Matrix4x4 y = b.LocalToWorldMatrix;
        for (int i = 0; i < 4; i++)
        {
            for (int j = 0; j < 4; j++)
            {
                if (MathF.Abs(x[i, j] - y[i, j]) > 1e-4f)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>Where a car comes down after a jump: a strip along the start of whatever piece follows, in
    /// the frame of "FinalPos". It lies under the floor of every family (a flat road 10 below the axis, a
    /// tube's bottom) and is short and narrow enough to stay under a sloping or turning piece too, so it
    /// never stands proud of the road the car lands on.</summary>
    private static MeshData LandingMesh()
    {
        var b = new MeshBuilder(1);
        const float length = 14f;
        const float halfWidth = 5f;
        const float under = 0.5f;
        // The next piece may start descending at once: the far end drops more than any piece does there.
        const float fall = 1.5f;
        float y = -PieceMeshes.Radius - under;
        int a = b.AddVertex(new Vector3(-halfWidth, y, 0), Vector3.UnitY, Vector2.Zero);
        int c = b.AddVertex(new Vector3(halfWidth, y, 0), Vector3.UnitY, Vector2.UnitX);
        int d = b.AddVertex(new Vector3(halfWidth, y - fall, length), Vector3.UnitY, Vector2.One);
        int e = b.AddVertex(new Vector3(-halfWidth, y - fall, length), Vector3.UnitY, Vector2.UnitY);
        b.AddQuadFacing(0, a, e, d, c, Vector3.UnitY);
        return b.Build("jump-landing");
    }
}
