using System.Numerics;
using Platform.Maths;
using Platform.Rendering;

/// <summary>The shells and the driver's parts, flat-shaded low-poly. Shells have their floor at y = 0, +z ahead,
/// and use four slots: paint, glass, accent, trim. Shapes are shared by every skin of a kind (one mesh each).</summary>
internal static class BodyMeshes
{
    private const int Paint = 0, Glass = 1, Accent = 2, Trim = 3;

    private static readonly Dictionary<string, MeshData> Cache = [];

    public static MeshData Shell(string kind) => Cached("shell " + kind, () => kind switch
    {
        CarSkins.Ring => RingShell(),
        CarSkins.Surf => SurfShell(),
        _ => JetShell(),
    });

    private static MeshData Cached(string key, Func<MeshData> build)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out MeshData? mesh))
            {
                mesh = build();
                Cache[key] = mesh;
            }
            return mesh;
        }
    }

    /// <summary>The low jet racer: a wedge hull with side pods, rear fins and wing, and an open cockpit behind a
    /// small windscreen, so the driver's helmet shows from behind and above.</summary>
    private static MeshData JetShell()
    {
        var m = new PlayerCarMesh(4);
        // Hull, wide and low at the back, a sharp wedge toward the nose.
        m.Block(Paint,
            [new(-0.8f, 0.25f, -1.8f), new(-0.55f, 0.25f, 1.85f), new(0.55f, 0.25f, 1.85f), new(0.8f, 0.25f, -1.8f)],
            [new(-0.72f, 0.8f, -1.7f), new(-0.45f, 0.5f, 1.55f), new(0.45f, 0.5f, 1.55f), new(0.72f, 0.8f, -1.7f)]);
        // Nose splitter.
        m.Block(Accent,
            [new(-0.75f, 0.2f, 1.5f), new(-0.6f, 0.2f, 2.05f), new(0.6f, 0.2f, 2.05f), new(0.75f, 0.2f, 1.5f)],
            [new(-0.75f, 0.3f, 1.5f), new(-0.6f, 0.28f, 2.05f), new(0.6f, 0.28f, 2.05f), new(0.75f, 0.3f, 1.5f)]);
        foreach (float side in new[] { -1f, 1f })
        {
            float inner = 0.55f * side;
            float outer = 0.98f * side;
            // Side pod over the wheels, with a stripe along it.
            m.Block(Paint,
                [new(inner, 0.3f, -1.6f), new(inner, 0.3f, 1.4f), new(outer, 0.3f, 1.4f), new(outer, 0.3f, -1.6f)],
                [new(inner, 0.72f, -1.5f), new(inner, 0.55f, 1.25f), new(outer, 0.5f, 1.2f), new(outer, 0.62f, -1.45f)]);
            m.Block(Trim,
                [new(inner, 0.62f, -1.4f), new(inner, 0.52f, 1.1f), new(inner + 0.12f * side, 0.52f, 1.1f), new(inner + 0.12f * side, 0.62f, -1.4f)],
                [new(inner, 0.74f, -1.4f), new(inner, 0.58f, 1.1f), new(inner + 0.12f * side, 0.58f, 1.1f), new(inner + 0.12f * side, 0.74f, -1.4f)]);
            // Cockpit side wall.
            m.Block(Trim,
                [new(0.42f * side, 0.78f, -1.15f), new(0.38f * side, 0.62f, 0.3f), new(0.5f * side, 0.6f, 0.3f), new(0.52f * side, 0.78f, -1.15f)],
                [new(0.42f * side, 0.92f, -1.15f), new(0.38f * side, 0.76f, 0.3f), new(0.5f * side, 0.74f, 0.3f), new(0.52f * side, 0.92f, -1.15f)]);
            // Rear fin.
            m.Block(Accent,
                [new(0.5f * side, 0.78f, -1.7f), new(0.5f * side, 0.72f, -0.9f), new(0.6f * side, 0.72f, -0.9f), new(0.6f * side, 0.78f, -1.7f)],
                [new(0.5f * side, 1.45f, -1.85f), new(0.5f * side, 1.4f, -1.55f), new(0.6f * side, 1.4f, -1.55f), new(0.6f * side, 1.45f, -1.85f)]);
        }
        // Rear wing across the fins.
        m.Block(Accent,
            [new(-0.85f, 1.38f, -2f), new(-0.85f, 1.42f, -1.5f), new(0.85f, 1.42f, -1.5f), new(0.85f, 1.38f, -2f)],
            [new(-0.85f, 1.48f, -2f), new(-0.85f, 1.5f, -1.5f), new(0.85f, 1.5f, -1.5f), new(0.85f, 1.48f, -2f)]);
        // Seat back and the dark cockpit floor.
        m.Block(Glass,
            [new(-0.38f, 0.78f, -1.2f), new(-0.36f, 0.66f, 0.25f), new(0.36f, 0.66f, 0.25f), new(0.38f, 0.78f, -1.2f)],
            [new(-0.38f, 0.82f, -1.2f), new(-0.36f, 0.7f, 0.25f), new(0.36f, 0.7f, 0.25f), new(0.38f, 0.82f, -1.2f)]);
        m.Block(Paint,
            [new(-0.34f, 0.8f, -1.3f), new(-0.34f, 0.8f, -1.1f), new(0.34f, 0.8f, -1.1f), new(0.34f, 0.8f, -1.3f)],
            [new(-0.3f, 1.25f, -1.32f), new(-0.3f, 1.25f, -1.18f), new(0.3f, 1.25f, -1.18f), new(0.3f, 1.25f, -1.32f)]);
        // Windscreen before the driver.
        m.Block(Glass,
            [new(-0.36f, 0.62f, 0.25f), new(-0.3f, 0.58f, 0.55f), new(0.3f, 0.58f, 0.55f), new(0.36f, 0.62f, 0.25f)],
            [new(-0.3f, 0.95f, 0.18f), new(-0.26f, 0.9f, 0.28f), new(0.26f, 0.9f, 0.28f), new(0.3f, 0.95f, 0.18f)]);
        // Centre stripe on the nose.
        m.Block(Trim,
            [new(-0.12f, 0.5f, 0.7f), new(-0.1f, 0.5f, 1.56f), new(0.1f, 0.5f, 1.56f), new(0.12f, 0.5f, 0.7f)],
            [new(-0.12f, 0.6f, 0.7f), new(-0.1f, 0.53f, 1.56f), new(0.1f, 0.53f, 1.56f), new(0.12f, 0.6f, 0.7f)]);
        // Jet nozzle.
        m.Cylinder(Glass, new Vector3(0, 0.55f, -1.85f), Vec.Forward, 0.28f, 0.35f, 8, Accent);
        return m.Build("jet shell");
    }

    /// <summary>The ring racer: a round float like a lifebuoy, paint and accent in turns, around a small seat
    /// pod with the jet behind it. It reads as a ring from above and as a wide low hoop from behind.</summary>
    private static MeshData RingShell()
    {
        var m = new PlayerCarMesh(4);
        const float major = 0.92f, minor = 0.34f, lift = 0.45f;
        Torus(m, new Vector3(0, lift, 0), major, minor, 1.12f, 16, 6, i => (i / 2) % 2 == 0 ? Paint : Accent);
        // Seat pod in the hole, joined to the float by struts.
        m.Cylinder(Trim, new Vector3(0, 0.32f, -0.15f), Vec.Up, 0.42f, 0.3f, 10, Paint);
        m.Block(Glass,
            [new(-0.32f, 0.47f, -0.55f), new(-0.32f, 0.47f, -0.35f), new(0.32f, 0.47f, -0.35f), new(0.32f, 0.47f, -0.55f)],
            [new(-0.28f, 0.95f, -0.6f), new(-0.28f, 0.95f, -0.45f), new(0.28f, 0.95f, -0.45f), new(0.28f, 0.95f, -0.6f)]);
        foreach (float side in new[] { -1f, 1f })
        {
            m.Block(Trim,
                [new(0.35f * side, 0.32f, -0.08f), new(0.35f * side, 0.32f, 0.08f), new(0.72f * side, 0.38f, 0.08f), new(0.72f * side, 0.38f, -0.08f)],
                [new(0.35f * side, 0.42f, -0.08f), new(0.35f * side, 0.42f, 0.08f), new(0.72f * side, 0.5f, 0.08f), new(0.72f * side, 0.5f, -0.08f)]);
        }
        // A small windscreen on the front of the ring and the jet at its back.
        m.Block(Glass,
            [new(-0.35f, 0.7f, 0.95f), new(-0.3f, 0.7f, 1.15f), new(0.3f, 0.7f, 1.15f), new(0.35f, 0.7f, 0.95f)],
            [new(-0.3f, 1.0f, 0.85f), new(-0.26f, 1.0f, 0.92f), new(0.26f, 1.0f, 0.92f), new(0.3f, 1.0f, 0.85f)]);
        m.Cylinder(Trim, new Vector3(0, 0.55f, -1.3f), Vec.Forward, 0.3f, 0.5f, 8, Glass);
        m.Block(Accent,
            [new(-0.05f, 0.8f, -1.5f), new(-0.05f, 0.8f, -1.05f), new(0.05f, 0.8f, -1.05f), new(0.05f, 0.8f, -1.5f)],
            [new(-0.05f, 1.3f, -1.62f), new(-0.05f, 1.25f, -1.4f), new(0.05f, 1.25f, -1.4f), new(0.05f, 1.3f, -1.62f)]);
        return m.Build("ring shell");
    }

    /// <summary>The board racer: a long narrow board with a raised nose, a fin below and a jet pod at the tail;
    /// the driver stands on it, so it reads long and thin from above and tall from behind.</summary>
    private static MeshData SurfShell()
    {
        var m = new PlayerCarMesh(4);
        // Outline of the board, from the tail to the nose: (z, half width, height of the deck).
        (float z, float w, float y)[] outline =
        [
            (-2.1f, 0.32f, 0.3f), (-1.6f, 0.5f, 0.3f), (-0.6f, 0.56f, 0.3f), (0.6f, 0.52f, 0.31f),
            (1.4f, 0.38f, 0.36f), (1.9f, 0.2f, 0.48f), (2.2f, 0.04f, 0.62f),
        ];
        for (int i = 0; i + 1 < outline.Length; i++)
        {
            (float z0, float w0, float y0) = outline[i];
            (float z1, float w1, float y1) = outline[i + 1];
            int slot = i is 2 or 3 ? Paint : i == 5 ? Accent : Paint;
            m.Block(slot,
                [new(-w0, y0 - 0.16f, z0), new(-w1, y1 - 0.16f, z1), new(w1, y1 - 0.16f, z1), new(w0, y0 - 0.16f, z0)],
                [new(-w0, y0, z0), new(-w1, y1, z1), new(w1, y1, z1), new(w0, y0, z0)]);
        }
        // Stripe down the deck and a rim of trim along each edge.
        m.Block(Trim,
            [new(-0.08f, 0.3f, -1.9f), new(-0.06f, 0.36f, 1.4f), new(0.06f, 0.36f, 1.4f), new(0.08f, 0.3f, -1.9f)],
            [new(-0.08f, 0.33f, -1.9f), new(-0.06f, 0.39f, 1.4f), new(0.06f, 0.39f, 1.4f), new(0.08f, 0.33f, -1.9f)]);
        foreach (float side in new[] { -1f, 1f })
        {
            m.Block(Accent,
                [new(0.5f * side, 0.16f, -1.6f), new(0.5f * side, 0.16f, 0.6f), new(0.56f * side, 0.16f, 0.6f), new(0.56f * side, 0.16f, -1.6f)],
                [new(0.5f * side, 0.26f, -1.6f), new(0.5f * side, 0.26f, 0.6f), new(0.56f * side, 0.26f, 0.6f), new(0.56f * side, 0.26f, -1.6f)]);
        }
        // Fin under the tail (it sits in the spray) and the jet pod on the tail.
        m.Block(Accent,
            [new(-0.04f, 0.14f, -1.95f), new(-0.04f, 0.14f, -1.35f), new(0.04f, 0.14f, -1.35f), new(0.04f, 0.14f, -1.95f)],
            [new(-0.04f, 0.0f, -2.0f), new(-0.04f, 0.0f, -1.75f), new(0.04f, 0.0f, -1.75f), new(0.04f, 0.0f, -2.0f)]);
        m.Block(Trim,
            [new(-0.3f, 0.3f, -2.0f), new(-0.26f, 0.3f, -1.35f), new(0.26f, 0.3f, -1.35f), new(0.3f, 0.3f, -2.0f)],
            [new(-0.24f, 0.62f, -2.0f), new(-0.2f, 0.5f, -1.35f), new(0.2f, 0.5f, -1.35f), new(0.24f, 0.62f, -2.0f)]);
        m.Cylinder(Glass, new Vector3(0, 0.48f, -2.08f), Vec.Forward, 0.2f, 0.2f, 8, Accent);
        // A handle bar ahead of the driver.
        m.Block(Trim,
            [new(-0.04f, 0.33f, 0.75f), new(-0.04f, 0.33f, 0.85f), new(0.04f, 0.33f, 0.85f), new(0.04f, 0.33f, 0.75f)],
            [new(-0.04f, 1.2f, 0.55f), new(-0.04f, 1.2f, 0.65f), new(0.04f, 1.2f, 0.65f), new(0.04f, 1.2f, 0.55f)]);
        m.Block(Accent,
            [new(-0.38f, 1.16f, 0.52f), new(-0.38f, 1.16f, 0.66f), new(0.38f, 1.16f, 0.66f), new(0.38f, 1.16f, 0.52f)],
            [new(-0.38f, 1.26f, 0.52f), new(-0.38f, 1.26f, 0.66f), new(0.38f, 1.26f, 0.66f), new(0.38f, 1.26f, 0.52f)]);
        return m.Build("surf shell");
    }

    /// <summary>A ring about the y axis (stretched along z by <paramref name="zStretch"/>), its segment slots chosen per segment.</summary>
    private static void Torus(PlayerCarMesh m, Vector3 centre, float major, float minor, float zStretch, int segments, int sides, Func<int, int> slotOf)
    {
        Vector3 Point(int i, int j)
        {
            float a = MathF.Tau * i / segments;
            float b = MathF.Tau * j / sides;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a) * zStretch);
            Vector3 ringDir = Vec.Normalized(new Vector3(MathF.Sin(a), 0, MathF.Cos(a)));
            return centre + dir * major + ringDir * (MathF.Cos(b) * minor) + Vec.Up * (MathF.Sin(b) * minor);
        }
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * (i + 0.5f) / segments;
            Vector3 core = centre + new Vector3(MathF.Sin(a), 0, MathF.Cos(a) * zStretch) * major;
            for (int j = 0; j < sides; j++)
            {
                Vector3 p00 = Point(i, j), p10 = Point(i + 1, j), p11 = Point(i + 1, j + 1), p01 = Point(i, j + 1);
                m.Quad(slotOf(i), p00, p10, p11, p01, (p00 + p10 + p11 + p01) / 4f - core);
            }
        }
    }

    // The driver: a suit (slot 0), a helmet (slot 1) and a dark visor or gloves (slot 2).

    public static MeshData Torso() => Cached("torso", () =>
    {
        var m = new PlayerCarMesh(3);
        m.Block(0, PlayerCarMesh.Corners(new Vector3(0, -0.3f, 0), 0.2f, 0.14f), PlayerCarMesh.Corners(new Vector3(0, 0.3f, 0), 0.26f, 0.16f));
        // A number plate on the back of the suit.
        m.Box(1, new Vector3(0, 0.05f, -0.16f), new Vector3(0.3f, 0.28f, 0.03f));
        return m.Build("driver torso");
    });

    public static MeshData Head() => Cached("head", () =>
    {
        var m = new PlayerCarMesh(3);
        m.Ball(1, Vector3.Zero, 0.24f, 5, 8);
        m.Box(2, new Vector3(0, 0.02f, 0.16f), new Vector3(0.34f, 0.13f, 0.12f));
        return m.Build("driver head");
    });

    /// <summary>An arm hanging from its shoulder at the origin, a glove at its end.</summary>
    public static MeshData Arm() => Cached("arm", () =>
    {
        var m = new PlayerCarMesh(3);
        m.Box(0, new Vector3(0, -0.2f, 0), new Vector3(0.13f, 0.4f, 0.13f));
        m.Box(2, new Vector3(0, -0.45f, 0), new Vector3(0.15f, 0.12f, 0.15f));
        return m.Build("driver arm");
    });

    /// <summary>A leg hanging from its hip at the origin, a boot at its end.</summary>
    public static MeshData Leg() => Cached("leg", () =>
    {
        var m = new PlayerCarMesh(3);
        m.Box(0, new Vector3(0, -0.25f, 0), new Vector3(0.16f, 0.5f, 0.16f));
        m.Box(2, new Vector3(0, -0.54f, 0.04f), new Vector3(0.17f, 0.1f, 0.24f));
        return m.Build("driver leg");
    });

    /// <summary>The whole driver of a kind in one mesh, each part placed as it sits (in the "Girl" object's frame):
    /// drawn while the driver rides, in place of six renderers.</summary>
    public static MeshData Driver(string kind, Func<string, (Vector3 Position, Quaternion Rotation)> pose) => Cached("driver " + kind, () =>
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var slots = new List<int>[] { [], [], [] };
        foreach (string part in CarBodies.DriverParts)
        {
            MeshData mesh = Part(part);
            (Vector3 at, Quaternion turn) = pose(part);
            Matrix4x4 m = Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(at);
            int start = vertices.Count;
            foreach (Vector3 v in mesh.Vertices)
            {
                vertices.Add(Vector3.Transform(v, m));
            }
            foreach (Vector3 n in mesh.Normals)
            {
                normals.Add(Vector3.Transform(n, turn));
            }
            uvs.AddRange(mesh.Uvs);
            for (int slot = 0; slot < mesh.SubMeshes.Count; slot++)
            {
                foreach (int i in mesh.SubMeshes[slot])
                {
                    slots[slot].Add(start + i);
                }
            }
        }
        var whole = new MeshData("driver " + kind) { Vertices = [.. vertices], Normals = [.. normals], Uvs = [.. uvs] };
        foreach (List<int> slot in slots)
        {
            whole.SubMeshes.Add([.. slot]);
        }
        whole.MarkChanged();
        return whole;
    });

    public static MeshData Part(string part) => part switch
    {
        "Torso" => Torso(),
        "Head" => Head(),
        "ArmL" or "ArmR" => Arm(),
        _ => Leg(),
    };

    /// <summary>The glowing mouth of a jet nozzle, facing back along -z.</summary>
    public static MeshData NozzleGlow(float radius) => Cached("glow " + radius, () =>
    {
        var m = new PlayerCarMesh(1);
        m.Cylinder(0, Vector3.Zero, Vec.Forward, radius, 0.04f, 8, 0);
        return m.Build("nozzle glow");
    });

    public static MeshData Shield(float radius) => Cached("shield " + radius, () =>
    {
        var m = new PlayerCarMesh(1);
        m.Ball(0, new Vector3(0, 0.1f, 0), radius, 6, 10);
        return m.Build("shield");
    });
}
