using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

/// <summary>The player's car as the scene authors it: root "Player" with its body, collider and controller,
/// a "Jet" body (under "Bodies", where the garage adds the other skins) with its collider, flame, shield
/// and water trail, four wheels and a cannon.</summary>
public static class PlayerCarContent
{
    // Scene values of the player's car.
    /// <summary>Top speed, units per second (a 50-piece road is then a race of about two minutes).</summary>
    public const float TopSpeed = 30f;

    /// <summary>Side speed per unit of smoothed drag: a drag across a third of the window crosses a flat road.</summary>
    public const float SteeringStrength = 3200f;

    public const float SpeedMultiplier = 1f;

    /// <summary>With this mass the tube press (100 × speed × distance from the axis) is about 2.8 g, more than
    /// gravity at the top of a tube, and the flat-road press about 3 g: a firm grip, not a launch.</summary>
    public const float Mass = 1000f;

    /// <summary>Height of the car's origin above the road: the centre of its capsule, so that the downward
    /// probe (1.5 long) reaches the surface with margin.</summary>
    public const float RideHeight = 0.75f;

    /// <summary>The player's place on the start grid (a slot of the back row).</summary>
    public const int GridSlot = 8;

    public const float CapsuleRadius = 0.75f;
    public const float CapsuleLength = 3.2f;
    public const float WheelSpin = 720f;

    // A deep blue body with yellow and white: it reads against the warm and the cool road skins alike.
    private static readonly Color Paint = Color.FromHex(0x2348E0);
    private static readonly Color Accent = Color.FromHex(0xFFD23F);
    private static readonly Color Glass = Color.FromHex(0x1D2B53);
    private static readonly Color Trim = Color.FromHex(0xF5F7FA);
    private static readonly Color Tyre = Color.FromHex(0x23252B);

    /// <summary>Builds the car at a pose on the start grid (the pose is the road point under the car).</summary>
    public static SceneObject Build(Engine engine, Vector3 roadPoint, Quaternion rotation)
    {
        var root = engine.CreateObject("Player");
        root.Layer = Layers.Car;
        root.Transform.Position = roadPoint + Rotation.Up(rotation) * RideHeight;
        root.Transform.Rotation = rotation;

        PhysicsBody body = root.AddComponent<PhysicsBody>();
        body.Mass = Mass;
        body.UseGravity = true;
        body.LinearDrag = 0f;
        body.AngularDrag = 0.05f;
        // At most about 0.7 units a step against a capsule of radius 0.75: no sweep needed.
        body.ContinuousCollision = false;

        CapsuleCollider hull = root.AddComponent<CapsuleCollider>();
        hull.Direction = 2;
        hull.Radius = CapsuleRadius;
        hull.Height = CapsuleLength;
        hull.Material = new PhysicsMaterial { Name = "car glide", Friction = 0.02f, Bounciness = 0f };

        PlayerController pc = root.AddComponent<PlayerController>();
        pc.speed = TopSpeed;
        pc.rotSpeed = SteeringStrength;
        pc.speedK = SpeedMultiplier;

        // The bodies sit under one holder, so the shop can hide the car without stopping it. The garage adds
        // a body for every other car skin; this one is skin 0, shown and wired until the garage applies one.
        SceneObject bodies = engine.CreateObject("Bodies", root.Transform);
        bodies.Layer = Layers.Car;
        PlayerCar car = bodies.AddComponent<PlayerCar>();
        car.allCars.Add(BuildBody(engine, bodies.Transform, 0).Transform);
        car.Activate(0);
        BuildYouMarker(engine, root.Transform);
        return root;
    }

    /// <summary>Radii of the ring on the road around the player's car on the grid (the car is 3.5 long).</summary>
    public const float MarkerInner = 2.05f;
    public const float MarkerOuter = 2.5f;

