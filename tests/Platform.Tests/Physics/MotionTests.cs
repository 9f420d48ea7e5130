using Platform.Rendering;
using System.Numerics;
using Platform.Physics;
using Platform.Scene;

namespace Platform.Tests.Physics;

/// <summary>Kinematic motion, fast triggers, layer and scale changes, and objects kept through scene loads.</summary>
public sealed class MotionTests
{
    [Fact]
    public void A_kinematic_paddle_moved_by_its_transform_pushes_a_ball_along_at_its_speed()
    {
        // Gravity is off for both bodies, so the only thing that can move the ball is the paddle.
        var f = new PhysicsFixture();
        (SceneObject paddle, PhysicsBody body) = f.BoxBody("paddle", new Vector3(-3, 0, 0), new Vector3(0.5f, 3, 3), gravity: false);
        body.IsKinematic = true;
        (SceneObject ball, PhysicsBody ballBody) = f.SphereBody("ball", Vector3.Zero, 0.5f, gravity: false);
        for (int i = 0; i < 60; i++)
        {
            // The transform is moved before the tick, so the step sees 1/6 unit of travel in 1/60
            // s and derives a velocity of 10 from it. Sixty such moves carry the paddle from -3 to
            // 7.
            paddle.Transform.Position += new Vector3(10f / 60f, 0, 0);
            f.Engine.Tick(PhysicsFixture.Step);
        }
        Assert.Equal(7f, paddle.Transform.Position.X, 3);
        Assert.Equal(10f, body.Velocity.X, 2);
        // The ball's radius of 0.5 plus half the paddle's thickness, 0.25, puts touching centers
        // 0.75 apart. The bound of 0.7 allows a little overlap but fails if the paddle passed into
        // or through the ball.
        Assert.True(ball.Transform.Position.X > paddle.Transform.Position.X + 0.7f, $"ball at {ball.Transform.Position}");
        Assert.True(ballBody.Velocity.X >= 9.9f, $"ball moves at {ballBody.Velocity}");

        // Standing still, it reports no velocity; a long jump is a teleport that sweeps nothing along.
        f.Frames(1);
        Assert.Equal(Vector3.Zero, body.Velocity);
        // This is a jump of 57 units in one step. Taken as motion it would give a velocity of
        // -3420, so the zero asserted below shows that the step did not derive a speed from it.
        paddle.Transform.Position = new Vector3(-50, 0, 0);
        f.Frames(1);
        Assert.Equal(-50f, paddle.Transform.Position.X);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void A_kinematic_bar_turned_by_its_transform_reports_its_turn_rate()
    {
        var f = new PhysicsFixture();
        SceneObject spinner = f.Object("spinner", Vector3.Zero);
        PhysicsBody body = f.Body(spinner, gravity: false);
        body.IsKinematic = true;
        // The collider sits on a child while the body sits on the parent, so the child's shape has
        // to turn with the parent's transform.
        var bar = new SceneObject("bar", spinner.Transform);
        bar.AddComponent<BoxCollider>().Size = new Vector3(8, 0.5f, 0.5f);
        for (int i = 0; i < 30; i++)
        {
            // A turn of 1.5 degrees per step of 1/60 s is 90 degrees per second, hence the
            // expected pi/2 radians per second. After 30 steps the bar stands at 45 degrees.
            spinner.Transform.Rotate(Vector3.UnitY, 90f / 60f);
            f.Engine.Tick(PhysicsFixture.Step);
        }
        Assert.Equal(MathF.PI / 2f, body.AngularVelocity.Y, 2);
        // The bar's end is where the transform says, for queries too.
        Assert.True(f.World.Raycast(new Vector3(-2.47f, 5, 2.47f), -Vector3.UnitY, out _, 10f, ~0, false));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_fast_missile_trigger_with_continuous_collision_does_not_skip_a_thin_wall(bool continuous, int enters)
    {
        var f = new PhysicsFixture();
        SceneObject wall = f.StaticBox("wall", new Vector3(0, 0, 10), new Vector3(4, 4, 0.2f), layer: Layers.Road);
        var wallLog = wall.AddComponent<ContactLog>();
        SceneObject missile = f.Object("missile", new Vector3(0, 0, 0.35f), layer: Layers.Car);
        var trigger = missile.AddComponent<SphereCollider>();
        trigger.Radius = 0.2f;
        trigger.IsTrigger = true;
        PhysicsBody body = f.Body(missile, gravity: false);
        body.ContinuousCollision = continuous;
        body.Velocity = new Vector3(0, 0, 140f);
        var log = missile.AddComponent<ContactLog>();

        f.Frames(12);

        Assert.True(missile.Transform.Position.Z > 20f);
        Assert.Equal(enters, log.Count("tenter wall"));
        Assert.Equal(enters, wallLog.Count("tenter missile"));
    }

    /// <summary>Walls met at the same distance: the sweep reports one, and always the oldest, whatever order the
    /// tree holds them in (it changes from run to run in a race).</summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(300f, 0f)]
    [InlineData(0f, 300f)]
    [InlineData(-300f, 300f)]
    public void A_fast_trigger_meeting_several_walls_at_once_enters_the_oldest(float olderFrom, float newerFrom)
    {
        // Walls that join elsewhere and are moved into place land elsewhere in the tree.
        var f = new PhysicsFixture();
        SceneObject older = f.StaticBox("older", new Vector3(olderFrom, 0, 10), new Vector3(4, 4, 0.2f), layer: Layers.Road);
        var newer = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            newer.Add(f.StaticBox("newer", new Vector3(newerFrom * i, 0, 10), new Vector3(4, 4, 0.2f), layer: Layers.Road));
        }
        f.Frames(1);
        foreach (SceneObject wall in newer)
        {
            wall.Transform.Position = new Vector3(0, 0, 10);
            f.Frames(1);
        }
        older.Transform.Position = new Vector3(0, 0, 10);
        f.Frames(1);
        SceneObject missile = f.Object("missile", new Vector3(0, 0, 0.35f), layer: Layers.Car);
        var trigger = missile.AddComponent<SphereCollider>();
        trigger.Radius = 0.2f;
        trigger.IsTrigger = true;
        PhysicsBody body = f.Body(missile, gravity: false);
        body.ContinuousCollision = true;
        body.Velocity = new Vector3(0, 0, 140f);
        var log = missile.AddComponent<ContactLog>();

        f.Frames(12);

        Assert.True(missile.Transform.Position.Z > 20f);
        Assert.Equal(["tenter older", "texit older"], log.Events);
    }

    [Theory]
    [InlineData(true, 200f, true)]
    [InlineData(false, 200f, false)]
    [InlineData(true, 30f, true)] // slow enough for the discrete test alone
    public void A_fast_body_with_continuous_collision_stops_on_a_thin_plate(bool continuous, float speed, bool stops)
    {
        var f = new PhysicsFixture();
        f.StaticBox("plate", Vector3.Zero, new Vector3(10, 0.05f, 10), layer: Layers.Road);
        (SceneObject ball, PhysicsBody body) = f.SphereBody("shell", new Vector3(0, 6, 0), 0.2f, layer: Layers.Car, gravity: false);
        body.ContinuousCollision = continuous;
        body.Velocity = new Vector3(0, -speed, 0);
        f.Frames(30);
        Assert.Equal(stops, ball.Transform.Position.Y > 0f);
    }

    [Fact]
    public void Changing_an_object_layer_applies_at_once_and_ends_its_contacts()
    {
        var f = new PhysicsFixture();
        f.World.SetLayerCollision(Layers.Car, Layers.Road, true);
        f.World.SetLayerCollision(Layers.LooseBox, Layers.Road, false);
        SceneObject floor = f.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: Layers.Road);
        var floorLog = floor.AddComponent<ContactLog>();
        (SceneObject ball, _) = f.SphereBody("ball", new Vector3(0, 0.5f, 0), 0.5f, layer: Layers.Car);
        f.Run(0.5f);
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);
        Assert.Equal(1, floorLog.Count("enter ball"));

