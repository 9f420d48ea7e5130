using Desktop.Rendering;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.Desktop;

/// <summary>A new scene uploads its meshes a little each frame before they show: also those of what is switched
/// off or waits as a template, or the race frame that first shows a knocked-off driver or a shield uploads them.</summary>
public sealed class UploadQueueTests
{
    [Fact]
    public void A_scene_load_queues_the_meshes_of_hidden_objects_and_templates_beside_the_shown_ones()
    {
        var engine = new Engine();
        engine.RegisterScene(0, _ => { });
        engine.LoadScene(0);
        MeshRenderer Renderer(SceneObject o, string mesh)
        {
            MeshRenderer r = o.AddComponent<MeshRenderer>();
            r.Mesh = new MeshData(mesh);
            return r;
        }
        var shown = Renderer(new SceneObject("car"), "car");
        var off = new SceneObject("shield");
        MeshRenderer shield = Renderer(off, "shield");
        off.SetActive(false);
        var parent = new SceneObject("parent");
        var child = new SceneObject("flame");
        child.Transform.SetParent(parent.Transform, false);
        MeshRenderer flame = Renderer(child, "flame");
        parent.SetActive(false);
        MeshRenderer switchedOff = Renderer(new SceneObject("sign"), "sign");
        switchedOff.Enabled = false;
        MeshRenderer driver = Renderer(engine.CreateTemplate("driver"), "driver");
        new SceneObject("empty").AddComponent<MeshRenderer>();
        engine.Tick(1f / 60f);

        var queue = new List<MeshRenderer> { shown };
        var meshes = new HashSet<int> { -5 };
        SceneRenderer.QueueUploads(engine, engine.GetModule<RenderWorld>(), queue, meshes);

        MeshRenderer[] all = [shown, shield, flame, switchedOff, driver];
        Assert.Equal(all.ToHashSet(), queue.ToHashSet());
        Assert.Equal(all.Length, queue.Count);
        Assert.Equal(all.Select(r => r.Mesh!.Id).ToHashSet(), meshes);
    }
}
