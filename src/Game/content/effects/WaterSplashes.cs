using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

/// <summary>Where a car meets the sea: a splash thrown up where it strikes the water line and a ring of foam
/// spreading from it. On the water plane; it watches every car of the race.</summary>
public class WaterSplashes : Behaviour
{
    public float splashLife = 2f;

    /// <summary>Splashes made as the race starts: more than are thrown up at once (each lasts 2 s).</summary>
    public const int PreparedSplashes = 4;

    [NonSerialized] private readonly List<(Transform Car, float LastY)> _cars = [];
    [NonSerialized] private WaterSurface? _water;

    public int Splashes { get; private set; }

    protected override void Start()
    {
        _water = GetComponent<WaterSurface>();
        Engine.GetModule<EffectPool>().Prepare("Splash", MakeSplash, PreparedSplashes);
        foreach (PlayerController pc in Engine.FindObjectsOfType<PlayerController>())
        {
            _cars.Add((pc.Transform, pc.Transform.Position.Y));
        }
        foreach (EnemyController e in Engine.FindObjectsOfType<EnemyController>())
        {
            _cars.Add((e.Transform, e.Transform.Position.Y));
        }
    }

    protected override void LateUpdate()
    {
        float line = _water != null ? _water.Height : Transform.Position.Y;
        for (int i = 0; i < _cars.Count; i++)
        {
            (Transform car, float lastY) = _cars[i];
            if (car == null || car.SceneObject.IsDestroyed)
            {
                continue;
            }
            Vector3 p = car.Position;
            if (lastY > line && p.Y <= line)
            {
                Splash(new Vector3(p.X, line, p.Z));
            }
            _cars[i] = (car, p.Y);
        }
    }

    /// <summary>Throws up a splash with its foam ring at a point of the water line, for <see cref="splashLife"/>
    /// seconds (a reused one once an earlier splash is spent).</summary>
    public SceneObject Splash(Vector3 at)
    {
        Splashes++;
        SceneObject obj = Engine.GetModule<EffectPool>().Take("Splash", MakeSplash, at, splashLife);
        Burst(obj.GetComponent<ParticleEmitter>());
        Burst(obj.Transform.GetChild(0).SceneObject.GetComponent<ParticleEmitter>());
        return obj;
    }

    private static void Burst(ParticleEmitter? e)
    {
        if (e != null)
        {
            e.Clear();
            e.Emit(e.MaxParticles);
        }
    }

    private static SceneObject MakeSplash(Engine engine)
    {
        SceneObject obj = engine.CreateObject("Splash");
        obj.Transform.Rotation = Rotation.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        ParticleEmitter spray = obj.AddComponent<ParticleEmitter>();
        spray.RateOverTime = 0f;
        spray.Lifetime = 1.1f;
        spray.StartSpeed = 16f;
        spray.ConeAngle = 28f;
        spray.Radius = 1.5f;
        spray.StartSize = 1.6f;
        spray.EndSize = 0.6f;
        spray.StartColor = new Color(0.95f, 0.99f, 1f, 0.95f);
        spray.EndColor = new Color(0.7f, 0.9f, 1f, 0f);
        spray.GravityModifier = 2.2f;
        spray.MaxParticles = 60;

        // Just above the water line; it goes where the splash is put.
        SceneObject ringObj = engine.CreateObject("Foam", obj.Transform);
        ringObj.Transform.Position = new Vector3(0f, 0.2f, 0f);
        ringObj.Transform.Rotation = Rotation.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        ParticleEmitter foam = ringObj.AddComponent<ParticleEmitter>();
        foam.RateOverTime = 0f;
        foam.Lifetime = 1.8f;
        foam.StartSpeed = 4.5f;
        // Straight out along the water: a cone of 90 degrees about the up axis spreads flat.
        foam.ConeAngle = 90f;
        foam.StartSize = 2.2f;
        foam.EndSize = 3.5f;
        foam.StartColor = new Color(1f, 1f, 1f, 0.85f);
        foam.EndColor = new Color(0.85f, 0.95f, 1f, 0f);
        foam.MaxParticles = 40;
        return obj;
    }
}
