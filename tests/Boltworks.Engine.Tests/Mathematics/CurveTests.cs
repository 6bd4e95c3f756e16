using Boltworks.Engine.Mathematics;

namespace Boltworks.Engine.Tests.Mathematics;

public class CurveTests
{
    // Keys: (0, 0, out 0) -> (2, 4, in 6, out -1) -> (3, 1, in 0). Expected values worked out by hand
    // from p(s) = h00 p0 + h10 dt m0 + h01 p1 + h11 dt m1, s = (t - t0) / dt.
    private static readonly Curve Authored = new(
        new Keyframe(0f, 0f, 0f, 0f),
        new Keyframe(2f, 4f, 6f, -1f),
        new Keyframe(3f, 1f, 0f, 0f));

    [Theory]
    // first segment, dt = 2: p = 4 h01 + 12 h11
    [InlineData(0.5f, 0.0625f)]   // s=.25: h01=.15625, h11=-.046875
    [InlineData(1.0f, 0.5f)]      // s=.5:  h01=.5,     h11=-.125
    [InlineData(1.5f, 1.6875f)]   // s=.75: h01=.84375, h11=-.140625
    // second segment, dt = 1: p = 4 h00 - h10 + h01
    [InlineData(2.5f, 2.375f)]    // s=.5: h00=.5, h10=.125, h01=.5
    [InlineData(2.25f, 3.390625f)] // s=.25: h00=.84375, h10=.140625, h01=.15625
    // on the keys themselves
    [InlineData(0f, 0f)]
    [InlineData(2f, 4f)]
    [InlineData(3f, 1f)]
    // clamped outside the key range
    [InlineData(-10f, 0f)]
    [InlineData(99f, 1f)]
    public void Hermite_values_match_the_formula(float time, float expected)
    {
        Assert.Equal(expected, Authored.Evaluate(time), 5);
    }

    [Fact]
    public void Linear_curve_is_a_straight_line_and_flat_outside()
    {
        var line = Curve.Linear(1f, 10f, 3f, 20f);
        Assert.Equal(10f, line.Evaluate(0f), 5);
        Assert.Equal(12.5f, line.Evaluate(1.5f), 5);
        Assert.Equal(15f, line.Evaluate(2f), 5);
        Assert.Equal(19f, line.Evaluate(2.8f), 5);
        Assert.Equal(20f, line.Evaluate(5f), 5);
    }

    [Fact]
    public void Degenerate_curves_are_constant()
    {
        Assert.Equal(0f, new Curve().Evaluate(0.5f));
        Assert.Equal(7f, new Curve(new Keyframe(1f, 7f, 100f, 100f)).Evaluate(-3f));
        Assert.Equal(7f, new Curve(new Keyframe(1f, 7f, 100f, 100f)).Evaluate(42f));
        Assert.Equal(3f, Curve.Constant(3f).Evaluate(12f));
        Assert.Equal(3f, Curve.Constant(0f, 1f, 3f).Evaluate(0.4f));
        Assert.Equal(5f, Curve.Linear(2f, 1f, 2f, 5f).Evaluate(2f));
    }

    [Fact]
    public void Keys_sharing_a_time_make_a_jump()
    {
        var step = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, 0f), new Keyframe(1f, 5f), new Keyframe(2f, 5f));
        Assert.Equal(0f, step.Evaluate(0.999f), 4);
        Assert.Equal(5f, step.Evaluate(1f));
        Assert.Equal(5f, step.Evaluate(1.5f), 4);
        Assert.False(float.IsNaN(step.Evaluate(1f)));
    }

    [Fact]
    public void Many_keys_find_their_segment()
    {
        // Keys on y = t^2 with exact tangents reproduce the parabola between keys.
        var keys = new Keyframe[50];
        for (int i = 0; i < keys.Length; i++)
            keys[i] = new Keyframe(i, i * i, 2f * i, 2f * i);
        var parabola = new Curve { Keys = keys };
        foreach (float t in new[] { 0.3f, 7.5f, 24.25f, 48.9f })
            Assert.Equal(t * t, parabola.Evaluate(t), 2);
    }

    [Fact]
    public void Problems_are_named_for_the_loader()
    {
        Assert.Null(Authored.DescribeProblem());
        Assert.Contains("ascending", new Curve(new Keyframe(1f, 0f), new Keyframe(0f, 1f)).DescribeProblem());
        Assert.Contains("finite", new Curve(new Keyframe(0f, float.NaN)).DescribeProblem());
    }

    [Fact]
    public void Loads_from_json_with_plain_serializer_settings()
    {
        var curve = System.Text.Json.JsonSerializer.Deserialize<Curve>(
            """{ "Keys": [ { "Time": 0, "Value": 0, "InTangent": 1, "OutTangent": 1 }, { "Time": 1, "Value": 1, "InTangent": 1, "OutTangent": 1 } ] }""");
        Assert.NotNull(curve);
        Assert.Equal(0.25f, curve.Evaluate(0.25f), 5);
    }
}
