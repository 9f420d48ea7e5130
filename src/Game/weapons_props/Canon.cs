using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Scene;

/// <summary>A car's rocket launcher: clones a missile at the muzzle, throws it forward and hands it its target.</summary>
public class Canon : Behaviour
{
    /// <summary>Launch impulse, and the missile's speed limit.</summary>
    internal float m_launchIntensity = 70f;

    /// <summary>The missile template.</summary>
    internal SceneObject? m_projectile;

    /// <summary>Not read by the cannon.</summary>
    public Transform? target;

    /// <summary>Fires one missile at <paramref name="fire_Target"/>, along the cannon's forward axis.</summary>
    public void Fire(Transform fire_Target)
    {
        if (m_projectile == null || m_projectile.IsDestroyed)
        {
            Log.Warning($"cannon '{SceneObject.Name}' has no missile to fire");
            return;
        }
        SceneObject missile = Engine.Instantiate(m_projectile, Transform.Position, Transform.Rotation);
        Sfx.PlayAt(SoundId.RocketLaunch, Transform.Position);
        Vector3 forward = Transform.Forward;
        PhysicsBody2D? flat = missile.GetComponent<PhysicsBody2D>();
        if (flat != null)
        {
            // A missile of the plane is thrown along the cannon's forward as it lies in the plane.
            flat.AddForce(new Vector2(forward.X, forward.Y) * m_launchIntensity, ForceMode.Impulse);
        }
        else
        {
            missile.GetComponent<PhysicsBody>()?.AddForce(forward * m_launchIntensity, ForceMode.Impulse);
        }
        // Either kind of missile leaves with its target, its speed limit and its shooter (see docs/decisions.md).
        if (missile.GetComponent<SmartMissile3D>() is { } guidance)
        {
            Arm(guidance, fire_Target);
        }
        else if (missile.GetComponent<SmartMissile2D>() is { } flatGuidance)
        {
            Arm(flatGuidance, fire_Target);
        }
        Engine.GetModule<RocketStats>().Fired(this);
    }

    private void Arm<TBody, TVector>(SmartMissile<TBody, TVector> missile, Transform fire_Target)
        where TBody : Component
        where TVector : struct
    {
        missile.m_target = fire_Target;
        missile.speed = m_launchIntensity;
        missile.shooter = Transform;
    }
}
