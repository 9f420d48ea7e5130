using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

/// <summary>A short pop where a car takes a pickup: a flash and a ring of sparks in the pickup's colour.
/// The pickup itself goes at once (the car's rules destroy it); the pop is an object of its own.</summary>
public class PickupPop : Behaviour
{
    public Color color = Color.White;

    /// <summary>Pops made as the race starts: more than are out at once (each lasts 1 s).</summary>
    public const int PreparedPops = 4;

    private const int Sparks = 26;

    [NonSerialized] private bool _popped;

    protected override void Start() => Engine.GetModule<EffectPool>().Prepare("PickupPop", MakePop, PreparedPops);

    protected override void OnTriggerEnter(Collider other)
    {
        if (_popped || other.SceneObject.Layer != Layers.Car)
        {
            return;
        }
        _popped = true;
        Pop(Engine, Transform.Position, color);
    }

    /// <summary>Makes the pop at <paramref name="at"/> (a reused one once an earlier pop is spent); it is put
    /// away once its sparks are gone.</summary>
    public static SceneObject Pop(Engine engine, System.Numerics.Vector3 at, Color color)
    {
        SceneObject obj = engine.GetModule<EffectPool>().Take("PickupPop", MakePop, at, 1f);
        Burst(obj.GetComponent<ParticleEmitter>()!, 1, 0.22f, 0f, 5.5f, 0.5f, Color.Lerp(color, Color.White, 0.6f));
        ParticleEmitter sparks = obj.Transform.GetChild(0).SceneObject.GetComponent<ParticleEmitter>()!;
        Burst(sparks, Sparks, 0.5f, 11f, 0.9f, 0.1f, color);
        return obj;
    }

    private static SceneObject MakePop(Engine engine)
    {
        SceneObject obj = engine.CreateObject("PickupPop");
        obj.AddComponent<ParticleEmitter>().MaxParticles = 1;
        SceneObject sparksObj = engine.CreateObject("Sparks", obj.Transform);
        sparksObj.AddComponent<ParticleEmitter>().MaxParticles = Sparks;
        return obj;
    }

    private static void Burst(ParticleEmitter e, int count, float life, float speed, float size, float endSize, Color color)
    {
        e.RateOverTime = 0f;
        e.Lifetime = life;
        e.StartSpeed = speed;
        e.StartSize = size;
        e.EndSize = endSize;
        e.StartColor = color;
        e.EndColor = color.WithAlpha(0f);
        e.Additive = true;
        e.MaxParticles = count;
        e.Clear();
        e.Emit(count);
    }
}
