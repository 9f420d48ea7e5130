using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

/// <summary>The homing missile of the plane's 2D physics: the same guidance as <see cref="SmartMissile3D"/>,
/// worked in the plane of the screen (x, y) at the missile's own depth, turning to face its velocity. The
/// game's own templates fly the 3D one; this one serves a flat template. On touching an opponent's car (a 2D
/// collider on the car layer) it knocks that opponent off and goes off; on the road it goes off.</summary>
public class SmartMissile2D : SmartMissile<PhysicsBody2D, Vector2>
{
    [NonSerialized] private List<Collider2D>? _found;

    protected override Vector2 Position(Transform t) => Flat(t.Position);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>The missile's heading in the plane.</summary>
    private Vector2 Heading => Flat(Transform.Forward);

    /// <summary>Closer than the kept distance and inside the cone (half angle in whole degrees) about the heading.</summary>
    protected override bool isWithinRange(Vector2 coordinates)
    {
        Vector2 to = coordinates - Flat(Transform.Position);
        return to.Length() < m_targetDistance && Angle(Heading, to) < m_searchAngle / 2;
    }

    private static float Angle(Vector2 a, Vector2 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        return d < 1e-12f ? 0f : MathF.Acos(Mathx.Clamp(Vector2.Dot(a, b) / d, -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>The first 2D collider, in the plane's order, that carries the target tag and lies in range and cone.</summary>
    protected override Transform? findNewTarget()
    {
        _found ??= [];
        Physics2D.OverlapCircle(Engine, Flat(Transform.Position), m_searchRange, _found);
        Transform? result = null;
        foreach (Collider2D c in _found)
        {
            Vector2 p = Flat(c.Transform.Position);
            if (c.SceneObject.Tag == m_targetTag && isWithinRange(p))
            {
                m_targetDistance = Vector2.Distance(p, Flat(Transform.Position));
                result = c.Transform;
                break;
            }
        }
        _found.Clear();
        return result;
    }

    protected override void goToTarget()
    {
        if (m_target == null || m_rigidbody == null)
        {
            return;
        }
        Vector2 aim = Flat(m_target.Position + m_target.Up) + m_targetOffset;
        Vector2 to = aim - Flat(Transform.Position);
        float w = m_distanceInfluence.Evaluate(1f - to.Length() / m_searchRange);
        m_direction = (to.LengthSquared() > 1e-12f ? Vector2.Normalize(to) : Vector2.Zero) * w;

        Vector2 v = m_rigidbody.Velocity + m_direction * m_guidanceIntensity;
        if (v.Length() > speed)
        {
            v = Vector2.Normalize(v) * speed;
        }
        m_rigidbody.Velocity = v;
        if (v != Vector2.Zero)
        {
            // Along the flight in the plane, as the 3D missile faces its velocity.
            Transform.Rotation = Rotation.LookRotation(new Vector3(v.X, v.Y, 0f), Vec.Back);
        }

        if (Transform.LocalScale.X < 0.44f && shooter != null && !shooter.SceneObject.IsDestroyed)
        {
            float d = Vector2.Distance(Flat(Transform.Position), Flat(shooter.Position));
            Transform.LocalScale = Vec.Lerp(Vector3.Zero, new Vector3(0.45f), d * 0.5f);
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        switch (other.SceneObject.Layer)
        {
            case Layers.Car:
                Transform car = other.Transform.Root;
                if (car.Name == SmartMissile3D.PlayerName || (shooter != null && car == shooter.Root))
                {
                    return;
                }
                EnemyController? enemy = car.SceneObject.GetComponent<EnemyController>();
                if (enemy != null)
                {
                    enemy.Bump3(Transform.Position);
                    GoOff();
                }
                break;
            case Layers.Road:
                GoOff();
                break;
        }
    }

    private void GoOff()
    {
        if (expl != null && !expl.SceneObject.IsDestroyed)
        {
            Engine.Instantiate(expl.SceneObject, Transform.Position, Transform.Rotation);
        }
        Engine.Destroy(SceneObject);
    }
}
