using System.Numerics;
using Platform;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Splines;

/// <summary>The track of the scene: piece and prop templates, the start piece with its grid, "roadRoot"
/// and the road generator with its lists and saved roads.</summary>
public static class TrackContent
{
    /// <summary>Floor points of the start grid in world space (the start piece sits at the origin facing
    /// +z), front row first; lift a car by its own half height above them.</summary>
    public static IReadOnlyList<Vector3> StartGrid { get; } = MakeGrid();

    /// <summary>Load one of the saved roads instead of generating (scene data; off by default).</summary>
    public static bool UseSavedRoads { get; set; }

    /// <summary>Templates by name from the last build (pieces, finish and props), for saved roads and tests.</summary>
    public static IReadOnlyDictionary<string, SceneObject> Templates => _templates;

    private static Dictionary<string, SceneObject> _templates = [];

    /// <summary>Open water between a trampoline's end and the next piece. A car thrown up at 21 units/s
    /// from a tube at race speed flies about 75 units past the end; a short gap keeps it within reach of
    /// the next piece's spline, so it follows the road in the air and comes down on it (or, after a short
    /// piece, on the one that follows). A wide gap would free the car from the spline and throw it beyond.</summary>
    public const float TrampolineGap = 10f;

    /// <summary>Long enough that a car thrown off a trampoline just before it (which flies free, without a
    /// spline, about 100 units) still lands and stops on it: a car stops about 12 units after touching down.</summary>
    public const float FinishLength = 140f;

    /// <summary>How far straight and turning pieces descend. The generator's turns steer toward one point, so
    /// a long road can circle back under itself; about ten pieces make a loop, and over them the road must
    /// fall more than a tube's height with room for a car and its camera, or the tubes cut through each other.</summary>
    public const float StraightDrop = 6f;

    public const float TurnDrop = 4.5f;

    private static IReadOnlyList<Vector3> MakeGrid()
    {
        var grid = new List<Vector3>();
        for (int row = 0; row < 5; row++)
        {
            for (int col = 0; col < 2; col++)
            {
                grid.Add(new Vector3(col == 0 ? -4.5f : 4.5f, -PieceMeshes.Radius, 46f - 8f * row));
            }
        }
        return grid;
    }

