using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

/// <summary>The field: opponent cars as the scene authors them, one on every start-grid place but the player's.
/// A car is a root on the car layer with its physics body and controller, a body holder whose bodies are dealt
/// at level start, and a name tag.</summary>
public static class OpponentCarContent
{
    // Scene values of the opponent cars.
    /// <summary>Top speed as authored: the player's; the level's difficulty replaces it before the race
    /// (<see cref="Difficulty"/>), and the drawn speedK (±10 %) spreads the field around it.</summary>
    public const float TopSpeed = PlayerCarContent.TopSpeed;

    /// <summary>Bounds the first draw of the steering strength before the first piece is entered.</summary>
    public const float InitialMaxRotSpeed = 30f;

    /// <summary>As the player's car: the press forces of the motion rules then read as a firm grip. (A lighter
    /// car, 300, pressed harder on a tube wall yet fell over the lip more often: measured, 32 lip falls in ten
    /// races against 14.)</summary>
    public const float Mass = PlayerCarContent.Mass;

    /// <summary>Swept motion (the physics world's guard): a car knocked off, falling or returned can move faster
    /// than its own size in a step, and one that passes through a road surface between two steps is lost
    /// under it. Costs about a sweep per car and step (bench: RaceFrameBench).</summary>
    public static bool SweptBodies { get; set; } = true;

    /// <summary>The tag rockets look for when their target is lost.</summary>
    public const string EnemyTag = "Enemy";

    /// <summary>Every start-grid place but the player's: nine opponents.</summary>
    public static int FullField => TrackContent.StartGrid.Count - 1;

    /// <summary>How many opponents the scene places (the full field; benchmarks and tests may ask for fewer).</summary>
    public static int FieldSize { get; set; } = FullField;

    /// <summary>Places the field on the start grid, with the scene's names and flags.</summary>
    public static void BuildField(Engine engine)
    {
        FlagsAndNames.AddTo(engine);
        int n = 0;
        for (int slot = 0; slot < TrackContent.StartGrid.Count; slot++)
        {
            if (slot == PlayerCarContent.GridSlot)
            {
                continue;
            }
            if (n >= FieldSize)
            {
                break;
            }
            Build(engine, "Opponent " + (n + 1), TrackContent.StartGrid[slot], Quaternion.Identity, main: n == 0);
            n++;
        }
    }

    /// <summary>One opponent car at a pose on the road (the pose is the road point under the car).</summary>
    public static EnemyController Build(Engine engine, string name, Vector3 roadPoint, Quaternion rotation, bool main)
    {
        SceneObject root = engine.CreateObject(name);
        root.Layer = Layers.Car;
        root.Tag = EnemyTag;
        root.Transform.Position = roadPoint + Rotation.Up(rotation) * PlayerCarContent.RideHeight;
        root.Transform.Rotation = rotation;

        PhysicsBody body = root.AddComponent<PhysicsBody>();
        body.Mass = Mass;
        body.UseGravity = true;
        body.LinearDrag = 0f;
        body.AngularDrag = 0.05f;
        body.ContinuousCollision = SweptBodies;

        EnemyController e = root.AddComponent<EnemyController>();
        e.speed = TopSpeed;
        e.speedK2 = 1f;
        e.maxRotSpeed = InitialMaxRotSpeed;

        // The bodies are dealt at level start by the main activator (the first car's).
        CarBodies.BuildHolder(engine, root.Transform, main);
        NameTags.Build(engine, root.Transform);
        return e;
    }
}
