/*
 * Checks what rays, box searches and sphere searches return from the 3D physics world, and how
 * colliders are held in the tree underneath. Many tests start from Lane, a row of four known
 * objects along z, and add what they need; the others begin with an empty fixture. Queries go
 * either to the fixture's world or to the static Physics class, which takes no engine and answers
 * for the current one. Results must follow the layer mask, the trigger flag and the order in which
 * colliders joined, even after objects have moved. The last class reaches through the world into
 * its tree to see which shapes are active there.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>
    /// Along z the near and far faces lie at 1.5 and 2.5 for the pad, 4.5 and 5.5 for the car, and
    /// 9.5 and 10.5 for the road. The landing lies flat at y −3 below the origin, out of the way of
    /// rays along z. The car has no gravity, so it stays put however many frames a test runs.
    /// </summary>
    private static PhysicsFixture Lane()
    {
        var f = new PhysicsFixture();
        f.StaticBox("pad", new Vector3(0, 0, 2), new Vector3(2, 2, 1), layer: Layers.Boost, trigger: true);
        f.BoxBody("car", new Vector3(0, 0, 5), new Vector3(2, 2, 1), layer: Layers.Car, gravity: false);
        f.StaticBox("road", new Vector3(0, 0, 10), new Vector3(2, 2, 1), layer: Layers.Road);
        f.StaticMesh("landing", PhysicsFixture.FlatRoad(4, 4, 1, 1), new Vector3(0, -3, 0), layer: Layers.Landing);
        f.Frames(1);
        return f;
    }

    /// <summary>
    /// Each case gives the ray's start along z, its mask, whether triggers count, and the nearest
    /// collider expected with its distance, or null for a miss. The pad is a trigger, so even its
    /// own mask misses it when the flag is off. The mask ~0 has every layer bit set.
    /// </summary>
    [Theory]
    [InlineData(0f, Layers.Mask.CarRoadOrLanding, false, "car", 4.5f)]
    [InlineData(0f, Layers.Mask.Road, false, "road", 9.5f)]
    [InlineData(0f, Layers.Mask.RoadOrLanding, false, "road", 9.5f)]
    [InlineData(0f, Layers.Mask.Boost, false, null, 0f)]
    [InlineData(0f, Layers.Mask.Boost, true, "pad", 1.5f)]
    [InlineData(0f, ~0, true, "pad", 1.5f)]
    [InlineData(0f, ~0, false, "car", 4.5f)]
    [InlineData(5f, Layers.Mask.CarRoadOrLanding, false, "road", 4.5f)] // starting inside the car skips the car
    [InlineData(11f, Layers.Mask.CarRoadOrLanding, false, null, 0f)] // past everything
    public void A_ray_hits_the_closest_collider_of_its_mask(float startZ, int mask, bool triggers, string? expected, float distance)
    {
        PhysicsFixture f = Lane();
        // The direction has length 3, yet distances are expected in world units: from z 0 the car
        // is 4.5 away, not 1.5. The small x and y offsets keep the ray off the centre of the
        // faces.
        bool hit = f.World.Raycast(new Vector3(0.3f, 0.2f, startZ), new Vector3(0, 0, 3), out RaycastHit h, 50f, mask, triggers);
        Assert.Equal(expected != null, hit);
        if (expected == null)
        {
            return;
        }
        Assert.Equal(expected, h.Collider.SceneObject.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(startZ + distance, h.Point.Z, 3);
        // The ray travels towards +z, so the face it hits must look back along −z.
        Assert.True(h.Normal.Z < -0.99f, $"normal {h.Normal}");
    }

    [Fact]
    public void A_static_collider_follows_its_parent_moved_after_the_first_step()
    {
        PhysicsFixture f = Lane();
        var holder = new SceneObject("holder");
        var wall = new SceneObject("wall", holder.Transform) { Layer = Layers.Road };
        wall.AddComponent<BoxCollider>();
        // The wall has to be in the world, at its first place, before the parent moves; the miss
        // that follows shows that nothing stands at y 20 yet.
        f.Frames(2);
        Assert.True(f.World.Raycast(new Vector3(0, 20, -5), Vector3.UnitZ, out _, 10f, Layers.Mask.Road, false) == false);

        // Only the parent moves; the step finds the child's collider through it.
        holder.Transform.Position = new Vector3(0, 20, 0);
        f.Frames(1);
        Assert.True(f.World.Raycast(new Vector3(0, 20, -5), Vector3.UnitZ, out RaycastHit h, 10f, Layers.Mask.Road, false));
        Assert.Equal("wall", h.Collider.SceneObject.Name);
        // The default box is one unit deep, so from z −5 its near face at z −0.5 is 4.5 away.
        Assert.Equal(4.5f, h.Distance, 3);
    }

    [Fact]
    public void A_ray_reports_the_body_transform_and_only_the_front_of_triangles()
    {
        PhysicsFixture f = Lane();
        SceneObject car = f.Engine.Find("car")!;
        var child = new SceneObject("bumper", car.Transform);
        // The bumper ends up at world x 3, beyond the car's own box, which reaches only x 1. The
        // ray along x 3 can therefore hit nothing of the car but the bumper.
        child.Transform.LocalPosition = new Vector3(3, 0, 0);
        child.Layer = Layers.Car;
        child.AddComponent<BoxCollider>();
        f.Frames(1);
        // The full name is needed because inside this namespace a bare Physics means the namespace
        // itself.
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(3, 0, 0), Vector3.UnitZ, out RaycastHit h, 20f, Layers.Mask.Car));
        Assert.Equal("bumper", h.Collider.SceneObject.Name);
        // The collider sits on the child but the body sits on the car, and the hit reports the
        // body's transform. The landing further down has no body, so there the hit reports the
        // collider's own transform.
        Assert.Same(car.Transform, h.Transform);

        // The landing faces up: hit from above, not from below.
        Assert.True(f.World.Raycast(new Vector3(0, 0, 0), -Vector3.UnitY, out h, 10f, Layers.Mask.Landing, false));
        Assert.Equal(3f, h.Distance, 3);
        Assert.True(h.Normal.Y > 0.99f);
        Assert.Same(h.Collider.Transform, h.Transform);
        // The landing is 3 units above this start and the ray is 10 long, so only the facing of
        // the triangles explains the miss.
        Assert.False(f.World.Raycast(new Vector3(0, -6, 0), Vector3.UnitY, out _, 10f, Layers.Mask.Landing, false));
        // The landing is 3 away, just beyond a ray of 2.9.
        Assert.False(f.World.Raycast(new Vector3(0, 0, 0), -Vector3.UnitY, out _, 2.9f, Layers.Mask.Landing, false));
    }

    /// <summary>
    /// The bar's long axis lies along x = z, so a centre's distance from it is |x − z| / √2. For
    /// (1.6, 0) that is 1.13. Turned 45 degrees, the query reaches 0.25 across the bar, which with
    /// the bar's half width of 0.5 makes 0.75: a miss. Turned −45 degrees it reaches 2, which makes
    /// 2.5: a hit.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 1.2f, 0.5f, 0.5f, 0f, true)] // on the bar's diagonal
    [InlineData(1.2f, -1.2f, 0.5f, 0.5f, 0f, false)] // inside the bar's bounding box, off the bar
    [InlineData(1.6f, 0f, 0.25f, 2f, 0f, true)]
    [InlineData(1.6f, 0f, 0.25f, 2f, 45f, false)] // turned parallel to the bar
    [InlineData(1.6f, 0f, 0.25f, 2f, -45f, true)] // turned across it, reaching it
    public void An_oriented_box_overlaps_a_rotated_box_exactly(float x, float z, float halfX, float halfZ, float queryYaw, bool expected)
    {
        var f = new PhysicsFixture();
        SceneObject bar = f.StaticBox("bar", Vector3.Zero, new Vector3(1, 1, 6), layer: Layers.Road);
        // No frame runs after the turn, so the search itself has to take the new rotation into
        // account.
        bar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, queryYaw * MathF.PI / 180);
        Collider[] found = Platform.Physics.Physics.OverlapBox(new Vector3(x, 0, z), new Vector3(halfX, 0.5f, halfZ), q, Layers.Mask.RoadOrLanding);
        Assert.Equal(expected, found.Length == 1);
        // This box does lie on the bar, so only the mask can make the result empty.
        Assert.Empty(Platform.Physics.Physics.OverlapBox(new Vector3(1.2f, 0, 1.2f), new Vector3(0.5f), q, Layers.Mask.Car));
        // The yes-or-no form answers the same without building a list.
        Assert.Equal(expected, Platform.Physics.Physics.CheckBox(new Vector3(x, 0, z), new Vector3(halfX, 0.5f, halfZ), q, Layers.Mask.RoadOrLanding));
        Assert.False(Platform.Physics.Physics.CheckBox(new Vector3(1.2f, 0, 1.2f), new Vector3(0.5f), q, Layers.Mask.Car));
    }

    [Fact]
    public void Overlaps_return_each_collider_once_filtered_by_mask_and_trigger_flag()
    {
        PhysicsFixture f = Lane();
        f.StaticMesh("tube", PhysicsFixture.FlatRoad(10, 10, 10, 10), new Vector3(0, 0, 20), layer: Layers.Road);
        // Sorting the names keeps these checks independent of the order in which the colliders are
        // listed.
        string[] Names(Collider[] cs) => [.. cs.Select(c => c.SceneObject.Name).Order()];

        // The sphere spans z 3.5 to 10.5 and so takes in the car and the road. The next one spans
        // 1.5 to 10.5 and adds the pad, but the landing, whose nearest edge is 5 away, stays
        // beyond its radius of 4.5.
        Assert.Equal(["car", "road"], Names(Platform.Physics.Physics.OverlapSphere(new Vector3(0, 0, 7), 3.5f)));
        Assert.Equal(["car", "pad", "road"], Names(Platform.Physics.Physics.OverlapSphere(new Vector3(0, 0, 6), 4.5f, ~0, true)));
        // The tube is made of 200 triangles and the sphere touches many of them, yet the collider
        // may appear only once.
        Assert.Equal(["tube"], Names(Platform.Physics.Physics.OverlapSphere(new Vector3(0, 0.5f, 20), 2f, Layers.Mask.Road)));
        Assert.Equal(["tube"], Names(Platform.Physics.Physics.OverlapBox(new Vector3(0, 0, 20), new Vector3(4, 1, 4), Quaternion.Identity, Layers.Mask.RoadOrLanding)));
        // The mesh is flat at y 0, so a sphere of radius 2 centred 3 above it does not reach it.
        Assert.Empty(Platform.Physics.Physics.OverlapSphere(new Vector3(0, 3, 20), 2f, Layers.Mask.Road));
    }

    [Fact]
    public void Overlaps_list_colliders_in_the_order_they_joined_whatever_the_tree_did_with_them()
    {
        // The tree's own order follows where and when each box was last put back into it, which differs
        // from run to run in a race: a missile takes the first car a search lists.
        var f = new PhysicsFixture();
        // The positions are shuffled, so the joining order b0 to b7 matches no order along x and a
        // result sorted by place would fail.
        float[] xs = [3f, -6f, 9f, 0f, -3f, 6f, -9f, 1.5f];
        var boxes = new List<SceneObject>();
        for (int i = 0; i < xs.Length; i++)
        {
            boxes.Add(f.StaticBox($"b{i}", new Vector3(xs[i], 0, 0), Vector3.One, layer: Layers.Road));
        }
        f.Frames(1);
        string[] expected = [.. boxes.Select(b => b.Name)];
        var list = new List<Collider>();
        foreach (int moved in new[] { 0, 3, 5 })
        {
            // Away and back: the box returns to its place but to another leaf of the tree.
            boxes[moved].Transform.Position += new Vector3(0, 500, 0);
            // The step between the two moves matters: without it the box would be back where it
            // started before the world ever saw it leave.
            f.Frames(1);
            boxes[moved].Transform.Position -= new Vector3(0, 500, 0);
            f.Frames(1);
            Assert.Equal(expected, Platform.Physics.Physics.OverlapSphere(Vector3.Zero, 12f, Layers.Mask.Road).Select(c => c.SceneObject.Name));
            // The list form must return the count and also fill the list in the same order as the
            // array form.
            Assert.Equal(expected.Length, Platform.Physics.Physics.OverlapSphere(Vector3.Zero, 12f, list, Layers.Mask.Road));
            Assert.Equal(expected, list.Select(c => c.SceneObject.Name));
            Assert.Equal(expected, Platform.Physics.Physics.OverlapBox(Vector3.Zero, new Vector3(10f, 1f, 1f), Quaternion.Identity, Layers.Mask.Road)
                .Select(c => c.SceneObject.Name));
        }
    }

    /// <summary>
    /// The numbers set where the meshes join. With zeros all of them start at the origin; otherwise
    /// the older mesh, the newer ones or both start apart and are brought together later.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(300f, 0f)]
    [InlineData(0f, 300f)]
    [InlineData(-300f, 300f)]
    public void A_ray_meeting_several_triangles_at_once_hits_the_oldest_mesh(float olderFrom, float newerFrom)
    {
        // Meshes that join elsewhere, or are moved away and back, land elsewhere in the tree.
        var f = new PhysicsFixture();
        MeshData road = PhysicsFixture.FlatRoad(4, 4, 1, 1);
        SceneObject older = f.StaticMesh("older", road, new Vector3(olderFrom, 0, 0), layer: Layers.Road);
        var newer = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            // The offset is multiplied by the index, so the first newer mesh always joins at the
            // origin and the others at one, two and three times the distance.
            newer.Add(f.StaticMesh("newer", road, new Vector3(newerFrom * i, 0, 0), layer: Layers.Road));
        }
        f.Frames(1);
        foreach (SceneObject mesh in newer)
        {
            mesh.Transform.Position = Vector3.Zero;
            f.Frames(1);
        }
        // The older mesh arrives after the newer ones, so an answer based on the latest arrival in
        // the tree would differ from one based on joining order.
        older.Transform.Position = Vector3.Zero;
        f.Frames(1);
        foreach (SceneObject mesh in newer)
        {
            // Each newer mesh then leaves and returns with a step in between, which puts it back
            // into the tree after the older one.
            mesh.Transform.Position = new Vector3(0, 0, 300);
            f.Frames(1);
            mesh.Transform.Position = Vector3.Zero;
            f.Frames(1);
        }

        // Five identical meshes now coincide, so the ray meets five triangles at the same distance
        // of 5 and the tie has to go to the mesh that joined first. The x and z are chosen off the
        // quad's diagonal, so only one triangle per mesh is met.
        Assert.True(f.World.Raycast(new Vector3(0.3f, 5f, 0.6f), -Vector3.UnitY, out RaycastHit hit, 10f, Layers.Mask.Road, false));
        Assert.Equal("older", hit.Collider.SceneObject.Name);
        Assert.Equal(5f, hit.Distance, 3);
    }

    [Fact]
    public void A_sphere_overlap_into_a_kept_list_matches_the_array_form_and_filters_before_the_exact_test()
    {
        PhysicsFixture f = Lane();
        f.StaticMesh("tube", PhysicsFixture.FlatRoad(10, 10, 10, 10), new Vector3(0, 0, 9), layer: Layers.Road);
        // The list starts with a null entry, so content left over from before the call would show
        // up in the comparison.
        var list = new List<Collider> { null! };
        Vector3 c = new(0, 0, 6);
        Collider[] all = Platform.Physics.Physics.OverlapSphere(c, 6f, ~0, true);
        Assert.Equal(all.Length, Platform.Physics.Physics.OverlapSphere(c, 6f, list, ~0, true));
        Assert.Equal(all, list); // same colliders in the same order; the old content is gone

        // The filter is asked once per collider, also for a mesh of hundreds of triangles.
        var asked = new List<string>();
        // The filter notes each collider it is asked about before it answers, so rejected ones are
        // recorded too.
        bool NotTheRoad(Collider col)
        {
            asked.Add(col.SceneObject.Name);
            return col.SceneObject.Layer != Layers.Road;
        }
        Platform.Physics.Physics.OverlapSphere(c, 6f, list, ~0, true, NotTheRoad);
        Assert.Equal(all.Where(x => x.SceneObject.Layer != Layers.Road), list);
        // Equal counts with and without duplicates mean that no collider was asked about twice.
        // The next check makes sure that the mesh was among those asked.
        Assert.Equal(asked.Count, asked.Distinct().Count());
        Assert.Contains("tube", asked);

        // Nothing allocated once the list has room.
        Platform.Physics.Physics.OverlapSphere(c, 6f, list, ~0, true, NotTheRoad);
        // The delegate is created before the measurement, and unlike NotTheRoad it adds to no
        // list, so the filter itself allocates nothing while bytes are counted.
        Predicate<Collider> any = _ => true;
        // This call has the same arguments as the measured one, so the list already has the
        // capacity it will need.
        Platform.Physics.Physics.OverlapSphere(c, 6f, list, ~0, true, any);
        // The counter covers the current thread only, so allocations on other threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Platform.Physics.Physics.OverlapSphere(c, 6f, list, ~0, true, any);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A centre that is not a number finds nothing, and the list is still emptied of its
        // earlier content.
        Assert.Equal(0, Platform.Physics.Physics.OverlapSphere(new Vector3(float.NaN, 0, 0), 6f, list));
        Assert.Empty(list);
    }

    /// <summary>A missile's first search over a whole piece of road (thousands of triangles in its box) finds the
    /// list of the tree's hits ready: without that room the first wide query of a race grew it by 49 KB. (A couple of
    /// hundred bytes still go the first time, elsewhere in the walk.)</summary>
    [Fact]
    public void The_first_wide_overlap_over_thousands_of_triangles_finds_its_room_ready()
    {
        PhysicsFixture f = Lane();
        // A grid of 32 by 32 quads gives 2048 triangles in one collider.
        f.StaticMesh("road", PhysicsFixture.FlatRoad(60, 60, 32, 32), new Vector3(0, 0, 30), layer: Layers.Road);
        f.Engine.Tick(1 / 60f);
        // The scene holds five colliders, so a capacity of 8 means the caller's list never grows
        // during the measured call.
        var list = new List<Collider>(8);
        // A smaller search first (the tree's own walk takes its depth there); the wide one takes in four times the triangles.
        Platform.Physics.Physics.OverlapSphere(new Vector3(0, 0, 30), 20f, list, ~0, true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Platform.Physics.Physics.OverlapSphere(new Vector3(0, 0, 30), 45f, list, ~0, true);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1024);
        Assert.Contains(list, c => c.SceneObject.Name == "road");
    }

    [Fact]
    public void A_piece_placed_and_mirrored_before_any_step_is_found_where_it_now_is()
    {
        var f = new PhysicsFixture();
        // The piece is created by the scene's builder during LoadScene, then moved and mirrored
        // from outside with no tick in between. The queries that follow have to work from the
        // transform as it is at that moment.
        f.Engine.RegisterScene(1, _ =>
        {
            SceneObject piece = new("piece");
            piece.Layer = Layers.Road;
            piece.AddComponent<MeshCollider>().Mesh = PhysicsFixture.FlatRoad(4, 4, 2, 2);
        });
        f.Engine.LoadScene(1);
        SceneObject p = f.Engine.Find("piece")!;
        p.Transform.Position = new Vector3(50, 0, 0);
        // A scale of −1 on one axis reverses the winding of the triangles. Rays hit only front
        // faces, so the ray from above would miss if the winding were not turned back.
        p.Transform.LocalScale = new Vector3(-1, 1, 1);
        Assert.Single(Platform.Physics.Physics.OverlapBox(new Vector3(50, 0, 0), new Vector3(1), Quaternion.Identity, Layers.Mask.RoadOrLanding));
        // Nothing may remain at the origin, where the piece stood when it was created.
        Assert.Empty(Platform.Physics.Physics.OverlapBox(Vector3.Zero, new Vector3(1), Quaternion.Identity, Layers.Mask.RoadOrLanding));
        // Mirrored, the road still faces up.
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(50, 2, 0), -Vector3.UnitY, out RaycastHit h, 5f, Layers.Mask.Road));
        Assert.Equal(2f, h.Distance, 3);
    }

    [Fact]
    public void A_scene_load_starts_a_fresh_world()
    {
        PhysicsFixture f = Lane();
        Assert.True(f.World.StaticColliderCount > 0);
        // No tick follows the load, so the counts and the ray show that the world is emptied by
        // the load itself.
        f.Engine.LoadScene(0);
        Assert.Equal(0, f.World.StaticColliderCount);
        Assert.Equal(0, f.World.BodyCount);
        // All layers and triggers are allowed, so a leftover of any kind along the lane would be
        // hit.
        Assert.False(f.World.Raycast(new Vector3(0.3f, 0.2f, 0), Vector3.UnitZ, out _, 50f, ~0, true));
        // The emptied world must still step, and a second engine built afterwards must find its
        // own lane.
        f.Frames(2);
        PhysicsFixture g = Lane();
        Assert.True(g.World.Raycast(new Vector3(0.3f, 0.2f, 0), Vector3.UnitZ, out _, 50f, ~0, false));
    }
}

/// <summary>
/// Looks at the tree beneath the queries: shapes without a body must be inactive there and shapes
/// of a body active, while a static shape moved by code must still be found.
/// </summary>
public sealed class BroadPhaseTests
{
    [Fact]
    public void Static_shapes_stay_out_of_the_broad_phase_updates_and_body_shapes_stay_in()
    {
        var f = new PhysicsFixture();
        SceneObject road = f.StaticMesh("road", PhysicsFixture.FlatRoad(10, 10, 4, 4), Vector3.Zero, layer: Layers.Road);
        SceneObject pad = f.StaticBox("pad", new Vector3(0, 0.5f, 0), Vector3.One, layer: Layers.Boost, trigger: true);
        (SceneObject car, _) = f.BoxBody("car", new Vector3(0, 0.5f, 0), Vector3.One, layer: Layers.Car);
        f.Frames(2);
        var tree = f.World.JitterWorld.DynamicTree;
        var roadShapes = road.GetComponent<MeshCollider>()!.State!.Shapes;
        // Each triangle is a shape of its own: 4 × 4 quads of two triangles make 32.
        Assert.Equal(32, roadShapes.Count);
        Assert.All(roadShapes, s => Assert.False(tree.IsActive(s)));
        Assert.All(pad.GetComponent<BoxCollider>()!.State!.Shapes, s => Assert.False(tree.IsActive(s)));
        Assert.All(car.GetComponent<BoxCollider>()!.State!.Shapes, s => Assert.True(tree.IsActive(s)));

        // Moved by code, the road is found at its new place.
        road.Transform.Position = new Vector3(0, 0, 100);
        f.Frames(1);
        // The move must not leave the static shapes active; they are updated once and stay out of
        // the regular updates.
        Assert.All(roadShapes, s => Assert.False(tree.IsActive(s)));
        Assert.True(f.World.Raycast(new Vector3(0.3f, 2, 100.2f), -Vector3.UnitY, out RaycastHit hit, 5f, Layers.Mask.Road, false));
        Assert.Equal(2f, hit.Distance, 3);
        // The car and the pad are still at the old place, but the mask admits only the road, so a
        // hit here would mean a stale position.
        Assert.False(f.World.Raycast(new Vector3(0.3f, 2, 0.2f), -Vector3.UnitY, out _, 5f, Layers.Mask.Road, false));
    }
}
