using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Rendering;
using Platform.Scene;
using Platform.Splines;

namespace Benchmarks;

/// <summary>Building the race's track: templates, the start piece and a generated 50-piece road with
/// meshes, colliders and decoration, up to the end of the first frame. "Cold" generates the piece
/// geometry too (the first race of a run); "Warm" reuses it (every restart). Goal: at most 300 ms.
/// Also the per-car spline queries of a frame.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class RoadBenchmarks
{
    private Spline _spline = null!;
    private Vector3 _probe;
    private int _seed;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        Engine engine = BuildScene(7);
        MeshRenderer[] renderers = engine.FindObjectsOfType<MeshRenderer>();
        int triangles = renderers.Sum(r => r.Mesh?.TriangleCount ?? 0);
        int colliderTriangles = engine.FindObjectsOfType<Platform.Physics.MeshCollider>().Sum(c => c.Mesh?.TriangleCount ?? 0);
        Console.WriteLine($"// road of 50 pieces (seed 7): {triangles} drawn triangles in {renderers.Length} renderers, {colliderTriangles} collider triangles");
        RoadGenerator gen = engine.FindObjectOfType<RoadGenerator>()!;
        _spline = gen.builtPieces[10].SceneObject.GetComponent<RoadInfo>()!.spline!;
        SplineSample mid = _spline.Evaluate(0.4);
        _probe = mid.Position - mid.Up * 9f + mid.Right * 3f;
    }

    private static Engine BuildScene(int seed)
    {
        Rng.Seed(seed);
        var engine = new Engine();
        engine.RegisterScene(0, e =>
        {
            SceneObject water = e.CreateObject("Water");
            water.AddComponent<WaterSurface>();
            TrackContent.Build(e, water.Transform);
        });
        engine.LoadScene(0);
        engine.Tick(1f / 60f);
        return engine;
    }

    [Benchmark]
    public Engine TrackAndRoadCold()
    {
        PieceFactory.ClearCache();
        return BuildScene(++_seed);
    }

    [Benchmark]
    public Engine TrackAndRoadWarm() => BuildScene(++_seed);

    /// <summary>One car's frame: project onto its piece's spline and evaluate a point 30 units behind.</summary>
    [Benchmark]
    public double ProjectAndEvaluate()
    {
        SplineSample p = _spline.Project(_probe);
        return _spline.Evaluate(p.Percent - 30.0 / _spline.Length).Position.X + p.Percent;
    }
}
