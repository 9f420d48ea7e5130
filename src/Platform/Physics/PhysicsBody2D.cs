using System.Numerics;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>A body that moves in the plane of the screen (x, y) at the fixed depth (z) of its object. It has a
/// velocity, takes forces and impulses, falls with <see cref="Physics2D.Gravity"/> times its gravity scale and
/// is integrated once per fixed step by <see cref="Physics2DWorld"/>. It does not rotate and does not collide:
/// its colliders only meet triggers (no 2D content needs more).</summary>
public sealed class PhysicsBody2D : Component
{
    [NonSerialized] private Vector2 _force;

    public Vector2 Velocity { get; set; }

    public float Mass { get; set; } = 1f;

    public float GravityScale { get; set; } = 1f;

    /// <summary>Velocity lost per second, as a share: v ×= 1 / (1 + drag × dt) each step.</summary>
    public float LinearDrag { get; set; }

    /// <summary>Moved by code only: forces and gravity do nothing, the velocity still moves it.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>The body's place in the plane.</summary>
    public Vector2 Position
    {
        get
        {
            Vector3 p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.Position = new Vector3(value.X, value.Y, Transform.Position.Z);
    }

    /// <summary>A force acts over the next step; an impulse or a velocity change at once.</summary>
    public void AddForce(Vector2 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic || !float.IsFinite(force.X) || !float.IsFinite(force.Y))
        {
            return;
        }
        float mass = Mass > 0f ? Mass : 1f;
        switch (mode)
        {
            case ForceMode.Force:
                _force += force;
                break;
            case ForceMode.Acceleration:
                _force += force * mass;
                break;
            case ForceMode.Impulse:
                Velocity += force / mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
        }
    }

    internal void Integrate(float dt, Vector2 gravity)
    {
        if (!IsKinematic)
        {
            float mass = Mass > 0f ? Mass : 1f;
            Vector2 v = Velocity + (_force / mass + gravity * GravityScale) * dt;
            if (LinearDrag > 0f)
            {
                v /= 1f + LinearDrag * dt;
            }
            Velocity = v;
        }
        _force = Vector2.Zero;
        if (Velocity != Vector2.Zero)
        {
            Position += Velocity * dt;
        }
    }

    protected internal override void OnEnable() => Physics2DWorld.Of(Engine).Add(this);

    protected internal override void OnDisable() => Physics2DWorld.Of(Engine).Remove(this);
}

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

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>The radius in the world: scaled by the larger of the object's x and y scale.</summary>
    public float WorldRadius => Radius * MathF.Max(Scale.X, Scale.Y);

    internal override Vector2 Closest(Vector2 p)
    {
        Vector2 c = Center;
        Vector2 d = p - c;
        float r = WorldRadius;
        return d.LengthSquared() <= r * r ? p : c + Vector2.Normalize(d) * r;
    }

    internal override bool Overlaps(Collider2D other) => other.Overlaps(Center, WorldRadius);

    internal override bool Raycast(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = Vector2.Zero;
        Vector2 m = origin - Center;
        float r = WorldRadius;
        float b = Vector2.Dot(m, dir);
        float c = m.LengthSquared() - r * r;
        if (c > 0f && b > 0f)
        {
            return false;
        }
        float disc = b * b - c;
        if (disc < 0f)
        {
            return false;
        }
        distance = MathF.Max(0f, -b - MathF.Sqrt(disc));
        if (distance > maxDistance)
        {
            return false;
        }
        Vector2 at = origin + dir * distance - Center;
        normal = at.LengthSquared() > 0f ? Vector2.Normalize(at) : -dir;
        return true;
    }
}

/// <summary>A rectangle in the plane, kept square to the x and y axes (a 2D body does not rotate).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 HalfExtents => Size * Scale * 0.5f;

    internal override Vector2 Closest(Vector2 p) => Vector2.Clamp(p, Center - HalfExtents, Center + HalfExtents);

    internal override bool Overlaps(Collider2D other)
    {
        if (other is BoxCollider2D box)
        {
            Vector2 d = Vector2.Abs(Center - box.Center);
            Vector2 reach = HalfExtents + box.HalfExtents;
            return d.X <= reach.X && d.Y <= reach.Y;
        }
        return other.Overlaps(this);
    }

    internal override bool Raycast(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        // Slabs: the ray's entry into the box.
        distance = 0f;
        normal = Vector2.Zero;
        Vector2 lo = Center - HalfExtents, hi = Center + HalfExtents;
        float tMin = 0f, tMax = maxDistance;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? origin.X : origin.Y;
            float d = axis == 0 ? dir.X : dir.Y;
            float l = axis == 0 ? lo.X : lo.Y;
            float h = axis == 0 ? hi.X : hi.Y;
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < l || o > h)
                {
                    return false;
                }
                continue;
            }
            float t1 = (l - o) / d, t2 = (h - o) / d;
            float sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                normal = axis == 0 ? new Vector2(sign, 0f) : new Vector2(0f, sign);
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }
        if (normal == Vector2.Zero)
        {
            normal = -dir;
        }
        distance = tMin;
        return true;
    }
}