    public static RoadGenerator Build(Engine engine, Transform waterPlane)
    {
        var templates = new Dictionary<string, SceneObject>();
        _templates = templates;

        SceneObject colors = engine.CreateObject("ColorController");
        colors.AddComponent<ColorController>().colors = TrackPalette.SkinColors;

        TrackProps props = TrackProps.Create(engine);
        foreach (SceneObject t in new[] { props.Obstacle, props.BoostPad, props.Spinner, props.Rod, props.Rocket, props.Shield })
        {
            templates[t.Name] = t;
        }
        foreach (Transform box in props.Boxes)
        {
            templates[box.Name] = box.SceneObject;
        }

        SceneObject holder = engine.CreateObject("ObstacleHolder");
        holder.AddComponent<ObstacleHolder>().waterObstacle = props.Obstacle;

        FamilyLook[] looks = [TrackPalette.Family(0), TrackPalette.Family(1), TrackPalette.Family(2)];
        SceneObject Piece(PieceSpec spec)
        {
            FamilyLook look = looks[spec.Family];
            SceneObject t = PieceFactory.Build(engine, spec,
                spec.Type == RoadInfo.RoadType.CylindricalRoad ? look.TubeSlots : look.FlatSlots);
            RoadInfo info = t.GetComponent<RoadInfo>()!;
            info.extraEdgeMat = look.EdgeReplacement;
            info.extraEdgeMat2 = look.EdgeColoured;
            info.rocket = props.Rocket;
            info.shield = props.Shield;
            if (spec.Type == RoadInfo.RoadType.CylindricalRoad)
            {
                // Pads and spinners need a wall to sit on: tubes only.
                info.boost = props.BoostPad;
                info.rotate = props.Spinner;
            }
            templates[t.Name] = t;
            return t;
        }

        // Every piece ends level and none ends higher than it starts (climbs come back down), so the
        // finish is the lowest point of a road and the water 25 below it never reaches the road.

        // Family 0: flat road with low rails.
        SceneObject f0Straight = Piece(new() { Name = "Flat_Straight", Family = 0, Type = RoadInfo.RoadType.FlatRoad, Path = [new(70, Climb: -StraightDrop)] });
        SceneObject f0Perfect = Piece(new() { Name = "Flat_Perfect", Family = 0, Type = RoadInfo.RoadType.FlatRoad, Perfect = true, Path = [new(80)] });
        SceneObject f0Turn30 = Piece(new() { Name = "Flat_Turn30", Family = 0, Type = RoadInfo.RoadType.FlatRoad, TurnDeg = -30, Path = [new(60, Yaw: -30, Climb: -TurnDrop)] });
        SceneObject f0Turn45 = Piece(new() { Name = "Flat_Turn45", Family = 0, Type = RoadInfo.RoadType.FlatRoad, TurnDeg = -45, Path = [new(70, Yaw: -45, Climb: -TurnDrop)] });
        SceneObject f0Transition = Piece(new() { Name = "Flat_Transition", Family = 0, Type = RoadInfo.RoadType.FlatRoad, Transition = true, Path = [new(40, Climb: -1)] });
        SceneObject f0Ramp = Piece(new() { Name = "Flat_RampJump", Family = 0, Type = RoadInfo.RoadType.FlatRoad, Reversible = false,
            Path = [new(30), new(20, Climb: 5, EndsPitched: true)], Gap = 22, GapDrop = 9 });
        SceneObject f0Climb = Piece(new() { Name = "Flat_BankedClimb", Family = 0, Type = RoadInfo.RoadType.FlatRoad, Reversible = false, TurnDeg = -45,
            Path = [new(40, Yaw: -25, Climb: 9, Bank: 16), new(35, Yaw: -20, Climb: -10, Bank: 16)] });

        // Family 1: the half-pipe, the start family.
        SceneObject t1Straight = Piece(new() { Name = "Tube_Straight", Family = 1, Path = [new(70, Climb: -StraightDrop)] });
        SceneObject t1Perfect = Piece(new() { Name = "Tube_Perfect", Family = 1, Perfect = true, Path = [new(80)] });
        SceneObject t1Turn30 = Piece(new() { Name = "Tube_Turn30", Family = 1, TurnDeg = -30, Path = [new(60, Yaw: -30, Climb: -TurnDrop)] });
        SceneObject t1Turn45 = Piece(new() { Name = "Tube_Turn45", Family = 1, TurnDeg = -45, Path = [new(70, Yaw: -45, Climb: -TurnDrop)] });
        SceneObject t1Trampoline = Piece(new() { Name = "Tube_Trampoline", Family = 1, Transition = true, Tag = "Trampoline", Path = [new(40, Climb: -1)], Gap = TrampolineGap });
        SceneObject t1Corkscrew = Piece(new() { Name = "Tube_Corkscrew", Family = 1, Arc = 360, Spiral = true, Reversible = false, TurnDeg = -40,
            Path = [new(36, Yaw: -20, Climb: 12, Twist: 180), new(36, Yaw: -20, Climb: -13, Twist: 180)] });
        SceneObject t1Kicker = Piece(new() { Name = "Tube_Kicker", Family = 1, Reversible = false,
            Path = [new(30), new(20, Climb: 5, EndsPitched: true)], Gap = 22, GapDrop = 9 });

        // Family 2: the wide shallow tube and the full tube.
        SceneObject w2Straight = Piece(new() { Name = "Wide_Straight", Family = 2, Arc = 120, Path = [new(70, Climb: -StraightDrop)] });
        SceneObject w2Perfect = Piece(new() { Name = "Wide_Perfect", Family = 2, Arc = 120, Perfect = true, Path = [new(80)] });
        SceneObject w2Turn30 = Piece(new() { Name = "Wide_Turn30", Family = 2, Arc = 120, TurnDeg = -30, Path = [new(60, Yaw: -30, Climb: -TurnDrop)] });
        SceneObject w2Turn45 = Piece(new() { Name = "Full_Turn45", Family = 2, Arc = 360, TurnDeg = -45, Path = [new(70, Yaw: -45, Climb: -TurnDrop)] });
        SceneObject w2Full = Piece(new() { Name = "Full_Straight", Family = 2, Arc = 360, Perfect = true, Rotatable = true, TwoSided = true, Path = [new(80)] });
        SceneObject w2Trampoline = Piece(new() { Name = "Wide_Trampoline", Family = 2, Arc = 120, Transition = true, Tag = "Trampoline", Path = [new(40, Climb: -1)], Gap = TrampolineGap });

        // Props authored on pieces.
        AddOnFloor(engine, t1Straight, props.Rod, 0.62f, 0f);
        AddOnFloor(engine, f0Perfect, props.Rod, 0.7f, 0f);
        AddSpawner(engine, f0Straight, props.Boxes, 0.5f, 3f);
        AddSpawner(engine, w2Straight, props.Boxes, 0.55f, -2f);
        AddSpawner(engine, t1Turn30, props.Boxes, 0.5f, 0f);
        AddOnFloor(engine, t1Perfect, props.Rocket, 0.8f, 0f, 1.6f);
        AddOnFloor(engine, f0Straight, props.Rocket, 0.25f, -4f, 1.6f);
        AddOnFloor(engine, w2Perfect, props.Shield, 0.8f, 0f, 1.6f);
        AddOnFloor(engine, f0Turn45, props.Shield, 0.5f, 3f, 1.6f);
        SceneObject spinner = engine.Instantiate(props.Spinner, w2Full.Transform);
        spinner.Transform.LocalPosition = new Vector3(0, 0, 52f);

        SceneObject startTemplate = BuildStart(engine, looks[1]);
        SceneObject finish = BuildFinish(engine);
        templates[startTemplate.Name] = startTemplate;
        templates[finish.Name] = finish;

        SceneObject start = engine.Instantiate(startTemplate, Vector3.Zero, Quaternion.Identity);
        start.Name = "StartPiece";
        engine.CreateObject("roadRoot");

        SceneObject genObj = engine.CreateObject("RoadGenerator");
        RoadGenerator gen = genObj.AddComponent<RoadGenerator>();
        gen.startPiece = start.Transform;
        gen.piecesToPaint = [start.Transform];
        gen.finishPiece = finish.Transform;
        // A template listed twice is drawn twice as often: junctions and trampolines stay the exception.
        gen.straightPieces = [.. new[]
        {
            f0Straight, f0Straight, f0Perfect, f0Perfect, f0Transition,
            t1Straight, t1Straight, t1Perfect, t1Perfect, t1Trampoline,
            w2Straight, w2Straight, w2Perfect, w2Full, w2Trampoline,
        }.Select(o => o.Transform)];
        gen.turnPieces = [.. new[] { f0Turn30, f0Turn45, t1Turn30, t1Turn45, w2Turn30, w2Turn45 }.Select(o => o.Transform)];
        // Position 0 is the climbing corkscrew (room test), position 1 the jump (a straight transition follows).
        gen.specialPieces = [.. new[] { t1Corkscrew, f0Ramp, f0Climb, t1Kicker }.Select(o => o.Transform)];
        gen.roadElements = 50;
        gen.minOfOneAngle = 5;
        gen.waterPlane = waterPlane;
        gen.water = waterPlane.SceneObject.GetComponent<WaterSurface>();
        gen.roadLoading = UseSavedRoads;
        gen.savedRoadSource = () => [.. SavedRoads.LoadAll(engine, templates)];
        return gen;
    }

