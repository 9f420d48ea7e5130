using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Physics;
using Platform.Scene;

namespace Benchmarks;

/// <summary>One frame of 20 knocked props shrinking away on a floor (a box collider with its center above the
/// origin, on a body, its scale changed every frame), as a race's knocked barrels and crates do. Goal: nothing
/// allocated per frame (a rebuilt collider allocated its shapes anew each frame).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class ShrinkingPropsBench
{
    private const int Props = 20;
    private Engine _engine = null!;
    private readonly Transform[] _props = new Transform[Props];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _engine.RegisterScene(0, _ =>
        {
            var floor = new SceneObject("floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            for (int i = 0; i < Props; i++)
            {
                var prop = new SceneObject("prop" + i);
                prop.Transform.Position = new Vector3((i % 5) * 6f, 0.01f, (i / 5) * 6f);
                BoxCollider box = prop.AddComponent<BoxCollider>();
                box.Size = new Vector3(2.6f, 3.2f, 2.6f);
                box.Center = new Vector3(0, 1.6f, 0);
                prop.AddComponent<PhysicsBody>().Constraints = BodyConstraints.FreezeRotation;
                _props[i] = prop.Transform;
            }
        });
        _engine.LoadScene(0);
        for (int i = 0; i < 60; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        // From full size down to a fifth over a second, then again.
        float s = 1f - 0.8f * (_frame++ % 60) / 60f;
        foreach (Transform t in _props)
        {
            t.LocalScale = new Vector3(s);
        }
        _engine.Tick(1f / 60f);
    }
}
