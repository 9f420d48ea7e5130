using Platform.Physics;
using Platform.Scene;

/// <summary>An obstacle that stands still where it was placed until a car runs into it, and is then knocked
/// aside like a floating buoy. A fixed obstacle would hold a car for good: the car's speed along the road is
/// set every frame, so it keeps pressing into it. Until it is hit it is a plain static collider (no body to
/// step), so a road full of obstacles costs the physics nothing more.</summary>
public class Knockable : Behaviour
{
    public const int CarLayer = 8;

    public float mass = 120f;

    public bool Knocked { get; private set; }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Knocked || collision.Layer != CarLayer)
        {
            return;
        }
        Knocked = true;
        PhysicsBody body = SceneObject.AddComponent<PhysicsBody>();
        body.Mass = mass;
        body.UseGravity = false;
        body.LinearDrag = 1.2f;
        body.AngularDrag = 1.5f;
    }

    /// <summary>Makes a template's root knockable.</summary>
    public static void Add(SceneObject root, float mass) => root.AddComponent<Knockable>().mass = mass;
}
