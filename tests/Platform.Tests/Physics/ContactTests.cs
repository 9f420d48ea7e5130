/*
 * Builds small scenes in a running physics world and checks where bodies come to rest and which
 * contact events their objects receive. A test creates its own PhysicsFixture, adds colliders and
 * bodies, attaches any ContactLog before time advances, steps with Run or Engine.Tick, then reads
 * transforms, velocities and logs. Expected log strings join a verb to the other object's name,
 * with enter, stay and exit for solid contacts and tenter and texit for triggers, so renaming an
 * object in a setup breaks its assertions. ContactTests covers meshes, triggers, layers and
 * lifetime; ShapeTests covers collider size, offset and the reuse of Collision objects.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scene;

namespace Platform.Tests.Physics;

public sealed class ContactTests
{
    /// <summary>A layer no rule of the game uses: its matrix row is left as the engine starts it.</summary>
    private const int FreeLayer = 3;

    /// <summary>
    /// Columns are shape, wall angle in degrees and whether the pipe is mirrored. The angle is
    /// measured from straight down, positive toward +x, so 55 and -55 press the body against
    /// opposite sides of the tube.
    /// </summary>
    public static TheoryData<string, float, bool> WallCases => new()
    {
        { "sphere", 0f, false },
        { "box", 0f, false },
        { "sphere", 55f, false },
        { "box", 55f, false },
        { "sphere", 55f, true },
        { "box", -55f, true },
        { "capsule", 55f, false },
        { "capsule", -55f, true },
    };

    [Theory]
    [MemberData(nameof(WallCases))]
    public void Bodies_rest_on_the_inside_wall_of_a_half_pipe_mirrored_or_not(string shape, float wallDegrees, bool mirrored)
    {
        var f = new PhysicsFixture();
        const float radius = 10f;
        SceneObject pipe = f.StaticMesh("pipe", PhysicsFixture.HalfPipe(radius, 20f, 80f, 24, 4), Vector3.Zero, layer: Layers.Road);
        if (mirrored)
        {
            // A scale of -1 on a single axis reverses the winding of the triangles. A contact side
            // taken from the raw winding would then face out of the tube, and the body would not
            // be held on the inside.
            pipe.Transform.LocalScale = new Vector3(-1, 1, 1);
        }
        // Gravity toward the wall at the given angle: the body settles against that part of the tube.
        float th = wallDegrees * MathF.PI / 180f;
        // This is a unit vector: 0 degrees gives (0, -1, 0) and 55 degrees gives about (0.82,
        // -0.57, 0). Its length of 1 lets it scale gravity here and serve as a cosine test against
        // the resting direction below.
        var down = new Vector3(MathF.Sin(th), -MathF.Cos(th), 0);
        f.World.Gravity = down * 9.81f;
        var axis = new Vector3(0, radius, 0);
        PhysicsBody body = shape switch
        {
            "sphere" => f.SphereBody("ball", axis, 0.5f, layer: Layers.Car).Body,
            "capsule" => f.CapsuleBody("hull", axis, 0.5f, 3f, layer: Layers.Car).Body,
            _ => f.BoxBody("box", axis, Vector3.One, layer: Layers.Car).Body,
        };
        // Turning by th about z carries the local -y direction onto down, so the box meets the
        // wall with a flat face. Unturned at 55 degrees it would touch edge first, with its center
        // about 0.70 from the wall instead of 0.5. A sphere has no such side.
        if (shape != "sphere")
        {
            body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, th);
        }

        f.Run(3f);

        Vector3 p = body.Transform.Position;
        Vector3 fromAxis = new(p.X - axis.X, p.Y - axis.Y, 0);
        // The sphere, capsule and box are all 0.5 thick from center to wall, so the center should
        // settle 9.5 from the tube's axis. The 0.1 either way also takes up the flat facets, which
        // do not follow the circle exactly.
        Assert.InRange(fromAxis.Length(), radius - 0.6f, radius - 0.4f);
        Vector3 dir = Vector3.Normalize(fromAxis);
        // Both vectors have length 1, so 0.99 allows about 8 degrees between the resting place and
        // the direction of gravity.
        Assert.True(Vector3.Dot(dir, down) > 0.99f, $"rests at {p}, not on the wall below {down}");
        Assert.True(body.Velocity.Length() < 0.2f, $"still moving at {body.Velocity}");
    }

    [Fact]
    public void A_ball_landing_on_the_road_gets_one_enter_with_a_normal_toward_itself_then_stays()
    {
        var f = new PhysicsFixture();
        SceneObject road = f.StaticMesh("road", PhysicsFixture.FlatRoad(10, 10, 2, 2), Vector3.Zero, layer: Layers.Road);
        var roadLog = road.AddComponent<ContactLog>();
        (SceneObject ball, _) = f.SphereBody("ball", new Vector3(0.3f, 1f, 0.2f), 0.5f, layer: Layers.Car);
        var ballLog = ball.AddComponent<ContactLog>();

        f.Run(1.5f);

        Assert.Equal(1, ballLog.Count("enter road"));
        Assert.Equal(1, roadLog.Count("enter ball"));
        Assert.Equal(0, ballLog.Count("exit"));
        // At a gravity of 9.81 the half unit drop takes about 0.32 s, which leaves some 70 of the
        // run's steps, at 60 a second, for stay events. The bound of 30 leaves room for settling.
        Assert.True(ballLog.Count("stay road") > 30);
        SeenCollision c = ballLog.Collisions[0];
        Assert.Equal(Layers.Road, c.Layer);
        Assert.NotEmpty(c.Contacts);
        Assert.True(c.Contacts[0].Normal.Y > 0.99f, $"normal {c.Contacts[0].Normal}");
        Assert.InRange(c.Contacts[0].Point.Y, -0.05f, 0.05f);
        // Both sides log the same touch, but the normal is turned toward whoever receives it: up
        // for the ball, down for the road.
        Assert.True(roadLog.Collisions[0].Contacts[0].Normal.Y < -0.99f);
    }

    /// <summary>
    /// The car crosses many triangle seams on its way, and the whole mesh must still count as one
    /// contact: one enter, no exit, whichever triangles are under it. Both meshes come to 4000
    /// triangles, as 20 by 100 or 40 by 50 cells of two triangles.
    /// </summary>
    [Theory]
    [InlineData("road", 0f, false)]
    [InlineData("tube", 0f, false)]
    [InlineData("tube", 40f, false)] // pressed against the side of the tube
    [InlineData("tube", 40f, true)] // continuous collision does not hold a sliding car back
    [InlineData("road", 0f, true)]
    [InlineData("road", 0f, false, true)] // a car's hull: a capsule along its length
    [InlineData("tube", 40f, false, true)]
    [InlineData("tube", -40f, true, true)]
    public void A_car_sliding_along_a_four_thousand_triangle_mesh_begins_once(string kind, float wallDegrees, bool continuous, bool capsule = false)
    {
        var f = new PhysicsFixture();
        const float radius = 10f;
        var mesh = kind == "road" ? PhysicsFixture.FlatRoad(20, 200, 20, 100) : PhysicsFixture.HalfPipe(radius, 200, 80, 40, 50);
        Assert.Equal(4000, mesh.TriangleCount);
        SceneObject road = f.StaticMesh("road", mesh, Vector3.Zero, layer: Layers.Road);
        var roadLog = road.AddComponent<ContactLog>();
        float th = wallDegrees * MathF.PI / 180f;
        var axis = new Vector3(0, radius, 0);
        var outward = new Vector3(MathF.Sin(th), -MathF.Cos(th), 0);
        // The shapes reach 0.5 outward, so 9.4 from the axis leaves a gap of 0.1 to the surface.
        // The same formula serves the flat road: with th at 0 it gives (0, 0.6, -90), just above y
        // = 0.
        Vector3 start = axis + outward * (radius - 0.6f) + new Vector3(0, 0, -90);
        (SceneObject car, PhysicsBody body) = capsule ? f.CapsuleBody("car", start, 0.5f, 4f, layer: Layers.Car) : f.BoxBody("car", start, new Vector3(2, 1, 4), layer: Layers.Car);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, th);
        // With friction, the strong outward push below would brake the slide, and the distance
        // check at the end would measure drag rather than snagging on seams.
        car.GetComponent<Collider>()!.Material = new PhysicsMaterial { Friction = 0f };
        body.Constraints = BodyConstraints.FreezeRotation;
        body.UseGravity = kind == "road";
        body.Mass = 10f;
        body.ContinuousCollision = continuous;
        var log = car.AddComponent<ContactLog>();

        for (int i = 0; i < 240; i++)
        {
            // As the car code does on a tube: follow the road, pressed away from the axis.
            body.Velocity = Vector3.Lerp(body.Velocity, new Vector3(0, 0, 40), 0.5f);
            // The lerp above halves sideways speed as well in each step, and gravity is off on the
            // tube, so this force has to be applied again every step to keep the car on the wall.
            // At 0 degrees it points straight down.
            body.AddForce(outward * 100f * 40f);
            f.Engine.Tick(PhysicsFixture.Step);
        }

        // The lerp halves the gap to speed 40 each step, so nearly full speed is reached within a
        // few steps. 240 steps at 60 a second cover about 160 units, from -90 to about 70; a car
        // that snags on the mesh falls short of 45.
        Assert.True(car.Transform.Position.Z > 45f, $"at {car.Transform.Position}");
        Vector3 p = car.Transform.Position;
        if (kind == "tube")
        {
            Assert.InRange(new Vector2(p.X - axis.X, p.Y - axis.Y).Length(), radius - 0.6f, radius - 0.4f);
        }
        Assert.Equal(1, log.Count("enter road"));
        Assert.Equal(0, log.Count("exit"));
        Assert.Equal(1, roadLog.Count("enter car"));
        Assert.True(log.Count("stay") > 200);
    }

    [Fact]
    public void A_body_passing_through_a_trigger_enters_and_exits_once_on_both_sides()
    {
        var f = new PhysicsFixture();
        SceneObject pad = f.StaticBox("pad", Vector3.Zero, new Vector3(1, 2, 1), layer: Layers.Boost, trigger: true);
        var padLog = pad.AddComponent<ContactLog>();
        (SceneObject car, PhysicsBody body) = f.SphereBody("car", new Vector3(-5, 0, 0), 0.5f, layer: Layers.Car, gravity: false);
        var carLog = car.AddComponent<ContactLog>();
        body.Velocity = new Vector3(10, 0, 0);

        // The sphere touches the pad at x = -1 after 0.4 s and leaves it at x = 1 after 0.6 s.
        // Stopping at 0.5 s finds it at the pad's middle, with the enter logged and no exit yet.
        f.Run(0.5f);
        Assert.Equal(["tenter car"], padLog.Events);
        Assert.Equal(["tenter pad"], carLog.Events);

        f.Run(1f);
        Assert.Equal(["tenter car", "texit car"], padLog.Events);
        Assert.Equal(["tenter pad", "texit pad"], carLog.Events);
        // Starting at -5 with speed 10 for 1.5 s ends at 10 only if the trigger neither slowed nor
        // deflected the body.
        Assert.InRange(car.Transform.Position.X, 9.5f, 10.5f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_enters_and_leaves_a_static_trigger()
    {
        var f = new PhysicsFixture();
        SceneObject rodTrigger = f.StaticBox("wake", Vector3.Zero, new Vector3(2, 2, 2), layer: Layers.Rod, trigger: true);
        var log = rodTrigger.AddComponent<ContactLog>();
        (SceneObject piece, PhysicsBody body) = f.BoxBody("piece", new Vector3(0, 0, -6), Vector3.One, layer: Layers.Car, gravity: false);
        body.IsKinematic = true;
        var pieceLog = piece.AddComponent<ContactLog>();

        // The piece goes from z = -6 to 6 in steps of 0.1, with no velocity ever set, so the world
        // has to take its motion from the transform. The two overlap while z is between -1.5 and
        // 1.5, roughly steps 45 to 75.
        for (int i = 0; i < 120; i++)
        {
            piece.Transform.Position += new Vector3(0, 0, 0.1f);
            f.Engine.Tick(PhysicsFixture.Step);
        }

        Assert.Equal(["tenter piece", "texit piece"], log.Events);
        Assert.Equal(["tenter wake", "texit wake"], pieceLog.Events);
    }

    /// <summary>A spinning pickup keeps its pairs without being re-inserted each step; its shape must still
    /// follow the pose (a turned box reaches further), and a real move still counts.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_static_trigger_turning_in_place_meets_a_passing_body_and_one_moved_away_does_not(bool box, bool dynamicBody)
    {
        var f = new PhysicsFixture();
        SceneObject pickup = f.Object("pickup", Vector3.Zero, layer: Layers.Rod);
        if (box)
        {
            var c = pickup.AddComponent<BoxCollider>();
            c.Size = new Vector3(4, 1, 0.5f);
            c.IsTrigger = true;
        }
        else
        {
            var c = pickup.AddComponent<SphereCollider>();
            c.Radius = 1f;
            c.IsTrigger = true;
        }
        var log = pickup.AddComponent<ContactLog>();
        (SceneObject car, PhysicsBody body) = f.SphereBody("car", new Vector3(-6, 0, 0), 0.4f, layer: Layers.Car, gravity: false);
        body.IsKinematic = !dynamicBody;
        float angle = 0f;
        // The angle lives outside this function, so the spin carries on from the first pass into
        // the second. Three degrees a step turns the box 90 degrees in 30 steps.
        void Spin()
        {
            angle += 3f;
            pickup.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
        }

        // Along x: the box's long side lies along x at angle 0 and across it at 90°, so a box turned 90°
        // is passed much later than one kept still would be.
        void Pass(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Spin();
                if (dynamicBody)
                {
                    body.Velocity = new Vector3(5, 0, 0);
                }
                else
                {
                    car.Transform.Position += new Vector3(5f / 60f, 0, 0);
                }
                f.Engine.Tick(PhysicsFixture.Step);
            }
        }

        // 150 steps of 5/60 take the car from x = -6 to about 6.5. The turning box is first met
        // around step 53, at x near -1.6, and left around step 81, at x near 0.8. A shape stuck at
        // angle 0 would span -2.4 to 2.4.
        Pass(150);
        Assert.Equal(["tenter car", "texit car"], log.Events);

        // Moved onto the car's path far ahead, the spinning trigger meets it there, once.
        log.Events.Clear();
        // Four units ahead is beyond the box's longest reach plus the car's radius, about 2.4, so
        // the move itself causes no overlap. The next 120 steps cover 10 units, enough to enter
        // and leave again.
        pickup.Transform.Position = car.Transform.Position + new Vector3(4, 0, 0);
        Pass(120);
        Assert.Equal(["tenter car", "texit car"], log.Events);
    }

    [Theory]
    [InlineData(Layers.Car, Layers.Road, true, false)]
    [InlineData(Layers.Car, Layers.Road, false, true)]
    [InlineData(Layers.LooseBox, Layers.LooseBox, false, true)]
    public void The_layer_matrix_keeps_two_layers_apart(int bodyLayer, int floorLayer, bool collide, bool fallsThrough)
    {
        var f = new PhysicsFixture();
        f.World.SetLayerCollision(bodyLayer, floorLayer, collide);
        // The layers are read back in the opposite order, so the matrix has to be symmetric.
        Assert.Equal(collide, f.World.GetLayerCollision(floorLayer, bodyLayer));
        f.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: floorLayer);
        (SceneObject ball, _) = f.SphereBody("ball", new Vector3(0, 1, 0), 0.5f, layer: bodyLayer);
        // A body of a third layer always lands.
        (SceneObject other, _) = f.SphereBody("other", new Vector3(3, 1, 0), 0.5f, layer: FreeLayer);

        f.Run(1f);

        // A ball that is let through drops nearly 5 units in the second, well past -1, while one
        // that is held rests at 0.5. The other ball shows that the floor itself is solid, so a
        // fall can only come from the layer pair.
        Assert.Equal(fallsThrough, ball.Transform.Position.Y < -1f);
        Assert.InRange(other.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Two_bodies_on_separated_layers_pass_through_each_other()
    {
        var f = new PhysicsFixture();
        Platform.Physics.Physics.IgnoreLayerCollision(Layers.Car, Layers.LooseBox);
        (SceneObject a, PhysicsBody ba) = f.BoxBody("a", new Vector3(-3, 0, 0), Vector3.One, layer: Layers.Car, gravity: false);
        (SceneObject b, PhysicsBody bb) = f.BoxBody("b", new Vector3(3, 0, 0), Vector3.One, layer: Layers.LooseBox, gravity: false);
        var log = a.AddComponent<ContactLog>();
        ba.Velocity = new Vector3(5, 0, 0);
        bb.Velocity = new Vector3(-5, 0, 0);

        // The boxes would meet after 0.5 s and be clear of each other after 0.7 s. By 1.2 s they
        // have swapped places at x = 3 and -3, which a collision would have prevented.
        f.Run(1.2f);

        Assert.True(a.Transform.Position.X > 2f && b.Transform.Position.X < -2f);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void Destroying_an_object_inside_its_enter_callback_ends_the_contact_on_the_other_side()
    {
        var f = new PhysicsFixture();
        SceneObject floor = f.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var floorLog = floor.AddComponent<ContactLog>();
        (SceneObject ball, _) = f.SphereBody("ball", new Vector3(0, 1, 0), 0.5f);
        var ballLog = ball.AddComponent<ContactLog>();
        // The ball is destroyed while its enter event is still being delivered. The floor must
        // nevertheless get both its own enter and a matching exit, and the second ball, dropped
        // from the same height, must land as usual.
        ballLog.OnEnter = (self, _) => self.Engine.Destroy(self.SceneObject);
        (SceneObject second, _) = f.SphereBody("second", new Vector3(2, 1, 0), 0.5f);

        f.Run(2f);

        Assert.True(ball.IsDestroyed);
        // Stay events are filtered out because their number depends on when the removal takes
        // effect; what counts is one enter followed by one exit.
        Assert.Equal(["enter ball", "exit ball"], floorLog.Events.Where(e => e.EndsWith(" ball", StringComparison.Ordinal) && !e.StartsWith("stay", StringComparison.Ordinal)));
        Assert.Equal(1, floorLog.Count("enter second"));
        Assert.InRange(second.Transform.Position.Y, 0.4f, 0.6f);
        Assert.Equal(1, f.World.BodyCount);
    }

    [Fact]
    public void Disabling_a_collider_or_deactivating_its_object_exits_its_triggers_and_contacts()
    {
        var f = new PhysicsFixture();
        SceneObject pad = f.StaticBox("pad", Vector3.Zero, new Vector3(4, 4, 4), layer: Layers.Boost, trigger: true);
        var padLog = pad.AddComponent<ContactLog>();
        SceneObject floor = f.StaticBox("floor", new Vector3(10, -0.5f, 0), new Vector3(4, 1, 4));
        var floorLog = floor.AddComponent<ContactLog>();
        (SceneObject inside, _) = f.SphereBody("inside", Vector3.Zero, 0.5f, gravity: false);
        (SceneObject resting, _) = f.SphereBody("resting", new Vector3(10, 0.5f, 0), 0.5f);

        f.Run(0.5f);
        Assert.Equal(["tenter inside"], padLog.Events);
        Assert.Equal(1, floorLog.Count("enter resting"));

        // Two ways of leaving are tried together: switching off only the collider, and
        // deactivating the whole object. Neither object moves away, so the exits must come from
        // the change of state. Enabling the collider again later must produce a new enter, also
        // without movement.
        inside.GetComponent<SphereCollider>()!.Enabled = false;
        resting.SetActive(false);
        f.Run(0.2f);
        Assert.Equal(["tenter inside", "texit inside"], padLog.Events);
        Assert.Equal(1, floorLog.Count("exit resting"));

        inside.GetComponent<SphereCollider>()!.Enabled = true;
        f.Run(0.2f);
        Assert.Equal(["tenter inside", "texit inside", "tenter inside"], padLog.Events);
    }

    [Fact]
    public void Callbacks_go_to_the_collider_object_and_to_its_body_object()
    {
        var f = new PhysicsFixture();
        f.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: Layers.Road);
        SceneObject car = f.Object("car", new Vector3(0, 1, 0), layer: Layers.Car);
        f.Body(car);
        var child = new SceneObject("hull", car.Transform);
        child.Layer = Layers.Car;
        // The hull is 0.5 tall, so raising its center by 0.25 puts its underside level with the
        // car's origin. That is why the car, which has the body but no collider of its own, comes
        // to rest at y = 0.
        child.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
        child.AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 2);
        var carLog = car.AddComponent<ContactLog>();
        var childLog = child.AddComponent<ContactLog>();

        f.Run(1f);

        Assert.Equal(1, carLog.Count("enter floor"));
        Assert.Equal(1, childLog.Count("enter floor"));
        // The body carries its child's collider: the car rests with the hull on the floor.
        Assert.InRange(car.Transform.Position.Y, -0.05f, 0.05f);
    }
}

public sealed class ShapeTests
{
    /// <summary>
    /// The last column is the resting height of the center over a floor at y = 0. A standing
    /// capsule of height 3 gives 1.5, and 3 at scale 2; a sphere of radius 0.5 at scale 3 gives
    /// 1.5. Direction picks the capsule's axis, 0 for x, 1 for y, 2 for z, and is ignored for the
    /// other shapes.
    /// </summary>
    [Theory]
    [InlineData("capsule", 0, 1f, 0.5f)] // lying along x: rests on its radius
    [InlineData("capsule", 1, 1f, 1.5f)] // standing: half its height, caps included
    [InlineData("capsule", 2, 1f, 0.5f)]
    [InlineData("capsule", 1, 2f, 3f)] // scaled twice
    [InlineData("sphere", 1, 3f, 1.5f)]
    [InlineData("box", 1, 2f, 1f)]
    public void Primitives_rest_at_their_scaled_size(string kind, int direction, float scale, float height)
    {
        var f = new PhysicsFixture();
        f.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        SceneObject obj = f.Object(kind, new Vector3(0, 5, 0));
        obj.Transform.LocalScale = new Vector3(scale);
        switch (kind)
        {
            case "capsule":
                var capsule = obj.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.5f;
                capsule.Height = 3f;
                capsule.Direction = direction;
                break;
            case "sphere":
                obj.AddComponent<SphereCollider>().Radius = 0.5f;
                break;
            default:
                obj.AddComponent<BoxCollider>().Size = Vector3.One;
                break;
        }
        PhysicsBody body = f.Body(obj);
        // Free to turn, a standing capsule could tip over and rest on its side at its radius
        // instead of half its height.
        body.Constraints = BodyConstraints.FreezeRotation;
        f.Run(2.5f);
        Assert.InRange(obj.Transform.Position.Y, height - 0.05f, height + 0.05f);
    }

    [Fact]
    public void A_collider_offset_by_its_center_collides_there()
    {
        var f = new PhysicsFixture();
        SceneObject block = f.Object("block", new Vector3(0, 0, 0));
        var box = block.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 1, 2);
        // The box now spans x 9 to 11, y 0 to 1 and z -1 to 1, away from its object's origin. The
        // ball therefore rests at 1.5, and the ray from z = -5 meets the near face after 4 units.
        box.Center = new Vector3(10, 0.5f, 0);
        (SceneObject ball, _) = f.SphereBody("ball", new Vector3(10, 3, 0), 0.5f);
        f.Run(1.5f);
        Assert.InRange(ball.Transform.Position.Y, 1.45f, 1.55f);
        Assert.True(f.World.Raycast(new Vector3(10, 0.5f, -5), Vector3.UnitZ, out RaycastHit hit, 10f, ~0, false));
        Assert.Equal(4f, hit.Distance, 3);
    }

    /// <summary>
    /// Copies the collider, normal and point height during the callback and keeps the Collision
    /// reference beside them. The engine hands the same Collision object to a later pair, so
    /// reading these values from the reference afterwards would give the later pair's data.
    /// </summary>
    private sealed class EnterKeeper : Behaviour
    {
        [NonSerialized] public readonly List<(Collision Handed, Collider Other, Vector3 Normal, float PointY)> Enters = [];

        protected internal override void OnCollisionEnter(Collision collision) =>
            Enters.Add((collision, collision.Collider, collision.Contacts[0].Normal, collision.Contacts[0].Point.Y));
    }

    [Fact]
    public void A_pair_that_starts_after_another_ended_is_handed_its_own_collider_and_points()
    {
        // A ball on a pad; the pad goes, the ball lands on a lower pad. The collision object the first pair used
        // is reused for the second one, and must carry the second pad's data, not the first's.
        var f = new PhysicsFixture();
        SceneObject upper = f.StaticBox("upper", new Vector3(0, 2f, 0), new Vector3(4, 1, 4), layer: Layers.Road);
        SceneObject lower = f.StaticBox("lower", new Vector3(0, -1f, 0), new Vector3(4, 1, 4), layer: Layers.Landing);
        (SceneObject ball, _) = f.SphereBody("ball", new Vector3(0.2f, 3.2f, 0.1f), 0.5f, layer: Layers.Car);
        var keeper = ball.AddComponent<EnterKeeper>();
        var log = ball.AddComponent<ContactLog>();
        f.Run(1f);
        Assert.Single(keeper.Enters);

        // The ball rests at y = 3 on the upper pad, whose top is at 2.5. With that gone it falls 3
        // units to the lower pad's top at -0.5 in about 0.8 s, leaving time in this run for the
        // stay events counted at the end.
        f.Engine.Destroy(upper);
        f.Run(1.5f);

        Assert.Equal(1, log.Count("exit upper"));
        Assert.Equal(2, keeper.Enters.Count);
        (Collision handed, Collider other, Vector3 normal, float pointY) = keeper.Enters[1];
        // Reuse of the object is itself asserted: if the second pair got a fresh Collision, the
        // checks below could not reveal data left over from the first.
        Assert.Same(keeper.Enters[0].Handed, handed);
        Assert.Same(lower.GetComponent<BoxCollider>(), other);
        Assert.Equal(Layers.Landing, log.Collisions[1].Layer);
        Assert.Same(lower.Transform, log.Collisions[1].Transform);
        Assert.True(normal.Y > 0.99f, $"normal {normal}");
        Assert.InRange(pointY, -0.55f, -0.45f);
        Assert.NotSame(other, keeper.Enters[0].Other);
        Assert.True(log.Count("stay lower") > 10);
    }
}