    /// <summary>The "you" marker: a glowing ring just above the road under the car and "YOU" over the car, a
    /// child of the car's root (the shop hides it with the car).</summary>
    internal static YouMarker BuildYouMarker(Engine engine, Transform root)
    {
        SceneObject marker = engine.CreateObject("YouMarker", root);
        SceneObject ringObj = engine.CreateObject("Ring", marker.Transform);
        ringObj.Transform.LocalPosition = new Vector3(0, -RideHeight + 0.06f, 0);
        MeshRenderer ring = ringObj.AddComponent<MeshRenderer>();
        ring.Mesh = MarkerRing();
        // A bright band between two dark ones reads on the warm road skins and the cool ones alike.
        Color glow = Color.FromHex(0x6FF3FF);
        Color edge = Color.FromHex(0x14213D);
        ring.SharedMaterials =
        [
            new Material("you ring", glow.WithAlpha(0.9f)) { Unlit = true, Transparent = true, DoubleSided = true, Emission = glow },
            new Material("you ring edge", edge.WithAlpha(0.8f)) { Unlit = true, Transparent = true, DoubleSided = true },
        ];

        SceneObject labelObj = engine.CreateObject("Label", marker.Transform);
        // Behind the car, over the ring's near edge: above it the label would read as the car ahead's.
        labelObj.Transform.LocalPosition = new Vector3(0, -RideHeight + 0.5f, -MarkerOuter - 0.5f);
        TextLabel3D label = labelObj.AddComponent<TextLabel3D>();
        label.Text = "YOU";
        label.Size = 0.7f;
        label.Color = glow;
        label.OutlineColor = Color.FromHex(0x14213D);
        label.OutlineWidth = 0.1f;

        YouMarker you = marker.AddComponent<YouMarker>();
        you.ring = ring;
        you.label = label;
        return you;
    }

    private static MeshData? _markerRing;

