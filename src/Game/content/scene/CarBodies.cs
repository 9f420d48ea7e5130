using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

/// <summary>Who rides a body: the player's bodies switch the collider on only in flight and have a driver that
/// is only drawn; an opponent's body is its car's collider and breaks away on a knock-off.</summary>
public enum BodyUse
{
    Player,
    Opponent,
}

/// <summary>Builds the car bodies: one body per skin, tagged with its kind, with the children the garage and the
/// opponents look up by name ("ColliderUniversal", "FX_FlameThrower", "Shield", "WaterTrail", "Mesh", "Girl",
/// "Cannon"). The body's frame is the car root's: origin at the ride height, the road 0.75 below, +z ahead.</summary>
public static class CarBodies
{
    /// <summary>The car's ride height: the road lies this far below the body's origin.</summary>
    public const float RideHeight = 0.75f;

    public const float ShellMass = 150f;

    /// <summary>The body's drivers' parts by name, in the order they are built (the torso first: the others join it).</summary>
    public static readonly IReadOnlyList<string> DriverParts = ["Torso", "Head", "ArmL", "ArmR", "LegL", "LegR"];

    /// <summary>The car skins by number (the garage's catalogue order).</summary>
    public static IReadOnlyList<CarSkin> Skins => CarSkins.All;

    private static readonly Color Tyre = Color.FromHex(0x23252B);

    /// <summary>A holder "Bodies" under the car root, with a <see cref="CarActivator"/>; its direct children are one
    /// hidden opponent body per skin of <paramref name="skins"/> (default <see cref="CarSkins.Opponents"/>).</summary>
    public static CarActivator BuildHolder(Engine engine, Transform carRoot, bool main, IReadOnlyList<int>? skins = null)
    {
        // Flying shells and drivers pass through cars (they start inside the car they leave).
        engine.GetModule<PhysicsWorld>().SetLayerCollision(Layers.Debris, Layers.Car, false);
        SceneObject holder = engine.CreateObject("Bodies", carRoot);
        holder.Layer = Layers.Car;
        CarActivator activator = holder.AddComponent<CarActivator>();
        activator.main = main;
        activator.bodySkins = [.. skins ?? CarSkins.Opponents];
        foreach (int skin in skins ?? CarSkins.Opponents)
        {
            BuildBody(engine, holder.Transform, skin, BodyUse.Opponent);
        }
        return activator;
    }

    /// <summary>One body of car skin <paramref name="skin"/>, hidden, a direct child of <paramref name="parent"/>.</summary>
    public static SceneObject BuildBody(Engine engine, Transform parent, int skin, BodyUse use)
    {
        CarSkin look = CarSkins.All[Math.Clamp(skin, 0, CarSkins.All.Count - 1)];
        BodyShape shape = BodyShape.Of(look.Kind);
        SceneObject body = engine.CreateObject(look.Kind, parent);
        body.Tag = look.Kind;
        body.Layer = Layers.Car;
        Transform t = body.Transform;

        BuildCollider(engine, t, use);
        BuildFlame(engine, t, shape.Nozzle);
        BuildShield(engine, t, shape.ShieldRadius);
        BuildTrail(engine, t, shape.Trail);
        BuildShell(engine, t, look, shape, use);
        BuildDriver(engine, t, look, shape, use);

        BuildGlow(engine, t, shape);

        SceneObject cannon = engine.CreateObject("Cannon", t);
        cannon.Transform.LocalPosition = shape.Muzzle;
        CannonContent.Arm(cannon);
        if (shape.Wheels)
        {
            BuildWheels(engine, t);
        }
        body.SetActive(false);
        return body;
    }

    private static void BuildCollider(Engine engine, Transform body, BodyUse use)
    {
        SceneObject colObj = engine.CreateObject("ColliderUniversal", body);
        colObj.Layer = Layers.Car;
        if (use == BodyUse.Player)
        {
            // Solid only while the car flies free of the spline (the root's capsule carries it on the road).
            BoxCollider box = colObj.AddComponent<BoxCollider>();
            box.Center = new Vector3(0, 0.05f, 0);
            box.Size = new Vector3(1.7f, 1.2f, 3.5f);
            box.Material = new PhysicsMaterial { Name = "car body", Friction = 0.3f, Bounciness = 0.1f };
            box.Enabled = false;
            colObj.AddComponent<ColliderController>();
            return;
        }
        // The opponent's one solid collider: the player's hull, gliding on the road the same way. A missile that
        // lost its target looks for colliders with this tag.
        colObj.Tag = CannonContent.TargetTag;
        CapsuleCollider hull = colObj.AddComponent<CapsuleCollider>();
        hull.Direction = 2;
        hull.Radius = 0.75f;
        hull.Height = 3.2f;
        hull.Material = new PhysicsMaterial { Name = "car glide", Friction = 0.02f, Bounciness = 0f };
    }

