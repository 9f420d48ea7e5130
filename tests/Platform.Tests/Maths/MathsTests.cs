/*
 * Pins down the conventions of the scalar, vector and rotation helpers: a left-handed space,
 * angles in degrees, and Euler angles given as pitch, yaw and roll about x, y and z. The tests
 * share no state and can run in any order. Vectors are mostly compared by distance through Near
 * and rotations by the angle between them through SameRotation, so rounding noise does not fail
 * them. Where a plain equality is used instead, the result is expected to be exact.
 */
using System.Numerics;
using Platform.Maths;

namespace Platform.Tests.Maths;

public sealed class MathsTests
{
    /// <summary>
    /// Decimal places used when comparing scalars, mainly angles in degrees.
    /// </summary>
    private const int P = 3;

    /// <summary>
    /// The tolerance is an absolute distance, which suits the small vectors used here; much longer
    /// ones would need a larger value.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the turn between the two rotations in degrees, not their components, so different
    /// Euler angles that describe one orientation still pass.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(Rotation.Angle(expected, actual) < 0.05f, $"expected {expected}, got {actual}");

    [Fact]
    public void Euler_applies_roll_then_pitch_then_yaw_in_the_left_handed_space()
    {
        // Yaw +90 turns forward to the right (clockwise seen from above).
        Near(Vec.Right, Rotation.Forward(Rotation.Euler(0, 90, 0)));
        // Pitch +30 lowers the nose.
        Near(new Vector3(0, -0.5f, MathF.Sqrt(3) / 2), Rotation.Forward(Rotation.Euler(30, 0, 0)));
        // Roll +90 turns right to up.
        Near(Vec.Up, Rotation.Right(Rotation.Euler(0, 0, 90)));
        // Pitch, then yaw: nose down, up now points right.
        Quaternion py = Rotation.Euler(90, 90, 0);
        // Pitch 90 sends forward to down and up to forward. Yaw 90 then leaves down alone and
        // turns that forward into right.
        Near(Vec.Down, Rotation.Forward(py));
        Near(Vec.Right, Rotation.Up(py));
        // Roll before pitch: right goes up, then forward. (Pitch before roll would leave it up.)
        Near(Vec.Forward, Rotation.Right(Rotation.Euler(90, 0, 90)));
    }

    /// <summary>
    /// Angles wrap into one turn: -10 reads back as 350 and 370 as 10. A pitch of 180 comes back as
    /// yaw 180 with roll 180, which is the same orientation written with pitch 0.
    /// </summary>
    [Theory]
    [InlineData(30, 45, 60, 30, 45, 60)]
    [InlineData(350, 10, 0, 350, 10, 0)]
    [InlineData(-10, -20, -30, 350, 340, 330)]
    [InlineData(0, 370, 0, 0, 10, 0)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(180, 0, 0, 0, 180, 180)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        Vector3 e = Rotation.ToEuler(Rotation.Euler(x, y, z));
        Assert.Equal(ex, e.X, 2);
        Assert.Equal(ey, e.Y, 2);
        Assert.Equal(ez, e.Z, 2);
        Assert.All([e.X, e.Y, e.Z], a => Assert.InRange(a, 0f, 359.999f));
    }

    /// <summary>
    /// At a pitch of 90 or -90, yaw and roll turn about the same line, so many pairs of them give
    /// one rotation. The angles themselves need not survive the round trip, so the rebuilt rotation
    /// is compared instead.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 20)]
    [InlineData(-90, 10, 0)]
    [InlineData(89.9, 200, 45)]
    public void Euler_read_back_near_straight_up_or_down_gives_the_same_rotation(float x, float y, float z)
    {
        Quaternion q = Rotation.Euler(x, y, z);
        SameRotation(q, Rotation.Euler(Rotation.ToEuler(q)));
    }

    [Fact]
    public void Look_rotation_points_forward_and_keeps_up_as_close_as_it_can()
    {
        Assert.Equal(new Vector3(0, 90, 0), Rotation.ToEuler(Rotation.LookRotation(Vec.Right, Vec.Up)));
        Assert.Equal(180, Rotation.ToEuler(Rotation.LookRotation(Vec.Back, Vec.Up)).Y, P);
        // Up toward +x is a roll of −90 (read back 270).
        Assert.Equal(new Vector3(0, 0, 270), Rotation.ToEuler(Rotation.LookRotation(Vec.Forward, Vec.Right)));
        // Up not perpendicular: the closest perpendicular one.
        Quaternion q = Rotation.LookRotation(new Vector3(0, 0, 2), new Vector3(0, 1, 1));
        // Forward has length 2 and only its direction counts. Up (0, 1, 1) loses its part along
        // forward, which leaves (0, 1, 0).
        Near(Vec.Forward, Rotation.Forward(q));
        Near(Vec.Up, Rotation.Up(q));
        // Forward down with world up still gives a valid rotation facing down.
        Near(Vec.Down, Rotation.Forward(Rotation.LookRotation(Vec.Down, Vec.Up)));
        // A zero forward has no direction to look along, and the answer is exactly the identity.
        Assert.Equal(Quaternion.Identity, Rotation.LookRotation(Vector3.Zero, Vec.Up));
    }

