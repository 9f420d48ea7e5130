using System.Numerics;
using Platform.Physics.Internal;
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
    private bool _isTrigger;
    private PhysicsMaterial? _material;

    /// <summary>The world's view of this collider while it takes part in the simulation.</summary>
    [NonSerialized] internal ColliderState? State;

    /// <summary>Triggers report enter and exit instead of pushing bodies apart.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>Surface material; null uses the world's default.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set
        {
            _material = value;
            if (State != null)
            {
                Engine.GetModule<PhysicsWorld>().MaterialChanged(this);
            }
        }
    }

    /// <summary>The body this collider moves with: the nearest one on its object or above it.</summary>
    public PhysicsBody? AttachedBody => SceneObject.GetComponentInParent<PhysicsBody>();

    /// <summary>Rebuilds the shapes after a size, offset, mesh or trigger change.</summary>
    protected void ShapeChanged()
    {
        if (State != null)
        {
            Engine.GetModule<PhysicsWorld>().ColliderChanged(this);
        }
    }

    protected internal override void OnEnable() => Engine.GetModule<PhysicsWorld>().AddCollider(this);

    protected internal override void OnDisable()
    {
        if (State != null)
        {
            Engine.GetModule<PhysicsWorld>().RemoveCollider(this);
        }
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Full extents in local units.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }
}

public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }
}

/// <summary>A capsule along the local axis <see cref="Direction"/> (0 x, 1 y, 2 z); <see cref="Height"/> includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            ShapeChanged();
        }
    }
}

/// <summary>A triangle mesh collider. Without a body it is a static triangle mesh built in world space (mirrored
/// pieces included) whose triangles collide on their front face; on a body it collides as the convex hull of
/// its vertices.</summary>
public sealed class MeshCollider : Collider
{
    private MeshData? _mesh;

    public MeshData? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            ShapeChanged();
        }
    }
}