    private static void BuildFlame(Engine engine, Transform body, Vector3 nozzle)
    {
        SceneObject flame = engine.CreateObject("FX_FlameThrower", body);
        flame.Transform.LocalPosition = nozzle;
        flame.Transform.LocalRotation = Rotation.LookRotation(new Vector3(0, 0.05f, -1f));
        ParticleEmitter ps = flame.AddComponent<ParticleEmitter>();
        ps.RateOverTime = 0f;
        // A long, fat flame that reads behind the car at speed.
        ps.Lifetime = 0.4f;
        ps.StartSpeed = 11f;
        ps.ConeAngle = 12f;
        ps.StartSize = 1.25f;
        ps.EndSize = 0.2f;
        ps.StartColor = new Color(1f, 0.85f, 0.3f);
        ps.EndColor = new Color(1f, 0.25f, 0.05f, 0f);
        ps.Additive = true;
        ps.MaxParticles = 96;
    }

    private static void BuildShield(Engine engine, Transform body, float radius)
    {
        SceneObject shieldObj = engine.CreateObject("Shield", body);
        MeshRenderer shield = shieldObj.AddComponent<MeshRenderer>();
        shield.Mesh = BodyMeshes.Shield(radius);
        shield.SharedMaterials =
        [
            new Material("shield", new Color(0.35f, 0.9f, 1f, 0.35f))
            {
                Transparent = true, Unlit = true, DoubleSided = true, Emission = new Color(0.1f, 0.4f, 0.5f),
            },
        ];
        shieldObj.SetActive(false);
    }

    private static void BuildTrail(Engine engine, Transform body, Vector3 spot)
    {
        SceneObject trailObj = engine.CreateObject("WaterTrail", body);
        trailObj.Transform.LocalPosition = spot;
        trailObj.Transform.LocalRotation = Rotation.LookRotation(new Vector3(0, 0.6f, -1f));
        ParticleEmitter trail = trailObj.AddComponent<ParticleEmitter>();
        trail.RateOverTime = 0f;
        trail.RateOverDistance = 0f;
        trail.Lifetime = 0.8f;
        trail.StartSpeed = 2f;
        trail.ConeAngle = 35f;
        trail.StartSize = 0.45f;
        trail.EndSize = 1.3f;
        trail.StartColor = new Color(1f, 1f, 1f, 0.9f);
        trail.EndColor = new Color(0.7f, 0.9f, 1f, 0f);
        trail.GravityModifier = 0.3f;
        trail.MaxParticles = 320;
    }

    /// <summary>The visible shell, "Mesh". On an opponent it also carries a kinematic body and a collider, both
    /// switched off, for the copy that flies off on a knock-off.</summary>
    private static void BuildShell(Engine engine, Transform body, CarSkin look, BodyShape shape, BodyUse use)
    {
        SceneObject meshObj = engine.CreateObject("Mesh", body);
        meshObj.Layer = Layers.Debris;
        meshObj.Transform.LocalPosition = new Vector3(0, -RideHeight, 0);
        MeshRenderer mr = meshObj.AddComponent<MeshRenderer>();
        mr.Mesh = BodyMeshes.Shell(look.Kind);
        mr.SharedMaterials = look.ShellMaterials();
        if (use == BodyUse.Player)
        {
            return;
        }
        BoxCollider box = meshObj.AddComponent<BoxCollider>();
        box.Center = shape.ShellCentre;
        box.Size = shape.ShellSize;
        box.Material = new PhysicsMaterial { Name = "shell", Friction = 0.5f, Bounciness = 0.3f };
        box.Enabled = false;
        PhysicsBody rb = meshObj.AddComponent<PhysicsBody>();
        rb.Mass = ShellMass;
        rb.IsKinematic = true;
        // Rides along switched off, costing the physics nothing until the breakaway copy switches it on.
        rb.Enabled = false;
        rb.LinearDrag = 0.1f;
        rb.AngularDrag = 0.2f;
    }

