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
    private static SmartMissile2D Flat(MissileRange r, Vector3 at, Vector2 velocity, Transform? target, Action<SmartMissile2D>? tune = null)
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
        tune?.Invoke(m);
        return m;
    }

    /// <summary>A point in the plane at a distance and an angle (degrees, counter-clockwise from +x) from a
    /// point, at another depth.</summary>
    private static Vector3 InPlane(Vector3 from, float distance, float degrees, float depth = 0f) =>
        from + new Vector3(MathF.Cos(degrees * MathF.PI / 180f) * distance, MathF.Sin(degrees * MathF.PI / 180f) * distance, depth);

    /// <summary>A plane missile at rest in effect (a crawl along +x), steering nothing.</summary>
    private static SmartMissile2D Still(MissileRange r, Vector3 at, Transform? target, Action<SmartMissile2D>? tune = null) =>
        Flat(r, at, new Vector2(1e-3f, 0f), target, m =>
        {
            m.m_guidanceIntensity = 0f;
            tune?.Invoke(m);
        });

    [Theory]
    // Range 10 and opening 90: kept closer than 10 in the plane and within 45 degrees of the heading.
    [InlineData(10f, 90, 5f, 0f, 0f, true)]
    [InlineData(10f, 90, 9.9f, 44.5f, 0f, true)]
    [InlineData(10f, 90, 10.1f, 0f, 0f, false)]
    [InlineData(10f, 90, 5f, 45.5f, 0f, false)]
    [InlineData(10f, 90, 5f, -60f, 0f, false)]
    [InlineData(10f, 90, 5f, 170f, 0f, false)]
    // The depth is no distance: far behind the plane, close in it, the target is kept.
    [InlineData(10f, 90, 5f, -30f, 40f, true)]
    // An opening of 45 gives a half of 22 whole degrees.
    [InlineData(10f, 45, 5f, 21.8f, 0f, true)]
    [InlineData(10f, 45, 5f, 22.3f, 0f, false)]
    public void A_plane_missile_keeps_a_given_target_only_within_range_and_cone_in_the_plane(
        float range, int angle, float distance, float degrees, float depth, bool kept)
    {
        using var r = new MissileRange();
        Vector3 at = new(0f, 20f, 0f);
        Transform target = r.Car("Target", InPlane(at, distance, degrees, depth));
        int lost = 0;
        SmartMissile2D m = Still(r, at, target, m =>
        {
            m.m_searchRange = range;
            m.m_searchAngle = angle;
            m.TargetTag = "Nothing";
            m.m_onTargetLost.AddListener(() => lost++);
        });
        r.Frames(1);
        Assert.Equal(kept, m.m_target == target);
        Assert.Equal(kept ? 0 : 1, lost);
    }

    [Fact]
    public void A_plane_missile_searches_the_planes_colliders_for_a_tagged_car_ahead_and_narrows_its_range_to_it()
    {
        using var r = new MissileRange();
        Vector3 at = new(0f, 20f, 0f);
        Transform Car2D(string name, Vector3 p, string tag = CannonContent.TargetTag)
        {
            Transform t = r.Car(name, p, tag: tag);
            t.SceneObject.AddComponent<CircleCollider2D>().Radius = 1f;
            return t;
        }
        // Untagged ahead; tagged but behind; tagged beyond the range; tagged and ahead, at another depth.
        Car2D("Untagged", InPlane(at, 3f, 0f), tag: "Untagged");
        Car2D("Behind", InPlane(at, 3f, 180f));
        Car2D("Far", InPlane(at, 14f, 10f));
        Transform ahead = Car2D("Ahead", InPlane(at, 6f, 20f, depth: 25f));
        int found = 0;
        SmartMissile2D m = Still(r, at, null, m =>
        {
            m.m_searchRange = 10f;
            m.TargetTag = CannonContent.TargetTag;
            m.m_onNewTargetFound.AddListener(() => found++);
        });
        r.Frames(1);
        Assert.True(m.m_target == ahead, $"took {m.m_target?.Name ?? "none"}, {m.Transform.Forward}");
        Assert.Equal(1, found);
        Assert.Equal(6f, m.m_targetDistance, 3);

        // Found at 6, it is kept only while closer than that: a step away in the plane and it is lost.
        ahead.Position += new Vector3(0.5f, 0f, 0f);
        r.Frames(1);
        Assert.Null(m.m_target);
        Assert.Equal(10f, m.m_targetDistance);
    }

    [Theory]
    [InlineData(1f, 0.225f)]   // one unit from the cannon in the plane, five in depth: half grown
    [InlineData(3f, 0.45f)]    // beyond two units: full size
    public void A_plane_missile_grows_out_of_its_cannon_by_the_distance_in_the_plane(float x, float scale)
    {
        using var r = new MissileRange();
        SceneObject cannon = r.Engine.CreateObject("Cannon");
        cannon.Transform.Position = new Vector3(0f, 20f, -5f);
        SmartMissile2D m = Still(r, new Vector3(x, 20f, 0f), r.Car("Target", new Vector3(8f, 20f, 0f)), m =>
        {
            m.shooter = cannon.Transform;
            m.m_searchRange = 50f;
        });
        m.Transform.LocalScale = new Vector3(CannonContent.LaunchScale);
        r.Frames(1);
        Assert.Equal(scale, m.Transform.LocalScale.X, 3);
        // Grown, it is left alone.
        m.Transform.LocalScale = new Vector3(0.44f);
        r.Frames(1);
        Assert.Equal(0.44f, m.Transform.LocalScale.X, 4);
    }

    [Theory]
    [InlineData(0f, 0f)]    // aimed a unit above the car's centre: it climbs a little
    [InlineData(-3f, -1f)]  // the template's offset moves the aim: below the car, it dives
    public void A_plane_missile_aims_a_unit_above_its_target_moved_by_its_offset(float offsetY, float climbs)
    {
        using var r = new MissileRange();
        Transform target = r.Car("Target", new Vector3(8f, 20f, 0f));
        SmartMissile2D m = Flat(r, new Vector3(0f, 20f, 0f), new Vector2(20f, 0f), target, m =>
        {
            m.m_searchRange = 50f;
            m.m_targetOffset = new Vector2(0f, offsetY);
        });
        r.Frames(1);
        float vy = m.GetComponent<PhysicsBody2D>()!.Velocity.Y;
        Assert.True(climbs >= 0f ? vy > 0.1f : vy < -0.1f, $"vertical speed {vy:F3}");
    }

    [Fact]
    public void A_plane_missile_passes_the_car_that_fired_it_and_goes_off_on_the_road()
    {
        using var r = new MissileRange();
        Transform shooterCar = r.Car("Shooter", new Vector3(1f, 20f, 0f));
        shooterCar.SceneObject.AddComponent<CircleCollider2D>().Radius = 1f;
        SceneObject cannon = r.Engine.CreateObject("Cannon", shooterCar);
        SceneObject road = r.Engine.CreateObject("Road2D");
        road.Layer = Layers.Road;
        road.Transform.Position = new Vector3(12f, 20f, 0f);
        road.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 20f);
        EnemyController own = shooterCar.SceneObject.GetComponent<EnemyController>()!;
        int blasts = r.Explosions.Count;
        SmartMissile2D m = Flat(r, new Vector3(0f, 20f, 0f), new Vector2(30f, 0f), null, m =>
        {
            m.shooter = cannon.Transform;
            m.TargetTag = "Nothing";
            m.expl = r.Content.Missile.GetComponent<SmartMissile3D>()!.expl;
        });

        r.Frames(3);
        Assert.False(own.pushed);
        Assert.False(m.IsDestroyed);
        Assert.True(r.Until(() => m.IsDestroyed, 30), "the missile never went off on the road");
        Assert.Equal(blasts + 1, r.Explosions.Count);
        Assert.False(own.pushed);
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
