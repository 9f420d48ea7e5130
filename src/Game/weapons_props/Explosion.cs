using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

/// <summary>A blast where a missile went off: a burst of sparks and smoke and a flash that swells and fades,
/// then the whole effect removes itself.</summary>
public class Explosion : Behaviour
{
    public ParticleEmitter? fire;
    public ParticleEmitter? sparks;
    public ParticleEmitter? smoke;
    public MeshRenderer? flash;
    public int fireCount = 24;
    public int sparkCount = 48;
    public int smokeCount = 18;
    public float flashTime = 0.35f;
    public float flashSize = 7f;
    public float lifeTime = 1.8f;

    [NonSerialized] private float _age;
    [NonSerialized] private Color _flashColor;

    protected override void Start()
    {
        fire?.Emit(fireCount);
        sparks?.Emit(sparkCount);
        smoke?.Emit(smokeCount);
        Sfx.PlayAt(SoundId.Explosion, Transform.Position);
        if (flash != null)
        {
            _flashColor = flash.SharedMaterial?.Color ?? Color.White;
        }
        Engine.Destroy(SceneObject, lifeTime);
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (flash == null)
        {
            return;
        }
        float t = Mathx.Clamp01(_age / flashTime);
        if (t >= 1f)
        {
            flash.SceneObject.SetActive(false);
            return;
        }
        // Swells fast, then fades out as it grows.
        float grow = 1f - (1f - t) * (1f - t);
        flash.Transform.LocalScale = new System.Numerics.Vector3(0.3f + grow * flashSize);
        if (flash.Material != null)
        {
            flash.Material.Color = _flashColor with { A = _flashColor.A * (1f - t) };
        }
    }
}