    /// <summary>The driver, "Girl": torso, head, arms and legs. On an opponent each part has a kinematic body and a
    /// collider, both switched off until the breakaway copy flies; the head and arms are held to the torso by fixed joints, the legs by ball joints,
    /// so a driver thrown off tumbles as one figure with swinging legs.</summary>
    private static void BuildDriver(Engine engine, Transform body, CarSkin look, BodyShape shape, BodyUse use)
    {
        SceneObject girl = engine.CreateObject("Girl", body);
        girl.Layer = Layers.Debris;
        Material[] suit =
        [
            new Material(look.Name + " suit", look.Suit),
            new Material(look.Name + " helmet", look.Helmet),
            new Material(look.Name + " visor", look.Glass),
        ];
        MeshRenderer whole = girl.AddComponent<MeshRenderer>();
        whole.Mesh = BodyMeshes.Driver(look.Kind, part =>
        {
            DriverPose p = shape.Pose(part);
            return (p.Position, Rotation.Euler(p.Euler.X, p.Euler.Y, p.Euler.Z));
        });
        whole.SharedMaterials = suit;
        girl.AddComponent<DriverFigure>();
        PhysicsBody? torso = null;
        foreach (string part in DriverParts)
        {
            DriverPose pose = shape.Pose(part);
            SceneObject obj = engine.CreateObject(part, girl.Transform);
            obj.Layer = Layers.Debris;
            obj.Transform.LocalPosition = pose.Position;
            obj.Transform.LocalRotation = Rotation.Euler(pose.Euler.X, pose.Euler.Y, pose.Euler.Z);
            MeshRenderer mr = obj.AddComponent<MeshRenderer>();
            mr.Mesh = BodyMeshes.Part(part);
            // Drawn only once the driver is thrown off: the whole figure is one renderer while it rides.
            mr.Enabled = false;
            mr.SharedMaterials = suit;
            if (use == BodyUse.Player)
            {
                continue;
            }
            (Vector3 centre, Vector3 size, float mass) = part switch
            {
                "Torso" => (Vector3.Zero, new Vector3(0.46f, 0.6f, 0.3f), 14f),
                "Head" => (Vector3.Zero, new Vector3(0.44f, 0.44f, 0.44f), 4f),
                "ArmL" or "ArmR" => (new Vector3(0, -0.25f, 0), new Vector3(0.14f, 0.5f, 0.14f), 2.5f),
                // Kept clear of the torso's box: the legs' colliders are switched on in flight.
                _ => (new Vector3(0, -0.34f, 0), new Vector3(0.15f, 0.42f, 0.15f), 4f),
            };
            BoxCollider box = obj.AddComponent<BoxCollider>();
            box.Center = centre;
            box.Size = size;
            box.Material = new PhysicsMaterial { Name = "driver", Friction = 0.6f, Bounciness = 0.2f };
            box.Enabled = false;
            PhysicsBody rb = obj.AddComponent<PhysicsBody>();
            rb.Mass = mass;
            rb.IsKinematic = true;
            rb.Enabled = false;
            rb.LinearDrag = 0.05f;
            rb.AngularDrag = 0.3f;
            if (part == "Torso")
            {
                torso = rb;
            }
            else if (part.StartsWith("Leg", StringComparison.Ordinal))
            {
                BallJoint hip = obj.AddComponent<BallJoint>();
                hip.ConnectedBody = torso;
                hip.ConeAngle = 100f;
            }
            else
            {
                obj.AddComponent<FixedJoint>().ConnectedBody = torso;
            }
        }
    }

    /// <summary>The nozzle's glow, tagged "Lights" (the shop lights it on owned skins only).</summary>
    private static void BuildGlow(Engine engine, Transform body, BodyShape shape)
    {
        SceneObject glow = engine.CreateObject("NozzleGlow", body);
        glow.Tag = "Lights";
        glow.Transform.LocalPosition = shape.Glow;
        MeshRenderer r = glow.AddComponent<MeshRenderer>();
        r.Mesh = BodyMeshes.NozzleGlow(shape.GlowRadius);
        r.SharedMaterials = [new Material("nozzle glow", new Color(1f, 0.62f, 0.2f)) { Unlit = true, Emission = new Color(1f, 0.5f, 0.1f) }];
    }

    private static void BuildWheels(Engine engine, Transform body)
    {
        MeshData wheel = PlayerCarContent.WheelMesh();
        Material[] wheelMaterials = [new Material("tyre", Tyre), new Material("rim", Color.FromHex(0xF5F7FA))];
        foreach ((string name, float x, float z) in new[]
                 {
                     ("WheelFL", -0.86f, 1.1f), ("WheelFR", 0.86f, 1.1f), ("WheelRL", -0.88f, -1.12f), ("WheelRR", 0.88f, -1.12f),
                 })
        {
            SceneObject w = engine.CreateObject(name, body);
            w.Transform.LocalPosition = new Vector3(x, -RideHeight + 0.4f, z);
            MeshRenderer wr = w.AddComponent<MeshRenderer>();
            wr.Mesh = wheel;
            wr.SharedMaterials = wheelMaterials;
            w.AddComponent<WheelRotator>().rotateSpeed = PlayerCarContent.WheelSpin;
        }
    }
}

