using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Benchmarks;

/// <summary>What a dealt car body and its name tag cost per frame, without the driving: ten cars (a full field)
/// moved along by code each frame with their bodies shown (shell, driver, wheels, nozzle glow) and their tags
/// following the camera, against the same cars with only a bare shell. The difference divided by ten is the
/// per-car cost of the body's parts and the tag (visibility of their renderers, wheel spin, tag placement).</summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class BodyFrameBench
{
    private const int Cars = 10;
    private const int FramesPerInvoke = 600;
    private Engine _engine = null!;
    private readonly List<Transform> _roots = [];

    [Params(false, true)]
    public bool FullBodies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        Rng.Seed(3);
        _engine = new Engine();
        _engine.Screen.Width = 540;
        _engine.Screen.Height = 960;
        _engine.GetModule<RenderWorld>();
        _engine.RegisterScene(0, e =>
        {
            _roots.Clear();
            SceneObject cam = e.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 7, -18);
            cam.Transform.Rotation = Rotation.LookRotation(new Vector3(0, -7, 30));
            FlagsAndNames.AddTo(e);
            for (int i = 0; i < Cars; i++)
            {
                SceneObject root = e.CreateObject("Car" + i);
                root.Transform.Position = new Vector3((i % 3 - 1) * 5f, 0.75f, i * 4f);
                root.AddComponent<EnemyController>();
                // As in a race, the car's collider rides on its root's body (moved here by code).
                root.AddComponent<Platform.Physics.PhysicsBody>().IsKinematic = true;
                if (FullBodies)
                {
                    CarBodies.BuildHolder(e, root.Transform, main: i == 0);
                    NameTags.Build(e, root.Transform);
                }
                else
                {
                    SceneObject shell = e.CreateObject("Mesh", root.Transform);
                    MeshRenderer r = shell.AddComponent<MeshRenderer>();
                    r.Mesh = BodyMeshes.Shell(CarSkins.Jet);
                    r.SharedMaterials = CarSkins.All[0].ShellMaterials();
                }
                _roots.Add(root.Transform);
            }
        });
        _engine.LoadScene(0);
        _engine.Tick(1f / 60f);
        RaceFrame();
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void RaceFrame()
    {
        for (int f = 0; f < FramesPerInvoke; f++)
        {
            float t = f * (1f / 60f);
            for (int i = 0; i < _roots.Count; i++)
            {
                Transform root = _roots[i];
                root.Position = new Vector3((i % 3 - 1) * 5f + MathF.Sin(t + i), 0.75f, i * 4f + (f % 120) * 0.1f);
                root.Rotation = Rotation.Euler(0, MathF.Sin(t * 2 + i) * 10f, 0);
            }
            _engine.Tick(1f / 60f);
        }
    }
}
