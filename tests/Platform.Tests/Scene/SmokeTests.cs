/*
 * Drives the engine end to end through small behaviours declared here. Two tests register a scene,
 * load it and then advance it by hand with Tick, so no frame loop is needed; the third builds
 * objects without a scene. Probe writes its callbacks to the shared Calls list, which makes their
 * order checkable, and Waiter exposes how far its routine has come through step.
 */
using System.Collections;
using System.Numerics;
using Platform.Maths;
using Platform.Scene;
using Platform.Timing;

namespace Platform.Tests.Scene;

public sealed class SmokeTests
{
    /// <summary>
    /// Static, so the nested Probe can reach it without a reference to the test; a test must clear
    /// it before it checks the order.
    /// </summary>
    private static readonly List<string> Calls = [];

    private sealed class Probe : Behaviour
    {
        public string label = "";
        /// <summary>
        /// Together with list, gives Instantiate a direct reference and a collection entry to remap
        /// from the source objects to their copies.
        /// </summary>
        public Probe? other;
        public List<Probe> list = [];

        protected internal override void Awake() => Calls.Add(label + ".Awake");

        protected internal override void Start() => Calls.Add(label + ".Start");

        protected internal override void Update() => Calls.Add(label + ".Update");
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Holds the number of the last stage reached: 1 before the scaled wait, 2 between the
        /// waits, 3 after the real one.
        /// </summary>
        public int step;

        protected internal override void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
            step = 1;
            yield return new WaitSeconds(1f);
            step = 2;
            yield return new WaitRealSeconds(1f);
            step = 3;
        }
    }

    [Fact]
    public void Scene_load_awakes_all_before_any_start_and_clones_remap_references()
    {
        Calls.Clear();
        var engine = new Engine();
        engine.RegisterScene(0, e =>
        {
            var a = new SceneObject("A").AddComponent<Probe>();
            a.label = "a";
            var b = new SceneObject("B", a.Transform).AddComponent<Probe>();
            b.label = "b";
            a.other = b;
            a.list.Add(b);
        });
        engine.LoadScene(0);
        engine.Tick(1 / 60f);
        Assert.Equal(["a.Awake", "b.Awake", "a.Start", "b.Start", "a.Update", "b.Update"], Calls);

        SceneObject a0 = engine.Find("A")!;
        SceneObject copy = engine.Instantiate(a0);
        var pa = copy.GetComponent<Probe>()!;
        var pb = copy.Transform.GetChild(0).SceneObject.GetComponent<Probe>()!;
        Assert.Same(pb, pa.other);
        Assert.Same(pb, pa.list[0]);
        // The copy needs a list of its own, otherwise adding to one object's list would change the
        // other's.
        Assert.NotSame(a0.GetComponent<Probe>()!.list, pa.list);
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_but_real_waits_do_not()
    {
        var engine = new Engine();
        engine.RegisterScene(0, _ => new SceneObject("W").AddComponent<Waiter>());
        engine.LoadScene(0);
        engine.Tick(0.1f);
        var w = engine.FindObjectOfType<Waiter>()!;
        Assert.Equal(1, w.step);
        engine.Time.TimeScale = 0f;
        // Thirty ticks of 0.1 s pass 3 s unscaled, far beyond the 1 s wait, yet add nothing to
        // scaled time.
        for (int i = 0; i < 30; i++)
        {
            engine.Tick(0.1f);
        }
        Assert.Equal(1, w.step);
        engine.Time.TimeScale = 1f;
        // Eleven ticks make 1.1 s, a margin over the 1 s wait against rounding in the sum of 0.1f
        // steps, and still too little to finish the second wait as well.
        for (int i = 0; i < 11; i++)
        {
            engine.Tick(0.1f);
        }
        Assert.Equal(2, w.step);
        engine.Time.TimeScale = 0f;
        for (int i = 0; i < 11; i++)
        {
            engine.Tick(0.1f);
        }
        Assert.Equal(3, w.step);
    }

    [Fact]
    public void Mirrored_parent_reflects_child_orientation()
    {
        var engine = new Engine();
        var root = new SceneObject("root");
        var child = new SceneObject("end", root.Transform);
        child.Transform.LocalPosition = new Vector3(10, 0, 50);
        child.Transform.LocalRotation = Rotation.Euler(0, 45, 0);
        root.Transform.LocalScale = new Vector3(-1, 1, 1);
        Assert.Equal(-10, child.Transform.Position.X, 4);
        Vector3 f = child.Transform.Forward;
        // Yaw 45 gives forward (0.707, 0, 0.707); the parent's x scale of -1 turns it into
        // (-0.707, 0, 0.707), which is yaw -45, read back as 315.
        Assert.True(f.X < -0.7f && f.Z > 0.7f, $"forward {f}");
        Assert.Equal(315, child.Transform.EulerAngles.Y, 2);
        Assert.Equal(90, Vec.SignedAngle(Vec.Forward, Vec.Right, Vec.Up), 3);
        _ = engine;
    }
}