        ball.Layer = Layers.LooseBox;
        f.Run(0.5f);
        Assert.True(ball.Transform.Position.Y < -0.5f, $"ball at {ball.Transform.Position}");
        Assert.Equal(1, floorLog.Count("exit ball"));
        // Queries read the new layer too.
        Vector3 below = ball.Transform.Position + new Vector3(0, 3, 0);
        Assert.True(f.World.Raycast(below, -Vector3.UnitY, out RaycastHit hit, 10f, Layers.Mask.LooseBox, false));
        Assert.Same(ball.Transform, hit.Transform);
        Assert.False(f.World.Raycast(below, -Vector3.UnitY, out _, 10f, Layers.Mask.Car, false));

        // The matrix too: a second ball resting on the floor drops once its layer stops colliding with it.
        (SceneObject other, _) = f.SphereBody("other", new Vector3(3, 0.5f, 0), 0.5f, layer: Layers.Car);
        f.Run(0.5f);
        Assert.InRange(other.Transform.Position.Y, 0.4f, 0.6f);
        f.World.SetLayerCollision(Layers.Car, Layers.Road, false);
        f.Run(0.5f);
        Assert.True(other.Transform.Position.Y < -0.5f);
        Assert.Equal(1, floorLog.Count("exit other"));
    }

    [Fact]
    public void Contact_normals_between_two_bodies_point_toward_each_receiver()
    {
        var f = new PhysicsFixture();
        (SceneObject a, PhysicsBody ba) = f.BoxBody("a", new Vector3(-3, 0, 0), Vector3.One, layer: Layers.Car, gravity: false);
        (SceneObject b, PhysicsBody bb) = f.BoxBody("b", new Vector3(3, 0, 0), Vector3.One, layer: Layers.Car, gravity: false);
        var logA = a.AddComponent<ContactLog>();
        var logB = b.AddComponent<ContactLog>();
        ba.Velocity = new Vector3(5, 0, 0);
        bb.Velocity = new Vector3(-5, 0, 0);

        f.Run(1f);

        Assert.Equal(1, logA.Count("enter b"));
        Assert.Equal(1, logB.Count("enter a"));
        Assert.True(logA.Collisions[0].Contacts[0].Normal.X < -0.99f, $"a gets {logA.Collisions[0].Contacts[0].Normal}");
        Assert.True(logB.Collisions[0].Contacts[0].Normal.X > 0.99f, $"b gets {logB.Collisions[0].Contacts[0].Normal}");
        Assert.Same(b.Transform, logA.Collisions[0].Transform);
    }

    // A body resting on a floor at y = 0, scaled from 1 to 0.75 bit by bit (a knocked prop shrinking away) and
    // then to 0.5 at once: its origin must sit where the collider at the new size rests.
    [Theory]
    [InlineData("box", 1f, 0.5f)] // 2 units tall, origin at its middle
    [InlineData("box offset", 0f, 0f)] // 2 tall with its center 1 above the origin: the origin stays on the floor
    [InlineData("sphere", 1f, 0.5f)]
    [InlineData("capsule", 1.5f, 0.75f)] // radius 0.5, 3 tall, standing
    [InlineData("capsule lying", 0.5f, 0.25f)]
    [InlineData("hull", 1f, 0.5f)] // a mesh on a body: rebuilt, not resized
    public void A_shrinking_body_collides_at_its_new_scale(string kind, float restY, float shrunkY)
    {
        var f = new PhysicsFixture();
        f.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The kind serves as both object name and switch key. The body starts 0.01 above its
        // resting height, so it settles instead of starting in overlap.
        SceneObject obj = f.Object(kind, new Vector3(0, restY + 0.01f, 0));
        switch (kind)
        {
            case "box":
                obj.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
                break;
            case "box offset":
                var offset = obj.AddComponent<BoxCollider>();
                offset.Size = new Vector3(2, 2, 2);
                offset.Center = new Vector3(0, 1, 0);
                break;
            case "sphere":
                obj.AddComponent<SphereCollider>().Radius = 1f;
                break;
            case "capsule":
            case "capsule lying":
                var capsule = obj.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.5f;
                capsule.Height = 3f;
                // Direction picks the capsule's long axis: 1 stands it along y, resting at half
                // its height (1.5), and 0 lays it along x, resting at its radius (0.5).
                capsule.Direction = kind == "capsule" ? 1 : 0;
                break;
            default:
                obj.AddComponent<MeshCollider>().Mesh = Cube(2f);
                break;
        }
        PhysicsBody body = f.Body(obj);
        // With rotation frozen the shape cannot tip or roll, so its resting height depends on its
        // size alone.
        body.Constraints = BodyConstraints.FreezeRotation;
        f.Run(1f);
        Assert.InRange(obj.Transform.Position.Y, restY - 0.05f, restY + 0.05f);

        for (int i = 1; i <= 30; i++)
        {
            // The scale falls by 1/120 a frame: about 0.992 at i = 1 and 0.75 at i = 30. A tick
            // after each change makes the collider follow many small resizes.
            obj.Transform.LocalScale = new Vector3(1f - 0.25f * i / 30f);
            f.Frames(1);
        }
        obj.Transform.LocalScale = new Vector3(0.5f);
        f.Run(1f);

        // A collider left at its old size would hold the origin too high: a box stuck at scale
        // 0.75 would rest at 0.75 instead of 0.5.
        Assert.InRange(obj.Transform.Position.Y, shrunkY - 0.05f, shrunkY + 0.05f);
    }

    // A missile leaves its cannon tiny and grows to full size within a step or two. A shape that grows past the box
    // the broad phase keeps for it meets only what that box already paired it with; which stale pairs are still
    // kept follows the order of the broad phase's hash set, new in every process, so two runs of the same race
    // met a car a step apart. Grown in place, a shape must meet what it now overlaps in that very step.
    [Theory]
    [InlineData("sphere", true)]
    [InlineData("box", true)]
    [InlineData("capsule", true)]
    [InlineData("sphere", false)]
    [InlineData("box", false)]
    public void A_shape_grown_in_place_meets_what_it_now_overlaps_in_the_same_step(string kind, bool trigger)
    {
        var f = new PhysicsFixture();
        f.World.CheckBroadPhase = true;
        SceneObject grower = f.Object("grower", Vector3.Zero);
        Collider collider = kind switch
        {
            "sphere" => Sphere(grower, 1f),
            "box" => Box(grower, new Vector3(2f)),
            _ => Capsule(grower),
        };
        collider.IsTrigger = trigger;
        grower.Transform.LocalScale = new Vector3(0.01f);
        f.Body(grower, gravity: false);
        var log = grower.AddComponent<ContactLog>();
        // Its side 1.2 from the grower's middle: far from the tiny shape, inside the grown one (half size 1.5).
        f.BoxBody("car", new Vector3(1.7f, 0, 0), new Vector3(1f), gravity: false);
        f.Frames(3);
        Assert.Empty(log.Events);

        grower.Transform.LocalScale = new Vector3(1.5f);
        f.Frames(1);

        Assert.Equal(0, f.World.ShapesOutsideBroadPhase);
        Assert.Equal(1, log.Count(trigger ? "tenter car" : "enter car"));
    }

    private static Collider Sphere(SceneObject obj, float radius)
    {
        var c = obj.AddComponent<SphereCollider>();
        c.Radius = radius;
        return c;
    }

    private static Collider Box(SceneObject obj, Vector3 size)
    {
        var c = obj.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    private static Collider Capsule(SceneObject obj)
    {
        // Lying along x toward the car: radius 0.5, 3 long with its caps.
        var c = obj.AddComponent<CapsuleCollider>();
        c.Radius = 0.5f;
        c.Height = 2f;
        c.Direction = 0;
        return c;
    }

    /// <summary>
    /// Builds a cube centered on the origin, so Cube(2) reaches from -1 to 1 and rests at height 1
    /// like the box of size 2.
    /// </summary>
    private static MeshData Cube(float size)
    {
        float h = size / 2f;
        var mesh = new MeshData("cube");
        var v = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            // The bits of i choose the corner: bit 0 for x, bit 1 for y, bit 2 for z. For example
            // i = 5 gives (h, -h, h). The index list below relies on this numbering.
            v.Add(new Vector3((i & 1) == 0 ? -h : h, (i & 2) == 0 ? -h : h, (i & 4) == 0 ? -h : h));
        }
        mesh.Vertices = [.. v];
        mesh.SubMeshes.Add([0, 1, 2, 1, 3, 2, 4, 6, 5, 5, 6, 7, 0, 4, 1, 1, 4, 5, 2, 3, 6, 3, 7, 6, 0, 2, 4, 2, 6, 4, 1, 5, 3, 3, 5, 7]);
        mesh.MarkChanged();
        return mesh;
    }

    [Fact]
    public void A_body_kept_through_a_scene_load_goes_on_in_the_fresh_world()
    {
        var f = new PhysicsFixture();
        (SceneObject keeper, PhysicsBody body) = f.SphereBody("keeper", new Vector3(0, 100, 0), 0.5f, gravity: false);
        // The keeper must be marked before LoadScene, and gravity stays off until afterwards so
        // that it is still at height 100 when the new floor appears.
        f.Engine.DontDestroyOnLoad(keeper);
        f.StaticBox("old floor", Vector3.Zero, new Vector3(10, 1, 10));
        f.Engine.RegisterScene(2, _ =>
        {
            var floor = new SceneObject("new floor");
            floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
            floor.Transform.Position = new Vector3(0, 50, 0);
        });
        f.Engine.LoadScene(2);
        // One body and one static collider mean the keeper was carried over, the old floor was
        // dropped and the new one joined, all before a tick.
        Assert.Equal(1, f.World.BodyCount);
        Assert.Equal(1, f.World.StaticColliderCount);
        body.UseGravity = true;
        f.Run(5f);
        // The new floor's top is at 50.5, and the sphere's radius of 0.5 puts its resting center
        // at 51.
        Assert.InRange(keeper.Transform.Position.Y, 50.9f, 51.1f);
    }
}

