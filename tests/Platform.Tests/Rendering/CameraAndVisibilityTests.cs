/*
 * Checks how a camera maps world points to pixels and which renderers a frame marks as visible,
 * along with the material sharing, kept bounds and transform versions of the same scene objects.
 * Scene builds an engine with one main camera at the origin looking along +z, and Box adds a mesh
 * of two corner points, enough to give it bounds. Visibility is worked out inside engine.Tick, so
 * a test changes the scene, ticks, and then reads IsVisible, which is false before the first tick.
 * MoveInLateUpdate moves the camera during the tick itself, which shows that the marking comes
 * after LateUpdate.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Tests.Rendering;

public sealed class CameraAndVisibilityTests
{
    /// <summary>
    /// The engine has to exist before the camera object, which is created without being handed one.
    /// The default window is portrait, so with a vertical field of view of 60 degrees the view's
    /// half-width is 540/960 = 0.5625 of its half-height.
    /// </summary>
    private static (Engine Engine, Camera Camera) Scene(int w = 540, int h = 960)
    {
        var engine = new Engine();
        engine.Screen.Width = w;
        engine.Screen.Height = h;
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera cam = o.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        return (engine, cam);
    }

    /// <summary>
    /// The size is a half-extent: the default 1 gives a box 2 units wide, centred on its object.
    /// Two opposite corners are enough for bounds, so no triangles are set. MarkChanged follows the
    /// vertices so that the mesh's bounds are taken from them.
    /// </summary>
    private static MeshRenderer Box(string name, Vector3 at, float size = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        var m = new MeshData(name) { Vertices = [new(-size, -size, -size), new(size, size, size)] };
        m.MarkChanged();
        r.Mesh = m;
        return r;
    }

    [Fact]
    public void World_to_screen_is_in_pixels_from_the_top_left_and_rays_go_back_through_the_same_pixel()
    {
        (Engine engine, Camera cam) = Scene();
        Assert.Same(cam, Camera.Main);
        // Half of the 60 degree field of view is 30 degrees, whose tangent is about 0.577: at
        // depth 10 the view reaches 5.77 units above its axis and 5.77 * 0.5625 = 3.25 units to
        // the side.
        float tanHalf = MathF.Tan(30f * Mathx.Deg2Rad);

        Vector3 centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // A point on the view axis lands in the middle of the window (540/2, 960/2), and Z carries
        // the depth in world units, not a normalised value.
        Assert.Equal(new Vector3(270, 480, 10), centre);

        // A point at the top edge of the view, and one at the right edge (aspect 540/960).
        Vector3 top = cam.WorldToScreenPoint(new Vector3(0, 10 * tanHalf, 10));
        Assert.Equal(0, top.Y, 2);
        Vector3 right = cam.WorldToScreenPoint(new Vector3(10 * tanHalf * 540f / 960f, 0, 10));
        Assert.Equal(540, right.X, 2);

        // Turned to face +x (a positive turn about y), a point on +x is ahead, one on +z is behind-left.
        cam.Transform.Rotation = Rotation.Euler(0, 90, 0);
        cam.Transform.Position = new Vector3(1, 2, 3);
        Vector3 ahead = cam.WorldToScreenPoint(new Vector3(21, 2, 3));
        Assert.Equal(270, ahead.X, 2);
        Assert.Equal(480, ahead.Y, 2);
        Assert.Equal(20, ahead.Z, 3);
        // Facing +x, the camera's right is -z. This point is 10 ahead and 5 to the left, where the
        // view is only 3.25 wide on that side, so its pixel x comes out negative, beyond the
        // window's left edge.
        Assert.True(cam.WorldToScreenPoint(new Vector3(11, 2, 8)).X < 270, "+z is on its left");

        var pixel = new Vector2(100, 700);
        Ray ray = cam.ScreenPointToRay(pixel);
        // Any distance along the ray would do, since each point on it projects to the same pixel;
        // 37 just keeps the point well in front of the camera.
        Vector3 p = cam.WorldToScreenPoint(ray.GetPoint(37f));
        Assert.Equal(pixel.X, p.X, 2);
        Assert.Equal(pixel.Y, p.Y, 2);
        _ = engine;
    }

    [Fact]
    public void Renderers_are_visible_only_inside_the_main_camera_view_after_the_frame()
    {
        (Engine engine, Camera cam) = Scene();
        MeshRenderer ahead = Box("Ahead", new Vector3(0, 0, 20));
        MeshRenderer behind = Box("Behind", new Vector3(0, 0, -20));
        MeshRenderer aside = Box("Aside", new Vector3(40, 0, 20));
        MeshRenderer far = Box("Far", new Vector3(0, 0, 2000));
        // At depth 20 the view's right edge is at x = 20 * 0.577 * 0.5625 = 6.5. The centre is 0.9
        // past that and the box reaches 1 back, so only about 0.1 of it is in view: a test of the
        // centre alone would wrongly drop it.
        MeshRenderer edge = Box("Edge", new Vector3(20 * MathF.Tan(30f * Mathx.Deg2Rad) * 540f / 960f + 0.9f, 0, 20));
        MeshRenderer off = Box("Off", new Vector3(0, 0, 20));
        off.Enabled = false;
        MeshRenderer noMesh = Box("NoMesh", new Vector3(0, 0, 20));
        noMesh.Mesh = null;

        // No frame has run yet, so even a box straight ahead is not marked.
        Assert.False(ahead.IsVisible);
        engine.Tick(1 / 60f);
        Assert.True(ahead.IsVisible);
        Assert.True(edge.IsVisible, "a box that pokes into the view is drawn");
        Assert.False(behind.IsVisible);
        Assert.False(aside.IsVisible);
        Assert.False(far.IsVisible, "beyond the far clip");
        Assert.False(off.IsVisible);
        Assert.False(noMesh.IsVisible);

        cam.Transform.Rotation = Rotation.Euler(0, 180, 0);
        engine.Tick(1 / 60f);
        Assert.False(ahead.IsVisible);
        Assert.True(behind.IsVisible);

        // A wider window sees the box at the side.
        cam.Transform.Rotation = Quaternion.Identity;
        // At depth 20 the half-width grows from 6.5 to 11.55 * 4000/960 = 48, which takes in the
        // box at x = 40. The aspect must therefore be read from the screen again for the new
        // frame.
        engine.Screen.Width = 4000;
        engine.Tick(1 / 60f);
        Assert.True(aside.IsVisible);

        // With its object inactive the camera is no longer Camera.Main. The marks from the
        // previous frame must be cleared, not left standing, when there is no camera to look
        // through.
        cam.SceneObject.SetActive(false);
        engine.Tick(1 / 60f);
        Assert.Null(Camera.Main);
        Assert.False(ahead.IsVisible, "no camera draws anything");
    }

    /// <summary>
    /// Puts its object at To late in the tick, after the ordinary updates, so a test can set where
    /// the camera will stand when that same frame decides what is visible.
    /// </summary>
    private sealed class MoveInLateUpdate : Behaviour
    {
        public Vector3 To;

        protected internal override void LateUpdate() => Transform.Position = To;
    }

    /// <summary>A camera flying toward a prop puts it away a moment ahead (0.3 s at its speed), before it would
    /// fill the view; a still camera as far off, or one that jumped there, still draws it.</summary>
    [Fact]
    public void A_renderer_with_a_clearance_is_put_away_before_a_moving_camera_reaches_it()
    {
        (Engine engine, Camera cam) = Scene();
        MeshRenderer bar = Box("Bar", new Vector3(0, 0, 20));
        // Replaces the cube by a bar 16 units long and 1 thick, so its near face is at z 19.5. The
        // vertices are swapped on the same mesh object, hence the second MarkChanged.
        bar.Mesh!.Vertices = [new(-8, -0.5f, -0.5f), new(8, 0.5f, 0.5f)];
        bar.Mesh.MarkChanged();
        bar.CameraClearance = 3f;
        MoveInLateUpdate mover = cam.SceneObject.AddComponent<MoveInLateUpdate>();
        var seen = new List<(float Z, bool Visible)>();
        // Half a unit per tick of 1/60 s gives the 30 units a second, and 0.3 s of that is the 9
        // units of look-ahead. The first tick goes straight from 0 to 2, and the bar must still be
        // drawn then.
        for (float z = 2f; z < 16f; z += 0.5f)   // 30 units a second
        {
            mover.To = new Vector3(0, 0, z);
            engine.Tick(1 / 60f);
            seen.Add((z, bar.IsVisible));
        }
        // 3 units of clearance and 9 of look-ahead: put away from about 7.5 off the bar's face, 12 from its centre.
        Assert.All(seen.Where(s => s.Z <= 6.5f), s => Assert.True(s.Visible, $"hidden at z {s.Z}"));
        // Clearance and look-ahead reach 12 units before the near face at 19.5, so the switch
        // falls at camera z 7.5. The two asserts leave the samples at 7 and 7.5 open, so rounding
        // at the limit cannot fail the test.
        Assert.All(seen.Where(s => s.Z >= 8f), s => Assert.False(s.Visible, $"drawn at z {s.Z}"));

        // Standing at 10, the camera is not about to reach it: drawn.
        mover.To = new Vector3(0, 0, 10);
        // The first tick still carries the move back from 15.5 to 10. Only in the second has the
        // camera stood still since the frame before, so its speed is zero and the plain clearance
        // of 3 counts against a distance of 9.5.
        engine.Tick(1 / 60f);
        engine.Tick(1 / 60f);
        Assert.True(bar.IsVisible);
        // A jump (a cut to another view) predicts nothing.
        mover.To = new Vector3(0, 0, 5);
        engine.Tick(1 / 60f);
        mover.To = new Vector3(0, 0, 11);
        // Six units in one tick would be 360 units a second and a look-ahead of 108, far past the
        // bar. The move has to be taken as a cut instead, leaving 8.5 units to the face against a
        // clearance of 3.
        engine.Tick(1 / 60f);
        Assert.True(bar.IsVisible);
    }

    [Fact]
    public void A_renderer_with_a_clearance_is_not_drawn_while_the_camera_of_that_frame_stands_by_it()
    {
        (Engine engine, Camera cam) = Scene();
        // A long thin bar across the view, turned an eighth about the view axis: its world box is square,
        // its own box thin, so only the renderer's frame tells near from far.
        MeshRenderer bar = Box("Bar", new Vector3(0, 0, 20));
        bar.Mesh!.Vertices = [new(-8, -0.5f, -0.5f), new(8, 0.5f, 0.5f)];
        bar.Mesh.MarkChanged();
        // Turned by 45 degrees, the bar runs along the direction (1, 1) and its world box reaches
        // (8 + 0.5) * 0.707 = 6 units each way in x and y.
        bar.Transform.Rotation = Rotation.Euler(0, 0, 45);
        bar.CameraClearance = 3f;
        MeshRenderer plain = Box("Plain", new Vector3(0, 0, 21));
        MoveInLateUpdate mover = cam.SceneObject.AddComponent<MoveInLateUpdate>();

        mover.To = new Vector3(0, 0, 10);
        engine.Tick(1 / 60f);
        Assert.True(bar.IsVisible, "10 units off");
        // Moved in this frame's LateUpdate: the frame drawn already hides it.
        mover.To = new Vector3(0, 0, 17.2f);
        // The near face is at 19.5, so 19.5 - 17.2 = 2.3 is less than the clearance of 3. Had
        // visibility been worked out before LateUpdate, the camera would still count as being at
        // 10 and the bar would be drawn.
        engine.Tick(1 / 60f);
        Assert.False(bar.IsVisible, "2.3 units off the bar");
        Assert.True(plain.IsVisible, "a renderer without a clearance is drawn");
        // Beside the bar, 5 units off in its own frame though well inside its world box.
        Assert.False(bar.IsWithinClearance(new Vector3(4f, -4f, 20f)));
        // This point is as far from the centre as the one before, but lies along the bar: 5.66
        // units out of a half-length of 8, so it is on the bar itself and its distance is zero.
        Assert.True(bar.IsWithinClearance(new Vector3(4f, 4f, 20f)));
        // A clearance of zero switches the hiding off altogether: at 19.8 the camera stands inside
        // the bar's own depth of 19.5 to 20.5 and the bar is still drawn.
        bar.CameraClearance = 0f;
        mover.To = new Vector3(0, 0, 19.8f);
        engine.Tick(1 / 60f);
        Assert.True(bar.IsVisible, "no clearance, no hiding");
    }

    [Fact]
    public void Visibility_follows_scale_and_children_of_moved_parents()
    {
        (Engine engine, _) = Scene();
        var parent = new SceneObject("Piece");
        MeshRenderer r = Box("Mesh", new Vector3(0, 0, 0));
        // With false the local pose is kept as it is, so the line after can place the mesh 30
        // units ahead in its parent's space.
        r.Transform.SetParent(parent.Transform, false);
        r.Transform.LocalPosition = new Vector3(0, 0, 30);
        engine.Tick(1 / 60f);
        Assert.True(r.IsVisible);

        parent.Transform.Position = new Vector3(500, 0, 0);
        engine.Tick(1 / 60f);
        Assert.False(r.IsVisible);

        // A long, mirrored piece off to the side still reaches into view.
        parent.Transform.LocalScale = new Vector3(-600, 1, 1);
        // The mesh now spans x from 500 - 600 = -100 to 1100, which covers the view axis. A
        // negative scale swaps the smallest and largest corner, so the extents must come out
        // positive or the box would count as empty.
        engine.Tick(1 / 60f);
        Assert.True(r.IsVisible);
    }

    [Fact]
    public void Materials_are_shared_until_changed_through_the_renderer()
    {
        _ = Scene();
        var shared = new Material("Road", Color.White);
        MeshRenderer a = Box("A", Vector3.Zero);
        MeshRenderer b = Box("B", Vector3.Zero);
        a.SharedMaterials = [shared];
        b.SharedMaterials = [shared];

        // Reading Material gives this renderer its own copy and puts it in place of the shared
        // one, so the red stays off the renderer that uses the same road material. Reading
        // SharedMaterial makes no copy.
        a.Material!.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.NotSame(shared, a.SharedMaterial);
        // A second read must return the copy already made; a fresh one each time would lose
        // earlier changes.
        Assert.Same(a.Material, a.Materials[0]);
        Assert.Equal(Color.Red, a.SharedMaterial!.Color);
    }

    /// <summary>World bounds are kept between frames; each way the box can change must show in the next answer
    /// and in what the camera sees.</summary>
    [Theory]
    [InlineData("own move")]
    [InlineData("parent move")]
    [InlineData("parent scale")]
    [InlineData("other mesh")]
    [InlineData("mesh edited")]
    [InlineData("bounds recalculated")]
    public void Kept_world_bounds_follow_every_change_of_transform_or_mesh(string change)
    {
        (Engine engine, _) = Scene();
        var parent = new SceneObject("holder");
        MeshRenderer r = Box("box", new Vector3(0, 0, 10));
        r.Transform.SetParent(parent.Transform, true);
        engine.Tick(1 / 60f);
        Assert.True(r.IsVisible);
        // Bounds takes a centre and half-sizes, so Vector3.One describes the box from -1 to 1.
        // Reading it here, before the change, means there is a kept value that could wrongly
        // survive.
        Assert.Equal(new Bounds(new Vector3(0, 0, 10), Vector3.One), r.WorldBounds);
        // Asked again with nothing changed: the same box.
        Assert.Equal(r.WorldBounds, r.WorldBounds);

        Bounds expected;
        switch (change)
        {
            case "own move":
                r.Transform.Position = new Vector3(0, 0, -10);
                expected = new Bounds(new Vector3(0, 0, -10), Vector3.One);
                break;
            case "parent move":
                // The box keeps its local z of 10, so the parent's move gives -20 + 10 = -10.
                parent.Transform.Position = new Vector3(0, 0, -20);
                expected = new Bounds(new Vector3(0, 0, -10), Vector3.One);
                break;
            case "parent scale":
                parent.Transform.LocalScale = new Vector3(1, 1, -1);
                expected = new Bounds(new Vector3(0, 0, -10), Vector3.One);
                break;
            case "other mesh":
                // The new vertices are centred on z -30 and the object stays at 10, which puts the
                // world centre at -20. Here the renderer gets another mesh, while the default
                // branch edits the one it already has.
                var far = new MeshData("far") { Vertices = [new(-1, -1, -31), new(1, 1, -29)] };
                far.MarkChanged();
                r.Mesh = far;
                expected = new Bounds(new Vector3(0, 0, -20), Vector3.One);
                break;
            default:
                r.Mesh!.Vertices = [new(-1, -1, -31), new(1, 1, -29)];
                if (change == "mesh edited")
                {
                    r.Mesh.MarkChanged();
                }
                else
                {
                    r.Mesh.RecalculateBounds();
                }
                expected = new Bounds(new Vector3(0, 0, -20), Vector3.One);
                break;
        }
        // Asked before the next tick: the bounds must be brought up to date when they are read,
        // not once a frame.
        Assert.Equal(expected, r.WorldBounds);
        engine.Tick(1 / 60f);
        Assert.False(r.IsVisible, "behind the camera now");
    }

    [Fact]
    public void A_transform_version_grows_when_it_or_a_parent_moves_and_only_then()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        int p0 = parent.Transform.Version, c0 = child.Transform.Version;
        // Versions do not start from zero, so code that remembers zero for "not seen yet" takes a
        // new transform as changed.
        Assert.NotEqual(0, p0);
        _ = child.Transform.Position;
        // Reads may work out the world pose, but must not count as a change, or whatever is kept
        // against the version would be rebuilt each time it is used.
        _ = parent.Transform.LocalToWorldMatrix;
        Assert.Equal((p0, c0), (parent.Transform.Version, child.Transform.Version));

        parent.Transform.Rotation = Rotation.Euler(0, 30, 0);
        Assert.True(parent.Transform.Version > p0);
        // The child's local pose is untouched, but its world pose has changed, and the version has
        // to tell of that.
        Assert.True(child.Transform.Version > c0);

        int p1 = parent.Transform.Version;
        child.Transform.LocalPosition = Vector3.One;
        Assert.Equal(p1, parent.Transform.Version);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_headless_world_marks_mesh_renderers_and_labels_but_leaves_particles_alone(bool headless)
    {
        (Engine engine, Camera _) = Scene();
        // Set before the first tick, so that no particle has been made by the time the mode takes
        // effect.
        engine.GetModule<RenderWorld>().Headless = headless;
        MeshRenderer ahead = Box("ahead", new Vector3(0, 0, 10));
        MeshRenderer behind = Box("behind", new Vector3(0, 0, -10));
        var spray = new SceneObject("Spray") { Transform = { Position = new Vector3(0, 0, 10) } }.AddComponent<ParticleEmitter>();
        TextLabel3D label = new SceneObject("Tag") { Transform = { Position = new Vector3(0, 0, 10) } }.AddComponent<TextLabel3D>();
        label.Text = "Koi";
        // Sixty a second at 1/60 s a tick is about one particle a tick, and a lifetime of 5 s
        // outlasts the ten ticks. A count of zero therefore means that the emitter was not run,
        // not that its particles had died.
        spray.RateOverTime = 60f;
        spray.Lifetime = 5f;
        for (int i = 0; i < 10; i++)
        {
            engine.Tick(1 / 60f);
        }

        // What game code reads is the same either way.
        Assert.True(ahead.IsVisible);
        Assert.False(behind.IsVisible);
        Assert.True(label.IsVisible);
        Assert.Equal(!headless, spray.ParticleCount > 0);
        Assert.Equal(!headless, spray.IsVisible);
    }
}
