using System.Collections;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Scene;
using Platform.Timing;

namespace Benchmarks;

/// <summary>One engine frame of a busy scene: 1,000 behaviours with an Update, 200 routines waiting on
/// frames and game time. Reports the frame's cost and what it allocates once running (goal: 0 B).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class EngineBenchmarks
{
    public const int Behaviours = 1000;
    public const int Routines = 200;

    private Engine _engine = null!;
    private Engine _updatesOnly = null!;
    private Engine _routinesOnly = null!;

    public sealed class Mover : Behaviour
    {
        public float distance;
        public float speed = 3f;

        protected internal override void Update() => distance += speed * Time.DeltaTime;
    }

    public sealed class Waiter : Behaviour
    {
        // Waits are cached as game code would do on a hot path: a yield allocates nothing then.
        private static readonly WaitSeconds Tenth = new(0.1f);
        public int resumes;
        public bool everyFrame;

        protected internal override void Start() => StartRoutine(everyFrame ? EveryFrame() : EveryTenth());

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                resumes++;
                yield return null;
            }
        }

        private IEnumerator EveryTenth()
        {
            while (true)
            {
                resumes++;
                yield return Tenth;
            }
        }
    }

    private static Engine Build(int movers, int waiters)
    {
        Log.ConsoleEnabled = false;
        var engine = new Engine();
        engine.RegisterScene(0, _ =>
        {
            for (int i = 0; i < movers; i++)
            {
                new SceneObject($"mover{i}").AddComponent<Mover>().speed = i % 7;
            }
            for (int i = 0; i < waiters; i++)
            {
                new SceneObject($"waiter{i}").AddComponent<Waiter>().everyFrame = i % 2 == 0;
            }
        });
        engine.LoadScene(0);
        // Past the first frames: Starts done, routines in their steady loop, lists at their final size.
        for (int i = 0; i < 120; i++)
        {
            engine.Tick(1f / 60f);
        }
        return engine;
    }

    private Transform _parent = null!;
    private Engine _cloning = null!;
    private SceneObject _piece = null!;

    /// <summary>A component with the field mix of a road piece's parts.</summary>
    public sealed class PieceData : Behaviour
    {
        public int index;
        public float revolveAngle = 180f;
        public string label = "piece";
        public Transform? end;
        public PieceData? next;
        public List<Transform> anchors = [];
        public System.Numerics.Vector3 offset;
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = Build(Behaviours, Routines);
        _updatesOnly = Build(Behaviours, 0);
        _routinesOnly = Build(0, Routines);
        _cloning = new Engine();
        _piece = _cloning.CreateTemplate("piece");
        PieceData? previous = null;
        for (int i = 0; i < 20; i++)
        {
            SceneObject part = _cloning.CreateObject($"part{i}", _piece.Transform);
            var d = part.AddComponent<PieceData>();
            part.AddComponent<Mover>();
            d.index = i;
            d.end = _piece.Transform;
            d.anchors.Add(part.Transform);
            if (previous != null)
            {
                previous.next = d;
            }
            previous = d;
        }
        _parent = new SceneObject("parent").Transform;
        for (int i = 0; i < 100; i++)
        {
            new SceneObject($"child{i}", _parent).Transform.LocalPosition = new System.Numerics.Vector3(i, 0, 0);
        }
    }

    /// <summary>The whole frame: 1,000 updates and 200 waiting routines.</summary>
    [Benchmark(Baseline = true)]
    public void Frame()
    {
        _engine.MakeCurrent();
        _engine.Tick(1f / 60f);
    }

    /// <summary>1,000 behaviour updates alone: divide by 1,000 for the cost of one update.</summary>
    [Benchmark]
    public void FrameOf1000Updates()
    {
        _updatesOnly.MakeCurrent();
        _updatesOnly.Tick(1f / 60f);
    }

    /// <summary>200 routines alone (half resume every frame, half every 0.1 s of game time).</summary>
    [Benchmark]
    public void FrameOf200Routines()
    {
        _routinesOnly.MakeCurrent();
        _routinesOnly.Tick(1f / 60f);
    }

    /// <summary>Walking 100 children with foreach (should allocate nothing).</summary>
    [Benchmark]
    public float WalkChildren()
    {
        float sum = 0f;
        foreach (Transform c in _parent.Children)
        {
            sum += c.LocalPosition.X;
        }
        return sum;
    }

    /// <summary>Cloning a 21-object template (40 components, references remapped) into the scene and
    /// destroying it again.</summary>
    [Benchmark]
    public void CloneAndDestroyPiece()
    {
        _cloning.MakeCurrent();
        SceneObject copy = _cloning.Instantiate(_piece, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        _cloning.DestroyNow(copy);
    }
}
