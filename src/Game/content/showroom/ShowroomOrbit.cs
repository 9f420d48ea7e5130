/*
 * Derives the camera's place from game time alone, so no error builds up between frames.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Scene;

/// <summary>Circles the showroom camera slowly around the pieces.</summary>
public sealed class ShowroomOrbit : Behaviour
{
    public float radius = 85f;
    public float height = 22f;
    public float degreesPerSecond = 8f;
    public Vector3 focus = new(0, -6, 35);

    protected override void LateUpdate()
    {
        // Starts at 200 degrees; at 8 degrees a second a lap takes 45 seconds.
        float a = (200f + Time.GameTime * degreesPerSecond) * Mathx.Deg2Rad;
        Transform.Position = focus + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        Transform.LookAt(focus);
    }
}
