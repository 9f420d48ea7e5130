using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

/// <summary>Prop templates of the track: the floor obstacle, the boost pad, the spinner, the breakable
/// rod, loose boxes and the rocket and shield pickups.</summary>
internal sealed class TrackProps
{
    private static readonly Dictionary<string, MeshData> Meshes = [];
    private static readonly Lock Gate = new();

    public required SceneObject Obstacle { get; init; }
    public required SceneObject BoostPad { get; init; }
    public required SceneObject Spinner { get; init; }
    public required SceneObject Rod { get; init; }
    public required List<Transform> Boxes { get; init; }
    public required SceneObject Rocket { get; init; }
    public required SceneObject Shield { get; init; }

    public static TrackProps Create(Engine engine) => new()
    {
        Obstacle = MakeObstacle(engine),
        BoostPad = MakeBoostPad(engine),
        Spinner = MakeSpinner(engine),
        Rod = MakeRod(engine),
        Boxes = [MakeBox(engine, "Crate", new Vector3(2.2f, 2.2f, 2.2f), TrackPalette.Sun), MakeBox(engine, "Barrel", new Vector3(1.8f, 2.6f, 1.8f), TrackPalette.Orange),
            MakeBox(engine, "Cube", new Vector3(1.6f, 1.6f, 1.6f), TrackPalette.Rail)],
        Rocket = MakePickup(engine, "RocketPickup", Layers.Rocket, TrackPalette.RocketRed, rocket: true),
        Shield = MakePickup(engine, "ShieldPickup", Layers.Shield, TrackPalette.ShieldBlue, rocket: false),
    };

    private static MeshData Mesh(string name, Action<MeshBuilder> build, int slots = 1)
    {
        lock (Gate)
        {
            if (!Meshes.TryGetValue(name, out MeshData? m))
            {
                var b = new MeshBuilder(slots);
                build(b);
                m = b.Build(name);
                Meshes[name] = m;
            }
            return m;
        }
    }

    private static MeshRenderer Renderer(SceneObject obj, MeshData mesh, params Material[] materials)
    {
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials = materials;
        return r;
    }

    /// <summary>A striped buoy barrel standing on the floor (placed on the spline by itself).</summary>
    private static SceneObject MakeObstacle(Engine engine)
    {
        SceneObject root = engine.CreateTemplate("WaterObstacle");
        root.Layer = Layers.Obstacle;
        root.AddComponent<PlaceOnSpline>();
        BoxCollider col = root.AddComponent<BoxCollider>();
        col.Size = new Vector3(2.6f, 3.2f, 2.6f);
        col.Center = new Vector3(0, 1.6f, 0);
        // Held where it is placed until a car knocks it aside (a fixed barrel would stop a car for good).
        Knockable.Add(root, 120f);
        SceneObject visual = engine.CreateTemplate("Visual", root.Transform);
        MeshData mesh = Mesh("obstacle", b =>
        {
            b.AddCylinder(0, Vector3.Zero, new Vector3(0, 1.1f, 0), 1.3f, 1.3f, 12);
            b.AddCylinder(1, new Vector3(0, 1.1f, 0), new Vector3(0, 1.0f, 0), 1.3f, 1.2f, 12);
            b.AddCylinder(0, new Vector3(0, 2.1f, 0), new Vector3(0, 1.1f, 0), 1.2f, 0.4f, 12);
        }, 2);
        Renderer(visual, mesh, TrackPalette.Plain("obstacle-red", Color.FromHex(0xE8332A)), TrackPalette.Plain("obstacle-white", TrackPalette.Rail));
        // A knocked barrel drifts off with the car and may pass by the camera: 5 units off, a barrel still
        // covers a third of the view.
        visual.AddComponent<HideNearCamera>().margin = 5f;
        return root;
    }

