using Platform.Physics.Internal;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Physics;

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
