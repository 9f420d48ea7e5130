using System.Collections;
using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;
using Platform.Timing;

/// <summary>A loose box: held in place until a car comes near, then pushable; once knocked faster than 2
/// it becomes debris, shrinks over its last second and goes 10 s later.</summary>
public class BoxController : Behaviour
{
    private PhysicsBody? rb;
    private bool activated;
    private float t = 10f;
    private Vector3 startScale;

    public bool IsActivated => activated;

    public float RemainingLife => t;

    protected override void Awake()
    {
        rb = GetComponent<PhysicsBody>();
        startScale = Transform.LocalScale;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Layer == Layers.Car && rb != null)
        {
            rb.IsKinematic = false;
        }
    }

    protected override void Update()
    {
        if (!activated)
        {
            if (rb != null && rb.Velocity.Length() > 2f)
            {
                SceneObject.Layer = Layers.LooseBox;
                activated = true;
                IReadOnlyList<Component> components = SceneObject.Components;
                for (int i = 0; i < components.Count; i++)
                {
                    if (components[i] is Collider { IsDestroyed: false, IsTrigger: false } c)
                    {
                        c.Material = null;
                    }
                }
            }
            if (!activated)
            {
                return;
            }
        }
        t -= Time.DeltaTime;
        if (t < 1f)
        {
            Transform.LocalScale = Vector3.One * (Mathx.Clamp01(t) * startScale.X);
        }
        if (t < 0f)
        {
            Engine.Destroy(SceneObject);
        }
    }

    /// <summary>Waits 5 s, then lets the box fall; kept for authoring, nothing starts it.</summary>
    public IEnumerator unKinematic()
    {
        yield return new WaitSeconds(5f);
        if (rb != null)
        {
            rb.IsKinematic = false;
        }
    }
}