    private static void AddOnFloor(Engine engine, SceneObject piece, SceneObject prop, float percent, float side, float lift = 0f)
    {
        Spline spline = piece.GetComponent<RoadInfo>()!.spline!;
        SplineSample p = spline.Evaluate(percent);
        SceneObject o = engine.Instantiate(prop, piece.Transform);
        o.Transform.LocalPosition = p.Position - p.Up * (PieceMeshes.Radius - lift) + p.Right * side;
        o.Transform.LocalRotation = p.Rotation;
    }

    private static void AddSpawner(Engine engine, SceneObject piece, List<Transform> boxes, float percent, float side)
    {
        Spline spline = piece.GetComponent<RoadInfo>()!.spline!;
        SplineSample p = spline.Evaluate(percent);
        SceneObject o = engine.CreateTemplate("BoxSpawner", piece.Transform);
        o.Transform.LocalPosition = p.Position - p.Up * PieceMeshes.Radius + p.Right * side;
        o.Transform.LocalRotation = p.Rotation;
        o.AddComponent<BoxSpawner>().allboxes = [.. boxes];
    }

    private static SceneObject BuildStart(Engine engine, FamilyLook look)
    {
        SceneObject t = PieceFactory.Build(engine, new PieceSpec
        {
            Name = "Start", Family = 1, Type = RoadInfo.RoadType.FlatRoad, Reversible = false, HalfWidth = 14f, Path = [new(60)],
        }, look.FlatSlots);
        RoadInfo info = t.GetComponent<RoadInfo>()!;
        info.startPiece = true;
        info.extraEdgeMat = look.EdgeReplacement;
        info.extraEdgeMat2 = look.EdgeColoured;
        // Start boxes painted on the floor.
        MeshData marks = StartMarks();
        SceneObject m = engine.CreateTemplate("GridMarks", t.Transform.Find("Mesh")!);
        MeshRenderer r = m.AddComponent<MeshRenderer>();
        r.Mesh = marks;
        r.SharedMaterials = [TrackPalette.Plain("grid-marks", TrackPalette.Rail, unlit: true)];
        return t;
    }

