/*
 * Scales the turn by frame time, so the default speed gives one turn in 12 seconds.
 */
using System.Numerics;
using Platform.Scene;

/// <summary>Turns a showroom cube.</summary>
public sealed class ShowroomSpin : Behaviour
{
    public float degreesPerSecond = 30f;

    protected override void Update() => Transform.Rotate(new Vector3(0, degreesPerSecond * Time.DeltaTime, 0));
}
