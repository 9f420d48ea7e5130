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
        PhysicsBody? body = missile.GetComponent<PhysicsBody>();
        body?.AddForce(Transform.Forward * m_launchIntensity, ForceMode.Impulse);
        SmartMissile3D? guidance = missile.GetComponent<SmartMissile3D>();
        if (guidance != null)
        {
            guidance.m_target = fire_Target;
            guidance.speed = m_launchIntensity;
            guidance.shooter = Transform;
        }
        Engine.GetModule<RocketStats>().Fired(this);
    }
}
