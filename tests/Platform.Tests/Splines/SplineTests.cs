/*
 * Checks a Spline component against curves whose shape can be worked out by hand: straight lines,
 * circle arcs, a slope, a corkscrew and a coil. Make attaches the component to an object in a
 * fresh Engine and gives it control points; the tests then read Length, Evaluate and Project,
 * where a percent is a fraction of arc length from 0 to 1. Samples are in world space, so moving,
 * scaling or mirroring the object has to change them. Some tests change the points or the
 * transform after a first read and expect the next read to follow without a rebuild call.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Scene;
using Platform.Splines;

namespace Platform.Tests.Splines;

public sealed class SplineTests
{
    /// <summary>
    /// The points are spread into a new collection, so a lazy sequence is run once here and not
    /// again on later reads.
    /// </summary>
    private static Spline Make(Engine engine, IEnumerable<SplinePoint> points)
    {
        SceneObject obj = engine.CreateObject("spline");
        Spline s = obj.AddComponent<Spline>();
        s.Points = [.. points];
        return s;
    }

    /// <summary>
    /// Spaces count points evenly along +z with both ends included, so Straight(80, 9) gives z = 0,
    /// 10, … 80. It needs a count of at least 2, because count − 1 is the divisor.
    /// </summary>
    private static IEnumerable<SplinePoint> Straight(float length, int count) =>
        Enumerable.Range(0, count).Select(i => new SplinePoint(new Vector3(0, 0, length * i / (count - 1)), Vector3.UnitY));

    /// <summary>A quarter circle of radius r turning left (toward −x) from +z.</summary>
    private static IEnumerable<SplinePoint> LeftArc(float r, float degrees, int count) =>
        Enumerable.Range(0, count).Select(i =>
        {
            // The circle's centre is (−r, 0, 0), so the curve starts at the world origin heading
            // along +z. With r = 40, 90 degrees and 10 points, i = 3 gives 30 degrees and the
            // point (−5.36, 0, 20).
            float a = degrees * Mathx.Deg2Rad * i / (count - 1);
            return new SplinePoint(new Vector3(-r + r * MathF.Cos(a), 0, r * MathF.Sin(a)), Vector3.UnitY);
        });

    [Fact]
    public void Straight_spline_has_its_length_and_an_upright_frame_everywhere()
    {
        var engine = new Engine();
        Spline s = Make(engine, Straight(80, 9));
        Assert.Equal(80f, s.Length, 3);
        foreach (double p in new[] { 0, 0.25, 0.5, 1 })
        {
            SplineSample x = s.Evaluate(p);
            Assert.True(Vector3.Distance(new Vector3(0, 0, (float)(80 * p)), x.Position) < 1e-3f);
            Assert.True(Vector3.Distance(Vector3.UnitZ, x.Forward) < 1e-4f);
            Assert.True(Vector3.Distance(Vector3.UnitY, x.Up) < 1e-4f);
            Assert.True(Vector3.Distance(Vector3.UnitX, x.Right) < 1e-4f);
            Assert.True(Rotation.Angle(Quaternion.Identity, x.Rotation) < 0.01f);
        }
        // Out-of-range percents clamp to the ends.
        Assert.Equal(0f, s.Evaluate(-1).Position.Z, 3);
        // The last argument counts decimals: both values are rounded to that many places before
        // they are compared.
        Assert.Equal(80f, s.Evaluate(2).Position.Z, 3);
    }

    [Fact]
    public void Bent_spline_follows_the_arc_and_percent_is_arc_length()
    {
        var engine = new Engine();
        Spline s = Make(engine, LeftArc(40, 90, 10));
        float expected = 40 * MathF.PI / 2;
        // A quarter of a circle of radius 40 is 62.83 long. With zero decimals the measured length
        // only has to round to 63 as well, which leaves room for a curve fitted through ten
        // points.
        Assert.Equal(expected, s.Length, 0);
        SplineSample mid = s.Evaluate(0.5);
        var onArc = new Vector3(-40 + 40 * MathF.Cos(MathF.PI / 4), 0, 40 * MathF.Sin(MathF.PI / 4));
        Assert.True(Vector3.Distance(onArc, mid.Position) < 0.05f, $"{mid.Position}");
        // Heading at the middle is 45 degrees to the left; right points away from the centre.
        Assert.Equal(-45f, Vec.SignedAngle(Vector3.UnitZ, mid.Forward, Vector3.UnitY), 0);
        Vector3 outward = Vec.Normalized(mid.Position - new Vector3(-40, 0, 0));
        // A dot product of 0.999 allows about 2.5 degrees between the two unit vectors.
        Assert.True(Vector3.Dot(mid.Right, outward) > 0.999f);
        // "30 units behind" = percent − 30/length.
        SplineSample back = s.Evaluate(0.5 - 30 / s.Length);
        // An arc of 30 units on a radius of 40 turns 0.75 radians, about 43 degrees. The percent
        // used is 0.5 − 30/62.83 ≈ 0.02, so the sample is still on the curve and not clamped to
        // its start.
        Assert.Equal(30f / 40f * Mathx.Rad2Deg, Vec.Angle(back.Forward, mid.Forward), 0);
    }

    [Fact]
    public void Sloped_spline_pitches_its_frame_and_keeps_right_horizontal()
    {
        var engine = new Engine();
        Spline s = Make(engine, Enumerable.Range(0, 5).Select(i => new SplinePoint(new Vector3(0, i * 5, i * 20), Vector3.UnitY)));
        SplineSample x = s.Evaluate(0.5);
        // Each step rises 5 over a run of 20, a pitch of about 14.0 degrees.
        Assert.Equal(MathF.Atan2(5, 20) * Mathx.Rad2Deg, Vec.Angle(Vec.Flat(x.Forward), x.Forward), 1);
        // A frame pitched by 14 degrees has an up vector with Y of about 0.97, so the bound
        // accepts the tilt but not a roll or a flip.
        Assert.True(x.Up.Y > 0.95f);
        Assert.True(MathF.Abs(x.Right.Y) < 1e-4f);
        // Five points make four straight pieces of √425 ≈ 20.6 each, about 82.5 in total.
        Assert.Equal(4 * MathF.Sqrt(20 * 20 + 5 * 5), s.Length, 1);
    }

    [Fact]
    public void Twisted_spline_rolls_its_up_direction_and_stays_orthonormal()
    {
        var engine = new Engine();
        // A corkscrew: up turns once around the forward axis over 100 units.
        Spline s = Make(engine, Enumerable.Range(0, 25).Select(i =>
        {
            // With 24 steps to the turn, i = 6 is a quarter turn at z = 25 with up (−1, 0, 0), and
            // i = 12 is a half turn at z = 50 with up (0, −1, 0). Percents 0.25 and 0.5 therefore
            // land on control points whose up is known.
            float a = MathF.Tau * i / 24;
            return new SplinePoint(new Vector3(0, 0, 100f * i / 24), new Vector3(-MathF.Sin(a), MathF.Cos(a), 0));
        }));
        SplineSample quarter = s.Evaluate(0.25);
        SplineSample half = s.Evaluate(0.5);
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), quarter.Up) < 0.01f, $"{quarter.Up}");
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), half.Up) < 0.01f, $"{half.Up}");
        for (double p = 0; p <= 1; p += 0.05)
        {
            SplineSample x = s.Evaluate(p);
            Assert.True(MathF.Abs(Vector3.Dot(x.Up, x.Forward)) < 1e-4f);
            // This fixes the handedness of the frame: up × forward is right, as UnitY × UnitZ is
            // UnitX.
            Assert.True(Vector3.Distance(Vector3.Cross(x.Up, x.Forward), x.Right) < 1e-4f);
            // The quaternion and the separate vectors describe one frame, so callers may use
            // either.
            Assert.True(Vector3.Distance(Rotation.Up(x.Rotation), x.Up) < 1e-3f);
            Assert.True(Vector3.Distance(Rotation.Forward(x.Rotation), x.Forward) < 1e-3f);
        }
    }

    [Fact]
    public void Mirrored_spline_turns_the_other_way_with_a_consistent_frame()
    {
        var engine = new Engine();
        Spline s = Make(engine, LeftArc(40, 90, 10));
        SplineSample left = s.Evaluate(1);
        s.Transform.LocalScale = new Vector3(-1, 1, 1);
        // No explicit rebuild: the changed transform is noticed.
        SplineSample right = s.Evaluate(1);
        // The arc ends near (−40, 0, 40); negating x puts the mirrored end near (40, 0, 40).
        Assert.True(Vector3.Distance(new Vector3(-left.Position.X, left.Position.Y, left.Position.Z), right.Position) < 1e-3f);
        Assert.Equal(90f, Vec.SignedAngle(Vector3.UnitZ, right.Forward, Vector3.UnitY), 0);
        Assert.True(Vector3.Distance(Vector3.UnitY, right.Up) < 1e-3f);
        // Right is the driver's right on the mirrored road: up × forward, not the reflected local right.
        Assert.True(Vector3.Distance(Vector3.Cross(right.Up, right.Forward), right.Right) < 1e-4f);
        // At the mirrored end forward is +x, and (0, 1, 0) × (1, 0, 0) = (0, 0, −1). Reflecting
        // the old right vector, (0, 0, 1), in x would leave it unchanged and pointing to the
        // driver's left.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), right.Right) < 0.01f, $"{right.Right}");
        s.Rebuild();
        // Exact equality, without a tolerance: an explicit rebuild must give the same result as
        // the automatic one.
        Assert.Equal(right.Position, s.Evaluate(1).Position);
    }

    [Fact]
    public void Moved_and_scaled_object_gives_world_samples()
    {
        var engine = new Engine();
        Spline s = Make(engine, Straight(10, 3));
        Assert.Equal(10f, s.Length, 3);
        s.Transform.Position = new Vector3(5, 2, 0);
        s.Transform.Rotation = Rotation.Euler(0, 90, 0);
        s.Transform.LocalScale = new Vector3(1, 1, 3);
        Assert.Equal(30f, s.Length, 3);
        SplineSample end = s.Evaluate(1);
        // The end point (0, 0, 10) is scaled to (0, 0, 30), turned by the 90 degree yaw to (30, 0,
        // 0), then moved by (5, 2, 0) to (35, 2, 0).
        Assert.True(Vector3.Distance(new Vector3(35, 2, 0), end.Position) < 1e-3f, $"{end.Position}");
        Assert.True(Vector3.Distance(Vector3.UnitX, end.Forward) < 1e-4f);
    }

    [Fact]
    public void Projection_finds_the_closest_point_within_a_thousandth_of_the_length()
    {
        var engine = new Engine();
        Spline s = Make(engine, LeftArc(40, 180, 13));
        float length = s.Length;
        // The fixed seed gives the same 200 points on each run, so a failing p can be reproduced.
        var rng = new Random(3);
        for (int n = 0; n < 200; n++)
        {
            double p = rng.NextDouble();
            SplineSample on = s.Evaluate(p);
            // Step off the curve sideways and upward; the closest point stays the same.
            Vector3 off = on.Position + on.Right * (float)(rng.NextDouble() * 16 - 8) + on.Up * (float)(rng.NextDouble() * 6 - 3);
            SplineSample proj = s.Project(off);
            Assert.True(Math.Abs(proj.Percent - p) * length < 1e-3 * length, $"p={p} got {proj.Percent}");
            Assert.True(Vector3.Distance(on.Position, proj.Position) < 1e-3f * length);
        }
        // Beyond the ends the projection clamps.
        Assert.Equal(0, s.Project(new Vector3(0, 0, -50)).Percent, 6);
        // The half circle ends at (−80, 0, 0) heading along −z, so this point lies 50 units past
        // the end, as the one before lies behind the start.
        Assert.Equal(1, s.Project(new Vector3(-80, 0, -50)).Percent, 6);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)] // on the coil's axis: every turn about as near
    [InlineData(12f, 1f, 0f)] // between two turns
    [InlineData(12f, 9.9f, 3f)] // just above the top turn
    [InlineData(-30f, 4f, 25f)] // far outside
    [InlineData(0.3f, -8f, 11.8f)] // below the bottom turn, near its start
    public void Projection_onto_a_coil_finds_the_nearest_turn_not_just_a_near_one(float x, float y, float z)
    {
        // Four turns stacked three units apart: far along the curve, close in space.
        var engine = new Engine();
        // Sixteen steps of π/8 make one turn and climb 16 × 3/16 = 3 units, so 64 steps give four
        // turns from y = −1 to y = 11.
        Spline s = Make(engine, Enumerable.Range(0, 65).Select(i =>
        {
            float a = i * MathF.PI / 8f;
            return new SplinePoint(new Vector3(12f * MathF.Cos(a), i * 3f / 16f - 1f, 12f * MathF.Sin(a)), Vector3.UnitY);
        }));
        s.Transform.Position = new Vector3(0, 0, 0.5f);
        var at = new Vector3(x, y, z);
        // Distances are compared, not percents, because on the axis several turns are about
        // equally near and any of them is a right answer.
        float found = Vector3.Distance(s.Project(at).Position, at);
        float nearest = float.MaxValue;
        for (int i = 0; i <= 20000; i++)
        {
            // The brute-force search samples the curve of about 302 units every 0.015 units. Its
            // minimum can't be below the true one, so it serves as an upper limit for the
            // projection.
            nearest = MathF.Min(nearest, Vector3.Distance(s.Evaluate(i / 20000.0).Position, at));
        }
        Assert.True(found <= nearest + 1e-3f, $"projected {found} away, the curve comes within {nearest}");
    }

    [Fact]
    public void Degenerate_splines_answer_without_throwing()
    {
        var engine = new Engine();
        Spline empty = Make(engine, []);
        empty.Transform.Position = new Vector3(1, 2, 3);
        Assert.Equal(0f, empty.Length);
        Assert.Equal(new Vector3(1, 2, 3), empty.Evaluate(0.5).Position);
        // Without points the object's own position stands for the whole curve.
        Assert.Equal(new Vector3(1, 2, 3), empty.Project(Vector3.Zero).Position);
        Spline single = Make(engine, [new SplinePoint(new Vector3(4, 0, 0), Vector3.UnitY)]);
        Assert.Equal(0f, single.Length);
        Assert.Equal(new Vector3(4, 0, 0), single.Project(Vector3.Zero).Position);
        // Bad numbers give the start, not NaN.
        Spline line = Make(engine, Straight(10, 3));
        // NaN fails every ordered comparison, so a plain range clamp would let it through into the
        // position.
        Assert.Equal(Vector3.Zero, line.Evaluate(double.NaN).Position);
        Assert.Equal(0, line.Project(new Vector3(float.NaN, 0, 0)).Percent);
        // Each point of the line is infinitely far from this one, so comparing distances can't
        // pick a nearest.
        Assert.Equal(0, line.Project(new Vector3(float.PositiveInfinity, 0, 0)).Percent);
        // Points replaced after a first evaluation are picked up.
        empty.Points = [.. Straight(20, 3)];
        Assert.Equal(20f, empty.Length, 3);
    }

    [Fact]
    public void Evaluate_and_project_do_not_allocate()
    {
        var engine = new Engine();
        Spline s = Make(engine, LeftArc(40, 90, 10));
        // The first calls may build cached data, so they run before the counter is read and only
        // repeated use is measured.
        s.Project(Vector3.Zero);
        s.Evaluate(0.3);
        // The counter covers this thread alone, so tests running in parallel on other threads
        // don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        double sum = 0;
        for (int i = 0; i < 1000; i++)
        {
            sum += s.Evaluate(i / 1000.0).Position.X;
            sum += s.Project(new Vector3(i * 0.01f, 0, i * 0.05f)).Percent;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(sum != 0);
        Assert.Equal(0, after - before);
    }
}
