/*
 * Runs small scenes for a few ticks and checks which lifecycle calls the engine made and in what
 * order. Most tests attach Rec1 components, which append "name.Method" to the shared Calls list;
 * Take copies and empties that list, so an assertion sees only what happened since the previous
 * Take. Tests that read the list clear it first, because it outlives a single test. SceneObjects
 * are created without naming an engine, so every test constructs its Engine before any object.
 * Smaller components further down throw, count or run routines where the call order alone would
 * not show the result.
 */
using System.Collections;
using Platform.Scene;
using Platform.Timing;

namespace Platform.Tests.Scene;

public sealed class LifecycleTests
{
    /// <summary>
    /// Static, so entries survive from one test to the next. xUnit runs the tests of one class one
    /// after another, which keeps two tests from mixing their entries.
    /// </summary>
    private static readonly List<string> Calls = [];

    private static void Rec(string what) => Calls.Add(what);

    /// <summary>Records every lifecycle call; hooks let a test act inside a call.</summary>
    private class Rec1 : Behaviour
    {
        private string label => Name;
        /// <summary>
        /// Both hooks run after the entry for the call is recorded, so whatever a hook causes
        /// appears later in the list than the call itself.
        /// </summary>
        [NonSerialized] public Action<Rec1>? onStart;
        [NonSerialized] public Action<Rec1>? onUpdate;

        protected internal override void Awake() => Rec(label + ".Awake");

        protected internal override void OnEnable() => Rec(label + ".OnEnable");

        protected internal override void Start()
        {
            Rec(label + ".Start");
            onStart?.Invoke(this);
        }

        protected internal override void Update()
        {
            Rec(label + ".Update");
            onUpdate?.Invoke(this);
        }

        protected internal override void LateUpdate() => Rec(label + ".LateUpdate");

        protected internal override void OnDisable() => Rec(label + ".OnDisable");

        protected internal override void OnDestroy() => Rec(label + ".OnDestroy");
    }

    /// <summary>
    /// The flag is set only after AddComponent. Inside a scene builder that is early enough,
    /// because Awake and OnEnable wait for the builder to finish, so a component made with enabled:
    /// false gets Awake but no OnEnable.
    /// </summary>
    private static Rec1 Make(string label, Transform? parent = null, bool enabled = true)
    {
        var o = new SceneObject(label, parent);
        var r = o.AddComponent<Rec1>();
        r.Enabled = enabled;
        return r;
    }

    /// <summary>
    /// Returns a new list, so clearing Calls does not empty the result. Tests also call it just to
    /// drop the entries of their setup.
    /// </summary>
    private static List<string> Take()
    {
        List<string> copy = [.. Calls];
        Calls.Clear();
        return copy;
    }