/// <summary>Where a driver's part sits in the body's frame (its hinge point) and how it is turned (Euler degrees).</summary>
internal readonly record struct DriverPose(Vector3 Position, Vector3 Euler);

/// <summary>What differs between the three body kinds besides the mesh: where the flame, trail, muzzle and driver sit.</summary>
internal sealed record BodyShape(
    Vector3 Nozzle, Vector3 Glow, float GlowRadius, Vector3 Trail, Vector3 Muzzle, float ShieldRadius, Vector3 ShellCentre, Vector3 ShellSize, bool Wheels,
    DriverPose[] Driver)
{
    public DriverPose Pose(string part) => Driver[IndexOf(part)];

    private static int IndexOf(string part)
    {
        for (int i = 0; i < CarBodies.DriverParts.Count; i++)
        {
            if (CarBodies.DriverParts[i] == part)
            {
                return i;
            }
        }
        return 0;
    }

    /// <summary>A seated driver: torso centre, shoulders and hips from it, arms reaching ahead, legs stretched ahead.</summary>
    private static DriverPose[] Seated(Vector3 torso, float armPitch, float legPitch) =>
    [
        new(torso, new Vector3(-8f, 0, 0)),
        new(torso + new Vector3(0, 0.52f, 0.03f), Vector3.Zero),
        new(torso + new Vector3(-0.3f, 0.24f, 0), new Vector3(armPitch, 0, -12f)),
        new(torso + new Vector3(0.3f, 0.24f, 0), new Vector3(armPitch, 0, 12f)),
        new(torso + new Vector3(-0.12f, -0.3f, 0.1f), new Vector3(legPitch, 0, 0)),
        new(torso + new Vector3(0.12f, -0.3f, 0.1f), new Vector3(legPitch, 0, 0)),
    ];

    public static readonly BodyShape Jet = new(
        Nozzle: new Vector3(0, -0.2f, -2.05f),
        Glow: new Vector3(0, 0.55f - RideHeightOffset, -2.04f),
        GlowRadius: 0.2f,
        Trail: new Vector3(0, -RideHeightOffset + 0.15f, -1.7f),
        Muzzle: new Vector3(0, 0.2f, 1.0f),
        ShieldRadius: 2.3f,
        ShellCentre: new Vector3(0, 0.65f, 0),
        ShellSize: new Vector3(1.9f, 0.9f, 3.9f),
        Wheels: true,
        Driver: Seated(new Vector3(0, 0.35f, -0.6f), -62f, -84f));

    public static readonly BodyShape Ring = new(
        Nozzle: new Vector3(0, -0.2f, -1.6f),
        Glow: new Vector3(0, 0.55f - RideHeightOffset, -1.56f),
        GlowRadius: 0.22f,
        Trail: new Vector3(0, -RideHeightOffset + 0.15f, -1.3f),
        Muzzle: new Vector3(0, 0.05f, 1.25f),
        ShieldRadius: 2.2f,
        ShellCentre: new Vector3(0, 0.45f, 0),
        ShellSize: new Vector3(2.2f, 0.7f, 2.7f),
        Wheels: false,
        Driver: Seated(new Vector3(0, 0.02f, -0.22f), -55f, -80f));

    public static readonly BodyShape Surf = new(
        Nozzle: new Vector3(0, -0.27f, -2.2f),
        Glow: new Vector3(0, 0.48f - RideHeightOffset, -2.19f),
        GlowRadius: 0.14f,
        Trail: new Vector3(0, -RideHeightOffset + 0.1f, -1.95f),
        Muzzle: new Vector3(0, -0.3f, 1.5f),
        ShieldRadius: 2.6f,
        ShellCentre: new Vector3(0, 0.28f, 0),
        ShellSize: new Vector3(1.1f, 0.45f, 4.3f),
        Wheels: false,
        Driver:
        [
            // Standing on the deck in a crouch, leaning in, hands on the bar.
            new(new Vector3(0, 0.46f, -0.05f), new Vector3(18f, 0, 0)),
            new(new Vector3(0, 0.95f, 0.13f), Vector3.Zero),
            new(new Vector3(-0.3f, 0.68f, 0.05f), new Vector3(-58f, 0, -14f)),
            new(new Vector3(0.3f, 0.68f, 0.05f), new Vector3(-58f, 0, 14f)),
            new(new Vector3(-0.13f, 0.16f, -0.12f), new Vector3(-14f, 0, -7f)),
            new(new Vector3(0.13f, 0.16f, -0.12f), new Vector3(12f, 0, 7f)),
        ]);

    private const float RideHeightOffset = CarBodies.RideHeight;

    public static BodyShape Of(string kind) => kind switch
    {
        CarSkins.Ring => Ring,
        CarSkins.Surf => Surf,
        _ => Jet,
    };
}
