using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

/// <summary>A short pop where a car takes a pickup: a flash and a ring of sparks in the pickup's colour.
/// The pickup itself goes at once (the car's rules destroy it); the pop is an object of its own.</summary>
public class PickupPop : Behaviour
{
    public const int CarLayer = 8;

    public Color color = Color.White;

    [NonSerialized] private bool _popped;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_popped || other.SceneObject.Layer != CarLayer)
        {
            return;
        }
        _popped = true;
        Pop(Engine, Transform.Position, color);
    }

    /// <summary>Makes the pop at <paramref name="at"/>; it removes itself once its sparks are gone.</summary>
    public static SceneObject Pop(Engine engine, System.Numerics.Vector3 at, Color color)
    {
        SceneObject obj = engine.CreateObject("PickupPop");
        obj.Transform.Position = at;
        ParticleEmitter flash = obj.AddComponent<ParticleEmitter>();
        Burst(flash, 1, 0.22f, 0f, 5.5f, 0.5f, Color.Lerp(color, Color.White, 0.6f));
        SceneObject sparksObj = engine.CreateObject("Sparks", obj.Transform);
        ParticleEmitter sparks = sparksObj.AddComponent<ParticleEmitter>();
        Burst(sparks, 26, 0.5f, 11f, 0.9f, 0.1f, color);
        sparks.ConeAngle = 180f;
        engine.Destroy(obj, 1f);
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
        e.Emit(count);
    }
}
