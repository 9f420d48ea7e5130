/*
 * Checks transforms against poses worked out by hand: parent chains, mirroring, rotation, sibling
 * order, lookup and change notification. The tests create an Engine first and then scene objects,
 * which are not handed the engine explicitly. Near and SameRotation compare with a tolerance,
 * since composed rotations carry rounding errors. Marker gives the lookup tests a component to
 * find, and Queue stands in for a watcher that collects moved transforms.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Scene;

namespace Platform.Tests.Scene;

public sealed class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the angle between the two rotations instead of their components, and prints Euler
    /// angles so that a failure can be read.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(Rotation.Angle(expected, actual) < 0.05f, $"expected {Rotation.ToEuler(expected)}, got {Rotation.ToEuler(actual)}");

    [Fact]
    public void Points_directions_and_vectors_go_through_the_parent_chain()
    {
        _ = new Engine();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Rotation.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // The local (0, 0, 1) is scaled to (0, 0, 2), turned by yaw 90 to (2, 0, 0) and then moved
        // by (10, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vec.Right, child.Forward);
        Near(Vec.Back, child.Right);
        // A direction takes the rotation but not the scale, so its length stays 1; the vector on
        // the next line takes both and becomes 2 long. Neither takes the position.
        Near(Vec.Right, parent.TransformDirection(Vec.Forward));
        Near(new Vector3(2, 0, 0), parent.TransformVector(Vec.Forward));
        // Scaling gives (-2, 2, 0), yaw 90 turns that to (0, 2, 2), and the parent's position adds
        // 10 on x. The inverse below undoes the same steps in reverse order.
        Near(new Vector3(10, 2, 2), parent.TransformPoint(new Vector3(-1, 1, 0)));
        Near(new Vector3(-1, 1, 0), parent.InverseTransformPoint(new Vector3(10, 2, 2)));
        Near(Vec.Forward, parent.InverseTransformDirection(Vec.Right));

        // Setting the world pose of a child under a moved parent.
        child.Position = new Vector3(10, 4, 0);
        // The offset from the parent is (0, 4, 0), which yaw 90 leaves alone, and dividing by the
        // scale of 2 gives (0, 2, 0).
        Near(new Vector3(0, 2, 0), child.LocalPosition);
        child.Rotation = Quaternion.Identity;
        // To face along the world axes under a parent at yaw 90, the child must turn by -90, which
        // is 270.
        SameRotation(Rotation.Euler(0, 270, 0), child.LocalRotation);

        // Re-parenting keeps the world pose by default, the local one on request.
        var other = new SceneObject("o").Transform;
        other.Position = new Vector3(0, 0, 5);
        child.SetParent(other);
        Near(new Vector3(10, 4, 0), child.Position);
        Near(new Vector3(10, 4, -5), child.LocalPosition);
        // The scale of 2 that came from the old parent moves into the child's own scale, because
        // the new parent has none to give.
        Near(new Vector3(2, 2, 2), child.LocalScale);
        child.SetParent(parent, worldPositionStays: false);
        // The local numbers are carried over unchanged, so this time it is the world pose that
        // moves.
        Near(new Vector3(10, 4, -5), child.LocalPosition);
    }

    [Fact]
    public void A_mirrored_parent_reflects_child_positions_and_orientations()
    {
        _ = new Engine();
        var piece = new SceneObject("piece").Transform;
        var end = new SceneObject("FinalPos", piece).Transform;
        end.LocalPosition = new Vector3(10, 3, 50);
        end.LocalRotation = Rotation.Euler(0, 45, 0);
        piece.LocalScale = new Vector3(-1, 1, 1);

        Near(new Vector3(-10, 3, 50), end.Position);
        // Local yaw 45 points along (1, 0, 1), and the mirror flips its x.
        Near(Vector3.Normalize(new Vector3(-1, 0, 1)), end.Forward);
        Near(Vec.Up, end.Up);
        Assert.Equal(315, end.EulerAngles.Y, 2);
        Assert.True(end.IsMirrored);

        // A tilted anchor: forward and up both reflect across the mirror plane.
        end.LocalRotation = Rotation.LookRotation(new Vector3(1, 1, 1), new Vector3(1, 0, 0));
        Vector3 f = end.Forward;
        Vector3 u = end.Up;
        Near(Vector3.Normalize(new Vector3(-1, 1, 1)), f);
        Near(Vector3.Normalize(new Vector3(-2, -1, -1)), u); // local up (2, -1, -1) reflected

        // Setting the world rotation reads back the same under the mirror.
        Quaternion want = Rotation.Euler(10, 200, 30);
        end.Rotation = want;
        SameRotation(want, end.Rotation);

        // A mirrored piece placed on a rotated parent, and two mirrors cancelling.
        var rail = new SceneObject("rail").Transform;
        rail.Rotation = Rotation.Euler(0, 90, 0);
        // The piece keeps its local scale of -1 on x, so the mirror now acts in the rail's turned
        // space.
        piece.SetParent(rail, worldPositionStays: false);
        end.LocalRotation = Quaternion.Identity;
        end.LocalPosition = new Vector3(1, 0, 0);
        Near(new Vector3(0, 0, 1), end.Position); // local -x of the rail is world +z
        Near(Vec.Right, end.Forward);
        var inner = new SceneObject("inner", end).Transform;
        // This second flip on x cancels the one on the piece, so the leaf has a plain rotation
        // again: 90 from the rail plus its own 30 gives 120.
        inner.LocalScale = new Vector3(-1, 1, 1);
        var leaf = new SceneObject("leaf", inner).Transform;
        leaf.LocalRotation = Rotation.Euler(0, 30, 0);
        Assert.False(leaf.IsMirrored);
        SameRotation(Rotation.Euler(0, 120, 0), leaf.Rotation);
    }

    [Fact]
    public void Rotate_about_own_or_world_axes_and_look_at()
    {
        _ = new Engine();
        var t = new SceneObject("t").Transform;
        t.Rotation = Rotation.Euler(0, 90, 0);
        t.Rotate(new Vector3(30, 0, 0)); // own x: the nose goes down along the new forward
        Near(new Vector3(MathF.Sqrt(3) / 2, -0.5f, 0), t.Forward);

        t.Rotation = Rotation.Euler(0, 90, 0);
        // Forward already lies on the world x axis, so the turn leaves it there and shows only in
        // up, which tilts by 30 degrees towards +z.
        t.Rotate(new Vector3(30, 0, 0), Space.World); // world x: the yawed nose rolls instead
        Near(Vec.Right, t.Forward);
        Near(new Vector3(0, MathF.Sqrt(3) / 2, 0.5f), t.Up);

        t.Rotation = Quaternion.Identity;
        t.Rotate(Vec.Up, 90);
        t.Rotate(Vec.Right, 90); // own right is world back after the yaw
        Near(Vec.Down, t.Forward);

        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 11));
        Near(Vec.Forward, t.Forward);
        Near(Vec.Up, t.Up);
        // With world forward as the up hint the nose still has to point at the target along +x;
        // the hint decides just the roll.
        t.LookAt(new Vector3(11, 1, 1), Vec.Forward);
        Near(Vec.Right, t.Forward);
        t.LookAt(t.Position); // no direction: unchanged
        Near(Vec.Right, t.Forward);

        t.Rotation = Quaternion.Identity;
        t.Translate(new Vector3(0, 0, 2));
        t.Rotation = Rotation.Euler(0, 90, 0);
        // Translate moves along the object's own axes. From (1, 1, 1) the first step led to (1, 1,
        // 3), and after yaw 90 the same local step adds 2 on x.
        t.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(3, 1, 3), t.Position);
    }

    [Fact]
    public void Children_keep_their_order_and_can_be_detached()
    {
        var engine = new Engine();
        var root = new SceneObject("root").Transform;
        root.Position = new Vector3(0, 5, 0);
        Transform[] kids = [.. Enumerable.Range(0, 4).Select(i => new SceneObject($"k{i}", root).Transform)];
        Assert.Equal(4, root.ChildCount);
        Assert.Equal(2, kids[2].SiblingIndex);
        // Moving the last child to the front shifts the others back by one without changing their
        // order among themselves.
        kids[3].SiblingIndex = 0;
        Assert.Equal(["k3", "k0", "k1", "k2"], root.Children.Select(c => c.Name));
        Assert.Same(kids[3], root.GetChild(0));
        // An index past the end is clamped to the last place, so the order becomes k3, k1, k2, k0.
        kids[0].SiblingIndex = 99;
        Assert.Equal("k0", root.GetChild(3).Name);
        Assert.Same(root, kids[1].Root);
        Assert.True(kids[1].IsChildOf(root));

        root.DetachChildren();
        Assert.Equal(0, root.ChildCount);
        Assert.All(kids, k => Assert.Null(k.Parent));
        // The children sat at the root's origin, and detaching keeps that world position instead
        // of letting them fall back to zero.
        Assert.All(kids, k => Near(new Vector3(0, 5, 0), k.Position));
        // The old root and its four former children are now top-level objects.
        Assert.Equal(5, engine.RootTransforms.Count);
        // A transform under itself would close the parent chain into a loop, so the call is
        // refused.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root));
    }

    [Fact]
    public void Finding_by_name_path_type_and_tag()
    {
        var engine = new Engine();
        var canvas = new SceneObject("Canvas");
        var bg = new SceneObject("Background", canvas.Transform);
        var check = new SceneObject("Checkmark", bg.Transform);
        var text = new SceneObject("Text", check.Transform) { Tag = "Label" };
        var hiddenPanel = new SceneObject("Hidden", canvas.Transform) { Tag = "Label" };
        hiddenPanel.AddComponent<Marker>();
        // Deactivated after its marker and tag are in place, so the lookups below must skip it for
        // being inactive and not for lacking a match.
        hiddenPanel.SetActive(false);
        var other = new SceneObject("Text") { Tag = "Label" };
        // This marker is added before the one on text, yet text is expected first below: results
        // follow the creation order of the objects, not of their components.
        other.AddComponent<Marker>().id = 2;
        text.AddComponent<Marker>().id = 1;
        // Shares its name with two scene objects and carries a marker, so any lookup that let
        // templates through would show up in the names and counts below.
        SceneObject template = engine.CreateTemplate("Text");
        template.AddComponent<Marker>();

        Assert.Same(text.Transform, canvas.Transform.Find("Background/Checkmark/Text"));
        // A search below a known transform also returns inactive children, unlike the engine-wide
        // Find, which gives null for the same panel further down.
        Assert.Same(hiddenPanel.Transform, canvas.Transform.Find("Hidden"));
        Assert.Null(canvas.Transform.Find("Background/Nope/Text"));
        Assert.Same(text, engine.Find("Canvas/Background/Checkmark/Text"));
        // Without a leading slash the path may begin at an object that has a parent; with one, its
        // first name must be a root, so the next line finds nothing.
        Assert.Same(text, engine.Find("Background/Checkmark/Text"));
        Assert.Null(engine.Find("/Background/Checkmark/Text"));
        Assert.Same(text, engine.Find("/Canvas/Background/Checkmark/Text"));
        Assert.Null(engine.Find("Canvas/Hidden"));
        Assert.Same(text, engine.Find("Text")); // first in creation order, templates never
        Assert.Null(engine.Find("Hidden"));

        Assert.Equal(1, engine.FindObjectOfType<Marker>()!.id);
        Assert.Equal([1, 2], engine.FindObjectsOfType<Marker>().Select(m => m.id));
        // The third marker is the one on the inactive panel; the template's stays out even here.
        Assert.Equal(3, engine.FindObjectsOfType<Marker>(includeInactive: true).Length);
        Assert.Same(text, engine.FindWithTag("Label"));
        // The hidden panel has this tag too, but is left out as inactive.
        Assert.Equal([text, other], engine.FindAllWithTag("Label"));
        Assert.Null(engine.FindWithTag("Nothing"));

        Assert.Equal([1], canvas.GetComponentsInChildren<Marker>().Select(m => m.id));
        Assert.Equal(2, canvas.GetComponentsInChildren<Marker>(includeInactive: true).Length);
        Assert.Same(text.GetComponent<Marker>(), canvas.GetComponentInChildren<Marker>());

        // Destroying the background takes the checkmark and the text below it along, which leaves
        // the separate Text object with id 2.
        engine.DestroyNow(bg);
        Assert.Null(engine.Find("Canvas/Background/Checkmark/Text"));
        Assert.Equal([2], engine.FindObjectsOfType<Marker>().Select(m => m.id));
    }

    private sealed class Marker : Component
    {
        public int id;
    }

    /// <summary>
    /// Uses WatchQueued as a mark that the transform is already listed, so repeated moves add it
    /// once. Whoever takes the list must also clear the flag, or later moves would not be listed.
    /// </summary>
    private sealed class Queue : ITransformWatcher
    {
        public readonly List<Transform> Told = [];

        public void Moved(Transform transform)
        {
            if (!transform.WatchQueued)
            {
                transform.WatchQueued = true;
                Told.Add(transform);
            }
        }
    }

    [Theory]
    [InlineData("nothing read")]
    [InlineData("pose read")]
    [InlineData("change flag cleared")]
    [InlineData("watcher's queue taken")]
    public void A_second_move_of_a_parent_reaches_a_grandchild_whatever_happened_between(string between)
    {
        // A move of the root has to pass through the middle object to reach the leaf. The cases
        // vary what is read or reset between two moves, because a pass that stops early at
        // something already marked as changed could miss the second one.
        _ = new Engine();
        var root = new SceneObject("car").Transform;
        var mid = new SceneObject("body", root).Transform;
        var leaf = new SceneObject("wheel", mid).Transform;
        leaf.LocalPosition = new Vector3(0, 0, 2);
        var queue = new Queue();
        leaf.Watcher = queue;
        // Reading the pose brings it up to date and the two flags are then cleared, so whatever is
        // seen later comes from the moves below.
        _ = leaf.Position;
        leaf.HasChanged = false;
        leaf.WatchQueued = false;

        root.Position = new Vector3(5, 0, 0);
        // Taken after the first move but before any pose is read, for the comparison at the end.
        int version = leaf.Version;
        switch (between)
        {
            case "pose read":
                Near(new Vector3(5, 0, 2), leaf.Position);
                break;
            case "change flag cleared":
                leaf.HasChanged = false;
                break;
            case "watcher's queue taken":
                leaf.WatchQueued = false;
                queue.Told.Clear();
                break;
        }
        root.Rotation = Rotation.Euler(0, 90, 0);

        // The wheel's (0, 0, 2) turns to (2, 0, 0) with yaw 90, and the car stands at x = 5.
        Near(new Vector3(7, 0, 0), leaf.Position);
        Assert.True(leaf.HasChanged);
        Assert.True(leaf.WatchQueued);
        // One entry in every case: an untaken queue still holds the first move and the flag blocks
        // a second entry, while a taken one is filled again by the second move.
        Assert.Single(queue.Told);
        if (between == "pose read")
        {
            // A value cached from the pose read in between is stale now.
            Assert.NotEqual(version, leaf.Version);
        }
    }
}
