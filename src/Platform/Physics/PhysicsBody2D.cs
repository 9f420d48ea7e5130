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
