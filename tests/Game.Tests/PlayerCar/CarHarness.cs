using System.Numerics;
using System.Reflection;
using Game.Tests.RaceFlow;
using Platform.Physics;
using Platform.Scene;

namespace Game.Tests.PlayerCar;

/// <summary>The race scene with the player's car and, optionally, opponents and pieces added by the test.</summary>
internal sealed class CarHarness : IDisposable
{
    public CarHarness(Action<Engine>? extra = null, int totalElements = 10, float waterHeight = -25f, Vector3? carAt = null)
    {
        RoadGenerator.totalElements = totalElements;
        RoadGenerator.waterHeight = waterHeight;
        EnemyController.tillNextTeleport = 0f;
        Race = new RaceHarness(engine =>
        {
            GameScene.Build(engine, withRoad: false);
            if (engine.FindObjectOfType<PlayerController>() == null)
            {
                PlayerCarContent.Build(engine, carAt ?? Vector3.Zero, Quaternion.Identity);
            }
            extra?.Invoke(engine);
        });
    }

    public RaceHarness Race { get; }

    public Engine Engine => Race.Engine;

    public InputDriver Hand => Race.Hand;

    public SceneController SC => Race.SC;

    public PlayerController PC => Engine.FindObjectOfType<PlayerController>()!;

    /// <summary>An opponent car at a position, facing +z unless told otherwise.</summary>
    public static EnemyController Opponent(Engine engine, string name, Vector3 position, float progress = 0f, Quaternion? rotation = null)
    {
        var car = engine.CreateObject(name);
        car.Layer = Layers.Car;
        car.Transform.Position = position;
        car.Transform.Rotation = rotation ?? Quaternion.Identity;
        EnemyController e = car.AddComponent<EnemyController>();
        e.progress = progress;
        var tag = engine.CreateObject("NameTag", car.Transform);
        e.NT = tag.AddComponent<NameTag>();
        e.NT.enemyName = name;
        return e;
    }

    /// <summary>A trigger or solid on a layer, as pickups, pads, obstacles and rods are.</summary>
    public static Collider Thing(Engine engine, string name, int layer, Vector3 position, bool trigger, Transform? parent = null)
    {
        var obj = engine.CreateObject(name, parent);
        obj.Layer = layer;
        obj.Transform.Position = position;
        BoxCollider box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>Menu settled, start pressed, countdown run to "GO!".</summary>
    public void StartRace() => Race.StartRace();

    /// <summary>Runs frames while the race is on, returning how many ran.</summary>
    public int Drive(int frames)
    {
        int n = 0;
        for (; n < frames && SceneController.levelActive; n++)
        {
            Race.Frames(1);
        }
        return n;
    }

    public static void Call(object target, string method, params object[] args) =>
        target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.Invoke(target, args);

    public void Dispose() => Race.Dispose();
}