    private static MeshData MarkerRing()
    {
        if (_markerRing != null)
        {
            return _markerRing;
        }
        const int Sides = 40;
        const float Edge = 0.12f;
        var m = new MeshBuilder(2);
        for (int i = 0; i < Sides; i++)
        {
            float a0 = i * MathF.Tau / Sides;
            float a1 = (i + 1) * MathF.Tau / Sides;
            Vector3 Rim(float a, float r) => new(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
            void Band(int slot, float inner, float outer) =>
                m.AddFlatQuad(slot, Rim(a0, inner), Rim(a0, outer), Rim(a1, outer), Rim(a1, inner), Vec.Up, Vector2.One);
            Band(1, MarkerInner - Edge, MarkerInner);
            Band(0, MarkerInner, MarkerOuter);
            Band(1, MarkerOuter, MarkerOuter + Edge);
        }
        _markerRing = m.Build("you ring");
        return _markerRing;
    }

    /// <summary>The player's body of one car skin (hidden), with its cannon loaded.</summary>
    public static SceneObject BuildBody(Engine engine, Transform holder, int look)
    {
        SceneObject body = CarBodies.BuildBody(engine, holder, look, BodyUse.Player);
        if (body.Transform.Find("Cannon") is Transform cannon)
        {
            CannonContent.Arm(cannon.SceneObject);
        }
        return body;
    }

    /// <summary>The body: a wedge hull, cockpit, side pods, rear fins with a wing and a nozzle. Floor at y = 0.</summary>
    internal static MeshData BodyMesh()
    {
        const int paint = 0, glass = 1, accent = 2, trim = 3;
        var m = new PlayerCarMesh(4);

        // Hull: wide and low at the back, a sharp wedge toward the nose.
        m.Block(paint,
            [new(-0.8f, 0.25f, -1.8f), new(-0.55f, 0.25f, 1.85f), new(0.55f, 0.25f, 1.85f), new(0.8f, 0.25f, -1.8f)],
            [new(-0.72f, 0.85f, -1.7f), new(-0.45f, 0.5f, 1.55f), new(0.45f, 0.5f, 1.55f), new(0.72f, 0.85f, -1.7f)]);
        // Nose splitter.
        m.Block(accent,
            [new(-0.75f, 0.2f, 1.5f), new(-0.6f, 0.2f, 2.05f), new(0.6f, 0.2f, 2.05f), new(0.75f, 0.2f, 1.5f)],
            [new(-0.75f, 0.3f, 1.5f), new(-0.6f, 0.28f, 2.05f), new(0.6f, 0.28f, 2.05f), new(0.75f, 0.3f, 1.5f)]);
        // Side pods over the wheels.
        foreach (float side in new[] { -1f, 1f })
        {
            float inner = 0.55f * side;
            float outer = 0.98f * side;
            m.Block(paint,
                [new(inner, 0.3f, -1.6f), new(inner, 0.3f, 1.4f), new(outer, 0.3f, 1.4f), new(outer, 0.3f, -1.6f)],
                [new(inner, 0.7f, -1.5f), new(inner, 0.55f, 1.25f), new(outer, 0.5f, 1.2f), new(outer, 0.62f, -1.45f)]);
            // Stripe along the pod.
            m.Block(trim,
                [new(inner, 0.62f, -1.4f), new(inner, 0.52f, 1.1f), new(inner + 0.12f * side, 0.52f, 1.1f), new(inner + 0.12f * side, 0.62f, -1.4f)],
                [new(inner, 0.72f, -1.4f), new(inner, 0.58f, 1.1f), new(inner + 0.12f * side, 0.58f, 1.1f), new(inner + 0.12f * side, 0.72f, -1.4f)]);
            // Rear fin.
            m.Block(accent,
                [new(0.5f * side, 0.8f, -1.7f), new(0.5f * side, 0.72f, -0.9f), new(0.6f * side, 0.72f, -0.9f), new(0.6f * side, 0.8f, -1.7f)],
                [new(0.5f * side, 1.45f, -1.85f), new(0.5f * side, 1.4f, -1.55f), new(0.6f * side, 1.4f, -1.55f), new(0.6f * side, 1.45f, -1.85f)]);
        }
        // Rear wing across the fins.
        m.Block(accent,
            [new(-0.85f, 1.38f, -2f), new(-0.85f, 1.42f, -1.5f), new(0.85f, 1.42f, -1.5f), new(0.85f, 1.38f, -2f)],
            [new(-0.85f, 1.48f, -2f), new(-0.85f, 1.5f, -1.5f), new(0.85f, 1.5f, -1.5f), new(0.85f, 1.48f, -2f)]);
        // Cockpit canopy.
        m.Block(glass,
            [new(-0.45f, 0.8f, -0.9f), new(-0.38f, 0.6f, 0.75f), new(0.38f, 0.6f, 0.75f), new(0.45f, 0.8f, -0.9f)],
            [new(-0.3f, 1.2f, -0.65f), new(-0.22f, 1.08f, 0.15f), new(0.22f, 1.08f, 0.15f), new(0.3f, 1.2f, -0.65f)]);
        // Centre stripe on the nose.
        m.Block(trim,
            [new(-0.12f, 0.5f, 0.8f), new(-0.1f, 0.5f, 1.56f), new(0.1f, 0.5f, 1.56f), new(0.12f, 0.5f, 0.8f)],
            [new(-0.12f, 0.62f, 0.8f), new(-0.1f, 0.53f, 1.56f), new(0.1f, 0.53f, 1.56f), new(0.12f, 0.62f, 0.8f)]);
        // Jet nozzle.
        m.Cylinder(glass, new Vector3(0, 0.55f, -1.85f), Vec.Forward, 0.28f, 0.35f, 8, accent);
        return m.Build("player car");
    }

    /// <summary>A wheel about the local x axis: tyre with a lighter hub cap.</summary>
    internal static MeshData WheelMesh()
    {
        var m = new PlayerCarMesh(2);
        m.Cylinder(0, Vector3.Zero, Vec.Right, 0.4f, 0.32f, 10, 1);
        return m.Build("wheel");
    }

    /// <summary>Puts the camera behind and above the car, looking at it, so the first frames start from a sane view.</summary>
    public static void PlaceCameraBehind(Transform camera, Transform car)
    {
        Vector3 back = -car.Forward;
        camera.Position = car.Position + back * 18f + Vec.Up * 7f;
        camera.Rotation = Rotation.LookRotation(car.Position + car.Forward * 8f - camera.Position, Vec.Up);
    }
}
