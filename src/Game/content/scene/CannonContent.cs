using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

/// <summary>The cars' cannons and what they fire: the missile template (a small rocket with a smoke trail) and
/// the explosion template. One pair of templates per scene, made on first use.</summary>
public sealed class CannonContent : EngineModule
{
    // Scene values of the cannon and its missile.
    /// <summary>Launch speed and the missile's top speed: well above a boosted car's (about 40).</summary>
    public const float LaunchIntensity = 75f;

    /// <summary>The tag of opponents' colliders, which a missile that lost its target searches for.</summary>
    public const string TargetTag = "Enemy";

    public const float MissileLifeTime = 5f;

    /// <summary>Missiles and explosions made ready with the scene: more than a race has out at once (a missile
    /// lives 5 s, a blast 1.8 s); a busier race makes more, with a log line.</summary>
    public const int PoolSize = 8;
    public const float SearchRange = 90f;
    public const int SearchAngle = 120;
    public const float GuidanceIntensity = 7f;

    /// <summary>Authored below the size the missile grows to, so a guided missile grows out of the muzzle; large
    /// enough to be seen when it flies unguided (its target out of range from the start).</summary>
    public const float LaunchScale = 0.3f;

    private static readonly Color Body = Color.FromHex(0xF5F7FA);
    private static readonly Color Stripe = Color.FromHex(0xE8332A);
    private static readonly Color Glow = new(1f, 0.78f, 0.25f);

    private static readonly Lock Gate = new();
    private static MeshData? _rocketMesh;
    private static MeshData? _flashMesh;

    private SceneObject? _missile;
    private SceneObject? _explosion;

    /// <summary>The missile template of the current scene.</summary>
    public SceneObject Missile
    {
        get
        {
            if (_missile == null || _missile.IsDestroyed)
            {
                _missile = MakeMissile(Engine, Explosion.Transform);
                Engine.CreatePool(_missile, PoolSize);
            }
            return _missile;
        }
    }

    /// <summary>The explosion template of the current scene.</summary>
    public SceneObject Explosion
    {
        get
        {
            if (_explosion == null || _explosion.IsDestroyed)
            {
                _explosion = MakeExplosion(Engine);
                Engine.CreatePool(_explosion, PoolSize);
            }
            return _explosion;
        }
    }

    public override void SceneUnloading()
    {
        // A scene load destroys the templates with everything else.
        _missile = null;
        _explosion = null;
    }

    /// <summary>Puts a loaded cannon on a car's "Cannon" object (its +z is the launch direction).</summary>
    public static Canon Arm(SceneObject cannon)
    {
        Canon canon = cannon.GetComponent<Canon>() ?? cannon.AddComponent<Canon>();
        canon.m_launchIntensity = LaunchIntensity;
        canon.m_projectile = cannon.Engine.GetModule<CannonContent>().Missile;
        return canon;
    }

