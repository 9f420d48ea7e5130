/*
 * Checks that object pooling cannot be noticed from outside: a reused copy must look and behave
 * like a fresh clone. Build makes an engine with a "Shot" template, pooled or not; Spoil damages a
 * copy, and Describe turns an object tree into text lines so that copies from two engines can be
 * compared. Copies come from Instantiate and go back through Destroy, but are free for reuse only
 * after the next Tick, so the tests tick between the two. Further tests cover growth, late
 * destroys, physics, scene loads, allocation and templates that cannot be pooled.
 */
using System.Numerics;
using System.Reflection;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Tests.Scene;

public sealed class PoolTests
{
    /// <summary>
    /// Its fields stand for the kinds of state a pool must restore: plain values, references inside
    /// and outside the copy, an array, a list, and unserialized state including a readonly list.
    /// </summary>
    private sealed class Shot : Behaviour
    {
        public int power = 3;
        public Vector3 aim = new(0, 0, 1);
        public Transform? tip;
        public Transform? outside;
        public Shot[] pair = [];
        public List<Transform> marks = [];
        [NonSerialized] public float age;
        [NonSerialized] public readonly List<int> hits = [];
        [NonSerialized] public int awakes;
        [NonSerialized] public int starts;
        [NonSerialized] public int enables;
        /// <summary>
        /// Set in Awake, to show that references were already restored when the new life began.
        /// </summary>
        [NonSerialized] public Transform? tipAtAwake;

        /// <summary>
        /// Static, so it counts across copies and tests; compare it only as a difference. Describe
        /// reads instance fields and leaves it out.
        /// </summary>
        public static int Ends;

        protected internal override void Awake()
        {
            awakes++;
            tipAtAwake = tip;
        }

        protected internal override void OnEnable() => enables++;

        protected internal override void Start() => starts++;

        /// <summary>
        /// Grows with each frame, so copies match only after the same number of ticks.
        /// </summary>
        protected internal override void Update() => age += Time.DeltaTime;

        protected internal override void OnDestroy() => Ends++;
    }

    /// <summary>
    /// Leaves its engine current. A caller that builds two must call MakeCurrent before working
    /// with either.
    /// </summary>
    private static (Engine Engine, SceneObject Template) Build(bool pooled, int size = 2)
    {
        var engine = new Engine();
        engine.MakeCurrent();
        Transform outside = engine.CreateObject("World").Transform;
        SceneObject template = engine.CreateTemplate("Shot");
        template.Layer = 5;
        SceneObject tip = engine.CreateObject("Tip", template.Transform);
        tip.Transform.LocalPosition = new Vector3(0, 0, 2);
        SceneObject glow = engine.CreateObject("Glow", tip.Transform);
        // Starts inactive so that Spoil can switch it on and a reuse has to switch it off again.
        glow.SetActive(false);
        var shot = template.AddComponent<Shot>();
        shot.tip = tip.Transform;
        // A clone must keep pointing at this very object, while the references to tip and shot
        // must turn to the clone's own parts.
        shot.outside = outside;
        shot.pair = [shot];
        shot.marks = [tip.Transform, outside];
        ParticleEmitter sparks = tip.AddComponent<ParticleEmitter>();
        // With no steady emission, particles come only from explicit Emit calls, and the counts
        // stay predictable.
        sparks.RateOverTime = 0f;
        sparks.MaxParticles = 30;
        // The pool is made last, when the template has all its children, components and values.
        if (pooled)
        {
            Assert.NotNull(engine.CreatePool(template, size));
        }
        return (engine, template);
    }

    /// <summary>Spoils a copy in every way its life might: fields, lists, poses, flags, particles.</summary>
    private static void Spoil(SceneObject copy)
    {
        var shot = copy.GetComponent<Shot>()!;
        shot.power = 99;
        shot.aim = Vector3.Zero;
        shot.tip = null;
        // Changes the array in place, so putting back the old array reference would not be enough;
        // its elements must be restored too.
        shot.pair[0] = null!;
        shot.marks.Clear();
        shot.hits.Add(4);
        copy.Name = "spent";
        copy.Layer = 9;
        // Reached by position, because shot.tip has just been set to null.
        Transform tip = copy.Transform.GetChild(0);
        tip.LocalPosition = new Vector3(5, 5, 5);
        tip.GetChild(0).SceneObject.SetActive(true);
        ParticleEmitter sparks = tip.SceneObject.GetComponent<ParticleEmitter>()!;
        sparks.Emit(20);
        sparks.Enabled = false;
    }