    /// <summary>A chevron pad hanging 10 below its origin, so a roll about the road axis lays it on the wall.</summary>
    private static SceneObject MakeBoostPad(Engine engine)
    {
        SceneObject root = engine.CreateTemplate("BoostPad");
        root.Layer = Layers.Boost;
        BoxCollider trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(6f, 3f, 10f);
        trigger.Center = new Vector3(0, -8.6f, 0);
        SceneObject visual = engine.CreateTemplate("Pad", root.Transform);
        visual.Transform.LocalPosition = new Vector3(0, -9.85f, 0);
        MeshData mesh = Mesh("boost-pad", b =>
            b.AddFlatQuad(0, new Vector3(-3, 0, -5), new Vector3(3, 0, -5), new Vector3(3, 0, 5), new Vector3(-3, 0, 5), Vector3.UnitY, new Vector2(1, 1.5f)));
        Material m = TrackPalette.Textured("boost", TrackTextures.Chevrons("boost", Color.FromHex(0xFFF27A), TrackPalette.Sun), new Vector2(1, 1));
        m.Unlit = true;
        Renderer(visual, mesh, m);
        return root;
    }

    /// <summary>A two-bladed bar across the road on the axis, turning about the road's direction.</summary>
    private static SceneObject MakeSpinner(Engine engine)
    {
        SceneObject root = engine.CreateTemplate("Spinner");
        root.AddComponent<Rotate>().rotSpeed = 60f;
        PhysicsBody body = root.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        SceneObject bar = engine.CreateTemplate("Bar", root.Transform);
        bar.Layer = Layers.Obstacle;
        BoxCollider col = bar.AddComponent<BoxCollider>();
        col.Size = new Vector3(17f, 1.2f, 1.2f);
        MeshData mesh = Mesh("spinner", b =>
        {
            b.AddBox(0, Vector3.Zero, new Vector3(8.5f, 0, 0), new Vector3(0, 0.6f, 0), new Vector3(0, 0, 0.6f));
            b.AddCylinder(1, new Vector3(0, 0, -1f), new Vector3(0, 0, 2f), 1.2f, 1.2f, 10);
        }, 2);
        Renderer(bar, mesh, TrackPalette.Plain("spinner-bar", TrackPalette.Rail), TrackPalette.Plain("spinner-hub", Color.FromHex(0xE8332A)));
        // The camera rides near the axis the bar turns about: seen from a few units the bar fills the screen.
        // Seen from 8.5 units along the axis the hub (2.4 across) fills a sixth of the view at most.
        bar.AddComponent<HideNearCamera>().margin = 7.5f;
        return root;
    }

    /// <summary>A bar of six breakable pieces across the road, over a wake-up trigger.</summary>
    private static SceneObject MakeRod(Engine engine)
    {
        SceneObject root = engine.CreateTemplate("Rod");
        root.Layer = Layers.Rod;
        root.AddComponent<RodController>();
        BoxCollider trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(16f, 5f, 8f);
        trigger.Center = new Vector3(0, 2f, -3f);
        MeshData piece = Mesh("rod-piece", b => b.AddBox(0, Vector3.Zero, new Vector3(1.2f, 0, 0), new Vector3(0, 0.35f, 0), new Vector3(0, 0, 0.35f)));
        Material red = TrackPalette.Plain("rod-red", Color.FromHex(0xE8332A));
        Material white = TrackPalette.Plain("rod-white", TrackPalette.Rail);
        for (int i = 0; i < 6; i++)
        {
            SceneObject p = engine.CreateTemplate($"Piece{i}", root.Transform);
            p.Layer = Layers.Rod;
            p.Transform.LocalPosition = new Vector3(-6f + 2.4f * i, 1.6f, 0);
            MeshCollider col = p.AddComponent<MeshCollider>();
            col.Mesh = piece;
            col.Enabled = false;
            Renderer(p, piece, i % 2 == 0 ? red : white);
            // The body it gets when woken, switched off until then: waking makes nothing in the race.
            p.AddComponent<PhysicsBody>().Enabled = false;
        }
        return root;
    }

