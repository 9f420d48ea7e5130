using Platform;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

/// <summary>On a car's body holder, whose direct children are the car's bodies (all hidden in the template). The
/// one marked <see cref="main"/> deals every car of the scene a body on creation, at random but so that cars
/// differ while there are bodies left: a number is not dealt again until every number has been.</summary>
public class CarActivator : Behaviour
{
    public bool main;
    private CarActivator[] CA = [];

    protected override void Awake()
    {
        if (!main)
        {
            return;
        }
        CA = Engine.FindObjectsOfType<CarActivator>();
        int bodies = Transform.ChildCount;
        if (bodies == 0)
        {
            Log.Warning($"CarActivator on '{Name}' has no bodies to deal");
            return;
        }
        var pool = new List<int>(bodies);
        Refill(pool, bodies);
        foreach (CarActivator activator in CA)
        {
            int at = Rng.Range(0, pool.Count);
            int v = pool[at];
            activator.Init(v);
            pool.RemoveAt(at);
            if (pool.Count == 0)
            {
                Refill(pool, bodies);
            }
        }
    }

    private static void Refill(List<int> pool, int bodies)
    {
        for (int i = 0; i < bodies; i++)
        {
            pool.Add(i);
        }
    }

    /// <summary>Shows body <paramref name="n"/> of this car and hands its parts to the car's controller.</summary>
    public void Init(int n)
    {
        if (n < 0 || n >= Transform.ChildCount)
        {
            // A car with fewer bodies than the main one keeps what it has rather than failing the whole deal.
            Log.Warning($"CarActivator on '{Transform.Root.Name}' has no body {n} (it has {Transform.ChildCount})");
            return;
        }
        Transform body = Transform.GetChild(n);
        body.SceneObject.SetActive(true);
        SceneObject root = Transform.Root.SceneObject;

        EnemyController? ec = root.GetComponent<EnemyController>();
        if (ec != null)
        {
            ec.col = Part<Collider>(body, "ColliderUniversal");
            ec.PS = Part<ParticleEmitter>(body, "FX_FlameThrower");
            ec.mesh = body;
            ec.MR = Part<MeshRenderer>(body, "Mesh");
            ec.shield = body.Find("Shield");
            ec.girl = body.Find("Girl");
            ec.trail = Part<ParticleEmitter>(body, "WaterTrail");
            ec.shield?.SceneObject.SetActive(false);
            ApplyBodyTag(ec, body.SceneObject.Tag);
        }

        PlayerController? pc = root.GetComponent<PlayerController>();
        if (pc != null)
        {
            pc.col = Part<Collider>(body, "ColliderUniversal");
            pc.PS = body.SceneObject.GetComponentInChildren<ParticleEmitter>();
        }
    }

    /// <summary>Where the name tag floats over each kind of body, and whether the body breaks away on a knock-off.</summary>
    internal static void ApplyBodyTag(EnemyController ec, string tag)
    {
        (float height, float offset)? placement = tag switch
        {
            "Jet" => (2.8f, 0.7f),
            "Ring" => (2f, 0.5f),
            "Surf" => (3.7f, 1.4f),
            _ => null,
        };
        if (placement is { } p)
        {
            ec.NT_Height = p.height;
            ec.NT_Offset = p.offset;
            ec.hasRagdoll = true;
        }
    }

    private static T? Part<T>(Transform body, string child) where T : class =>
        body.Find(child)?.SceneObject.GetComponent<T>();
}
