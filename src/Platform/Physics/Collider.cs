using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>Friction and bounciness of a collider's surface.</summary>
public sealed class PhysicsMaterial
{
    public string Name { get; set; } = "material";

    public float Friction { get; set; } = 0.6f;

    public float Bounciness { get; set; }
}

/// <summary>Base of every collider. A collider on an object with a <see cref="PhysicsBody"/> (or below one)
/// moves with that body; without one it is static.</summary>
public abstract class Collider : Component
{
    /// <summary>Triggers report enter and exit instead of pushing bodies apart.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Surface material; null uses the world's default.</summary>
    public PhysicsMaterial? Material { get; set; }

    /// <summary>The body this collider moves with: the nearest one on its object or above it.</summary>
    public PhysicsBody? AttachedBody => SceneObject.GetComponentInParent<PhysicsBody>();
}

public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    /// <summary>Full extents in local units.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;
}

/// <summary>A capsule along the local axis <see cref="Direction"/> (0 x, 1 y, 2 z); <see cref="Height"/> includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    public int Direction { get; set; } = 1;
}

/// <summary>A triangle mesh collider, static (no body) or on a kinematic body. Triangles collide on their front face.</summary>
public sealed class MeshCollider : Collider
{
    public MeshData? Mesh { get; set; }
}
