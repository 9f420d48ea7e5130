using System.Numerics;
using Platform.Scene;

/// <summary>A pickup turning about its own up axis.</summary>
public class RotateBonus : Behaviour
{
    public float rotSpeed = 60f;

    protected override void Update() => Transform.Rotate(Vector3.UnitY, rotSpeed * Time.DeltaTime);
}
