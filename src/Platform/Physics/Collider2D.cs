using System.Numerics;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>A shape in the plane of the screen; a trigger reports bodies' colliders that enter and leave it.</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>Centre offset from the object's position, in the plane, scaled with the object.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The body this collider moves with: on its own object or a parent.</summary>
    public PhysicsBody2D? AttachedBody => GetComponentInParent<PhysicsBody2D>();

    public Vector2 Center
    {
        get
        {
            Vector3 p = Transform.Position;
            Vector2 s = Scale;
            return new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y);
        }
    }

    private protected Vector2 Scale
    {
        get
        {
            Vector3 s = Transform.LossyScale;
            return new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    /// <summary>The point of the shape nearest to <paramref name="p"/> (p itself when inside).</summary>
    internal abstract Vector2 Closest(Vector2 p);

    internal bool Overlaps(Vector2 center, float radius) => Vector2.DistanceSquared(Closest(center), center) <= radius * radius;

    internal abstract bool Overlaps(Collider2D other);

    /// <summary>Where a ray first meets the shape's outline, from outside.</summary>
    internal abstract bool Raycast(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal);

    protected internal override void OnEnable() => Physics2DWorld.Of(Engine).Add(this);

    protected internal override void OnDisable() => Physics2DWorld.Of(Engine).Remove(this);
}
