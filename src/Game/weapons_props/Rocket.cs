using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

/// <summary>A missile's visible part: turns its up axis along its parent's motion each frame.</summary>
public class Rocket : Behaviour
{
    public PhysicsBody? RB;

    protected override void Awake() => RB = Transform.Parent?.SceneObject.GetComponent<PhysicsBody>();

    protected override void Update()
    {
        if (RB == null)
        {
            return;
        }
        System.Numerics.Vector3 v = Vec.Normalized(RB.Velocity);
        if (v != System.Numerics.Vector3.Zero)
        {
            Transform.Rotation = Rotation.FromToRotation(Vec.Up, v);
        }
    }
}
