using Platform.Physics;
using Platform.Scene;

/// <summary>An obstacle that stands still where it was placed until a car runs into it, and is then knocked
/// aside like a floating buoy. A fixed obstacle would hold a car for good: the car's speed along the road is
/// set every frame, so it keeps pressing into it.</summary>
public class Knockable : Behaviour
{
    public const int CarLayer = 8;

    [NonSerialized] private PhysicsBody? body;

    protected override void Awake() => body = GetComponent<PhysicsBody>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (body != null && body.IsKinematic && collision.Layer == CarLayer)
        {
            body.IsKinematic = false;
        }
    }

    /// <summary>Makes a template's root knockable: a light body without gravity, held until the first car hits it.</summary>
    public static void Add(SceneObject root, float mass)
    {
        PhysicsBody b = root.AddComponent<PhysicsBody>();
        b.Mass = mass;
        b.UseGravity = false;
        b.IsKinematic = true;
        b.LinearDrag = 1.2f;
        b.AngularDrag = 1.5f;
        root.AddComponent<Knockable>();
    }
}
