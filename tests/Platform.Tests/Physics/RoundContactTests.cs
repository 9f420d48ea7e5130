/*
 * Checks the closed-form segment-to-triangle contact and the body motion built on round shapes and
 * driven poses. The contact tests hand a capsule's axis (or a sphere's centre as a zero-length
 * axis) to SegmentTriangle, turn the squared distance into a depth, and compare it with Exact,
 * which runs Jitter's convex test on the same shape and triangle. The later classes step a whole
 * scene through PhysicsFixture: one drops a capsule flat on a road, the other runs the same drive
 * twice and compares the recorded poses step by step.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Platform.Physics;
using Platform.Physics.Internal;
using Platform.Scene;

namespace Platform.Tests.Physics;

/// <summary>The closed-form capsule and sphere contact against a triangle, checked against Jitter's own
/// iterative convex test run to full precision (the answer the closed form stands in for).</summary>
public sealed class RoundContactTests
{
    // One road triangle, tilted out of every axis plane so no case lines up by luck.
    private static readonly Vector3 A = new(0f, 0f, 0f), B = new(4f, 0.4f, 0.2f), C = new(0.5f, 0.3f, 3.5f);

    /// <summary>Capsule centre, its axis direction (zero: a sphere), half its axis length, radius.</summary>
    public static TheoryData<string, Vector3, Vector3, float, float> Touching => new()
    {
        { "standing on the face", new Vector3(1.5f, 1.2f, 1.2f), Vector3.UnitY, 0.6f, 0.5f },
        { "lying on the face", new Vector3(1.5f, 0.6f, 1.2f), Vector3.Normalize(new Vector3(1, 0.1f, 0.3f)), 0.8f, 0.5f },
        { "tilted over the face", new Vector3(1.2f, 0.9f, 1.0f), Vector3.Normalize(new Vector3(1, 1, 0)), 0.7f, 0.5f },
        { "beside an edge", new Vector3(2.4f, 0.5f, -0.4f), Vector3.UnitX, 1f, 0.6f },
        { "past a corner", new Vector3(4.3f, 0.6f, 0f), Vector3.Normalize(new Vector3(0, 1, 1)), 0.5f, 0.6f },
        { "below the face", new Vector3(1.5f, -0.2f, 1.2f), Vector3.UnitX, 0.5f, 0.5f },
        { "sphere on the face", new Vector3(1.5f, 0.7f, 1.2f), Vector3.Zero, 0f, 0.5f },
        { "sphere past a corner", new Vector3(-0.3f, 0.2f, -0.3f), Vector3.Zero, 0f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Touching))]
    public void A_touching_round_shape_gets_the_depth_and_direction_of_the_exact_convex_test(string name, Vector3 centre,
        Vector3 axis, float half, float radius)
    {
        // A sphere row has a zero axis and zero half length, so p and q both land on the centre
        // and the segment shrinks to a point.
        Vector3 p = centre - axis * half, q = centre + axis * half;
        Assert.True(SegmentTriangle.Closest(p, q, A, B, C, out float d2, out Vector3 onAxis, out Vector3 onTriangle), name);
        // Closest gives a squared distance. For "sphere on the face" the centre lies about 0.466
        // from the plane, so the depth is about 0.034.
        float depth = radius - MathF.Sqrt(d2);
        Assert.True(depth > 0f, $"{name}: {depth}");

        Exact(centre, axis, half, radius, out Vector3 normal, out float exactDepth);
        Assert.Equal(exactDepth, depth, 3);
        // Jitter's normal points from the capsule (A) toward the triangle (B).
        Vector3 away = Vector3.Normalize(onAxis - onTriangle);
        // The normal is negated because the two directions run opposite ways; a dot product of
        // 0.999 allows them about 2.5 degrees apart.
        Assert.True(Vector3.Dot(away, -normal) > 0.999f, $"{name}: {away} against {-normal}");
        // The closest point of the triangle to a point already on it is that point, so any
        // distance here means the contact left the triangle.
        Assert.True(Vector3.Distance(onTriangle, SegmentTriangle.PointTriangle(onTriangle, A, B, C)) < 1e-4f,
            $"{name}: {onTriangle} is off the triangle");
    }

    [Theory]
    [InlineData(1.5f, 0.8f, 1.2f, 0f, 0.5f)] // a sphere just above the face
    [InlineData(1.5f, 2f, 1.2f, 1.2f, 0.5f)] // standing clear of it
    [InlineData(5f, 0.4f, 0.2f, 0.3f, 0.6f)] // beyond the far corner
    public void A_round_shape_clear_of_the_triangle_has_no_contact_as_the_exact_test_agrees(float x, float y, float z,
        float half, float radius)
    {
        var centre = new Vector3(x, y, z);
        Vector3 axis = half > 0f ? Vector3.UnitY : Vector3.Zero;
        Assert.True(SegmentTriangle.Closest(centre - axis * half, centre + axis * half, A, B, C, out float d2, out _, out _));
        // The first two rows have their lowest axis point at y = 0.8, about 0.565 from the face
        // against a radius of 0.5. The third stands 1 from corner B against 0.6.
        Assert.True(d2 > radius * radius);
        Assert.False(Exact(centre, axis, half, radius, out _, out _));
    }

    [Theory]
    [InlineData(1.5f, 1.2f)] // the axis runs through the face
    [InlineData(0f, 0f)] // through a corner
    public void An_axis_through_the_triangle_or_a_flat_triangle_gives_no_closest_pair(float x, float z)
    {
        // The axis runs from y = -1 to 1. At (1.5, 1.2) the face is at about y = 0.23, and at (0,
        // 0) the axis meets A, so the distance is zero and gives no direction.
        var p = new Vector3(x, -1f, z);
        var q = new Vector3(x, 1f, z);
        Assert.False(SegmentTriangle.Closest(p, q, A, B, C, out _, out _, out _));
        // The third vertex is (8, 0.8, 0.4), on the line through A and B, so the triangle has no
        // area. Shifting the axis by 9 puts it past x = 8, so the refusal comes from the flat
        // triangle and not from a crossing.
        Assert.False(SegmentTriangle.Closest(p + Vector3.UnitX * 9, q + Vector3.UnitX * 9, A, B, A + (B - A) * 2f, out _, out _, out _));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0.5f, 1f, 0f, 0.5f, -1f, 0f, 0.5f, 0f, 0f, 0.5f, 0f, 0f)] // crossing
    [InlineData(0f, 0f, 0f, 2f, 0f, 0f, 0f, 1f, 0f, 2f, 1f, 0f, 0f, 0f, 0f, 0f, 1f, 0f)] // parallel: any matching pair
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 3f, 1f, 0f, 4f, 2f, 0f, 1f, 0f, 0f, 3f, 1f, 0f)] // end to end
    public void Segment_closest_points(float ax, float ay, float az, float bx, float by, float bz, float cx, float cy, float cz,
        float dx, float dy, float dz, float ex, float ey, float ez, float fx, float fy, float fz)
    {
        // In the parallel row every facing pair is 1 apart, but the expected points pin the pair
        // at x = 0, so a change that picks another equal pair fails here.
        SegmentTriangle.SegmentSegment(new(ax, ay, az), new(bx, by, bz), new(cx, cy, cz), new(dx, dy, dz), out Vector3 c1, out Vector3 c2);
        Assert.True(Vector3.Distance(c1, new Vector3(ex, ey, ez)) < 1e-5f, $"{c1}");
        Assert.True(Vector3.Distance(c2, new Vector3(fx, fy, fz)) < 1e-5f, $"{c2}");
    }

    /// <summary>Jitter's convex test with refinement always on, the capsule at its centre with the axis turned
    /// from y onto <paramref name="axis"/>.</summary>
    private static bool Exact(Vector3 centre, Vector3 axis, float half, float radius, out Vector3 normal, out float depth)
    {
        // The capsule takes the full length between its end centres, hence twice the half length:
        // 0.6 becomes 1.2.
        RigidBodyShape round = half > 0f ? new CapsuleShape(radius, 2f * half) : new SphereShape(radius);
        Quaternion turn = half > 0f ? FromTo(Vector3.UnitY, axis) : Quaternion.Identity;
        // The corners are already in world space, which is why the triangle goes in with no turn
        // and at the origin.
        var triangle = new Triangle(A, B, C);
        JQuaternion qa = turn, qb = JQuaternion.Identity;
        JVector pa = centre, pb = JVector.Zero;
        bool hit = NarrowPhase.MprEpa(in round, in triangle, in qa, in qb, in pa, in pb, out _, out _, out JVector n, out depth, 0f);
        normal = n;
        return hit;
    }

    /// <summary>
    /// Shortest turn between two unit vectors. The cross product with 1 + dot, once normalised, is
    /// the half-angle quaternion: y onto x gives (0, 0, -1, 1) / √2, a quarter turn about -z.
    /// Opposite vectors have no cross product to turn about, so they take a half turn about x,
    /// which is right only for a start at right angles to x, as the y passed by Exact is.
    /// </summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        Vector3 c = Vector3.Cross(from, to);
        float d = Vector3.Dot(from, to);
        return c.LengthSquared() < 1e-12f
            ? d > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI)
            : Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    private readonly struct Triangle(Vector3 a, Vector3 b, Vector3 c) : ISupportMappable
    {
        /// <summary>
        /// Picks the corner furthest along the direction, with ties going to a, then b. Straight
        /// up, the test triangle scores 0, 0.4 and 0.3, so b is returned.
        /// </summary>
        public void SupportMap(in JVector direction, out JVector result)
        {
            Vector3 d = direction;
            float da = Vector3.Dot(a, d), db = Vector3.Dot(b, d), dc = Vector3.Dot(c, d);
            result = da >= db && da >= dc ? a : db >= dc ? b : c;
        }

        /// <summary>
        /// The convex test starts its search from a point inside each shape, and the mean of the
        /// corners always lies in the triangle.
        /// </summary>
        public void GetCenter(out JVector point) => point = (a + b + c) / 3f;
    }
}

/// <summary>
/// Drops a long capsule flat from 0.3 above its resting height and follows its long axis through
/// every step, so that a contact at one end only, which would tip it, is caught even if it levels
/// out later.
/// </summary>
public sealed class RoundBodyTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)] // turned across the quads' diagonals
    public void A_capsule_dropped_flat_on_a_road_lands_on_both_ends_and_stays_level(float yawDegrees)
    {
        var f = new PhysicsFixture();
        f.StaticMesh("road", PhysicsFixture.FlatRoad(20, 20, 2, 2), Vector3.Zero, layer: Layers.Road);
        (SceneObject hull, Platform.Physics.PhysicsBody body) = f.CapsuleBody("hull", new Vector3(2.3f, 0.8f, 1.7f), 0.5f, 4f, layer: Layers.Car);
        hull.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        float worst = 0f;
        for (int i = 0; i < 90; i++)
        {
            f.Engine.Tick(PhysicsFixture.Step);
            Vector3 along = Vector3.Transform(Vector3.UnitZ, hull.Transform.Rotation);
            // The y part of the unit long axis is the sine of its tilt, so the 0.01 limit below is
            // a little over half a degree.
            worst = MathF.Max(worst, MathF.Abs(along.Y));
        }
        Assert.InRange(hull.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(worst < 0.01f, $"tipped to {worst} along its length");
    }
}

public sealed class DrivenPoseTests
{
    /// <summary>Cars turned by their code every frame while they glide, one free to tumble, into a wall and over a
    /// seam of the road; the pose of each after every step.</summary>
    private static List<(Vector3 Position, Quaternion Rotation, Vector3 Spin)> Drive(bool inPlace)
    {
        var f = new PhysicsFixture();
        // Set before any body is built, so the whole run uses one way of writing poses.
        f.World.PosesInPlace = inPlace;
        f.StaticMesh("road", PhysicsFixture.FlatRoad(40, 80, 8, 16), Vector3.Zero, layer: Layers.Road);
        f.StaticBox("wall", new Vector3(0, 1f, 18f), new Vector3(30, 2, 1), layer: Layers.Road);
        (SceneObject free, Platform.Physics.PhysicsBody freeBody) = f.CapsuleBody("tumbler", new Vector3(-3, 0.55f, -20), 0.5f, 3f, layer: Layers.Car);
        (SceneObject held, Platform.Physics.PhysicsBody heldBody) = f.CapsuleBody("glider", new Vector3(3, 0.55f, -20), 0.5f, 3f, layer: Layers.Car);
        heldBody.Constraints = Platform.Physics.BodyConstraints.FreezeRotation;
        var poses = new List<(Vector3, Quaternion, Vector3)>();
        for (int i = 0; i < 150; i++)
        {
            foreach ((SceneObject car, Platform.Physics.PhysicsBody body) in new[] { (free, freeBody), (held, heldBody) })
            {
                // Only the forward speed is forced, leaving x and y to gravity and contacts. After
                // step 90 the cars keep what speed they have left.
                if (i < 90)
                {
                    body.Velocity = new Vector3(body.Velocity.X, body.Velocity.Y, 25f);
                }
                car.Transform.Rotation = Quaternion.Normalize(car.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f));
            }
            if (i == 40)
            {
                // Put back on the road elsewhere at full speed, a little sunk into it.
                held.Transform.Position = new Vector3(-14f, 0.45f, held.Transform.Position.Z);
            }
            f.Engine.Tick(PhysicsFixture.Step);
            // Two entries go in per step, tumbler first, so index i belongs to step i / 2 and the
            // last entry is the glider's.
            poses.Add((free.Transform.Position, free.Transform.Rotation, freeBody.AngularVelocity));
            poses.Add((held.Transform.Position, held.Transform.Rotation, heldBody.AngularVelocity));
        }
        return poses;
    }

    [Fact]
    public void A_pose_written_in_place_moves_the_body_as_the_physics_setters_do()
    {
        var setters = Drive(inPlace: false);
        var inPlace = Drive(inPlace: true);
        // The wall stopped them: the contacts were there.
        Assert.InRange(setters[^1].Position.Z, 14f, 17.5f);
        for (int i = 0; i < setters.Count; i++)
        {
            Assert.True(Vector3.Distance(setters[i].Position, inPlace[i].Position) < 1e-4f, $"step {i / 2}: {setters[i].Position} / {inPlace[i].Position}");
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is dropped.
            Assert.True(MathF.Abs(Quaternion.Dot(setters[i].Rotation, inPlace[i].Rotation)) > 1f - 1e-6f, $"step {i / 2}: turned apart");
            Assert.True(Vector3.Distance(setters[i].Spin, inPlace[i].Spin) < 1e-3f, $"step {i / 2}: {setters[i].Spin} / {inPlace[i].Spin}");
        }
    }
}