public sealed class LifetimeTests
{
    [Fact]
    public void A_clone_of_a_moving_body_starts_at_rest_and_a_body_turned_off_and_on_keeps_moving()
    {
        var f = new PhysicsFixture();
        (SceneObject box, PhysicsBody body) = f.BoxBody("box", Vector3.Zero, Vector3.One, gravity: false);
        body.Velocity = new Vector3(3, 0, 0);
        f.Frames(5);
        // A velocity change adds to the current velocity, giving (3, 0, 2) after the next tick.
        // The clone is taken while the source moves, so a copied velocity would show.
        body.AddForce(new Vector3(0, 0, 2), ForceMode.VelocityChange);
        f.Frames(1);

        SceneObject copy = f.Engine.Instantiate(box, new Vector3(0, 50, 0), Quaternion.Identity);
        PhysicsBody copied = copy.GetComponent<PhysicsBody>()!;
        Assert.Equal(Vector3.Zero, copied.Velocity);
        Assert.False(copied.UseGravity);
        Assert.Equal(2, f.World.BodyCount);

        box.SetActive(false);
        // The velocity is read while the object is inactive, so it has to be kept outside the
        // running simulation.
        Assert.Equal(new Vector3(3, 0, 2), body.Velocity);
        Vector3 at = box.Transform.Position;
        f.Frames(10);
        Assert.Equal(at, box.Transform.Position);
        box.SetActive(true);
        f.Frames(6);
        // Six steps at 3 units a second cover 6 × 3/60 = 0.3, counted from where the box was
        // turned off, so the ten inactive frames add nothing.
        Assert.Equal(at.X + 0.3f, box.Transform.Position.X, 3);
    }
}