    private static SceneObject MakeMissile(Engine engine, Transform explosion)
    {
        SceneObject root = engine.CreateTemplate("SmartMissile");
        root.Layer = Layers.Missile;
        root.Transform.LocalScale = new Vector3(LaunchScale);

        PhysicsBody body = root.AddComponent<PhysicsBody>();
        body.Mass = 1f;
        body.UseGravity = false;
        body.LinearDrag = 0f;
        body.Constraints = BodyConstraints.FreezeRotation;
        // At 75 units a second it would step over a car: its trigger sweeps along its motion.
        body.ContinuousCollision = true;

        // About 0.9 in radius at full size: a hit on a car reads as a hit.
        SphereCollider trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 2f;

        SmartMissile3D m = root.AddComponent<SmartMissile3D>();
        m.m_lifeTime = MissileLifeTime;
        m.m_searchRange = SearchRange;
        m.m_searchAngle = SearchAngle;
        m.m_canLooseTarget = true;
        m.m_guidanceIntensity = GuidanceIntensity;
        // Steers harder as it closes in, so it curves onto the car instead of circling it.
        m.m_distanceInfluence = Curve.Smooth((0f, 0.6f), (0.7f, 1.2f), (1f, 1.6f));
        m.TargetTag = TargetTag;
        m.expl = explosion;

        // The visible rocket lies along its own y axis and turns it along the flight.
        SceneObject visual = engine.CreateTemplate("Rocket", root.Transform);
        visual.Layer = Layers.Missile;
        visual.AddComponent<Rocket>();
        MeshRenderer r = visual.AddComponent<MeshRenderer>();
        r.Mesh = RocketMesh();
        Material glow = new("rocket-glow", Glow) { Unlit = true, Emission = Glow };
        r.SharedMaterials =
        [
            new Material("rocket-body", Body) { Emission = Body * 0.25f },
            new Material("rocket-stripe", Stripe) { Emission = Stripe * 0.3f },
            glow,
        ];

        // The smoke trail is what a player sees from afar: thick, white, lingering.
        SceneObject trailObj = engine.CreateTemplate("SmokeTrail", root.Transform);
        trailObj.Transform.LocalPosition = new Vector3(0, 0, -4f);
        trailObj.Transform.LocalRotation = Rotation.LookRotation(-Vec.Forward);
        ParticleEmitter trail = trailObj.AddComponent<ParticleEmitter>();
        trail.RateOverTime = 0f;
        trail.RateOverDistance = 2.5f;
        trail.Lifetime = 1.1f;
        trail.StartSpeed = 1.5f;
        trail.ConeAngle = 12f;
        trail.StartSize = 0.7f;
        trail.EndSize = 2.4f;
        trail.StartColor = new Color(1f, 1f, 1f, 0.9f);
        trail.EndColor = new Color(0.75f, 0.78f, 0.82f, 0f);
        trail.GravityModifier = -0.05f;
        trail.MaxParticles = 260;

        SceneObject flameObj = engine.CreateTemplate("Flame", root.Transform);
        flameObj.Transform.LocalPosition = new Vector3(0, 0, -3.8f);
        flameObj.Transform.LocalRotation = Rotation.LookRotation(-Vec.Forward);
        ParticleEmitter flame = flameObj.AddComponent<ParticleEmitter>();
        flame.RateOverTime = 70f;
        flame.Lifetime = 0.14f;
        flame.StartSpeed = 6f;
        flame.ConeAngle = 8f;
        flame.StartSize = 0.75f;
        flame.EndSize = 0.2f;
        flame.StartColor = new Color(1f, 0.9f, 0.45f);
        flame.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
        flame.Additive = true;
        flame.MaxParticles = 24;
        return root;
    }

    private static SceneObject MakeExplosion(Engine engine)
    {
        SceneObject root = engine.CreateTemplate("Explosion");
        Explosion e = root.AddComponent<Explosion>();
        e.flashSize = 10f;
        e.flashTime = 0.45f;

        SceneObject flashObj = engine.CreateTemplate("Flash", root.Transform);
        flashObj.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        MeshRenderer flash = flashObj.AddComponent<MeshRenderer>();
        flash.Mesh = FlashMesh();
        var hot = new Color(1f, 0.82f, 0.5f, 0.9f);
        flash.SharedMaterial = new Material("explosion-flash", hot) { Unlit = true, Transparent = true, DoubleSided = true, Emission = hot };
        e.flash = flash;

        // Up and around from the road: a ball of fire, sparks that fall back, then smoke.
        e.fire = Burst(engine, root, "Fire", 1.2f, new ParticleEmitter
        {
            Lifetime = 0.55f, StartSpeed = 7f, ConeAngle = 100f, Radius = 1f, StartSize = 3.2f, EndSize = 0.8f,
            StartColor = new Color(1f, 0.5f, 0.12f), EndColor = new Color(0.8f, 0.1f, 0.02f, 0f), GravityModifier = -0.2f,
            Additive = true, MaxParticles = 32,
        });
        e.sparks = Burst(engine, root, "Sparks", 0.8f, new ParticleEmitter
        {
            Lifetime = 0.9f, StartSpeed = 18f, ConeAngle = 80f, Radius = 0.6f, StartSize = 1.1f, EndSize = 0.25f,
            StartColor = new Color(1f, 0.95f, 0.55f), EndColor = new Color(1f, 0.3f, 0.05f, 0f), GravityModifier = 1.4f,
            Additive = true, MaxParticles = 64,
        });
        e.smoke = Burst(engine, root, "Smoke", 1.5f, new ParticleEmitter
        {
            Lifetime = 1.6f, StartSpeed = 4f, ConeAngle = 70f, Radius = 1.4f, StartSize = 2.2f, EndSize = 5.5f,
            StartColor = new Color(0.26f, 0.25f, 0.25f, 0.8f), EndColor = new Color(0.7f, 0.7f, 0.72f, 0f), GravityModifier = -0.15f,
            MaxParticles = 24,
        });
        return root;
    }

