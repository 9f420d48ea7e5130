using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

/// <summary>The homing missile of the game's 3D physics: it flies after its target, and on touching an
/// opponent's car, or the road close to its target, knocks that opponent off with a blast and leaves an
/// explosion. It passes through the player's car and the car that fired it.</summary>
public class SmartMissile3D : SmartMissile<PhysicsBody, Vector3>
{
    /// <summary>Reach of the rays that place an explosion and look for the road ahead.</summary>
    public const float RayLength = 5f;

    /// <summary>A missile going into the road closer than this to its target still knocks the target off.</summary>
    public const float NearMiss = 5f;

    public const string PlayerName = "Player";

    // The search's hits, kept between steps (and through a pooled missile's lives) so a search allocates nothing.
    [NonSerialized, KeepOnReuse] private List<Collider>? _found;
    [NonSerialized, KeepOnReuse] private Predicate<Collider>? _tagged;

    protected override Vector3 Position(Transform t) => t.Position;

    /// <summary>Closer than the kept distance and inside the cone, whose half angle is in whole degrees.</summary>
    protected override bool isWithinRange(Vector3 coordinates)
    {
        Vector3 to = coordinates - Transform.Position;
        return to.Length() < m_targetDistance && Vec.Angle(Transform.Forward, to) < m_searchAngle / 2;
    }

    /// <summary>The first collider in the engine's order, on any layer, that carries the target tag and lies in
    /// range and cone: not the nearest. Its own transform is the target (not its car's root).</summary>
    protected override Transform? findNewTarget()
    {
        _found ??= [];
        _tagged ??= c => c.SceneObject.Tag == m_targetTag;
        // Untagged colliders (a whole road's meshes) are left out before their exact test; the order is the engine's.
        Physics.OverlapSphere(Transform.Position, m_searchRange, _found, Physics.AllLayers, hitTriggers: true, _tagged);
        Transform? result = null;
        foreach (Collider c in _found)
        {
            Vector3 p = c.Transform.Position;
            if (isWithinRange(p))
            {
                m_targetDistance = Vector3.Distance(p, Transform.Position);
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
        Vector3 aim = m_target.Position + m_target.Up * 1f + m_targetOffset;
        Vector3 to = aim - Transform.Position;
        float w = m_distanceInfluence.Evaluate(1f - to.Length() / m_searchRange);
        m_direction = Vec.Normalized(to) * w;

        Vector3 v = Vec.ClampMagnitude(m_rigidbody.Velocity + m_direction * m_guidanceIntensity, speed);
        m_rigidbody.Velocity = v;
        if (v != Vector3.Zero)
        {
            // Along the flight. (Looking at the velocity taken as a point in the world turned a missile far from
            // the origin toward the origin's neighbourhood instead.)
            Transform.Rotation = Rotation.LookRotation(v, Vec.Up);
        }

        // Authored tiny, the missile grows out of the cannon to full size two units away.
        if (Transform.LocalScale.X < 0.44f && shooter != null && !shooter.SceneObject.IsDestroyed)
        {
            float d = Vector3.Distance(Transform.Position, shooter.Position);
            Transform.LocalScale = Vec.Lerp(Vector3.Zero, new Vector3(0.45f), d * 0.5f);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        switch (other.SceneObject.Layer)
        {
            case Layers.Car:
                HitCar(other.Transform.Root);
                break;
            case Layers.Road:
                HitRoad();
                break;
        }
    }

    private void HitCar(Transform car)
    {
        if (car.Name == PlayerName || (shooter != null && car == shooter.Root))
        {
            // The player's car and the car that fired it: the missile flies on.
            return;
        }
        EnemyController? enemy = car.SceneObject.GetComponent<EnemyController>();
        if (enemy == null)
        {
            // On the car layer but not a car (no driver): fly on.
            return;
        }
        KnockOff(enemy);
    }

    private void HitRoad()
    {
        if (m_target != null && !m_target.SceneObject.IsDestroyed && Vector3.Distance(Transform.Position, m_target.Position) < NearMiss)
        {
            Transform root = m_target.Root;
            EnemyController? enemy = root.SceneObject.GetComponent<EnemyController>();
            if (root.Name != PlayerName && enemy != null)
            {
                // A near miss into the road still knocks the target off.
                KnockOff(enemy);
                return;
            }
        }
        if (m_rigidbody == null)
        {
            return;
        }
        Vector3 dir = Vec.Normalized(m_rigidbody.Velocity);
        if (dir != Vector3.Zero && Physics.Raycast(Transform.Position, dir, out RaycastHit hit, RayLength, Layers.Mask.Road))
        {
            Explode(hit.Point, Rotation.LookRotation(dir, hit.Normal), null);
        }
        // Otherwise the road is not ahead (a graze along a wall): fly on.
    }

    /// <summary>The blast knocks the opponent off (unless it has finished or is shielded) and the explosion
    /// stands on the road under the car.</summary>
    private void KnockOff(EnemyController enemy)
    {
        Transform car = enemy.Transform;
        bool wasPushed = enemy.pushed;
        enemy.Bump3(Transform.Position);
        Vector3 at = Physics.Raycast(car.Position, -car.Up, out RaycastHit hit, RayLength, Layers.Mask.Road) ? hit.Point : Transform.Position;
        Explode(at, Rotation.LookRotation(car.Forward, car.Up), !wasPushed && enemy.pushed ? enemy : null);
    }

    private void Explode(Vector3 at, Quaternion rotation, EnemyController? knockedOff)
    {
        if (expl != null && !expl.SceneObject.IsDestroyed)
        {
            Engine.Instantiate(expl.SceneObject, at, rotation);
        }
        Engine.GetModule<RocketStats>().Exploded(this, knockedOff);
        Engine.Destroy(SceneObject);
    }
}
