using System.Numerics;
using Platform.Scene;

/// <summary>Pulses an interface element between 90 % and 110 % of its size, in real time.</summary>
public class Wiggle : Behaviour
{
    private float amplitude = 0.1f;
    private float time;
    private Vector3 startScale;

    protected override void Awake() => startScale = Transform.LocalScale;

    protected override void Update()
    {
        time += Time.UnscaledDeltaTime;
        Transform.LocalScale = startScale + startScale * MathF.Sin(3.5f * time) * amplitude;
    }
}
