/*
 * Checks what Engine.Instantiate copies, shares and leaves out when it clones an object with its
 * children and components. BuildTemplate makes a small hierarchy whose Part component has a field
 * for each kind of value, some pointing inside the hierarchy and some outside it. References to
 * something inside must lead to its copy, while those to something outside stay as they were. The
 * tests also cover when Awake runs: not on a template, once on an active clone after its fields
 * are filled, and for an inactive clone when it is activated.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scene;

namespace Platform.Tests.Scene;

public sealed class CloningTests
{
    /// <summary>
    /// Being marked serializable, a Slot is copied with its owner and the anchor inside it is
    /// remapped, so the clone can change its weight without touching the template.
    /// </summary>
    [Serializable]
    public sealed class Slot
    {
        public Transform? anchor;
        public int weight;
    }

    /// <summary>
    /// It has no Serializable attribute, so clones keep a reference to the same instance.
    /// </summary>
    public sealed class Shared
    {
        public int value;
    }

    /// <summary>
    /// A struct held by value: it is copied along with its field even without the attribute, but
    /// the transform inside it still has to be remapped.
    /// </summary>
    public struct Link
    {
        public Transform? target;
        public float gain;
    }

    /// <summary>
    /// Each public field stands for one kind of value the cloner meets: plain values, references,
    /// arrays, collections, nested objects and structs. A new kind of field needs a value in
    /// BuildTemplate and an assert in the first test.
    /// </summary>
    private sealed class Part : Behaviour
    {
        public int number;
        public string text = "";
        public Vector3 offset;
        public Part? sibling;
        public Transform? inner;
        public SceneObject? innerObject;
        public Transform? outside;
        public Part[] parts = [];
        public List<Transform> list = [];
        public List<Slot> slots = [];
        public Link link;
        public Link[] links = [];
        public Dictionary<string, Transform> byName = [];
        public HashSet<Part> set = [];
        public Shared? shared;
        /// <summary>
        /// BuildTemplate points this at the same Slot as slots[0], to see whether the copy keeps
        /// one object reached by two paths as one.
        /// </summary>
        public Slot? self;
        public float[,] grid = new float[2, 2];
        /// <summary>
        /// Not copied: the template holds 99, yet a clone starts at 0.
        /// </summary>
        [NonSerialized] public int runtimeOnly;
        /// <summary>
        /// Also not copied, but the initialiser runs for the clone as for any new component, so it
        /// holds the single 1 and not the 2 added to the template's list.
        /// </summary>
        [NonSerialized] public List<int> fresh = [1];
        /// <summary>
        /// A readonly field is left as the clone's own constructor made it, so the 42 added to the
        /// template's list does not come along.
        /// </summary>
        public readonly List<int> constructorOwned = [];

        // What the copy saw when it woke: every field must already be in place.
        [NonSerialized] public Part? siblingAtAwake;
        [NonSerialized] public int awakes;

        protected internal override void Awake()
        {
            // Counted rather than flagged, so that a second call would show.
            awakes++;
            siblingAtAwake = sibling;
        }
    }

    /// <summary>
    /// Builds Piece / Mesh / Hidden, with a Part on the first two, and a separate World object. The
    /// Part on the root gets references both to its own hierarchy and to World, so one clone shows
    /// the two rules side by side.
    /// </summary>
    private static (SceneObject Root, Part Top, Part Child, Transform Outside) BuildTemplate(Engine engine)
    {
        // Not under the root, so a clone must go on pointing at this very transform.
        Transform outside = new SceneObject("World").Transform;
        SceneObject root = engine.CreateTemplate("Piece");
        SceneObject childObj = engine.CreateObject("Mesh", root.Transform);
        SceneObject hidden = engine.CreateObject("Hidden", childObj.Transform);
        // Switched off in the template, to check that an object's own active flag is copied
        // without affecting its parents.
        hidden.SetActive(false);
        hidden.Tag = "OnWater";
        hidden.Layer = Layers.Road;
        var top = root.AddComponent<Part>();
        var child = childObj.AddComponent<Part>();
        top.number = 7;
        top.text = "seven";
        top.offset = new Vector3(1, 2, 3);
        // The two parts point at each other. A cloner that followed references one at a time would
        // go round in circles or meet a part whose copy does not exist yet.
        top.sibling = child;
        child.sibling = top;
        top.inner = hidden.Transform;
        top.innerObject = childObj;
        top.outside = outside;
        top.parts = [top, child];
        top.list = [hidden.Transform, outside];
        top.slots = [new Slot { anchor = childObj.Transform, weight = 3 }, new Slot { anchor = outside, weight = 4 }];
        top.self = top.slots[0];
        top.link = new Link { target = childObj.Transform, gain = 0.5f };
        top.links = [new Link { target = hidden.Transform, gain = 1 }, new Link { target = outside, gain = 2 }];
        top.byName = new Dictionary<string, Transform> { ["mesh"] = childObj.Transform, ["world"] = outside };
        top.set = [child];
        top.shared = new Shared { value = 1 };
        top.grid[1, 1] = 5;
        // These three values go into fields that a clone must not take over.
        top.runtimeOnly = 99;
        top.fresh.Add(2);
        top.constructorOwned.Add(42);
        childObj.Transform.LocalPosition = new Vector3(0, 0, 10);
        root.Transform.LocalScale = new Vector3(-1, 1, 1);
        return (root, top, child, outside);
    }

    [Fact]
    public void A_clone_copies_fields_and_remaps_references_inside_the_copied_hierarchy()
    {
        var engine = new Engine();
        (SceneObject template, Part top, Part child, Transform outside) = BuildTemplate(engine);
        Assert.Equal(0, top.awakes);
        // Parts on a template are not found even when inactive objects are asked for, so game code
        // does not come across them by accident.
        Assert.Empty(engine.FindObjectsOfType<Part>(includeInactive: true));

        SceneObject copy = engine.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var ct = copy.GetComponent<Part>()!;
        Transform cMesh = copy.Transform.Find("Mesh")!;
        Transform cHidden = copy.Transform.Find("Mesh/Hidden")!;
        // The copies are reached by path from the new root, not through the fields under test, so
        // that a wrong reference cannot confirm itself.
        var cc = cMesh.SceneObject.GetComponent<Part>()!;

        Assert.False(copy.IsTemplate);
        Assert.Equal("Piece", copy.Name);
        Assert.Equal((7, "seven", new Vector3(1, 2, 3)), (ct.number, ct.text, ct.offset));
        Assert.Same(cc, ct.sibling);
        Assert.Same(ct, cc.sibling);
        Assert.Same(cHidden, ct.inner);
        Assert.Same(cMesh.SceneObject, ct.innerObject);
        Assert.Same(outside, ct.outside);
        Assert.Equal([ct, cc], ct.parts);
        Assert.Equal([cHidden, outside], ct.list);
        Assert.NotSame(top.list, ct.list);
        Assert.NotSame(top.slots[0], ct.slots[0]);
        Assert.Same(cMesh, ct.slots[0].anchor);
        Assert.Same(outside, ct.slots[1].anchor);
        Assert.Same(ct.slots[0], ct.self); // a shared object stays shared inside the copy
        Assert.Same(cMesh, ct.link.target);
        Assert.Equal(0.5f, ct.link.gain);
        Assert.Same(cHidden, ct.links[0].target);
        Assert.Same(outside, ct.links[1].target);
        Assert.Same(cMesh, ct.byName["mesh"]);
        Assert.Same(outside, ct.byName["world"]);
        Assert.Contains(cc, ct.set);
        // A hash set cannot just be copied whole: it must be filled with the copied parts, or it
        // would still find the template's child and miss the clone's.
        Assert.DoesNotContain(child, ct.set);
        Assert.Same(top.shared, ct.shared); // not serializable: a shared reference, as assets are
        Assert.Equal(5, ct.grid[1, 1]);
        Assert.NotSame(top.grid, ct.grid);
        Assert.Equal(0, ct.runtimeOnly);
        Assert.Equal([1], ct.fresh);
        Assert.Empty(ct.constructorOwned);

        // Pose, tags, layers, active flags.
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
        Assert.Equal(new Vector3(-1, 1, 1), copy.Transform.LocalScale);
        // The mesh's local (0, 0, 10) is added to the root's new position. The mirrored x scale
        // has no effect, as the local x is 0. The position passed in replaces the template's, but
        // its scale is kept.
        Assert.Equal(new Vector3(5, 0, 10), cMesh.Position);
        Assert.False(cHidden.SceneObject.ActiveSelf);
        Assert.Equal(("OnWater", Layers.Road), (cHidden.SceneObject.Tag, cHidden.SceneObject.Layer));

        // Lifecycle ran once, after every field was in place; the template stayed inert.
        Assert.Equal(1, ct.awakes);
        Assert.Same(cc, ct.siblingAtAwake);
        Assert.Same(ct, cc.siblingAtAwake);
        Assert.Equal(0, top.awakes);
        // The clone's two parts; those of the template are not counted.
        Assert.Equal(2, engine.FindObjectsOfType<Part>().Length);

        // Changing the copy leaves the template alone.
        ct.list.Clear();
        // The list, the nested object and the dictionary are each changed in their own way, as a
        // copied list that still held the template's Slot objects would pass a test of the list
        // alone.
        ct.slots[0].weight = 100;
        ct.byName.Clear();
        Assert.Equal(2, top.list.Count);
        Assert.Equal(3, top.slots[0].weight);
        Assert.Equal(2, top.byName.Count);
    }

    [Fact]
    public void Cloning_a_live_object_and_cloning_under_a_template_parent()
    {
        var engine = new Engine();
        (SceneObject template, _, _, Transform outside) = BuildTemplate(engine);
        SceneObject live = engine.Instantiate(template);
        SceneObject again = engine.Instantiate(live, outside);
        Part a = again.GetComponent<Part>()!;
        // The source is now a live clone, so the references have to lead into the second copy and
        // not back to the first.
        Assert.Same(again.Transform.Find("Mesh")!.SceneObject.GetComponent<Part>(), a.sibling);
        Assert.Same(outside, again.Transform.Parent);
        Assert.Equal(live.Transform.LocalPosition, again.Transform.LocalPosition);

        // Cloning through a component gives that component's copy.
        Part meshPart = live.Transform.Find("Mesh")!.SceneObject.GetComponent<Part>()!;
        // The copy starts at the object that holds the component: Mesh and Hidden are cloned,
        // Piece is not. The result has no parent, although the source had one.
        Part fromComponent = engine.Instantiate(meshPart, new System.Numerics.Vector3(0, 9, 0), Quaternion.Identity);
        Assert.NotSame(meshPart, fromComponent);
        Assert.Equal("Mesh", fromComponent.Name);
        Assert.Null(fromComponent.Transform.Parent);
        Assert.Same(meshPart.sibling, fromComponent.sibling); // its sibling lies outside the copied part
        Assert.Equal(new System.Numerics.Vector3(0, 9, 0), fromComponent.Transform.Position);
        Assert.NotNull(fromComponent.Transform.Find("Hidden"));

        SceneObject shelf = engine.CreateTemplate("Shelf");
        SceneObject nested = engine.Instantiate(live, shelf.Transform);
        // Under a template parent, the clone and its children become templates themselves although
        // the source was live, so their Awake does not run.
        Assert.True(nested.IsTemplate);
        Assert.True(nested.Transform.Find("Mesh")!.SceneObject.IsTemplate);
        Assert.Equal(0, nested.GetComponent<Part>()!.awakes);
    }

    /// <summary>
    /// Makes a clone from within Awake, while the engine is still busy with the clone that this
    /// component belongs to.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        public SceneObject? template;
        [NonSerialized] public Part? spawned;

        protected internal override void Awake()
        {
            // Null when no template has been assigned; then nothing is spawned.
            if (template != null)
            {
                spawned = Engine.Instantiate(template).GetComponent<Part>();
            }
        }
    }

    [Fact]
    public void Clones_made_one_after_another_or_from_an_awake_share_nothing_they_copied()
    {
        var engine = new Engine();
        (SceneObject template, Part top, _, Transform outside) = BuildTemplate(engine);
        Part first = engine.Instantiate(template).GetComponent<Part>()!;
        // Given a component, Instantiate clones its whole object and returns the matching
        // component of the copy, so both ways are held to the same checks.
        Part second = engine.Instantiate(top, Vector3.Zero, Quaternion.Identity);
        foreach (Part copy in new[] { first, second })
        {
            Assert.Same(copy.Transform.Find("Mesh")!.SceneObject.GetComponent<Part>(), copy.sibling);
            Assert.Same(copy.slots[0], copy.self);
            Assert.Same(outside, copy.slots[1].anchor);
        }
        // Whatever one clone records about originals and their copies must not carry over to the
        // next, or the second would share the first one's slots.
        Assert.NotSame(first.slots[0], second.slots[0]);
        Assert.NotSame(first.sibling, second.sibling);

        // A clone whose Awake clones again: both come out whole.
        SceneObject spawnerTemplate = engine.CreateTemplate("Spawner");
        // The field can be set after AddComponent because Awake does not run on a template; the
        // clone finds it filled.
        spawnerTemplate.AddComponent<Spawner>().template = template;
        Spawner spawner = engine.Instantiate(spawnerTemplate).GetComponent<Spawner>()!;
        Part spawned = spawner.spawned!;
        // The template lies outside the spawner's hierarchy, so the reference is left alone, even
        // though that template is itself cloned in the course of the call.
        Assert.Same(template, spawner.template);
        Assert.Same(spawned.Transform.Find("Mesh")!.SceneObject.GetComponent<Part>(), spawned.sibling);
        Assert.NotSame(first.slots[0], spawned.slots[0]);
        Assert.Same(spawned.slots[0], spawned.self);
    }

    [Fact]
    public void An_inactive_original_gives_an_inactive_clone_that_wakes_when_activated()
    {
        var engine = new Engine();
        (SceneObject template, _, _, _) = BuildTemplate(engine);
        template.SetActive(false);
        SceneObject copy = engine.Instantiate(template);
        Part p = copy.GetComponent<Part>()!;
        Assert.False(copy.ActiveSelf);
        // An inactive clone is complete but not yet awake, so its Awake has not been counted.
        Assert.Equal(0, p.awakes);
        copy.SetActive(true);
        // Awake runs within SetActive itself; no tick is needed first.
        Assert.Equal(1, p.awakes);
    }
}
