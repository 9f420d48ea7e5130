/*
 * Copies ws each frame from the player or enemy controller on the root object and turns the wheel
 * by it, so the wheel stops when ws is 0.
 */
using Platform.Maths;
using Platform.Scene;

/// <summary>Spins a wheel mesh about its own x axis with the car's wheel speed.</summary>
public class WheelRotator : Behaviour
{
    public float rotateSpeed = 60f;
    public float ws;
    private PlayerController? pc;
    private EnemyController? ec;

    protected override void Awake()
    {
        SceneObject root = Transform.Root.SceneObject;
        pc = root.GetComponent<PlayerController>();
        ec = root.GetComponent<EnemyController>();
    }

    protected override void Update()
    {
        if (pc != null)
        {
            ws = pc.ws;
        }
        if (ec != null)
        {
            ws = ec.ws;
        }
        // Scaling by frame time keeps the spin rate independent of the frame rate.
        Transform.LocalRotation *= Rotation.AngleAxis(rotateSpeed * Time.DeltaTime * ws, Vec.Right);
    }
}
