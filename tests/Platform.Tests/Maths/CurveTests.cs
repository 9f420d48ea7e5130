using Platform.Maths;

namespace Platform.Tests.Maths;

public sealed class CurveTests
{
    private const int P = 4;

    [Theory]
    // A line from (0, 1) to (1, 0), held outside.
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(-3f, 1f)]
    [InlineData(7f, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.NegativeInfinity, 1f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void A_linear_curve_is_straight_between_its_keys_and_held_beyond_them(float t, float expected)
    {
        Curve c = Curve.Linear((0f, 1f), (1f, 0f));
        Assert.Equal(expected, c.Evaluate(t), P);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 2f)]
    [InlineData(1.5f, 1f)]   // halfway down the second segment
    [InlineData(2f, 0f)]
    [InlineData(3f, 0f)]
    [InlineData(3.5f, 2f)]
    [InlineData(4f, 4f)]
    public void A_piecewise_line_finds_the_segment_holding_the_time(float t, float expected)
    {
        // Given out of order: the curve sorts its keys.
        Curve c = Curve.Linear((1f, 2f), (0f, 0f), (2f, 0f), (3f, 0f), (4f, 4f));
        Assert.Equal(expected, c.Evaluate(t), P);
        Assert.Equal([0f, 1f, 2f, 3f, 4f], c.Keys.ToArray().Select(k => k.Time));
    }

    [Fact]
    public void Keys_at_the_same_time_make_a_step()
    {
        var c = new Curve(new CurveKey(0f, 0f), new CurveKey(1f, 0f), new CurveKey(1f, 5f), new CurveKey(2f, 5f));
        Assert.Equal(0f, c.Evaluate(0.999f), P);
        Assert.Equal(5f, c.Evaluate(1f), P);
        Assert.Equal(5f, c.Evaluate(1.5f), P);
    }

    [Fact]
    public void A_smooth_curve_eases_in_and_out_and_passes_through_its_keys()
    {
        Curve c = Curve.Smooth((0f, 0f), (1f, 1f));
        Assert.Equal(0.5f, c.Evaluate(0.5f), P);
        // Flat at both ends: slower than the line near them.
        Assert.Equal(0.028f, c.Evaluate(0.1f), 3);
        Assert.Equal(0.972f, c.Evaluate(0.9f), 3);

        Curve three = Curve.Smooth((0f, 0f), (1f, 2f), (2f, 0f));
        Assert.Equal(2f, three.Evaluate(1f), P);
        // The inner key's slope is the one between its neighbours (0 here), so the top is round.
        Assert.True(three.Evaluate(0.9f) < 2f && three.Evaluate(0.9f) > 1.9f);
        Assert.Equal(three.Evaluate(0.7f), three.Evaluate(1.3f), P);

        // On a rising run the inner key keeps the run's slope: below the line just before it, above just after.
        Curve ramp = Curve.Smooth((0f, 0f), (1f, 1f), (2f, 2f));
        Assert.Equal(0.375f, ramp.Evaluate(0.5f), P);
        Assert.Equal(1.625f, ramp.Evaluate(1.5f), P);
    }

    [Fact]
    public void Hermite_tangents_shape_a_segment()
    {
        // Value 0 to 0 with a rising start and a rising end: up, then down below zero, then up again.
        var c = new Curve(new CurveKey(0f, 0f, 0f, 4f), new CurveKey(2f, 0f, 4f, 0f));
        // Only the tangent terms remain: h10 * span * m0 + h11 * span * m1.
        float s = 0.25f;
        float expected = (s * s * s - 2 * s * s + s) * 2f * 4f + (s * s * s - s * s) * 2f * 4f;
        Assert.Equal(expected, c.Evaluate(0.5f), P);
        Assert.True(c.Evaluate(0.5f) > 0f);
        Assert.True(c.Evaluate(1.5f) < 0f);
    }

    [Fact]
    public void Odd_curves_give_safe_values()
    {
        Assert.Equal(0f, new Curve().Evaluate(0.5f));
        Assert.Equal(3f, new Curve(new CurveKey(1f, 3f)).Evaluate(-1f));
        Assert.Equal(3f, new Curve(new CurveKey(1f, 3f)).Evaluate(9f));
        // Non-finite keys are left out, non-finite tangents count as flat.
        var c = new Curve(new CurveKey(float.NaN, 9f), new CurveKey(0f, 1f, 0f, float.PositiveInfinity), new CurveKey(1f, float.NaN), new CurveKey(2f, 1f));
        Assert.Equal(2, c.Length);
        Assert.Equal(1f, c.Evaluate(1f), P);
        Assert.Equal(7f, Curve.Constant(7f).Evaluate(0.3f), P);
        Assert.Equal(7f, Curve.Constant(7f).Evaluate(-30f), P);
    }

    [Fact]
    public void Evaluating_allocates_nothing()
    {
        Curve c = Curve.Smooth((0f, 0f), (0.3f, 1f), (0.6f, 0.2f), (1f, 1f));
        float sum = c.Evaluate(0.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            sum += c.Evaluate(i / 1000f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0f);
    }
}
