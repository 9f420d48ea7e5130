/*
 * Runs small scenes through the physics world and checks how bodies respond to forces, gravity,
 * drag, locks, materials and contacts, and which colliders the world counts as static. A test
 * builds its scene with PhysicsFixture, sets up the bodies, advances the engine by fixed steps of
 * 1/60 s, then reads transforms and velocities. Many expected values are worked out step by step,
 * so they depend on that step length. Small Behaviour classes act from inside the engine's
 * callbacks, to push a body or to note what the world holds at that moment.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scene;

namespace Platform.Tests.Physics;

public sealed class BodyTests
{
    /// <summary>
    /// Pushes from FixedUpdate, so the force has to count in the step that is about to run. It
    /// needs a PhysicsBody on the same object.
    /// </summary>
    private sealed class Lift : Behaviour
    {
        public Vector3 force;
        public ForceMode mode;

        protected internal override void FixedUpdate() => GetComponent<PhysicsBody>()!.AddForce(force, mode);
    }

    /// <summary>
    /// Force is divided by the mass, so a mass of 2 needs 2 * 9.81 = 19.62 to hover, while
    /// Acceleration ignores the mass and needs 9.81. A push that arrived one step late would leave
    /// a speed of -9.81 / 60, about -0.16, and fail the check.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 19.62f)]
    [InlineData(ForceMode.Acceleration, 2f, 9.81f)]
    public void A_force_that_cancels_gravity_acts_within_the_same_step(ForceMode mode, float mass, float up)
    {
        var f = new PhysicsFixture();
        (SceneObject box, PhysicsBody body) = f.BoxBody("box", new Vector3(0, 5, 0), Vector3.One);
        body.Mass = mass;
        var lift = box.AddComponent<Lift>();
        lift.force = new Vector3(0, up, 0);
        lift.mode = mode;

        f.Run(1f);

        Assert.Equal(5f, box.Transform.Position.Y, 3);
        Assert.Equal(0f, body.Velocity.Y, 3);
    }

    [Fact]
    public void A_new_body_falls_from_its_first_step_and_gravity_follows_the_world_setting()
    {
        var f = new PhysicsFixture();
        (SceneObject box, PhysicsBody body) = f.BoxBody("box", new Vector3(0, 10, 0), Vector3.One);
        (SceneObject still, PhysicsBody floating) = f.BoxBody("still", new Vector3(5, 10, 0), Vector3.One, gravity: false);
        f.Frames(1);
        // One step of gravity is already in the velocity after the first frame; the 29 frames that
        // follow make it half a second, or -4.905.
        Assert.Equal(-9.81f / 60f, body.Velocity.Y, 5);
        f.Frames(29);
        Assert.Equal(-9.81f * 0.5f, body.Velocity.Y, 4);
        // Compared without a tolerance: a body without gravity must not drift at all.
        Assert.Equal(10f, still.Transform.Position.Y);
        // Gravity now points along z and the floating body joins in. It gains 2 in one second,
        // while the falling body keeps its earlier y speed because nothing pulls along y any more.
        f.World.Gravity = new Vector3(0, 0, 2f);
        floating.UseGravity = true;
        f.Run(1f);
        Assert.Equal(2f, floating.Velocity.Z, 3);
        Assert.Equal(-9.81f * 0.5f, body.Velocity.Y, 3);
    }

    /// <summary>
    /// Worked values for a mass of 2: an impulse of 3 gives 3 / 2 = 1.5, a velocity change of 3
    /// stays 3, and a force of 60 over one step gives 60 / 2 / 60 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 3f, 1.5f)]
    [InlineData(ForceMode.VelocityChange, 2f, 3f, 3f)]
    [InlineData(ForceMode.Force, 2f, 60f, 0.5f)]
    public void One_push_changes_the_velocity_by_mode(ForceMode mode, float mass, float push, float expected)
    {
        var f = new PhysicsFixture();
        (_, PhysicsBody body) = f.BoxBody("box", Vector3.Zero, Vector3.One, gravity: false);
        body.Mass = mass;
        body.AddForce(new Vector3(push, 0, 0), mode);
        // The push waits for the next step, so the velocity reads unchanged until then. The second
        // frame below shows that it is used up once and not applied again.
        Assert.Equal(0f, body.Velocity.X);
        f.Frames(1);
        Assert.Equal(expected, body.Velocity.X, 4);
        f.Frames(1);
        Assert.Equal(expected, body.Velocity.X, 4);
    }

    [Fact]
    public void A_box_pressed_down_on_a_flat_road_stays_on_it_at_speed()
    {
        var f = new PhysicsFixture();
        SceneObject road = f.StaticMesh("road", PhysicsFixture.FlatRoad(20, 400, 4, 40), Vector3.Zero, layer: Layers.Road);
        (SceneObject car, PhysicsBody body) = f.BoxBody("car", new Vector3(0, 1.5f, -150), new Vector3(2, 1, 4), layer: Layers.Car);
        body.Mass = 10f;
        // Without this lock a contact could tip the box, and the exact comparison with the
        // identity rotation at the end would fail.
        body.Constraints = BodyConstraints.FreezeRotation;
        // Cars ride on slick material: the press holds them down without braking them.
        car.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial { Friction = 0f };
        road.GetComponent<MeshCollider>()!.Material = new PhysicsMaterial { Friction = 0f };
        float maxY = 0f;
        for (int i = 0; i < 180; i++)
        {
            // As the car code does each frame: steer the velocity, press down, never rise.
            body.Velocity = Vector3.Lerp(body.Velocity, new Vector3(0, 0, 40f), 0.5f);
            body.AddForce(new Vector3(0, -1000f * 40f, 0));
            // Any upward speed left by the last step is removed before the tick, so a bump at a
            // mesh edge cannot build up into a hop.
            if (body.Velocity.Y > 0)
            {
                body.Velocity = body.Velocity with { Y = 0 };
            }
            f.Engine.Tick(PhysicsFixture.Step);
            // The box starts at 1.5, one unit above its resting height of 0.5, so the first frames
            // are left out; otherwise the drop itself would count as a rise.
            if (i > 30)
            {
                maxY = MathF.Max(maxY, car.Transform.Position.Y);
            }
        }
        Assert.InRange(car.Transform.Position.Y, 0.4f, 0.6f);
        Assert.True(maxY < 0.6f, $"rose to {maxY}");
        // Three seconds at 40 cover about 120 units, from -150 to roughly -30. The limit of -40
        // leaves room for the start but catches a box that snags on the mesh.
        Assert.True(car.Transform.Position.Z > -40f, $"at {car.Transform.Position}");
        Assert.Equal(Quaternion.Identity, car.Transform.Rotation);
    }

    [Fact]
    public void Without_the_press_a_box_kicked_up_leaves_the_road()
    {
        var f = new PhysicsFixture();
        f.StaticMesh("road", PhysicsFixture.FlatRoad(20, 400, 4, 40), Vector3.Zero, layer: Layers.Road);
        (SceneObject car, PhysicsBody body) = f.BoxBody("car", new Vector3(0, 0.5f, -150), new Vector3(2, 1, 4), layer: Layers.Car);
        // With 5 upwards and gravity alone, ten steps lift the centre from 0.5 to about 1.18, past
        // the limit of 1. This shows that the road does not hold a body down by itself.
        body.Velocity = new Vector3(0, 5f, 40f);
        f.Frames(10);
        Assert.True(car.Transform.Position.Y > 1f);
    }

    /// <summary>
    /// The strength is 100 * (1 - distance / 5), so 2.5 gives 50. The distance runs to the body's
    /// centre: at 5 the sphere's near side is only 4.5 away, yet the push is zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 100f)] // at the centre: straight up, full strength
    [InlineData(2.5f, 0f, 50f)] // half the radius: half strength
    [InlineData(5f, 0f, 0f)] // at the radius
    [InlineData(7f, 0f, 0f)] // beyond it
    [InlineData(2.5f, 1.5f, 50f)] // a lowered centre tilts the push up, the strength keeps the true distance
    public void Explosion_falls_off_linearly_and_stops_at_the_radius(float distance, float upwards, float strength)
    {
        var f = new PhysicsFixture();
        (_, PhysicsBody body) = f.SphereBody("car", new Vector3(distance, 0, 0), 0.5f, gravity: false);
        body.AddExplosionForce(100f, Vector3.Zero, 5f, upwards, ForceMode.Impulse);
        f.Frames(1);
        Vector3 v = body.Velocity;
        Assert.Equal(strength, v.Length(), 3);
        if (strength > 0 && distance > 0)
        {
            // Lowering the blast centre by 1.5 makes the direction (2.5, 1.5, 0). Its length of
            // about 2.92 must not set the strength, which would then be near 42 instead of 50.
            Vector3 dir = Vector3.Normalize(new Vector3(distance, upwards, 0));
            Assert.True(Vector3.Dot(Vector3.Normalize(v), dir) > 0.9999f, $"direction {v}");
        }
        else if (strength > 0)
        {
            // A body exactly at the centre has no direction to be pushed in, so upwards stands in
            // for it.
            Assert.True(v.Y > 0);
        }
    }

    [Fact]
    public void Rotation_locks_hold_while_velocities_are_set_and_release_with_none()
    {
        var f = new PhysicsFixture();
        f.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        (SceneObject car, PhysicsBody body) = f.BoxBody("car", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 2));
        body.Constraints = BodyConstraints.FreezeRotation;
        for (int i = 0; i < 60; i++)
        {
            body.Velocity = new Vector3(3, 0, 8);
            // The spin is set again before every step, so the lock has to hold against velocities
            // given by code as well as against contacts.
            body.AngularVelocity = new Vector3(2, 5, 1);
            // An off-centre push would spin a free body.
            body.AddForce(new Vector3(0, 0, 50));
            f.Engine.Tick(PhysicsFixture.Step);
        }
        Assert.Equal(Quaternion.Identity, car.Transform.Rotation);
        Assert.True(car.Transform.Position.Z > 7f);

        body.Constraints = BodyConstraints.None;
        body.AngularVelocity = new Vector3(0, 5, 0);
        f.Frames(6);
        // Six steps at 5 radians a second turn the box by up to 0.5 radians, which swings its
        // forward axis to an x of about 0.48. The limit of 0.3 leaves room for friction with the
        // floor.
        Assert.True(Vector3.Transform(Vector3.UnitZ, car.Transform.Rotation).X > 0.3f, "turns about y once released");
    }

    [Fact]
    public void A_position_lock_keeps_that_axis_still()
    {
        var f = new PhysicsFixture();
        (SceneObject box, PhysicsBody body) = f.BoxBody("box", new Vector3(0, 3, 0), Vector3.One);
        // The lock has to beat both gravity and the upward speed of 4 set below, while x stays
        // free and travels 1 * 0.5 = 0.5.
        body.Constraints = BodyConstraints.FreezePositionY;
        body.Velocity = new Vector3(1, 4, 0);
        f.Run(0.5f);
        Assert.Equal(3f, box.Transform.Position.Y, 4);
        Assert.Equal(0.5f, box.Transform.Position.X, 2);
    }

    [Fact]
    public void Moving_the_transform_by_code_teleports_the_body_and_keeps_its_velocity()
    {
        var f = new PhysicsFixture();
        (SceneObject box, PhysicsBody body) = f.BoxBody("box", Vector3.Zero, Vector3.One, gravity: false);
        body.Velocity = new Vector3(6, 0, 0);
        f.Frames(30);
        Assert.Equal(3f, box.Transform.Position.X, 3);
        // Writing the transform moves the body there before the next step. It then covers another
        // 6 * 0.5 = 3 units along x, ending at 103, and the turn about y does not bend its path.
        box.Transform.Position = new Vector3(100, 0, 0);
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        f.Frames(30);
        Assert.Equal(103f, box.Transform.Position.X, 3);
        // W is the cosine of half the angle, so twice its arccosine gives back the 1 radian set
        // above.
        Assert.Equal(1f, 2 * MathF.Acos(box.Transform.Rotation.W), 3);
    }

    [Fact]
    public void Drag_takes_away_its_fraction_of_velocity_per_second()
    {
        var f = new PhysicsFixture();
        (_, PhysicsBody body) = f.BoxBody("box", Vector3.Zero, Vector3.One, gravity: false);
        body.LinearDrag = 0.6f;
        body.Velocity = new Vector3(10, 0, 0);
        f.Run(1f);
        // Drag multiplies the speed by 1 - 0.6 / 60 = 0.99 in each step, which leaves about 5.47
        // after 60 steps. Smooth exponential decay would give about 5.49, which three decimals
        // tell apart.
        Assert.Equal(10f * MathF.Pow(1f - 0.6f / 60f, 60), body.Velocity.X, 3);
    }

    [Fact]
    public void A_kinematic_body_turned_dynamic_falls_and_a_dynamic_turned_kinematic_stops()
    {
        var f = new PhysicsFixture();
        (SceneObject piece, PhysicsBody body) = f.BoxBody("piece", new Vector3(0, 5, 0), Vector3.One);
        body.IsKinematic = true;
        f.Run(0.5f);
        Assert.Equal(5f, piece.Transform.Position.Y);

        // Half a second as a dynamic body drops it by about 1.27 and carries it 2 units along x,
        // so both limits below are passed with room to spare.
        body.IsKinematic = false;
        body.Velocity = new Vector3(4, 0, 0);
        f.Run(0.5f);
        Assert.True(piece.Transform.Position.Y < 4.5f);
        Assert.True(piece.Transform.Position.X > 1.5f);

        body.IsKinematic = true;
        Vector3 held = piece.Transform.Position;
        f.Run(0.5f);
        // The body was falling and sliding when it became kinematic, so an exact match shows that
        // none of that speed moves it any further.
        Assert.Equal(held, piece.Transform.Position);
    }

    [Fact]
    public void A_body_added_to_an_object_with_a_static_mesh_collider_takes_it_along()
    {
        var f = new PhysicsFixture();
        // As a rod piece wakes: its mesh collider is static first, then a body arrives and later turns dynamic.
        SceneObject piece = f.StaticMesh("piece", PhysicsFixture.FlatRoad(1, 1, 1, 1), new Vector3(0, 5, 0), layer: Layers.Rod);
        // The flat mesh is swapped for a unit cube before the body arrives, so the piece has a
        // volume and comes to rest with its centre at 0.5.
        piece.GetComponent<MeshCollider>()!.Mesh = CubeMesh();
        PhysicsBody body = piece.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        body.Mass = 45f;
        body.IsKinematic = true;
        // Adding the body takes the mesh collider out of the statics, even though the body is
        // kinematic. This is checked before the floor is made, because the floor is a static
        // collider too.
        Assert.Equal(0, f.World.StaticColliderCount);
        f.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        f.Run(0.3f);
        Assert.Equal(5f, piece.Transform.Position.Y);

        body.UseGravity = true;
        body.IsKinematic = false;
        f.Run(2f);
        Assert.InRange(piece.Transform.Position.Y, 0.4f, 0.6f);
    }

    /// <summary>
    /// Writes each contact callback as text with its frame number, so comparing two logs also
    /// compares timing, order and contact points.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// The recorders of a run share one list, which keeps the order of callbacks across bodies.
        /// It must be set before the first contact, because the callbacks use it without a null
        /// check.
        /// </summary>
        [NonSerialized] public List<string>? log;

        protected internal override void OnCollisionEnter(Collision c) =>
            log!.Add($"{Time.FrameCount} {Name} enter {c.SceneObject.Name} {c.Contacts[0].Point} {c.Contacts[0].Normal}");

        protected internal override void OnCollisionStay(Collision c) =>
            log!.Add($"{Time.FrameCount} {Name} stay {c.SceneObject.Name} {c.Contacts.Count} {c.Contacts[0].Point}");

        protected internal override void OnCollisionExit(Collision c) => log!.Add($"{Time.FrameCount} {Name} exit {c.SceneObject.Name}");
    }

    [Fact]
    public void Two_seeded_runs_end_in_the_same_state_with_the_same_callbacks()
    {
        (Vector3[] a, List<string> logA) = SeededRun(1234);
        (Vector3[] b, List<string> logB) = SeededRun(1234);
        // Positions must match exactly, without a tolerance, since a tiny difference would grow
        // with later contacts.
        Assert.Equal(a, b);
        // Two empty logs would also be equal, so this makes sure that the runs had plenty of
        // contacts to compare.
        Assert.True(logA.Count > 100);
        Assert.Equal(logA, logB);
        // Another seed must end elsewhere, which shows that the seed really shapes the scene.
        Assert.NotEqual(a, SeededRun(99).Positions);
    }

    private static (Vector3[] Positions, List<string> Log) SeededRun(int seed)
    {
        var log = new List<string>();
        // The generator is shared, so it is seeded before the first draw. Each body then draws its
        // position and its velocity in a fixed order; an added or moved draw changes everything
        // after it.
        Rng.Seed(seed);
        var f = new PhysicsFixture();
        f.StaticMesh("pipe", PhysicsFixture.HalfPipe(10f, 60f, 80f, 16, 6), Vector3.Zero, layer: Layers.Road);
        var bodies = new List<PhysicsBody>();
        for (int i = 0; i < 8; i++)
        {
            var pos = new Vector3(Rng.Range(-5f, 5f), Rng.Range(6f, 12f), Rng.Range(-20f, 20f));
            PhysicsBody body = i % 2 == 0 ? f.SphereBody("s" + i, pos, 0.6f, layer: Layers.Car).Body : f.BoxBody("b" + i, pos, new Vector3(1, 0.8f, 2), layer: Layers.Car).Body;
            body.Velocity = Rng.InsideUnitSphere * 10f;
            body.SceneObject.AddComponent<Recorder>().log = log;
            bodies.Add(body);
        }
        f.Run(3f);
        return ([.. bodies.Select(b => b.Transform.Position)], log);
    }

    internal static Platform.Rendering.MeshData CubeMesh()
    {
        var mesh = new Platform.Rendering.MeshData("cube");
        var v = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            // The bits of the index choose the corner: bit 0 sets x, bit 1 sets y and bit 2 sets
            // z. Index 5, for example, gives (0.5, -0.5, 0.5).
            v.Add(new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f));
        }
        mesh.Vertices = [.. v];
        // Two triangles for each of the six faces, in the order z, y, x with the negative side
        // first. They all wind the same way, with the cross product of the first two edges
        // pointing into the cube; keep that if the list changes.
        mesh.SubMeshes.Add([0, 1, 2, 1, 3, 2, 4, 6, 5, 5, 6, 7, 0, 4, 1, 1, 4, 5, 2, 3, 6, 3, 7, 6, 0, 2, 4, 2, 6, 4, 1, 5, 3, 3, 5, 7]);
        return mesh;
    }
}

public sealed class MaterialTests
{
    [Theory]
    [InlineData(0f, 0.6f, 0.3f)]
    [InlineData(0.6f, 0.6f, 0.6f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0.2f, 0.6f)]
    public void Sliding_friction_takes_the_average_of_the_two_materials(float carFriction, float roadFriction, float combined)
    {
        var f = new PhysicsFixture();
        SceneObject road = f.StaticBox("road", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 100));
        road.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial { Friction = roadFriction };
        (SceneObject car, PhysicsBody body) = f.BoxBody("car", new Vector3(0, 0.5f, -40), new Vector3(1, 1, 1));
        car.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial { Friction = carFriction };
        body.Constraints = BodyConstraints.FreezeRotation;
        // These frames let the box settle on the road, so that a steady load presses on the
        // contact before the sliding speed is set.
        f.Frames(10);
        body.Velocity = new Vector3(0, 0, 10);
        f.Run(0.5f);
        // Friction slows the box by combined * 9.81 each second, whatever its mass. For 0.3 over
        // half a second the speed drops from 10 to about 8.53, and for 0.6 to about 7.06, well
        // apart for a tolerance of 0.35.
        Assert.Equal(10f - combined * 9.81f * 0.5f, body.Velocity.Z, 0.35f);
    }

    [Fact]
    public void Clearing_a_material_restores_the_default_friction()
    {
        var f = new PhysicsFixture();
        f.StaticBox("road", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 100));
        (SceneObject box, PhysicsBody body) = f.BoxBody("box", new Vector3(0, 0.5f, -40), new Vector3(1, 1, 1));
        var collider = box.GetComponent<BoxCollider>()!;
        collider.Material = new PhysicsMaterial { Friction = 0f };
        body.Constraints = BodyConstraints.FreezeRotation;
        f.Frames(10);
        // Cleared while the box already rests on the road, so the change has to reach a contact
        // that exists. Keeping the old 0 would average to 0.3 and leave about 8.53 instead of
        // 7.06.
        collider.Material = null;
        body.Velocity = new Vector3(0, 0, 10);
        f.Run(0.5f);
        Assert.Equal(10f - 0.6f * 9.81f * 0.5f, body.Velocity.Z, 0.35f);
    }
}

public sealed class BounceTests
{
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(0f, 0f, false)]
    public void Bounciness_sends_a_dropped_ball_back_up(float ball, float floor, bool bounces)
    {
        var f = new PhysicsFixture();
        SceneObject ground = f.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        ground.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial { Bounciness = floor };
        (SceneObject obj, _) = f.SphereBody("ball", new Vector3(0, 3f, 0), 0.5f);
        obj.GetComponent<SphereCollider>()!.Material = new PhysicsMaterial { Bounciness = ball };
        // The ball falls 2.5 units and lands after about 0.71 s. Measuring starts later, so the
        // starting height of 3 is not mistaken for a bounce, and the second that follows includes
        // the top of the rebound near 1.43 s.
        f.Run(0.9f);
        float peak = 0f;
        for (int i = 0; i < 60; i++)
        {
            f.Frames(1);
            peak = MathF.Max(peak, obj.Transform.Position.Y);
        }
        Assert.Equal(bounces, peak > 2f);
        // A rebound may come back to about the starting height but must not gain energy from the
        // contact.
        Assert.True(peak < 3.3f, $"rose to {peak}");
    }

    /// <summary>Notes, as it is switched on, what the world holds: it sits between the collider and the body.</summary>
    private sealed class StaticsAtEnable : Behaviour
    {
        /// <summary>
        /// No count can be -1, so a callback that never ran cannot pass for a world without
        /// statics.
        /// </summary>
        [NonSerialized] public int Statics = -1;

        protected internal override void OnEnable() => Statics = Engine.GetModule<PhysicsWorld>().StaticColliderCount;
    }

    [Fact]
    public void An_object_switched_on_with_its_collider_before_its_body_joins_the_body_without_a_static_host_between()
    {
        var f = new PhysicsFixture();
        f.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        SceneObject box = f.Object("piece", new Vector3(0, 3, 0));
        // Switched off before the components are added, so they are all enabled together by
        // SetActive(true), in the order collider, probe, body.
        box.SetActive(false);
        box.AddComponent<BoxCollider>().Size = Vector3.One;
        StaticsAtEnable seen = box.AddComponent<StaticsAtEnable>();
        f.Body(box);
        f.Frames(1);

        box.SetActive(true);
        Assert.Equal(1, seen.Statics); // the ground alone: the piece's collider was never a static of its own
        Assert.Equal((1, 1), (f.World.StaticColliderCount, f.World.BodyCount));

        // And it is the body's collider: it falls and lands on the ground.
        f.Run(2f);
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
    }

    /// <summary>Notes, as it is switched off, what the world holds.</summary>
    private sealed class StaticsAtDisable : Behaviour
    {
        [NonSerialized] public int Statics = -1;

        protected internal override void OnDisable() => Statics = Engine.GetModule<PhysicsWorld>().StaticColliderCount;
    }

    /// <summary>
    /// With the object destroyed, the ground alone is left, so 1. With just the body switched off,
    /// the box's enabled collider stays in the world as a static beside the ground, so 2.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void A_destroyed_object_lets_its_colliders_go_with_its_body_while_a_body_switched_off_leaves_them_static(bool destroy, int statics)
    {
        var f = new PhysicsFixture();
        f.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        (SceneObject box, PhysicsBody body) = f.BoxBody("box", new Vector3(0, 0.5f, 0), Vector3.One);
        // Switched off after the body and before the collider, which comes first here: moved behind the probe.
        box.GetComponent<BoxCollider>()!.Enabled = false;
        StaticsAtDisable seen = box.AddComponent<StaticsAtDisable>();
        box.AddComponent<BoxCollider>().Size = Vector3.One;
        f.Frames(1);

        if (destroy)
        {
            // The probe is switched off between the body and the collider, so it would catch the
            // collider becoming static for a moment on its way out.
            f.Engine.DestroyNow(box);
        }
        else
        {
            body.Enabled = false;
            // Has to come after the body is switched off, because the probe takes its count at
            // this point.
            seen.Enabled = false;
        }
        Assert.Equal(statics, seen.Statics);
        Assert.Equal(0, f.World.BodyCount);
        Assert.Equal(statics, f.World.StaticColliderCount);
    }
}

