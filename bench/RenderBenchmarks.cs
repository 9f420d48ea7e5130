/*
 * Builds one engine holding renderers, particle emitters and an interface tree, then times
 * separate parts of its frame. Setup fills the scene, fetches the render and interface modules
 * into fields, and ticks the engine until the load is steady. The benchmarks then call those
 * modules' phase methods directly instead of ticking, so the rest of a frame stays out of the
 * numbers. They share the one scene and none of them rebuilds it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

namespace Benchmarks;

/// <summary>The engine-side cost of drawing, paid headless too: visibility of 2,000 renderers against the
/// main camera, 20 particle emitters of 200 particles, and the layout and pointer routing of a 300-element
/// interface. Goal: well under a millisecond together, 0 B allocated per frame.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class RenderBenchmarks
{
    private Engine _engine = null!;
    private RenderWorld _world = null!;
    private UiSystem _ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _engine = new Engine();
        _engine.Screen.Width = 540;
        _engine.Screen.Height = 960;
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        // Two opposite corners give the mesh a 2-unit extent on each axis; it has no triangles.
        var mesh = new MeshData("Box") { Vertices = [new(-1, -1, -1), new(1, 1, 1)] };
        mesh.MarkChanged();
        var mat = new Material("M", Color.White);
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject("R" + i);
            // A grid of 40 columns by 50 rows: x runs from -120 to 114 and z from 0 to 392, so i =
            // 41 lands at (-114, 0, 8).
            o.Transform.Position = new Vector3((i % 40 - 20) * 6f, 0, (i / 40) * 8f);
            MeshRenderer r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = mat;
        }
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject("E" + i);
            o.Transform.Position = new Vector3(i, 0, 30);
            ParticleEmitter e = o.AddComponent<ParticleEmitter>();
            // 400 particles a second living 0.5 s level off at 200, exactly the cap; change the
            // three values together.
            e.RateOverTime = 400f;
            e.Lifetime = 0.5f;
            e.MaxParticles = 200;
            e.GravityModifier = 1f;
        }
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        // 30 panels with 9 labels each make the 300 elements; the first label of each panel is
        // also a button, 30 in total.
        for (int p = 0; p < 30; p++)
        {
            var panel = new SceneObject("Panel" + p, canvas.Transform);
            panel.AddComponent<UiRect>().AnchoredPosition = new Vector2(p * 10, p * 20);
            panel.AddComponent<FadeGroup>().Alpha = 0.9f;
            panel.AddComponent<UiImage>();
            for (int c = 0; c < 9; c++)
            {
                var child = new SceneObject("C" + c, panel.Transform);
                child.AddComponent<UiRect>().AnchoredPosition = new Vector2(c * 30, 0);
                child.AddComponent<UiText>().Text = "label";
                if (c == 0)
                {
                    child.AddComponent<Button>();
                }
            }
        }
        _world = RenderWorld.Of(_engine);
        _ui = UiSystem.Of(_engine);
        // One simulated second, twice a particle's lifetime, so the emitters are past their
        // build-up before measuring.
        for (int i = 0; i < 60; i++)
        {
            _engine.Tick(1 / 60f);
        }
    }

    [Benchmark]
    public void Visibility() => _world.UpdateVisibility();

    [Benchmark]
    public void ParticlesAndVisibility() => _world.AfterLateUpdate();

    [Benchmark]
    public void InterfaceLayoutAndPointer() => _ui.BeforeUpdate();
}
