using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

/// <summary>An obstacle that stands still where it was placed until a car runs into it, and is then knocked
/// aside like a floating buoy. A fixed obstacle would hold a car for good: the car's speed along the road is
/// set every frame, so it keeps pressing into it. Until it is hit it is a plain static collider (no body to
/// step), so a road full of obstacles costs the physics nothing more. Once knocked it drifts away, shrinks
/// over its last second and is gone after <see cref="lifeAfterHit"/> seconds, like a loose box, so that
/// knocked obstacles do not pile up as bodies rubbing on the road.</summary>
public class Knockable : Behaviour
{
    public float mass = 120f;

    /// <summary>Seconds a knocked obstacle stays in the race.</summary>
    public float lifeAfterHit = 6f;

    private Vector3 _startScale;

    public bool Knocked { get; private set; }

    protected override void Update()
    {
        if (!Knocked)
        {
            return;
        }
        lifeAfterHit -= Time.DeltaTime;
        if (lifeAfterHit < 1f)
        {
            Transform.LocalScale = _startScale * Mathx.Clamp01(lifeAfterHit);
        }
        if (lifeAfterHit < 0f)
        {
            Engine.Destroy(SceneObject);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Knocked || collision.Layer != Layers.Car)
        {
            return;
        }
        Knocked = true;
        _startScale = Transform.LocalScale;
        PhysicsBody body = GetComponent<PhysicsBody>() ?? SceneObject.AddComponent<PhysicsBody>();
        body.Enabled = true;
        body.Mass = mass;
        body.UseGravity = false;
        body.LinearDrag = 1.2f;
        body.AngularDrag = 1.5f;
    }

    /// <summary>Makes a template's root knockable, with the body it gets when knocked already on it, switched off
    /// (no body to step until then, and none to make in the race).</summary>
    public static void Add(SceneObject root, float mass)
    {
        root.AddComponent<Knockable>().mass = mass;
        root.AddComponent<PhysicsBody>().Enabled = false;
    }
}
