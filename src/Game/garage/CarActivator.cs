using Platform;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

/// <summary>On a car's body holder, whose direct children are the car's bodies (all hidden in the template). The
/// one marked <see cref="main"/> deals every car of the scene a body on creation, at random but so that cars
/// differ while there are bodies left: a number is not dealt again until every number has been. No opponent
/// keeps the body of the player's equipped skin while other bodies exist, so the player's car stands out.</summary>
public class CarActivator : Behaviour
{
    public bool main;

    /// <summary>The car skin each body shows, by body number (set by the scene; empty when not known).</summary>
    public int[] bodySkins = [];

    private CarActivator[] CA = [];
    private int shown = -1;
    private int playerSkin = -1;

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
        KeepClearOf(playerSkin);
    }

    /// <summary>On the main activator: every opponent showing the body of car skin <paramref name="skin"/> (the
    /// player's) is dealt the least dealt other body instead. Called when the player's skin is applied, which
    /// may come before the deal (it is then kept for it) or later, from the shop.</summary>
    public void KeepClearOf(int skin)
    {
        if (!main)
        {
            return;
        }
        playerSkin = skin;
        int avoid = Array.IndexOf(bodySkins, skin);
        int bodies = Transform.ChildCount;
        if (avoid < 0 || bodies < 2 || CA.Length == 0)
        {
            return;
        }
        Span<int> dealt = stackalloc int[bodies];
        foreach (CarActivator a in CA)
        {
            if ((uint)a.shown < (uint)bodies)
            {
                dealt[a.shown]++;
            }
        }
        foreach (CarActivator a in CA)
        {
            if (a.shown != avoid || a.Transform.Root.SceneObject.GetComponent<EnemyController>() == null)
            {
                continue;
            }
            // The least dealt body, the first after the avoided one on a tie: the seeded draw is left alone.
            int best = -1;
            for (int k = 1; k < bodies; k++)
            {
                int b = (avoid + k) % bodies;
                if (best < 0 || dealt[b] < dealt[best])
                {
                    best = b;
                }
            }
            dealt[avoid]--;
            dealt[best]++;
            a.Transform.GetChild(avoid).SceneObject.SetActive(false);
            a.Init(best);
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
        shown = n;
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
            ec.PrepareBreakAway();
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