    [Fact]
    public void Angles_between_directions_unsigned_and_signed()
    {
        Assert.Equal(45, Vec.Angle(Vec.Right, new Vector3(3, 3, 0)), P);
        Assert.Equal(180, Vec.Angle(Vec.Forward, Vec.Back), P);
        // A zero vector has no direction; the angle is defined as 0 and must not come out as NaN.
        Assert.Equal(0, Vec.Angle(Vector3.Zero, Vec.Up), P);
        // Turning from forward to right about up is positive. Swapping the two vectors or flipping
        // the axis flips the sign, as the next lines show.
        Assert.Equal(90, Vec.SignedAngle(Vec.Forward, Vec.Right, Vec.Up), P);
        Assert.Equal(-90, Vec.SignedAngle(Vec.Right, Vec.Forward, Vec.Up), P);
        Assert.Equal(-90, Vec.SignedAngle(Vec.Forward, Vec.Left, Vec.Up), P);
        Assert.Equal(-90, Vec.SignedAngle(Vec.Forward, Vec.Right, Vec.Down), P);
        Assert.Equal(-135, Vec.SignedAngle(Vec.Forward, new Vector3(-1, 0, -1), Vec.Up), P);
        // The axis only gives the sign: a tilted one still measures the full angle between the two.
        Assert.Equal(90, Vec.SignedAngle(Vec.Forward, Vec.Right, new Vector3(0, 1, 1)), P);
        Assert.Equal(90, Rotation.Angle(Quaternion.Identity, Rotation.Euler(0, 90, 0)), P);
        // A turn of 270 one way is 90 the other way, and the smaller one is reported.
        Assert.Equal(90, Rotation.Angle(Quaternion.Identity, Rotation.Euler(0, 270, 0)), P);
    }

    /// <summary>
    /// In the first case, halfway from length 1 to length 2 is length 1.5 at 45 degrees, so both
    /// components are 1.5 * 0.7071 = 1.06066.
    /// </summary>
    [Fact]
    public void Spherical_and_normalised_interpolation()
    {
        // Vectors: direction along the arc, length linearly.
        Near(new Vector3(1.06066f, 0, 1.06066f), Vec.Slerp(Vec.Right, new Vector3(0, 0, 2), 0.5f));
        // The factor is clamped to 0..1: 3 gives the end vector and -1 the start.
        Near(new Vector3(0, 0, 2), Vec.Slerp(Vec.Right, new Vector3(0, 0, 2), 3f));
        Near(Vec.Right, Vec.Slerp(Vec.Right, new Vector3(0, 0, 2), -1f));
        // Opposite vectors have no single arc between them, so just the length and the right angle
        // to the start are checked, not which side the result lies on.
        Vector3 opposite = Vec.Slerp(Vec.Forward, Vec.Back, 0.5f);
        Assert.Equal(1, opposite.Length(), P);
        Assert.Equal(90, Vec.Angle(Vec.Forward, opposite), P);

        // Rotations: the shorter way, constant speed; factor clamped.
        Assert.Equal(45, Rotation.ToEuler(Rotation.Slerp(Quaternion.Identity, Rotation.Euler(0, 90, 0), 0.5f)).Y, 2);
        // The short way to 270 is -90, so half of it is -45, read back as 315.
        Assert.Equal(315, Rotation.ToEuler(Rotation.Slerp(Quaternion.Identity, Rotation.Euler(0, 270, 0), 0.5f)).Y, 2);
        // A quarter of 90 at constant speed is 22.5. Nlerp at the same factor blends the
        // components and rescales them, which gives 2 * atan(0.1768 / 0.9268) = 21.6.
        Assert.Equal(22.5f, Rotation.ToEuler(Rotation.Slerp(Quaternion.Identity, Rotation.Euler(0, 90, 0), 0.25f)).Y, 2);
        SameRotation(Rotation.Euler(0, 90, 0), Rotation.Slerp(Quaternion.Identity, Rotation.Euler(0, 90, 0), 7f));
        // Nlerp runs ahead of slerp's constant speed in the middle of the first half.
        Assert.Equal(21.6f, Rotation.ToEuler(Rotation.Nlerp(Quaternion.Identity, Rotation.Euler(0, 90, 0), 0.25f)).Y, 1);
        // At the midpoint the blend is symmetric, so Nlerp agrees with Slerp.
        Assert.Equal(315, Rotation.ToEuler(Rotation.Nlerp(Quaternion.Identity, Rotation.Euler(0, 270, 0), 0.5f)).Y, 2);
    }