    /// <summary>An emitter for bursts only (nothing over time), looking up from the blast's root.</summary>
    private static ParticleEmitter Burst(Engine engine, SceneObject root, string name, float height, ParticleEmitter look)
    {
        SceneObject obj = engine.CreateTemplate(name, root.Transform);
        obj.Transform.LocalPosition = new Vector3(0, height, 0);
        obj.Transform.LocalRotation = Rotation.LookRotation(Vec.Up, -Vec.Forward);
        ParticleEmitter p = obj.AddComponent<ParticleEmitter>();
        p.RateOverTime = 0f;
        p.Lifetime = look.Lifetime;
        p.StartSpeed = look.StartSpeed;
        p.ConeAngle = look.ConeAngle;
        p.Radius = look.Radius;
        p.StartSize = look.StartSize;
        p.EndSize = look.EndSize;
        p.StartColor = look.StartColor;
        p.EndColor = look.EndColor;
        p.GravityModifier = look.GravityModifier;
        p.Additive = look.Additive;
        p.MaxParticles = look.MaxParticles;
        return p;
    }

    /// <summary>Along +y, about 8 long at scale 1 (3.6 at the size it flies at): a white body with a red band, a red nose, four fins and a
    /// glowing nozzle.</summary>
    private static MeshData RocketMesh()
    {
        lock (Gate)
        {
            if (_rocketMesh != null)
            {
                return _rocketMesh;
            }
            const int body = 0, stripe = 1, glow = 2;
            var m = new MeshBuilder(3);
            m.AddCylinder(body, new Vector3(0, -3.6f, 0), new Vector3(0, 5f, 0), 0.9f, 0.9f, 10);
            m.AddCylinder(stripe, new Vector3(0, -0.3f, 0), new Vector3(0, 1f, 0), 0.94f, 0.94f, 10);
            m.AddCylinder(stripe, new Vector3(0, 1.4f, 0), new Vector3(0, 2.6f, 0), 0.9f, 0f, 10);
            m.AddCylinder(glow, new Vector3(0, -4.1f, 0), new Vector3(0, 0.5f, 0), 0.55f, 0.8f, 10);
            foreach (float a in new[] { 0f, 90f })
            {
                Vector3 side = Vector3.Transform(Vec.Right, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * MathF.PI / 180f));
                Vector3 across = Vector3.Cross(Vec.Up, side);
                m.AddBox(stripe, new Vector3(0, -2.9f, 0), side * 1.9f, new Vector3(0, 0.8f, 0), across * 0.1f);
            }
            _rocketMesh = m.Build("rocket");
            return _rocketMesh;
        }
    }

    private static MeshData FlashMesh()
    {
        lock (Gate)
        {
            if (_flashMesh == null)
            {
                var m = new PlayerCarMesh(1);
                m.Ball(0, Vector3.Zero, 0.5f, 10, 16);
                _flashMesh = m.Build("explosion-flash");
            }
            return _flashMesh;
        }
    }
}