    [Fact]
    public void A_loaded_scene_awakes_everything_before_any_start_and_starts_before_the_first_update()
    {
        Calls.Clear();
        var engine = new Engine();
        engine.RegisterScene(0, _ =>
        {
            Rec1 a = Make("a");
            Assert.Empty(Calls); // Awake waits until the whole scene exists.
            Make("b", a.Transform);
        });
        engine.LoadScene(0);
        // Awake and OnEnable come as a pair for each component, parent before child, and both have
        // run by the time LoadScene returns.
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], Take());
        engine.Tick(1 / 60f);
        // Each phase covers all components before the next one begins, so b.Start comes before
        // a.Update. The second tick has no Start entries because Start runs once.
        Assert.Equal(["a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], Take());
        engine.Tick(1 / 60f);
        Assert.Equal(["a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], Take());
    }

    [Fact]
    public void Objects_made_in_a_start_start_in_the_same_frame_and_objects_made_in_update_start_the_next()
    {
        Calls.Clear();
        var engine = new Engine();
        Rec1 a = Make("a");
        // The assignments nest: a's hook makes fromStart and gives it a hook that makes
        // fromNestedStart. This works because Start is not called inside Make, so the inner hook
        // is in place before fromStart.Start runs.
        a.onStart = _ => Make("fromStart").onStart = _ => Make("fromNestedStart");
        bool once = true;
        a.onUpdate = _ =>
        {
            // Without this guard a would make another object in each frame.
            if (once)
            {
                once = false;
                Make("fromUpdate");
            }
        };
        Take();
        engine.Tick(1 / 60f);
        // Objects made during the start phase get a whole frame. fromUpdate is awake and enabled
        // at once, but has no Update or LateUpdate here because its Start has to come first.
        Assert.Equal([
            "a.Start", "fromStart.Awake", "fromStart.OnEnable", "fromStart.Start",
            "fromNestedStart.Awake", "fromNestedStart.OnEnable", "fromNestedStart.Start",
            "a.Update", "fromUpdate.Awake", "fromUpdate.OnEnable", "fromStart.Update", "fromNestedStart.Update",
            "a.LateUpdate", "fromStart.LateUpdate", "fromNestedStart.LateUpdate",
        ], Take()); // no LateUpdate before a Start either
        engine.Tick(1 / 60f);
        // The first entry of fromUpdate in the second frame must be Start, ahead of its Update.
        Assert.Equal("fromUpdate.Start", Take().First(c => c.StartsWith("fromUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void Enabled_flag_and_active_state_drive_enable_disable_and_start()
    {
        Calls.Clear();
        var engine = new Engine();
        Rec1 parent = null!;
        Rec1 off = null!;
        SceneObject hidden = null!;
        engine.RegisterScene(0, _ =>
        {
            parent = Make("p");
            off = Make("off", parent.Transform, enabled: false);
            hidden = new SceneObject("h", parent.Transform);
            // Made inactive before the component is added, so even Awake is held back. A disabled
            // component on an active object, such as off, still gets its Awake.
            hidden.SetActive(false);
            hidden.AddComponent<Rec1>();
        });
        engine.LoadScene(0);
        Assert.Equal(["p.Awake", "p.OnEnable", "off.Awake"], Take());

        engine.Tick(1 / 60f);
        Assert.DoesNotContain("off.Start", Take());

        off.Enabled = true;
        // OnEnable follows the flag at once, while Start waits for the next tick.
        Assert.Equal(["off.OnEnable"], Take());
        engine.Tick(1 / 60f);
        Assert.Equal(["off.Start", "p.Update", "off.Update", "p.LateUpdate", "off.LateUpdate"], Take());

        parent.SceneObject.SetActive(false);
        // The child is disabled through its parent although its own Enabled flag stays true. h
        // records nothing, since it has not been awake yet.
        Assert.Equal(["p.OnDisable", "off.OnDisable"], Take());
        engine.Tick(1 / 60f);
        Assert.Empty(Take());

        hidden.SetActive(true); // still under an inactive parent
        Assert.Empty(Take());
        parent.SceneObject.SetActive(true);
        // Components that were awake before only get OnEnable again. h becomes active in the
        // hierarchy for the first time, so its delayed Awake runs now, and only h has a Start in
        // the next tick.
        Assert.Equal(["p.OnEnable", "off.OnEnable", "h.Awake", "h.OnEnable"], Take());
        engine.Tick(1 / 60f);
        Assert.Equal(["h.Start", "p.Update", "off.Update", "h.Update", "p.LateUpdate", "off.LateUpdate", "h.LateUpdate"], Take());

        // Re-parenting under an inactive object disables too.
        var shelf = new SceneObject("shelf");
        shelf.SetActive(false);
        off.Transform.SetParent(shelf.Transform);
        Assert.Equal(["off.OnDisable"], Take());
    }

    [Fact]
    public void Destroy_is_safe_while_iterating_and_takes_effect_at_the_end_of_the_phase()
    {
        Calls.Clear();
        var engine = new Engine();
        Rec1 a = Make("a");
        Rec1 b = Make("b");
        Rec1 c = Make("c");
        engine.Tick(1 / 60f);
        Take();
        // b is marked before its own turn in this phase and still gets its Update, because removal
        // waits until the phase ends. b is asked for first, so its OnDisable and OnDestroy precede
        // those of a, and only c is left for LateUpdate.
        a.onUpdate = self =>
        {
            engine.Destroy(b.SceneObject);
            engine.Destroy(self.SceneObject);
            Assert.False(b.IsDestroyed);
        };
        engine.Tick(1 / 60f);
        Assert.Equal([
            "a.Update", "b.Update", "c.Update",
            "b.OnDisable", "b.OnDestroy", "a.OnDisable", "a.OnDestroy",
            "c.LateUpdate",
        ], Take());
        Assert.True(a.IsDestroyed && b.SceneObject.IsDestroyed);
        Assert.Null(engine.Find("b"));
        Assert.Single(engine.Objects);
    }

    [Fact]
    public void Destroy_after_a_delay_counts_game_seconds()
    {
        Calls.Clear();
        var engine = new Engine();
        Rec1 child = Make("child", new SceneObject("root").Transform);
        SceneObject root = child.Transform.Parent!.SceneObject;
        engine.Destroy(root, 0.5f);
        engine.Destroy(Make("quick").SceneObject, 0.2f);
        // 20 ticks of 0.02 s make 0.4 s of game time, past the 0.2 s of quick but short of the 0.5
        // s of root.
        for (int i = 0; i < 20; i++)
        {
            engine.Tick(0.02f);
        }
        Assert.False(root.IsDestroyed);
        Assert.True(engine.Find("quick") is null);
        engine.Time.TimeScale = 0f;
        // A full second of ticks at time scale 0 adds no game time, so the delay of root still
        // stands at about 0.4 s.
        for (int i = 0; i < 50; i++)
        {
            engine.Tick(0.02f);
        }
        Assert.False(root.IsDestroyed);
        engine.Time.TimeScale = 1f;
        // Six more ticks add 0.12 s, which brings the total to 0.52 s and past the delay.
        for (int i = 0; i < 6; i++)
        {
            engine.Tick(0.02f);
        }
        Assert.True(root.IsDestroyed);
        // Only root was passed to Destroy; the child goes with its parent.
        Assert.True(child.IsDestroyed);
        Assert.Contains("child.OnDestroy", Calls);
    }

    private sealed class Thrower : Behaviour
    {
        public int updates;

        protected internal override void Update()
        {
            // Counted before the throw, so the count shows that Update is called again in the
            // frame after an exception.
            updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_in_update_is_logged_and_the_frame_goes_on()
    {
        Calls.Clear();
        using var log = new LogCapture();
        var engine = new Engine();
        var t = new SceneObject("t").AddComponent<Thrower>();
        // Made after the thrower, so its Update comes later in the same frame and is recorded only
        // if the exception does not end the phase.
        Make("after");
        engine.Tick(1 / 60f);
        engine.Tick(1 / 60f);
        Assert.Equal(2, t.updates);
        Assert.Equal(2, Calls.Count(c => c == "after.Update"));
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Exception && l.Message.Contains("boom", StringComparison.Ordinal)));
    }

    private sealed class Overloads : Behaviour
    {
        public int calls;

        protected internal override void Update() => calls++;

        // Game classes may have their own methods of the same names.
        public void Update(int n) => calls += n;

        public static void Start(string why) => _ = why;
    }

    [Fact]
    public void Methods_named_like_lifecycle_calls_do_not_confuse_the_lookup()
    {
        var engine = new Engine();
        var o = new SceneObject("o").AddComponent<Overloads>();
        engine.Tick(1 / 60f);
        // One tick gives exactly one call of the Update without parameters, in spite of the
        // overload and the static Start beside it.
        Assert.Equal(1, o.calls);
    }

    /// <summary>
    /// Static state outside the scene. A reload does not reset it, so the test that counts with it
    /// sets it to zero first.
    /// </summary>
    public static class Counters
    {
        public static int Loads;
    }

    /// <summary>
    /// Counts frames in two ways, through Update and through a routine, so a test can tell that
    /// both go on when the scene around the object is replaced.
    /// </summary>
    private sealed class Keeper : Behaviour
    {
        public int updates;
        public int routineTicks;

        protected internal override void Start() => StartRoutine(Count());

        protected internal override void Update() => updates++;

        private IEnumerator Count()
        {
            while (true)
            {
                routineTicks++;
                yield return null;
            }
        }
    }

    // A restart never holds two scenes at once: by the time the new one is built, the old one's objects
    // (here a big block of memory they hold) are gone.
    [Fact]
    public void The_old_scene_is_collected_before_the_new_one_is_built()
    {
        var engine = new Engine();
        // A weak reference does not keep its target alive, so watching the block this way does not
        // affect the result.
        WeakReference? old = null;
        bool goneWhenBuilding = false;
        int loads = 0;
        engine.RegisterScene(0, _ =>
        {
            if (loads++ > 0)
            {
                // IsAlive turns false only once the garbage collector has taken the block, so the
                // collection has to happen after the old scene is torn down and before this
                // builder runs. The check must also come before old is pointed at the new block.
                goneWhenBuilding = !old!.IsAlive;
            }
            old = Hold(new SceneObject("level"));
        });
        engine.LoadScene(0);
        engine.LoadScene(0);
        Assert.Equal(2, loads);
        Assert.True(goneWhenBuilding, "the old scene was still in memory while the new one was built");
    }

    private sealed class Ballast : Component
    {
        /// <summary>
        /// 1 &lt;&lt; 20 is 1,048,576 bytes. .NET puts arrays of that size on the large object
        /// heap, which only a full collection reclaims.
        /// </summary>
        [NonSerialized] public byte[] Block = new byte[1 << 20];
    }

    // Out of line: no local of the caller keeps the object or its block.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Hold(SceneObject obj) => new(obj.AddComponent<Ballast>().Block);

    [Fact]
    public void Loading_the_scene_again_rebuilds_it_keeps_the_persistent_object_and_static_fields()
    {
        Calls.Clear();
        Counters.Loads = 0;
        var engine = new Engine();
        engine.RegisterScene(0, e =>
        {
            Counters.Loads++;
            Make("level");
            Rec1 kid = Make("kid", Make("parent").Transform);
            kid.onUpdate = _ => e.LoadScene(0); // asked mid-frame: happens at the end of the frame
            // A template stays out of the running scene: its component gets no Awake, and it is
            // missing from engine.Objects below.
            SceneObject template = e.CreateTemplate("tpl");
            template.AddComponent<Rec1>();
        });
        engine.LoadScene(0);
        // Made outside the builder, so a reload does not make a second one. The single Keeper
        // found below is this one.
        var keep = new SceneObject("keep");
        var keeper = keep.AddComponent<Keeper>();
        new SceneObject("keepChild", keep.Transform);
        engine.DontDestroyOnLoad(keep);
        SceneObject firstLevel = engine.Find("level")!;
        Take();

        engine.Tick(1 / 60f);
        List<string> frame = Take();
        // One load came from the direct call and one from kid's request, carried out at the end of
        // this tick.
        Assert.Equal(2, Counters.Loads);
        Assert.Contains("kid.LateUpdate", frame); // the frame finished before the reload
        Assert.Contains("level.OnDestroy", frame);
        Assert.DoesNotContain("tpl.Awake", frame);
        Assert.True(firstLevel.IsDestroyed);
        Assert.NotSame(firstLevel, engine.Find("level"));
        Assert.Same(keep, engine.Find("keep"));
        Assert.NotNull(engine.Find("keep/keepChild"));
        // The persistent objects come first, then the rebuilt ones in order of creation. parent
        // precedes kid because it is made while the arguments for kid are evaluated.
        Assert.Equal(["keep", "keepChild", "level", "parent", "kid"], engine.Objects.Select(o => o.Name));
        Assert.Single(engine.FindObjectsOfType<Keeper>());

        int ticks = keeper.routineTicks;
        // The rebuilt kid carries the same hook, so this tick asks for yet another load, and the
        // keeper has to come through that one too.
        engine.Tick(1 / 60f);
        Assert.Equal(2, keeper.updates);
        Assert.Equal(ticks + 1, keeper.routineTicks);
    }

    [Fact]
    public void Destroying_at_once_or_a_single_component_while_the_frame_runs()
    {
        Calls.Clear();
        var engine = new Engine();
        Rec1 a = Make("a");
        Rec1 b = Make("b");
        Rec1 c = Make("c");
        var extra = c.SceneObject.AddComponent<Counter>();
        engine.Tick(1 / 60f);
        Take();
        // DestroyNow acts inside the call, so b is disabled and destroyed right after a.Update and
        // misses its own Update in this frame. Destroy only marks extra until the phase ends.
        a.onUpdate = _ =>
        {
            engine.DestroyNow(b.SceneObject);
            engine.Destroy(extra);
            Assert.NotNull(c.GetComponent<Counter>()); // a component leaves at the end of the phase
        };
        engine.Tick(1 / 60f);
        Assert.Equal(["a.Update", "b.OnDisable", "b.OnDestroy", "c.Update", "a.LateUpdate", "c.LateUpdate"], Take());
        Assert.Null(c.GetComponent<Counter>());
        Assert.True(extra.IsDestroyed);
        // Destroying one component leaves its object and the other components on it in place.
        Assert.False(c.IsDestroyed);
        int seen = extra.ticks;
        engine.Tick(1 / 60f);
        Assert.Equal(seen, extra.ticks); // its routine stopped with it
    }

    /// <summary>
    /// Has no Update of its own; ticks moves only through the routine, so a count that stands still
    /// means the routine has ended.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int ticks;

        protected internal override void Start() => StartRoutine(Count());

        private IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    private sealed class BrokenModule : EngineModule
    {
        public int calls;

        public override void BeforeUpdate()
        {
            calls++;
            throw new InvalidOperationException("module broke");
        }
    }

    [Fact]
    public void Broken_builders_modules_subscribers_and_nested_ticks_do_not_stop_the_game()
    {
        Calls.Clear();
        using var log = new LogCapture();
        // Throws for each message, including the ones that report the other failures, so logging
        // has to get past it and still reach the capture.
        Action<LogLevel, string> bad = (_, _) => throw new InvalidOperationException("subscriber broke");
        Log.MessageLogged += bad;
        try
        {
            var engine = new Engine();
            engine.RegisterScene(0, _ =>
            {
                // Made before the builder throws. It stays in the scene and is updated in both
                // frames.
                Make("built");
                throw new InvalidOperationException("builder broke");
            });
            engine.LoadScene(0);
            // Nothing registers the module beforehand; asking for it is enough to have its
            // BeforeUpdate called in later frames.
            BrokenModule module = engine.GetModule<BrokenModule>();
            // Calls Tick from within a frame. The engine logs an error instead of running it, once
            // in each of the two frames.
            Make("ticker").onUpdate = _ => engine.Tick(1f);
            engine.Tick(1 / 60f);
            engine.Tick(1 / 60f);
            Assert.Equal(2, module.calls);
            Assert.Equal(2, Calls.Count(x => x == "built.Update"));
            Assert.Equal(2, engine.Time.FrameCount); // the nested ticks were refused
        }
        finally
        {
            // Log is static, so a subscriber left behind would throw in later tests as well.
            Log.MessageLogged -= bad;
        }
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Exception && l.Message.Contains("builder broke", StringComparison.Ordinal));
        Assert.Equal(2, log.Lines.Count(l => l.Message.Contains("module broke", StringComparison.Ordinal)));
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("inside a frame", StringComparison.Ordinal)));
    }
}