    private static Transform MakeBox(Engine engine, string name, Vector3 size, Color color)
    {
        SceneObject root = engine.CreateTemplate("Box" + name);
        root.Layer = Layers.Obstacle;
        PhysicsBody body = root.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        body.Mass = 2f;
        BoxCollider solid = root.AddComponent<BoxCollider>();
        solid.Size = size;
        solid.Center = new Vector3(0, size.Y / 2f, 0);
        solid.Material = new PhysicsMaterial { Name = "box", Friction = 0.4f, Bounciness = 0.3f };
        BoxCollider near = root.AddComponent<BoxCollider>();
        near.IsTrigger = true;
        near.Size = size + new Vector3(4f, 2f, 6f);
        near.Center = solid.Center;
        root.AddComponent<BoxController>();
        MeshData mesh = Mesh("box-" + name, b => b.AddBox(0, new Vector3(0, size.Y / 2f, 0), new Vector3(size.X / 2f, 0, 0), new Vector3(0, size.Y / 2f, 0), new Vector3(0, 0, size.Z / 2f)));
        Material m = TrackPalette.Textured("box-" + name, TrackTextures.Checker("box-" + name, color, Color.Lerp(color, Color.Black, 0.25f), 2), Vector2.One);
        Renderer(root, mesh, m);
        return root.Transform;
    }

    /// <summary>Pickups tell apart by shape first and colour second: the rocket stands tall and thin (dark red
    /// with white fins), the shield is a round bubble (mid blue with a white band), the boost pad lies flat on
    /// the floor (bright yellow). Their brightness differs as well as their hue.</summary>
    private static SceneObject MakePickup(Engine engine, string name, int layer, Color color, bool rocket)
    {
        SceneObject root = engine.CreateTemplate(name);
        root.Layer = layer;
        SphereCollider trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 2.2f;
        root.AddComponent<RotateBonus>().rotSpeed = 90f;
        root.AddComponent<PickupPop>().color = color;
        MeshData mesh = Mesh(name, b =>
        {
            if (rocket)
            {
                // A missile standing on its fins: body, nose cone, four fins.
                b.AddCylinder(0, new Vector3(0, -1.1f, 0), new Vector3(0, 2.2f, 0), 0.5f, 0.5f, 10);
                b.AddCylinder(1, new Vector3(0, 1.1f, 0), new Vector3(0, 1.2f, 0), 0.5f, 0f, 10);
                b.AddBox(1, new Vector3(0, -0.8f, 0), new Vector3(1.05f, 0, 0), new Vector3(0, 0.45f, 0), new Vector3(0, 0, 0.08f));
                b.AddBox(1, new Vector3(0, -0.8f, 0), new Vector3(0.08f, 0, 0), new Vector3(0, 0.45f, 0), new Vector3(0, 0, 1.05f));
            }
            else
            {
                // A bubble: a round ball of bands with a white band about its middle.
                const float r = 1.35f;
                const int bands = 8;
                for (int i = 0; i < bands; i++)
                {
                    float a0 = MathF.PI * i / bands - MathF.PI / 2f;
                    float a1 = MathF.PI * (i + 1) / bands - MathF.PI / 2f;
                    var bottom = new Vector3(0, r * MathF.Sin(a0), 0);
                    b.AddCylinder(0, bottom, new Vector3(0, r * (MathF.Sin(a1) - MathF.Sin(a0)), 0), r * MathF.Cos(a0), r * MathF.Cos(a1), 14);
                }
                b.AddCylinder(1, new Vector3(0, -0.16f, 0), new Vector3(0, 0.32f, 0), r + 0.12f, r + 0.12f, 18);
            }
        }, 2);
        Material body = TrackPalette.Plain(name + "-body", color);
        body.Emission = color * 0.35f;
        Material trim = TrackPalette.Plain(name + "-trim", TrackPalette.Rail);
        trim.Emission = TrackPalette.Rail * 0.2f;
        Renderer(root, mesh, body, trim);
        return root;
    }
}
