using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

namespace Game.Tests.Weapons;

/// <summary>The plane's missile flies the 3D missile's guidance in x and y at its own depth, faces its
/// velocity, and a cannon throws it along its forward in the plane with its target set.</summary>
public sealed class Missile2DTests
{
    /// <summary>A 2D missile tuned as the game's 3D template is: body without gravity, a trigger, the same guidance.</summary>
    private static SmartMissile2D Flat(MissileRange r, Vector3 at, Vector2 velocity, Transform? target)
    {
        SmartMissile3D template = r.Content.Missile.GetComponent<SmartMissile3D>()!;
        SceneObject obj = r.Engine.CreateObject("Missile2D");
        obj.Transform.Position = at;
        obj.Transform.Rotation = Rotation.LookRotation(new Vector3(velocity.X, velocity.Y, 0f), Vec.Back);
        obj.Transform.LocalScale = new Vector3(0.45f);
        PhysicsBody2D body = obj.AddComponent<PhysicsBody2D>();
        body.GravityScale = 0f;
        body.Velocity = velocity;
        obj.AddComponent<CircleCollider2D>().IsTrigger = true;
        SmartMissile2D m = obj.AddComponent<SmartMissile2D>();
        m.m_searchRange = template.m_searchRange;
        m.m_searchAngle = template.m_searchAngle;
        m.m_guidanceIntensity = template.m_guidanceIntensity;
        m.m_distanceInfluence = template.m_distanceInfluence;
        m.m_lifeTime = 0f;
        m.m_target = target;
        m.speed = velocity.Length();
        return m;
    }

    [Theory]
    [InlineData(12f, 4f, 20f, 0f)]   // ahead and above
    [InlineData(9f, -3f, 15f, 5f)]   // ahead and below, flying a little upward
    [InlineData(6f, 6f, 10f, -2f)]   // at the cone's edge: both lose it at the same step
    public void The_plane_missile_follows_the_3D_missiles_path_in_x_and_y_at_its_own_depth(float tx, float ty, float vx, float vy)
    {
        using var r = new MissileRange();
        var start = new Vector3(0f, 20f, 0f);
        Transform target = r.Car("Target", start + new Vector3(tx, ty, 0f));
        SmartMissile3D solid = r.Missile(start, new Vector3(vx, vy, 0f), target);
        SmartMissile2D flat = Flat(r, start + new Vector3(0f, 0f, 40f), new Vector2(vx, vy), target);
        // The plane missile flies 40 behind, at its own depth: the target's x and y are all it reads.
        float steered = 0f;
        for (int i = 0; i < 40 && !solid.IsDestroyed && !flat.IsDestroyed; i++)
        {
            r.Frames(1);
            Vector3 a = solid.Transform.Position, b = flat.Transform.Position;
            Assert.Equal(a.X, b.X, 2);
            Assert.Equal(a.Y, b.Y, 2);
            Assert.Equal(40f, b.Z, 4);
            Assert.Equal(solid.m_target == null, flat.m_target == null);
            steered = MathF.Max(steered, MathF.Abs(flat.GetComponent<PhysicsBody2D>()!.Velocity.Y - vy));
        }
        Assert.True(steered > 1f, $"the guidance hardly turned the missile ({steered})");
    }

    [Fact]
    public void The_plane_missile_turns_to_face_its_velocity()
    {
        using var r = new MissileRange();
        Transform target = r.Car("Target", new Vector3(8f, 26f, 0f));
        SmartMissile2D m = Flat(r, new Vector3(0f, 20f, 3f), new Vector2(20f, 0f), target);
        r.Frames(6);
        Vector2 v = m.GetComponent<PhysicsBody2D>()!.Velocity;
        Assert.True(v.Y > 2f, $"velocity {v}");
        Vector3 f = m.Transform.Forward;
        Assert.True(Vec.Angle(f, new Vector3(v.X, v.Y, 0f)) < 0.5f, $"faces {f}, flies {v}");
        Assert.Equal(3f, m.Transform.Position.Z, 4);
    }

    [Fact]
    public void A_cannon_throws_a_plane_missile_along_its_forward_in_the_plane_with_its_target()
    {
        using var r = new MissileRange();
        Transform target = r.Car("Target", new Vector3(30f, 20f, 0f));
        SceneObject template = r.Engine.CreateTemplate("Flat missile");
        PhysicsBody2D body = template.AddComponent<PhysicsBody2D>();
        body.GravityScale = 0f;
        body.Mass = 2f;
        template.AddComponent<SmartMissile2D>().m_lifeTime = 0f;
        SceneObject muzzle = r.Engine.CreateObject("Cannon");
        muzzle.Transform.Position = new Vector3(0f, 20f, 0f);
        muzzle.Transform.Rotation = Rotation.LookRotation(new Vector3(1f, 1f, 0.5f), Vec.Up);
        Canon canon = muzzle.AddComponent<Canon>();
        canon.m_projectile = template;
        canon.m_launchIntensity = 40f;

        canon.Fire(target);

        SmartMissile2D m = Assert.Single(r.Engine.FindObjectsOfType<SmartMissile2D>());
        Vector3 f = muzzle.Transform.Forward;
        // Impulse over mass, along the forward's part in the plane.
        Assert.Equal(new Vector2(f.X, f.Y) * 40f / 2f, m.GetComponent<PhysicsBody2D>()!.Velocity);
        Assert.Same(target, m.m_target);
        Assert.Same(muzzle.Transform, m.shooter);
        Assert.Equal(40f, m.speed);
    }

    [Fact]
    public void A_plane_missile_knocks_off_the_opponent_it_touches_and_passes_the_player()
    {
        using var r = new MissileRange();
        Transform player = r.Car("Player", new Vector3(4f, 20f, 0f), opponent: false);
        player.SceneObject.AddComponent<CircleCollider2D>().Radius = 1f;
        Transform rival = r.Car("Rival", new Vector3(10f, 20f, 0f));
        rival.SceneObject.AddComponent<CircleCollider2D>().Radius = 1f;
        EnemyController e = rival.SceneObject.GetComponent<EnemyController>()!;
        SmartMissile2D m = Flat(r, new Vector3(0f, 20f, 0f), new Vector2(30f, 0f), rival);

        Assert.True(r.Until(() => m.Transform.Position.X > 5f, 30));
        Assert.False(m.IsDestroyed);
        Assert.True(r.Until(() => m.IsDestroyed, 30), "the missile never went off");
        Assert.True(e.pushed);
    }
}
