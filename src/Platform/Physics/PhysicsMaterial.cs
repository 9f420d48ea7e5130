namespace Platform.Physics;

/// <summary>Friction and bounciness of a collider's surface.</summary>
public sealed class PhysicsMaterial
{
    public string Name { get; set; } = "material";

    public float Friction { get; set; } = 0.6f;

    public float Bounciness { get; set; }
}
