/*
 * Tests the pure road rules: how long a turn run is and which way it bends, the signed angle to a
 * target, and the orientation of a new piece. The turn rule is random, so it is checked by drawing
 * many runs from a fixed seed and comparing shares; the other two are checked on exact inputs.
 */
using System.Numerics;
using Platform;
using Platform.Maths;

namespace Game.Tests.Track;

public sealed class TurnRunTests
{
    public static TheoryData<float, int[], int?, double> Cases => new()
    {
        // angle, possible lengths, fixed mirror sign (null = random), share of 2-or-6 among bends of 1/2
        { 0.5f, [1, 2, 5, 6], -1, 1 / 3.0 },
        { 90f, [1, 2, 5, 6], -1, 1 / 3.0 },
        { 90.5f, [1, 2, 5, 6], -1, 1 / 2.0 },
        { 180f, [1, 2, 5, 6], -1, 1 / 2.0 },
        { 0f, [1, 5], null, 0 },
        { -89.5f, [1, 5], null, 0 },
        { -90f, [1, 2, 5, 6], 1, 1 / 3.0 },
        { -135f, [1, 2, 5, 6], 1, 1 / 3.0 },
        { -180f, [1, 2, 5, 6], 1, 1 / 2.0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Turn_run_length_and_mirror_follow_the_target_side(float angle, int[] lengths, int? mirror, double twoShare)
    {
        // The fixed seed makes the 6000 draws, and so the shares, the same on each run.
        Rng.Seed(11);
        const int draws = 6000;
        int two = 0;
        int extra = 0;
        int negative = 0;
        for (int i = 0; i < draws; i++)
        {
            (int length, int m) = RoadRules.TurnRun(angle);
            Assert.Contains(length, lengths);
            if (mirror is int fixedSign)
            {
                Assert.Equal(fixedSign, m);
            }
            negative += m < 0 ? 1 : 0;
            // A 6 counts with the 2s and a 5 with the 1s, so the share is taken over all draws.
            two += length is 2 or 6 ? 1 : 0;
            extra += length >= 5 ? 1 : 0;
        }
        // Both sides are rounded to one decimal: 1/3 becomes 0.3 and 1/2 becomes 0.5, which is
        // enough to tell the two cases apart.
        Assert.Equal(twoShare, two / (double)draws, 1);
        Assert.Equal(0.16, extra / (double)draws, 1);
        if (mirror == null)
        {
            Assert.Equal(0.5, negative / (double)draws, 1);
        }
    }

    [Fact]
    public void Angle_to_target_is_clockwise_positive_and_ignores_height()
    {
        Assert.Equal(90f, RoadRules.AngleToTarget(new Vector3(0, 50, 0), Vector3.UnitZ, new Vector3(100, 0, 0)), 3);
        Assert.Equal(-45f, RoadRules.AngleToTarget(Vector3.Zero, new Vector3(0, -0.3f, 1), new Vector3(-100, 0, 100)), 3);
        // A target straight behind may come out as 180 or -180, hence the absolute value.
        Assert.Equal(180f, MathF.Abs(RoadRules.AngleToTarget(new Vector3(0, 0, 10), Vector3.UnitZ, Vector3.Zero)), 3);
    }

    [Fact]
    public void New_pieces_fold_pitch_and_roll_to_their_size_and_keep_yaw()
    {
        Quaternion q = RoadRules.PieceOrientation(Rotation.Euler(350f, 30f, 355f));
        Vector3 e = Rotation.ToEuler(q);
        // 350 degrees is a pitch of -10 and 355 a roll of -5; both come back positive.
        Assert.Equal(10f, e.X, 2);
        Assert.Equal(30f, e.Y, 2);
        Assert.Equal(5f, e.Z, 2);
        Vector3 level = Rotation.ToEuler(RoadRules.PieceOrientation(Rotation.Euler(0, 250f, 0)));
        // Rounded first because Vector3 equality is exact. A yaw of 250 must not be folded like
        // the other two angles.
        Assert.Equal(new Vector3(0, 250f, 0), new Vector3(MathF.Round(level.X, 2), MathF.Round(level.Y, 2), MathF.Round(level.Z, 2)));
    }
}
