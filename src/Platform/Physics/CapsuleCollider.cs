/*
 * Stores a capsule's local dimensions and axis; every setter writes its field first, then calls
 * ShapeChanged, so a registered collider is reported to the physics world after each assignment.
 */
using System.Numerics;

namespace Platform.Physics;

/// <summary>A capsule along the local axis <see cref="Direction"/> (0 x, 1 y, 2 z); <see cref="Height"/> includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    /// <summary>
    /// With the default radius 0.5, the straight part between the caps is 2 - 2 * 0.5 = 1.
    /// </summary>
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
