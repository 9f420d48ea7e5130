/*
 * Checks when a resting body falls asleep, what wakes it, and that contacts and triggers stay
 * right while it sleeps. Most tests build a scene with PhysicsFixture, run it until the body is
 * asleep, assert that, then change one thing and run on. The order matters: without the check for
 * sleep, a body still awake could move and pass without any waking. ContactLog components count
 * the enter, stay and exit events. The last tests cover meshes shaped like boxes, both as
 * colliders on a body and through PhysicsWorld.IsBox alone.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Tests.Physics;

public sealed class SleepTests
{
    /// <summary>A layer no rule of the game uses, free for a test to pair with the road.</summary>
    private const int FreeLayer = 5;

    /// <summary>A road of a few triangles with a box resting on it, asleep.</summary>
    private static (PhysicsFixture F, SceneObject Road, SceneObject Box, PhysicsBody Body) RestingBox()
    {
        var f = new PhysicsFixture();
        SceneObject road = f.StaticMesh("road", PhysicsFixture.FlatRoad(20, 20, 4, 4), Vector3.Zero, layer: Layers.Road);
        (SceneObject box, PhysicsBody body) = f.BoxBody("box", new Vector3(0.3f, 1.5f, 0.2f), Vector3.One);
        // The unit box falls 1 from y = 1.5 to rest at 0.5, and three seconds cover the fall and
        // the rest time before sleep.
        f.Run(3f);
        Assert.True(body.IsSleeping, "the box should have gone to sleep on the road");
        return (f, road, box, body);
    }

    [Fact]
    public void A_box_at_rest_on_the_road_sleeps_reads_still_and_keeps_its_contact()
    {
        (PhysicsFixture f, _, SceneObject box, PhysicsBody body) = RestingBox();
        // Added once the box is asleep, so the counts below cover only the two seconds of sleep
        // that follow.
        var log = box.AddComponent<ContactLog>();
        Vector3 rest = box.Transform.Position;
        Assert.InRange(rest.Y, 0.45f, 0.55f);
        Assert.Equal(Vector3.Zero, body.Velocity);

        f.Run(2f);

        Assert.True(body.IsSleeping);
        // Exact equality on purpose: a sleeping body must not drift at all.
        Assert.Equal(rest, box.Transform.Position);
        // Still touching: one stay per step, and no exit.
        Assert.Equal(0, log.Count("exit"));
        // Two seconds at sixty steps a second.
        Assert.Equal(120, log.Count("stay road"));
    }

    /// <summary>
    /// Each name must match a case in the switch below. One without a case would change nothing,
    /// and the box would fail the distance check by staying at rest.
    /// </summary>
    public static TheoryData<string> Wakers => new()
    {
        "force", "velocity", "support destroyed", "hit by a body", "moved by code", "gravity turned sideways",
        "layer no longer collides", "moved to a layer that passes the road", "static solid placed over it",
        "collider added", "road made slick",
    };

    [Theory]
    [MemberData(nameof(Wakers))]
    public void A_sleeping_box_wakes_and_moves(string cause)
    {
        (PhysicsFixture f, SceneObject road, SceneObject box, PhysicsBody body) = RestingBox();
        Vector3 rest = box.Transform.Position;
        switch (cause)
        {
            case "force":
                body.AddForce(new Vector3(0, 600f, 0));
                break;
            case "velocity":
                body.Velocity = new Vector3(3f, 0, 0);
                break;
            case "support destroyed":
                f.Engine.Destroy(road);
                break;
            case "hit by a body":
                (_, PhysicsBody car) = f.BoxBody("car", rest + new Vector3(-4f, 0.2f, 0), new Vector3(1, 1.2f, 1), gravity: false);
                // The car's underside is at 0.1, clear of the road. The gap between the two is 3,
                // crossed at speed 8 in about 0.375 s, inside the half second run after the
                // switch.
                car.Mass = 20f;
                car.Velocity = new Vector3(8f, 0, 0);
                break;
            case "moved by code":
                box.Transform.Position = rest + new Vector3(0, 3f, 0);
                break;
            case "gravity turned sideways":
                // With only 1 pressing down and 9.81 pulling sideways, ordinary friction cannot
                // hold the box.
                f.World.Gravity = new Vector3(9.81f, -1f, 0);
                break;
            case "layer no longer collides":
                f.World.SetLayerCollision(Layers.Obstacle, Layers.Road, false);
                break;
            case "moved to a layer that passes the road":
                // The layer pair is switched off while the box is on another layer, and the box is
                // shown asleep afterwards, so the wake can come only from the change of its own
                // layer.
                f.World.SetLayerCollision(FreeLayer, Layers.Road, false);
                f.Run(1.5f);
                Assert.True(body.IsSleeping);
                box.Layer = FreeLayer;
                break;
            case "collider added":
                // The box's centre rests at 0.5, so a sphere of radius 1 reaches about 0.5 into
                // the road and has to be pushed out.
                box.AddComponent<SphereCollider>().Radius = 1f;
                break;
            case "road made slick":
                // Held on a slight slope by friction, until the road's grip goes.
                box.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial { Friction = 0f };
                // This gravity acts like a slope of about 6 degrees. The box must settle again
                // under it, and its rest position is read afresh, so that only the slide after the
                // road loses its grip is measured: about 0.125 in half a second.
                f.World.Gravity = new Vector3(1f, -9.81f, 0);
                f.Run(2f);
                Assert.True(body.IsSleeping);
                rest = box.Transform.Position;
                road.GetComponent<MeshCollider>()!.Material = new PhysicsMaterial { Friction = 0f };
                break;
            case "static solid placed over it":
                // Overlaps the box by 0.4 in x and 0.7 in y, so the shortest way out is sideways.
                f.StaticBox("crusher", rest + new Vector3(0.6f, 0.3f, 0), new Vector3(1f, 1f, 2f));
                break;
        }
        // Long enough for each cause to show, yet too short for the box to settle and sleep again
        // before the last check.
        f.Run(0.5f);

        Assert.True(Vector3.Distance(rest, box.Transform.Position) > 0.02f, $"{cause}: still at {box.Transform.Position}");
        Assert.False(body.IsSleeping);
    }

    [Fact]
    public void A_body_asleep_in_the_air_falls_when_its_gravity_is_turned_on()
    {
        var f = new PhysicsFixture();
        (SceneObject box, PhysicsBody body) = f.BoxBody("box", new Vector3(0, 5f, 0), Vector3.One, gravity: false);
        f.Run(1.5f);
        Assert.True(body.IsSleeping);

        body.UseGravity = true;
        f.Run(0.5f);

        Assert.False(body.IsSleeping);
        // A free fall of half a second covers 0.5 * 9.81 * 0.25, about 1.23, so the box should be
        // near y = 3.77; the 0.1 margin takes up the error of stepping.
        Assert.InRange(box.Transform.Position.Y, 5f - 0.5f * 9.81f * 0.25f - 0.1f, 5f - 0.5f * 9.81f * 0.25f + 0.1f);
    }

    [Fact]
    public void Waking_a_body_by_hand_restarts_its_rest_time()
    {
        (PhysicsFixture f, _, _, PhysicsBody body) = RestingBox();
        body.WakeUp();
        Assert.False(body.IsSleeping);
        // Still awake after 0.5 s and asleep by 1.5 s brackets the rest time. Had waking kept the
        // old rest time, the box would have dropped off again at once.
        f.Run(0.5f);
        Assert.False(body.IsSleeping);
        f.Run(1f);
        Assert.True(body.IsSleeping);
    }

    [Fact]
    public void A_box_hit_while_asleep_is_knocked_like_an_awake_one()
    {
        // The same knock on a box that just landed (awake) and on one that slept: it travels as far.
        float Knock(bool asleep)
        {
            var f = new PhysicsFixture();
            f.StaticMesh("road", PhysicsFixture.FlatRoad(60, 20, 12, 4), Vector3.Zero, layer: Layers.Road);
            (SceneObject box, PhysicsBody body) = f.BoxBody("box", new Vector3(0, 0.5f, 0), Vector3.One);
            f.Run(asleep ? 3f : 0.2f);
            // Proves that each run tests the state it is meant to, since the two differ only in
            // how long the box rests first.
            Assert.Equal(asleep, body.IsSleeping);
            (_, PhysicsBody car) = f.BoxBody("car", new Vector3(-3f, 0.7f, 0), new Vector3(1, 1.2f, 1), gravity: false);
            car.Mass = 20f;
            // Holding the car level and upright makes it strike the same way in both runs.
            car.Constraints = BodyConstraints.FreezeRotation | BodyConstraints.FreezePositionY;
            car.Velocity = new Vector3(10f, 0, 0);
            // The faces start 2 apart, so at speed 10 the hit comes after about 0.2 s and the box
            // has the other 0.2 s to travel.
            f.Run(0.4f);
            return box.Transform.Position.X;
        }

        float awake = Knock(false);
        float slept = Knock(true);
        // Without this, two runs in which the car missed would agree at zero and pass.
        Assert.True(awake > 1f, $"the awake box moved to {awake}");
        Assert.InRange(slept, awake - 0.3f, awake + 0.3f);
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_stays_entered_until_it_leaves()
    {
        var f = new PhysicsFixture();
        f.StaticMesh("road", PhysicsFixture.FlatRoad(40, 20, 8, 4), Vector3.Zero, layer: Layers.Road);
        // Spans -2 to 2 in x and up to y = 1, so the box still overlaps it once settled on the
        // road.
        SceneObject pad = f.StaticBox("pad", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), layer: Layers.Boost, trigger: true);
        var padLog = pad.AddComponent<ContactLog>();
        (SceneObject box, PhysicsBody body) = f.BoxBody("box", new Vector3(0, 1.5f, 0), Vector3.One);
        var boxLog = box.AddComponent<ContactLog>();

        f.Run(4f);

        Assert.True(body.IsSleeping);
        Assert.Equal(1, boxLog.Count("tenter pad"));
        Assert.Equal(1, padLog.Count("tenter box"));
        Assert.Equal(0, boxLog.Count("texit"));

        body.Velocity = new Vector3(12f, 0, 0);
        f.Run(1f);
        // At x = 3 the box's near side is at 2.5, past the pad's edge at 2, so an exit is due.
        Assert.True(box.Transform.Position.X > 3f);
        Assert.Equal(1, boxLog.Count("texit pad"));
        Assert.Equal(1, padLog.Count("texit box"));
        // Waking must not report the pad as entered a second time.
        Assert.Equal(1, boxLog.Count("tenter pad"));
    }

    [Fact]
    public void A_trigger_turned_off_a_sleeper_by_code_reports_it_leaving()
    {
        // A square pad turned 45° reaches a box lying off its side; turned square again its bounds shrink (so it
        // stays where the broad phase keeps it) and it no longer reaches the box.
        var f = new PhysicsFixture();
        f.StaticMesh("road", PhysicsFixture.FlatRoad(20, 20, 4, 4), Vector3.Zero, layer: Layers.Road);
        SceneObject pad = f.StaticBox("pad", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), layer: Layers.Boost, trigger: true);
        // Turned, the pad's corner reaches 1.5 * √2, about 2.12, along x, past the box's near side
        // at 1.65. Square again it reaches only 1.5.
        pad.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        (SceneObject box, PhysicsBody body) = f.BoxBody("box", new Vector3(1.9f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var boxLog = box.AddComponent<ContactLog>();
        f.Run(3f);
        Assert.True(body.IsSleeping);
        Assert.Equal(1, boxLog.Count("tenter pad"));

        pad.Transform.Rotation = Quaternion.Identity;
        f.Run(0.2f);

        Assert.Equal(1, boxLog.Count("texit pad"));
    }

    [Fact]
    public void A_trigger_turning_in_place_still_reports_a_sleeper_leaving_it()
    {
        // A spinning pickup over a resting box: moved by code every frame, it must keep being tested.
        var f = new PhysicsFixture();
        f.StaticMesh("road", PhysicsFixture.FlatRoad(40, 20, 8, 4), Vector3.Zero, layer: Layers.Road);
        SceneObject pickup = f.Object("pickup", new Vector3(0, 0.8f, 0), layer: Layers.Boost);
        var sphere = pickup.AddComponent<SphereCollider>();
        sphere.Radius = 1.6f;
        sphere.IsTrigger = true;
        (SceneObject box, PhysicsBody body) = f.BoxBody("box", new Vector3(0, 1.5f, 0), Vector3.One);
        var boxLog = box.AddComponent<ContactLog>();
        f.Run(3f);
        for (int i = 0; i < 120; i++)
        {
            // Turning a sphere about its own centre changes nothing it touches, so no event may
            // come of it, though its pose is written every frame.
            pickup.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.05f);
            f.Frames(1);
        }
        Assert.Equal(1, boxLog.Count("tenter pickup"));
        Assert.Equal(0, boxLog.Count("texit"));

        body.Velocity = new Vector3(12f, 0, 0);
        // The pickup keeps turning while the box leaves, so the exit has to be found with both of
        // them moving. The box is clear at about x = 2.1, the radius 1.6 plus its own half width.
        for (int i = 0; i < 60; i++)
        {
            pickup.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.05f);
            f.Frames(1);
        }
        Assert.Equal(1, boxLog.Count("texit pickup"));
    }

    [Fact]
    public void A_box_shaped_mesh_on_a_body_rests_and_sleeps_like_a_box_collider()
    {
        var f = new PhysicsFixture();
        f.StaticMesh("road", PhysicsFixture.FlatRoad(20, 20, 4, 4), Vector3.Zero, layer: Layers.Road);
        SceneObject piece = f.Object("piece", new Vector3(0.3f, 1.5f, 0.2f));
        // Corners repeated per face, as a modelled box has them; scaled and turned by its transform.
        piece.AddComponent<MeshCollider>().Mesh = FacedBox(new Vector3(0.5f, 0.2f, 0f), new Vector3(1.2f, 0.35f, 0.35f));
        piece.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        piece.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        // The body comes after the collider, scale and turn are set, so it is built from the piece
        // as it will stand.
        PhysicsBody body = f.Body(piece);

        f.Run(3f);

        // Half the 0.7 height above the road, plus the 0.2 the mesh sits above its origin.
        Assert.InRange(piece.Transform.Position.Y, 0.35f - 0.2f - 0.03f, 0.35f - 0.2f + 0.03f);
        Assert.True(body.IsSleeping);
        // In the piece's own axes the scaled box runs from -1.4 to 3.4 in x, while unscaled it
        // would end at 1.7. A ray at x = 3 hits only if scale, offset and turn all reached the
        // collision shape.
        Vector3 over = (piece.Transform.Position with { Y = 5f }) + Vector3.Transform(new Vector3(3f, 0, 0.2f), piece.Transform.Rotation);
        Assert.True(f.World.Raycast(over, -Vector3.UnitY, out RaycastHit hit, 10f, ~0, false));
        Assert.Same(piece.GetComponent<MeshCollider>(), hit.Collider);
    }

    public static TheoryData<string, bool> Meshes => new()
    {
        { "faced box", true },
        { "eight corners", true },
        { "box with a vertex mid-edge", false },
        { "turned box", false },
        { "flat quad", false },
        { "seven corners", false },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Only_a_mesh_whose_points_are_the_corners_of_its_bounds_counts_as_a_box(string name, bool box)
    {
        // The centre is off the origin and the three half sizes differ, so a swapped axis or a
        // lost offset shows in the results.
        Vector3 c = new(1f, 2f, 3f), h = new(0.5f, 0.25f, 2f);
        Vector3[] corners = Corners(c, h);
        // The turned box has eight corners, but its bounds are wider, so its points miss the
        // corners of those bounds. The mid-edge vertex lies on the bounds without being a corner.
        // Any name not listed falls to the last arm and gets seven corners.
        Vector3[] vertices = name switch
        {
            "faced box" => FacedBox(c, h).Vertices,
            "eight corners" => corners,
            "box with a vertex mid-edge" => [.. corners, c + new Vector3(h.X, h.Y, 0)],
            "turned box" => [.. corners.Select(p => c + Vector3.Transform(p - c, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f)))],
            "flat quad" => [.. corners.Select(p => p with { Y = c.Y })],
            _ => corners[..7],
        };
        // No triangles are given, so the verdict rests on the vertices alone.
        var mesh = new MeshData(name) { Vertices = vertices };

        Assert.Equal(box, PhysicsWorld.IsBox(mesh, out Vector3 center, out Vector3 size));
        if (box)
        {
            Assert.True(Vector3.Distance(c, center) < 1e-5f);
            Assert.True(Vector3.Distance(h * 2f, size) < 1e-5f);
        }
    }

    /// <summary>
    /// The three low bits of i choose the side in x, y and z: 5 gives +x, -y, +z. The last entry is
    /// the all-positive corner, so taking the first seven drops a corner yet leaves the bounds
    /// unchanged.
    /// </summary>
    private static Vector3[] Corners(Vector3 c, Vector3 h)
    {
        var list = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            list.Add(c + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z));
        }
        return [.. list];
    }

    /// <summary>A box with four vertices per face (24 in all) and its twelve triangles.</summary>
    private static MeshData FacedBox(Vector3 c, Vector3 h)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        Vector3[] axes = [new(h.X, 0, 0), new(0, h.Y, 0), new(0, 0, h.Z)];
        for (int axis = 0; axis < 3; axis++)
        {
            // The other two axes follow in cyclic order, so for y the face is spanned by z and x.
            Vector3 n = axes[axis], u = axes[(axis + 1) % 3], v = axes[(axis + 2) % 3];
            for (int sign = -1; sign <= 1; sign += 2)
            {
                Vector3 fc = c + n * sign;
                // Taken before the four vertices go in, so it is the index of the face's first
                // one. The second face starts at 4 and gets triangles 4, 5, 6 and 4, 6, 7. No
                // vertex is shared between faces, so each corner of the box appears three times.
                int a = verts.Count;
                verts.AddRange([fc - u - v, fc + u - v, fc + u + v, fc - u + v]);
                tris.AddRange([a, a + 1, a + 2, a, a + 2, a + 3]);
            }
        }
        var mesh = new MeshData("faced-box") { Vertices = [.. verts] };
        mesh.SubMeshes.Add([.. tris]);
        mesh.RecalculateBounds();
        return mesh;
    }
}
