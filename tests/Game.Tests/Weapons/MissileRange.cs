using System.Numerics;
using Platform;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

namespace Game.Tests.Weapons;

/// <summary>A small firing range: a flat road on the road layer (its top at y = 0) and cars placed by the test,
/// with the game's missile and explosion templates.</summary>
internal sealed class MissileRange : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly List<string> _problems = [];

    public MissileRange(float roadHalfWidth = 100f)
    {
        Rng.Seed(1);
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnLog;
        RoadGenerator.totalElements = 10;
        RoadGenerator.waterHeight = -25f;
        Engine = new Engine();
        Engine.RegisterScene(0, e =>
        {
            SceneObject road = e.CreateObject("Road");
            road.Layer = Layers.Road;
            road.Transform.Position = new Vector3(0, -0.5f, 0);
            road.AddComponent<BoxCollider>().Size = new Vector3(roadHalfWidth * 2f, 1f, 400f);
        });
        Engine.LoadScene(0);
        Engine.Tick(Frame);
    }

    public Engine Engine { get; }

    public CannonContent Content => Engine.GetModule<CannonContent>();

    public RocketStats Stats => Engine.GetModule<RocketStats>();

    /// <summary>A car on the car layer: a root with a kinematic body, a sphere collider and, unless it is the
    /// player's, an opponent controller (driving off, so only what a missile calls acts).</summary>
    public Transform Car(string name, Vector3 position, bool opponent = true, string tag = CannonContent.TargetTag)
    {
        SceneObject car = Engine.CreateObject(name);
        car.Layer = Layers.Car;
        car.Tag = tag;
        car.Transform.Position = position;
        PhysicsBody body = car.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        car.AddComponent<SphereCollider>().Radius = 1f;
        if (opponent)
        {
            EnemyController e = car.AddComponent<EnemyController>();
            e.Enabled = false;
        }
        return car.Transform;
    }

    /// <summary>A missile from the game's template at full size, still or moving, tuned by the test.</summary>
    public SmartMissile3D Missile(Vector3 position, Vector3 velocity, Transform? target = null, Action<SmartMissile3D>? tune = null,
        Quaternion? rotation = null)
    {
        SceneObject obj = Engine.Instantiate(Content.Missile, position, rotation ?? Rotation.LookRotation(velocity == Vector3.Zero ? Vec.Forward : velocity));
        obj.Transform.LocalScale = new Vector3(0.45f);
        SmartMissile3D m = obj.GetComponent<SmartMissile3D>()!;
        m.m_target = target;
        m.speed = MathF.Max(velocity.Length(), 1f);
        obj.GetComponent<PhysicsBody>()!.Velocity = velocity;
        tune?.Invoke(m);
        return m;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Tick(Frame);
        }
    }

    public bool Until(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            Engine.Tick(Frame);
        }
        return condition();
    }

    /// <summary>Live explosions (clones of the template).</summary>
    public List<Explosion> Explosions => [.. Engine.FindObjectsOfType<Explosion>()];

    /// <summary>Warnings, errors and exceptions logged while the range ran (a callback that threw is logged, not raised).</summary>
    public IReadOnlyList<string> Problems => _problems;

    private void OnLog(LogLevel level, string text)
    {
        if (level != LogLevel.Info)
        {
            _problems.Add(text);
        }
    }

    public void Dispose() => Log.MessageLogged -= OnLog;
}