    private static MeshData StartMarks()
    {
        var b = new MeshBuilder(1);
        foreach (Vector3 g in StartGrid)
        {
            Vector3 c = g + new Vector3(0, 0.03f, 0);
            // A "U" of three thin strips around each grid place.
            b.AddFlatQuad(0, c + new Vector3(-2.2f, 0, 2.6f), c + new Vector3(2.2f, 0, 2.6f), c + new Vector3(2.2f, 0, 2.2f), c + new Vector3(-2.2f, 0, 2.2f), Vector3.UnitY, Vector2.One);
            b.AddFlatQuad(0, c + new Vector3(-2.2f, 0, 2.2f), c + new Vector3(-1.8f, 0, 2.2f), c + new Vector3(-1.8f, 0, -2.6f), c + new Vector3(-2.2f, 0, -2.6f), Vector3.UnitY, Vector2.One);
            b.AddFlatQuad(0, c + new Vector3(1.8f, 0, 2.2f), c + new Vector3(2.2f, 0, 2.2f), c + new Vector3(2.2f, 0, -2.6f), c + new Vector3(1.8f, 0, -2.6f), Vector3.UnitY, Vector2.One);
        }
        return b.Build("start-marks");
    }

    private static SceneObject BuildFinish(Engine engine)
    {
        Material checker = TrackPalette.Textured("finish-checker", TrackTextures.Checker("finish", Color.White, Color.FromHex(0x15151F)), new Vector2(4, 1));
        Material white = TrackPalette.Plain("finish-white", TrackPalette.Rail);
        Material gold = TrackPalette.Textured("finish-gold", TrackTextures.Curb("finish", TrackPalette.Sun, TrackPalette.Rail), Vector2.One);
        Material floor = TrackPalette.Textured("finish-floor", TrackTextures.Lanes("finish", Color.FromHex(0x2E3A8C), TrackPalette.Rail), Vector2.One);
        SceneObject t = PieceFactory.Build(engine, new PieceSpec
        {
            Name = "Finish", Family = 1, Type = RoadInfo.RoadType.Finish, Reversible = false, HalfWidth = 22f, Path = [new(FinishLength)],
        }, [white, checker, floor, gold]);
        SceneObject dressing = engine.CreateTemplate("Arch", t.Transform.Find("Mesh")!);
        MeshRenderer r = dressing.AddComponent<MeshRenderer>();
        r.Mesh = FinishDressing();
        r.SharedMaterials =
        [
            white, checker, TrackPalette.Plain("flag-a", TrackPalette.Magenta), TrackPalette.Plain("flag-b", TrackPalette.Sun),
            TrackPalette.Plain("flag-c", TrackPalette.Cyan),
        ];
        foreach (Material m in r.SharedMaterials[2..])
        {
            m.DoubleSided = true;
        }
        return t;
    }

    private static MeshData FinishDressing()
    {
        const float floor = -10f;
        var b = new MeshBuilder(5);
        // The arch: two pillars and a checkered banner across.
        foreach (float x in new[] { -21f, 21f })
        {
            b.AddBox(0, new Vector3(x, floor + 8f, 8f), new Vector3(0.9f, 0, 0), new Vector3(0, 8f, 0), new Vector3(0, 0, 0.9f));
        }
        b.AddBox(1, new Vector3(0, floor + 17.5f, 8f), new Vector3(21.9f, 0, 0), new Vector3(0, 1.5f, 0), new Vector3(0, 0, 0.5f), 3f);
        // Flags on poles along both sides.
        int flag = 0;
        for (float z = 20f; z <= FinishLength - 5f; z += 13f)
        {
            foreach (float x in new[] { -21.5f, 21.5f })
            {
                b.AddCylinder(0, new Vector3(x, floor, z), new Vector3(0, 9f, 0), 0.18f, 0.18f, 6);
                float dir = x < 0 ? 1f : -1f;
                Vector3 top = new(x, floor + 9f, z);
                b.AddFlatQuad(2 + flag % 3, top, top + new Vector3(dir * 3.2f, -0.9f, 0), top + new Vector3(dir * 3.2f, -1.6f, 0), top + new Vector3(0, -2.5f, 0), new Vector3(0, 0, -1), Vector2.One);
                flag++;
            }
        }
        return b.Build("finish-dressing");
    }
}
