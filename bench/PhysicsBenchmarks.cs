using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Benchmarks;

/// <summary>One physics step of a race-sized world: 50 static tube meshes of 4,000 triangles each
/// (200k road triangles), 100 static trigger pads on them, 11 dynamic cars pressed onto them at 40 units/s
/// (driving through the pads), and 200 ray casts against the road and car layers. Goal: at most 1 ms a step on one core, nothing allocated once running.</summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class PhysicsBenchmarks
{
    public const int Pieces = 50;
    public const int Cars = 11;
    public const int RaysPerStep = 200;
    public const int Pads = 100;
    private const float PieceLength = 40f;
    private const float Radius = 10f;
    private const float Speed = 40f;

    private Engine _engine = null!;
    private PhysicsWorld _world = null!;
    private readonly PhysicsBody[] _cars = new PhysicsBody[Cars];
    private readonly Vector3[] _rayDirs = new Vector3[RaysPerStep / Cars + 1];
    private int _hits;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _engine.RegisterScene(0, Build);
        _engine.LoadScene(0);
        _world = _engine.GetModule<PhysicsWorld>();
        for (int i = 0; i < _rayDirs.Length; i++)
        {
            float a = i * MathF.PI * 2f / _rayDirs.Length;
            // Down, ahead and around: the probes a car makes (road under it, landing ahead, camera clearance).
            _rayDirs[i] = Vector3.Normalize(new Vector3(MathF.Cos(a), -1.5f, MathF.Sin(a) + 0.5f));
        }
        // Settle: the cars land on the tube floor.
        for (int i = 0; i < 60; i++)
        {
            Step();
        }
        if (_world.StaticColliderCount != Pieces + Pads || _world.BodyCount != Cars)
        {
            throw new InvalidOperationException("benchmark world not built as intended");
        }
    }

    private void Build(Engine engine)
    {
        MeshData tube = HalfPipe(Radius, PieceLength, 80f, 40, 50);
        if (tube.TriangleCount != 4000)
        {
            throw new InvalidOperationException("tube piece should have 4,000 triangles");
        }
        for (int p = 0; p < Pieces; p++)
        {
            var piece = new SceneObject("piece" + p) { Layer = Layers.Road };
            piece.Transform.Position = new Vector3(0, 0, p * PieceLength);
            if (p % 2 == 1)
            {
                piece.Transform.LocalScale = new Vector3(-1, 1, 1);
            }
            piece.AddComponent<MeshCollider>().Mesh = tube;
        }
        for (int i = 0; i < Pads; i++)
        {
            var pad = new SceneObject("pad" + i) { Layer = Layers.Boost };
            pad.Transform.Position = new Vector3((i % 3 - 1) * 2f, 0.5f, 30f + i * (Pieces - 1) * PieceLength / Pads);
            var trigger = pad.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(3, 1, 6);
            trigger.IsTrigger = true;
        }
        var slick = new PhysicsMaterial { Friction = 0f };
        for (int c = 0; c < Cars; c++)
        {
            var car = new SceneObject("car" + c) { Layer = Layers.Car };
            float th = (c - Cars / 2) * 6f * MathF.PI / 180f;
            car.Transform.Position = new Vector3(0, Radius, 0) + new Vector3(MathF.Sin(th), -MathF.Cos(th), 0) * (Radius - 1f)
                + new Vector3(0, 0, 20f + c * 6f);
            var box = car.AddComponent<BoxCollider>();
            box.Size = new Vector3(2, 1, 4);
            box.Material = slick;
            var body = car.AddComponent<PhysicsBody>();
            body.Mass = 10f;
            body.Constraints = BodyConstraints.FreezeRotation;
            // As the car templates have it.
            body.ContinuousCollision = true;
            _cars[c] = body;
        }
    }

    [GlobalCleanup]
    public void Report()
    {
        // Where a step's time goes inside Jitter, over 200 steps (milliseconds per step).
        string[] names = Enum.GetNames<Jitter2.World.Timings>();
        var sum = new double[names.Length];
        var tree = new double[Enum.GetNames<Jitter2.Collision.DynamicTree.Timings>().Length];
        for (int i = 0; i < 200; i++)
        {
            Step();
            ReadOnlySpan<double> t = _world.JitterWorld.DebugTimings;
            for (int k = 0; k < t.Length && k < sum.Length; k++)
            {
                sum[k] += t[k] / 200;
            }
            ReadOnlySpan<double> tt = _world.JitterWorld.DynamicTree.DebugTimings;
            for (int k = 0; k < tt.Length && k < tree.Length; k++)
            {
                tree[k] += tt[k] / 200;
            }
        }
        Console.WriteLine("jitter: " + string.Join(", ", names.Select((n, k) => $"{n} {sum[k]:F3}")));
        Console.WriteLine("tree: " + string.Join(", ", Enum.GetNames<Jitter2.Collision.DynamicTree.Timings>().Select((n, k) => $"{n} {tree[k]:F3}")));
    }

    /// <summary>Building the road's colliders: 50 pieces of 4,000 triangles placed and every other one mirrored
    /// after it joined the world (as the generator does), then one query. Goal: well under a second.</summary>
    [Benchmark]
    public int BuildRoad()
    {
        var engine = new Engine();
        MeshData tube = HalfPipe(Radius, PieceLength, 80f, 40, 50);
        engine.RegisterScene(0, _ => { });
        engine.LoadScene(0);
        for (int p = 0; p < Pieces; p++)
        {
            var piece = new SceneObject("piece" + p) { Layer = Layers.Road };
            piece.Transform.Position = new Vector3(0, 0, p * PieceLength);
            piece.AddComponent<MeshCollider>().Mesh = tube;
            if (p % 2 == 1)
            {
                piece.Transform.LocalScale = new Vector3(-1, 1, 1);
            }
        }
        int found = Physics.OverlapBox(new Vector3(0, 5, 100), new Vector3(5), Quaternion.Identity, Layers.Mask.Road).Length;
        engine.GetModule<PhysicsWorld>().SceneUnloading();
        _engine.MakeCurrent();
        return found;
    }

    /// <summary>One fixed step with what the cars do around it: velocity and press, then the probes.</summary>
    [Benchmark]
    public int Step()
    {
        Drive();
        _world.FixedStep(1f / 60f);
        return Probe();
    }

    /// <summary>The step alone (cars driven, no rays).</summary>
    [Benchmark]
    public int StepWithoutRays()
    {
        Drive();
        _world.FixedStep(1f / 60f);
        return _world.StepCount;
    }

    /// <summary>The 200 rays alone.</summary>
    [Benchmark]
    public int RaysOnly() => Probe();

    private void Drive()
    {
        for (int c = 0; c < Cars; c++)
        {
            PhysicsBody body = _cars[c];
            Vector3 p = body.Transform.Position;
            if (p.Z > (Pieces - 1) * PieceLength)
            {
                // Back to the start: a teleport, as the opponents' return does.
                body.Transform.Position = p with { Z = 20f };
                p = body.Transform.Position;
            }
            Vector3 toAxis = new(-p.X, Radius - p.Y, 0);
            Vector3 n = toAxis.LengthSquared() > 1e-6f ? Vector3.Normalize(toAxis) : Vector3.UnitY;
            body.Velocity = Vector3.Lerp(body.Velocity, new Vector3(0, 0, Speed), 0.5f);
            body.AddForce(-n * 100f * Speed);
        }
    }

    private int Probe()
    {
        int rays = 0;
        for (int c = 0; rays < RaysPerStep; c = (c + 1) % Cars)
        {
            Vector3 origin = _cars[c].Transform.Position;
            Vector3 dir = _rayDirs[rays % _rayDirs.Length];
            if (_world.Raycast(origin, dir, out RaycastHit hit, 4f + rays % 5 * 4f, Layers.Mask.CarRoadOrLanding, false))
            {
                _hits += hit.Distance > 0 ? 1 : 0;
            }
            rays++;
        }
        return _hits;
    }

    private static MeshData HalfPipe(float radius, float length, float halfArcDegrees, int segments, int rows)
    {
        var verts = new List<Vector3>();
        var axis = new Vector3(0, radius, 0);
        for (int j = 0; j <= rows; j++)
        {
            float z = length * j / rows;
            for (int i = 0; i <= segments; i++)
            {
                float th = (-halfArcDegrees + 2 * halfArcDegrees * i / segments) * MathF.PI / 180f;
                verts.Add(axis + new Vector3(radius * MathF.Sin(th), -radius * MathF.Cos(th), z));
            }
        }
        var tris = new List<int>();
        for (int j = 0; j < rows; j++)
        {
            for (int i = 0; i < segments; i++)
            {
                int a = j * (segments + 1) + i;
                Facing(tris, verts, axis, a, a + 1, a + segments + 1);
                Facing(tris, verts, axis, a + 1, a + segments + 2, a + segments + 1);
            }
        }
        var mesh = new MeshData("tube") { Vertices = [.. verts] };
        mesh.SubMeshes.Add([.. tris]);
        return mesh;
    }

    // Wound so that the front (Cross(b − a, c − a)) faces the tube's axis.
    private static void Facing(List<int> tris, List<Vector3> v, Vector3 axis, int a, int b, int c)
    {
        Vector3 mid = (v[a] + v[b] + v[c]) / 3f;
        Vector3 inward = new(axis.X - mid.X, axis.Y - mid.Y, 0);
        if (Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), inward) < 0)
        {
            (b, c) = (c, b);
        }
        tris.AddRange([a, b, c]);
    }
}