    [Theory]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, 1.5f, 10f)]
    [InlineData(0f, 10f, -0.5f, 0f)]
    [InlineData(10f, 0f, 0.3f, 7f)]
    public void Lerp_clamps_its_factor(float a, float b, float t, float expected)
    {
        Assert.Equal(expected, Mathx.Lerp(a, b, t), 4);
        Near(new Vector3(expected, 0, 0), Vec.Lerp(new Vector3(a, 0, 0), new Vector3(b, 0, 0), t));
    }

    /// <summary>
    /// The result is not wrapped: 350 to 10 is a step of +20, so halfway is 360 and not 0. From 0
    /// to 270 the step is -90, so halfway is -45. A factor of 2 is clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 270f, 0.5f, -45f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void Lerp_angle_takes_the_shorter_arc(float a, float b, float t, float expected) =>
        Assert.Equal(expected, Mathx.LerpAngle(a, b, t), 3);

    [Theory]
    [InlineData(5f, 10f, 0f, 10f)] // lower bound first: lo > hi gives lo
    [InlineData(-1f, 10f, 0f, 10f)]
    [InlineData(20f, 0f, 10f, 10f)]
    [InlineData(-3f, 0f, 10f, 0f)]
    [InlineData(4f, 0f, 10f, 4f)]
    public void Clamp_tests_the_lower_bound_first(float x, float lo, float hi, float expected)
    {
        Assert.Equal(expected, Mathx.Clamp(x, lo, hi));
        // The int overload must follow the same order of tests. The table holds whole numbers
        // only, so the casts lose nothing.
        Assert.Equal((int)expected, Mathx.Clamp((int)x, (int)lo, (int)hi));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.3f, 0.3f)]
    public void Clamp01(float x, float expected) => Assert.Equal(expected, Mathx.Clamp01(x));

    /// <summary>
    /// 12.5 goes down to 12 while 13.5 goes up to 14. Replacing this with rounding away from zero
    /// would change the first and third cases.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 12)]
    [InlineData(13.5f, 14)]
    [InlineData(-2.5f, -2)]
    [InlineData(0.49f, 0)]
    [InlineData(2.51f, 3)]
    public void Rounding_sends_halves_to_the_even_neighbour(float x, int expected)
    {
        Assert.Equal(expected, Mathx.RoundToInt(x));
        Assert.Equal(expected, Mathx.Round(x));
    }

    /// <summary>
    /// The ceiling makes diagonals depend on their sign: 45 / 90 = 0.5 becomes 1, but -45 / 90 =
    /// -0.5 becomes 0, and -135 becomes -1. Exact multiples of 90 stay as they are.
    /// </summary>
    [Theory]
    [InlineData(-45f, 0)]
    [InlineData(45f, 1)]
    [InlineData(135f, 2)]
    [InlineData(-135f, -1)]
    [InlineData(180f, 2)]
    [InlineData(90f, 1)]
    [InlineData(-180f, -2)]
    public void The_turn_target_is_a_quarter_turn_count_rounded_up(float signedAngle, int quarterTurns) =>
        Assert.Equal(quarterTurns, Mathx.CeilToInt(signedAngle / 90f));

    [Fact]
    public void Small_helpers()
    {
        Assert.Equal(170, Mathx.DeltaAngle(10, 180), P);
        Assert.Equal(-20, Mathx.DeltaAngle(10, 350), P);
        Assert.Equal(30, Mathx.Repeat(390, 360), P);
        // Negative input wraps up into the range, where the % operator would give -30.
        Assert.Equal(330, Mathx.Repeat(-30, 360), P);
        Assert.Equal(0.25f, Mathx.InverseLerp(10, 20, 12.5f), 4);
        // Zero counts as positive here, unlike MathF.Sign, which returns 0 for it.
        Assert.Equal(1f, Mathx.Sign(0f));
        Assert.Equal(3f, Mathx.MoveTowards(0, 10, 3));
        // A step of 3 from 9 would pass the target, so it stops at 10.
        Assert.Equal(10f, Mathx.MoveTowards(9, 10, 3));
        Near(new Vector3(0, 5, 0), Vec.ProjectOnPlane(new Vector3(3, 5, 0), Vec.Right));
        SameRotation(Rotation.Euler(0, 90, 0), Rotation.FromToRotation(Vec.Forward, Vec.Right));
        // Opposite directions can be joined by a half turn about many axes, so the check is where
        // forward lands and not which quaternion comes back.
        Near(Vec.Back, Vector3.Transform(Vec.Forward, Rotation.FromToRotation(Vec.Forward, Vec.Back)));
        Near(new Vector3(3, 4, 0), Vec.ClampMagnitude(new Vector3(3, 4, 0), 5f));
        Near(new Vector3(0.6f, 0.8f, 0), Vec.ClampMagnitude(new Vector3(3, 4, 0), 1f));
        // A negative limit acts as 0 and does not flip the vector.
        Near(Vector3.Zero, Vec.ClampMagnitude(new Vector3(3, 4, 0), -1f));
    }
}
