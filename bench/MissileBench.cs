using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Physics;
using Platform.Scene;
using Platform.Storage;

namespace Benchmarks;

/// <summary>A missile's search for a target on the authored road: all colliders within its search range
/// around the player's car, as the array query (every road triangle in reach tested exactly) and as the kept
/// list with the tag filter the missile uses (untagged colliders refused before their exact test). Measured:
/// about 16 µs each, the filter saving a few per cent; the list form allocates nothing.</summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class MissileBench
{
    private Engine _engine = null!;
    private Vector3 _at;
    private readonly List<Collider> _found = [];
    private readonly Predicate<Collider> _tagged = c => c.SceneObject.Tag == CannonContent.TargetTag;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        Preferences.Use(new PreferencesStore());
        Rng.Seed(5);
        _engine = new Engine();
        _engine.RegisterScene(0, GameScene.Build);
        _engine.LoadScene(0);
        for (int i = 0; i < 10; i++)
        {
            _engine.Tick(1f / 60f);
        }
        // Over the start, where the road is densest around the car.
        _at = _engine.FindObjectOfType<PlayerController>()!.Transform.Position + new Vector3(0, 1.5f, 30f);
    }

    [Benchmark(Baseline = true)]
    public int SearchEveryCollider() => Physics.OverlapSphere(_at, CannonContent.SearchRange, Physics.AllLayers, true).Length;

    [Benchmark]
    public int SearchTaggedOnly() => Physics.OverlapSphere(_at, CannonContent.SearchRange, _found, Physics.AllLayers, true, _tagged);
}