    /// <summary>What a player or a peer could tell of a copy: every field of its components (references inside
    /// the copy by their path, so two copies compare), names, layers, flags and poses of its objects.</summary>
    private static List<string> Describe(SceneObject root)
    {
        var lines = new List<string>();
        void Walk(Transform t, string path)
        {
            SceneObject o = t.SceneObject;
            lines.Add($"{path}: {o.Name} layer {o.Layer} active {o.ActiveSelf} at {t.LocalPosition} {t.LocalRotation} {t.LocalScale}");
            foreach (Component c in o.Components)
            {
                // The pose is already in the object's own line.
                if (c is Transform)
                {
                    continue;
                }
                lines.Add($"{path} {c.GetType().Name} enabled {c.Enabled}");
                // Reflection does not return private fields of base types, so each level is read
                // by itself with DeclaredOnly, stopping before the engine's Behaviour and
                // Component.
                for (Type? k = c.GetType(); k != null && k != typeof(Component) && k != typeof(Behaviour); k = k.BaseType)
                {
                    foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        object? v = f.GetValue(c);
                        // Each emitter draws its own seed: two fresh clones differ there too.
                        string shown = f.Name == "_random" ? $"seeded {!Equals(v, 0u)}" : Show(v, root);
                        lines.Add($"{path} {c.GetType().Name}.{f.Name} = {shown}");
                    }
                }
            }
            foreach (Transform child in t.ChildList)
            {
                Walk(child, path + "/" + child.SceneObject.Name);
            }
        }
        Walk(root.Transform, "");
        return lines;
    }

    /// <summary>
    /// Transform has to come before Component, being one itself. Particle arrays are kept out of
    /// the list case, so their contents are not compared; the test checks the live count
    /// separately.
    /// </summary>
    private static string Show(object? value, SceneObject root) => value switch
    {
        null => "null",
        Transform t => t.Root == root.Transform ? "inside " + t.SceneObject.Name : "outside " + t.SceneObject.Name,
        Component c => c.Transform.Root == root.Transform ? "inside " + c.GetType().Name : "outside",
        System.Collections.IList list and not Particle[] => "[" + string.Join(", ", list.Cast<object?>().Select(v => Show(v, root))) + "]",
        Particle[] => "particle buffer",
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// The reference is a clone from an unpooled engine with the same pose and one tick. The pooled
    /// copy is used, spoiled, destroyed and taken again, then ticked once as well.
    /// </summary>
    [Fact]
    public void A_reused_copy_comes_back_as_a_fresh_clone_would_and_lives_its_lifecycle_again()
    {
        (Engine engine, SceneObject template) = Build(pooled: true);
        (Engine plainEngine, SceneObject plainTemplate) = Build(pooled: false);
        plainEngine.MakeCurrent();
        SceneObject fresh = plainEngine.Instantiate(plainTemplate, new Vector3(1, 2, 3), Quaternion.Identity);
        plainEngine.Tick(1 / 60f);

        engine.MakeCurrent();
        SceneObject first = engine.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        engine.Tick(1 / 60f);
        Spoil(first);
        // OnDestroy must run within Destroy itself, before any further tick.
        int endsBefore = Shot.Ends;
        engine.Destroy(first);
        Assert.True(first.IsDestroyed);
        Assert.Equal(endsBefore + 1, Shot.Ends);
        // Lets the pool take the copy back; in the same frame it would not be handed out again.
        engine.Tick(1 / 60f);

        SceneObject again = engine.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        engine.Tick(1 / 60f);

        Assert.Same(first, again);
        Assert.False(again.IsDestroyed);
        Assert.Equal(Describe(fresh), Describe(again));
        var shot = again.GetComponent<Shot>()!;
        // Ones, not twos: the counters were reset with the other fields, and then each callback
        // ran once in the new life.
        Assert.Equal((1, 1, 1), (shot.awakes, shot.enables, shot.starts));
        Assert.Same(again.Transform.GetChild(0), shot.tipAtAwake);
        Assert.Equal(0, again.Transform.GetChild(0).SceneObject.GetComponent<ParticleEmitter>()!.ParticleCount);
        // Back in the scene's lists as a new object, at the end.
        Assert.Same(again, engine.Objects[^3]);
        // The template has a Shot too, so the search must pass it over. The index ^3 above fits
        // because a copy has three objects: root, Tip and Glow.
        Assert.Same(shot, engine.FindObjectOfType<Shot>());
    }

    [Fact]
    public void The_pool_never_hands_out_a_copy_in_use_nor_one_given_back_in_the_same_frame_and_grows_when_dry()
    {
        (Engine engine, SceneObject template) = Build(pooled: true, size: 2);
        using var log = new LogCapture();
        ObjectPool pool = template.Pool!;
        SceneObject a = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        SceneObject b = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        SceneObject c = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(3, new HashSet<SceneObject>([a, b, c]).Count);
        // The third copy did not fit the pool of two, so the pool grew by one and logged that it
        // ran dry.
        Assert.Equal(3, pool.Size);
        Assert.Contains(log.Lines, l => l.Message.Contains("pool of 'Shot' ran dry"));
        Assert.All([a, b, c], o => Assert.True(o.ActiveInHierarchy));

        // In this frame a is destroyed but not yet free, so d is a new copy and the size becomes
        // 4. After the tick e gets a back, and the size stays at 4.
        engine.Destroy(a);
        SceneObject d = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, d);
        engine.Tick(1 / 60f);
        SceneObject e = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(a, e);
        Assert.Equal(4, pool.Size);
    }

    [Fact]
    public void A_delayed_destroy_of_a_past_life_spares_the_reused_copy_and_a_changed_copy_is_not_reused()
    {
        (Engine engine, SceneObject template) = Build(pooled: true, size: 1);
        SceneObject first = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // Leaves a destroy due in one second, while the next line ends this life at once. The due
        // time then falls in the copy's second life and must not touch it.
        engine.Destroy(first, 1f);
        engine.Destroy(first);
        engine.Tick(1 / 60f);
        SceneObject again = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(first, again);
        // 90 frames are 1.5 s, well past the delayed destroy.
        for (int i = 0; i < 90; i++)
        {
            engine.Tick(1 / 60f);
        }
        Assert.False(again.IsDestroyed);

        // A child destroyed (or moved away) while out: the copy is not the template's any more.
        engine.Destroy(again.Transform.GetChild(0).SceneObject);
        engine.Tick(1 / 60f);
        engine.Destroy(again);
        engine.Tick(1 / 60f);
        using var log = new LogCapture();
        SceneObject next = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(again, next);
        // The replacement has its Tip child, so it was built from the template and not from the
        // damaged copy.
        Assert.Equal(1, next.Transform.ChildCount);
    }

    [Fact]
    public void A_pooled_body_meets_the_world_again_and_a_scene_load_ends_the_pool()
    {
        var engine = new Engine();
        engine.MakeCurrent();
        SceneObject? template = null;
        // The callback runs at each load of scene 0 and assigns template anew, so the variable
        // points to the latest template.
        engine.RegisterScene(0, e =>
        {
            template = e.CreateTemplate("Ball");
            PhysicsBody body = template.AddComponent<PhysicsBody>();
            body.UseGravity = false;
            template.AddComponent<SphereCollider>().Radius = 0.5f;
            e.CreatePool(template, 1);
        });
        engine.LoadScene(0);
        SceneObject wall = engine.CreateObject("Wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 1);
        wall.Transform.Position = new Vector3(0, 0, 5);

        // The second life takes back the pool's only copy, so it shows whether the body was reset
        // and collides again.
        for (int life = 0; life < 2; life++)
        {
            SceneObject ball = engine.Instantiate(template!, Vector3.Zero, Quaternion.Identity);
            PhysicsBody body = ball.GetComponent<PhysicsBody>()!;
            Assert.Equal(Vector3.Zero, body.Velocity);
            body.Velocity = new Vector3(0, 0, 20);
            for (int i = 0; i < 30; i++)
            {
                engine.Tick(1 / 60f);
            }
            // The wall's near face is at 5 - 0.5 = 4.5, so a ball of radius 0.5 meets it with its
            // centre near 4. Without a collision, 30 frames at speed 20 would carry it to about
            // 10.
            Assert.InRange(ball.Transform.Position.Z, 3f, 4.6f);
            engine.Destroy(ball);
            engine.Tick(1 / 60f);
        }

        SceneObject oldTemplate = template!;
        engine.LoadScene(0);
        // Loading the scene again must detach the old template's pool, and the new template gets
        // its own.
        Assert.Null(oldTemplate.Pool);
        Assert.NotNull(template!.Pool);
        Assert.NotSame(oldTemplate, template);
    }

    [Fact]
    public void Taking_and_giving_back_a_pooled_copy_allocates_nothing()
    {
        (Engine engine, SceneObject template) = Build(pooled: true, size: 2);
        // One full life: take, emit 20 of the 30 particles allowed, tick, give back, and tick
        // again so that the copy is free for the next call.
        void Life()
        {
            SceneObject copy = engine.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);
            copy.Transform.GetChild(0).SceneObject.GetComponent<ParticleEmitter>()!.Emit(20);
            engine.Tick(1 / 60f);
            engine.Destroy(copy);
            engine.Tick(1 / 60f);
        }
        // Warm-up lives let one-time costs, such as buffers created at first use, fall before the
        // count starts.
        for (int i = 0; i < 10; i++)
        {
            Life();
        }
        // The count is for this thread only, so tests running on other threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            Life();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_template_whose_state_cannot_be_put_back_gets_no_pool_and_clones_as_before()
    {
        var engine = new Engine();
        engine.MakeCurrent();
        SceneObject template = engine.CreateTemplate("Keeper");
        template.AddComponent<Keeper>();
        using var log = new LogCapture();
        // Refusal is a null result and a warning that names the field, not an exception, and
        // Instantiate goes on making plain clones.
        Assert.Null(engine.CreatePool(template, 2));
        Assert.Contains(log.Warnings, w => w.Contains("'Keeper' cannot be pooled (Keeper.seen"));
        SceneObject a = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        engine.Destroy(a);
        engine.Tick(1 / 60f);
        Assert.NotSame(a, engine.Instantiate(template, Vector3.Zero, Quaternion.Identity));
    }

    /// <summary>
    /// The HashSet is the field the warning names; the arrays and lists in Shot, by contrast, are
    /// accepted.
    /// </summary>
    private sealed class Keeper : Behaviour
    {
        public HashSet<int> seen = [];
    }
}
