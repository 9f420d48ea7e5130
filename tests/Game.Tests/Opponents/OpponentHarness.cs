using System.Numerics;
using Game.Tests.PlayerCar;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.Opponents;

/// <summary>The race scene with pieces and opponents added by the test. The player's car stands far away with
/// its controller switched off once the race runs, so a test sets the player's progress and state itself.</summary>
internal sealed class OpponentHarness : IDisposable
{
    public static readonly Vector3 PlayerParked = new(0f, 400f, -2000f);

    public OpponentHarness(Action<Engine> build, int totalElements = 10) =>
        Car = new CarHarness(build, totalElements: totalElements, carAt: PlayerParked);

    public CarHarness Car { get; }

    public Engine Engine => Car.Engine;

    public SceneController SC => Car.SC;

    public PlayerController PC => Car.PC;

    public EnemyController this[string name] => Engine.Find(name)!.GetComponent<EnemyController>()!;

    /// <summary>Runs the countdown, then holds the player's car still with the given progress.</summary>
    public void StartRace(float playerProgress = 0f, CarState playerState = CarState.onFlatRoad)
    {
        Car.StartRace();
        PlayerController pc = PC;
        pc.Enabled = false;
        pc.GetComponent<PhysicsBody>()!.IsKinematic = true;
        pc.progress = playerProgress;
        pc.currentState = playerState;
    }

    public void Frames(int n) => Car.Race.Frames(n);

    public bool Until(Func<bool> condition, int maxFrames = 2000) => Car.Race.Until(condition, maxFrames);

    /// <summary>An opponent car as the scene builds one: root on the car layer with its body and controller, a
    /// body with the parts the controller is wired to (its only solid collider, flame, shield, trail, a shell
    /// "Mesh" and a driver "Girl" that can break away), and a name tag. Its origin rides 0.75 above the road.</summary>
    public static EnemyController Opponent(Engine engine, string name, Vector3 roadPoint, Quaternion? rotation = null, bool ragdoll = true)
    {
        Quaternion rot = rotation ?? Quaternion.Identity;
        var root = engine.CreateObject(name);
        root.Layer = Layers.Car;
        root.Transform.Position = roadPoint + Vector3.Transform(Vector3.UnitY, rot) * 0.75f;
        root.Transform.Rotation = rot;
        PhysicsBody rb = root.AddComponent<PhysicsBody>();
        rb.Mass = 1000f;
        rb.LinearDrag = 0f;
        rb.AngularDrag = 0.05f;
        EnemyController e = root.AddComponent<EnemyController>();

        var body = engine.CreateObject("Jet", root.Transform);
        body.Tag = "Jet";
        body.Layer = Layers.Car;
        var colObj = engine.CreateObject("ColliderUniversal", body.Transform);
        colObj.Layer = Layers.Car;
        CapsuleCollider hull = colObj.AddComponent<CapsuleCollider>();
        hull.Direction = 2;
        hull.Radius = 0.75f;
        hull.Height = 3.2f;
        hull.Material = new PhysicsMaterial { Name = "car glide", Friction = 0.02f, Bounciness = 0f };

        ParticleEmitter flame = engine.CreateObject("FX_FlameThrower", body.Transform).AddComponent<ParticleEmitter>();
        var shield = engine.CreateObject("Shield", body.Transform);
        shield.AddComponent<MeshRenderer>().Mesh = PlayerCarContent.WheelMesh();
        shield.SetActive(false);
        ParticleEmitter trail = engine.CreateObject("WaterTrail", body.Transform).AddComponent<ParticleEmitter>();

        var shell = engine.CreateObject("Mesh", body.Transform);
        shell.Layer = Layers.Debris;
        shell.Transform.LocalPosition = new Vector3(0, -0.75f, 0);
        MeshRenderer mr = shell.AddComponent<MeshRenderer>();
        mr.Mesh = PlayerCarContent.BodyMesh();
        Part(shell, 150f, new Vector3(1.7f, 1f, 3.6f));

        var girl = engine.CreateObject("Girl", body.Transform);
        girl.Layer = Layers.Debris;
        var torso = engine.CreateObject("Torso", girl.Transform);
        torso.Layer = Layers.Debris;
        torso.Transform.LocalPosition = new Vector3(0, 0.6f, -0.3f);
        torso.AddComponent<MeshRenderer>().Mesh = PlayerCarContent.WheelMesh();
        Part(torso, 20f, new Vector3(0.5f, 0.7f, 0.3f));
        var head = engine.CreateObject("Head", girl.Transform);
        head.Layer = Layers.Debris;
        head.Transform.LocalPosition = new Vector3(0, 1.15f, -0.3f);
        head.AddComponent<MeshRenderer>().Mesh = PlayerCarContent.WheelMesh();
        Part(head, 5f, new Vector3(0.35f));
        head.AddComponent<FixedJoint>().ConnectedBody = torso.GetComponent<PhysicsBody>();
        Physics.IgnoreLayerCollision(Layers.Debris, Layers.Car);

        var tag = engine.CreateObject("NameTag", root.Transform);
        e.NT = tag.AddComponent<NameTag>();
        e.NT.enemyName = name;

        // What the body dealing wires on a real car.
        e.col = hull;
        e.PS = flame;
        e.trail = trail;
        e.mesh = body.Transform;
        e.MR = mr;
        e.shield = shield.Transform;
        e.girl = girl.Transform;
        e.hasRagdoll = ragdoll;
        e.NT_Height = 2.8f;
        e.NT_Offset = 0.7f;
        return e;
    }

    /// <summary>A breakaway part: a body switched off and a collider switched off until the car is knocked off.</summary>
    private static void Part(SceneObject part, float mass, Vector3 size)
    {
        PhysicsBody b = part.AddComponent<PhysicsBody>();
        b.Mass = mass;
        b.IsKinematic = true;
        b.Enabled = false;
        BoxCollider box = part.AddComponent<BoxCollider>();
        box.Size = size;
        box.Enabled = false;
    }

    /// <summary>Another car beside the road: a box on the car layer under its own root (with a controller, as every
    /// car on the car layer has, unless <paramref name="car"/> is false).</summary>
    public static Transform Blocker(Engine engine, string name, Vector3 centre, Vector3 size, bool car = true)
    {
        var root = engine.CreateObject(name);
        root.Layer = Layers.Car;
        root.Transform.Position = centre;
        if (car)
        {
            root.AddComponent<EnemyController>();
        }
        var box = engine.CreateObject("Box", root.Transform);
        box.Layer = Layers.Car;
        box.AddComponent<BoxCollider>().Size = size;
        return root.Transform;
    }

    public void Dispose() => Car.Dispose();
}
