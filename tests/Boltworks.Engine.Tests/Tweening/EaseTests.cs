/*
 * Checks the easing formulas directly through EaseFunctions.Evaluate, then through moving nodes.
 * The direct tests compare single values and the two ends of the range for each Ease. The node
 * tests step a World to the middle of a tween, where the ease in use shows in the position or
 * scale, and cover the default ease and a Curve given in place of one.
 */
using System.Numerics;
using Boltworks.Engine.Mathematics;
using Boltworks.Engine.Tweening;

namespace Boltworks.Engine.Tests.Tweening;

public class EaseTests
{
    // Values worked out by hand from the standard formulas.
    [Theory]
    [InlineData(Ease.Linear, 0.3, 0.3)]
    [InlineData(Ease.InSine, 0.5, 0.29289321881)]      // 1 - cos(pi/4)
    [InlineData(Ease.OutSine, 0.5, 0.70710678118)]     // sin(pi/4)
    [InlineData(Ease.InOutSine, 0.25, 0.14644660940)]  // (1 - cos(pi/4)) / 2
    [InlineData(Ease.InOutSine, 0.5, 0.5)]
    [InlineData(Ease.InQuad, 0.5, 0.25)]
    [InlineData(Ease.OutQuad, 0.5, 0.75)]
    [InlineData(Ease.InOutQuad, 0.25, 0.125)]
    [InlineData(Ease.InOutQuad, 0.75, 0.875)]
    [InlineData(Ease.InCubic, 0.5, 0.125)]
    [InlineData(Ease.OutCubic, 0.5, 0.875)]
    [InlineData(Ease.InOutCubic, 0.25, 0.0625)]
    [InlineData(Ease.InOutCubic, 0.75, 0.9375)]
    [InlineData(Ease.InQuart, 0.5, 0.0625)]
    [InlineData(Ease.OutQuart, 0.5, 0.9375)]
    [InlineData(Ease.InQuint, 0.5, 0.03125)]
    [InlineData(Ease.InExpo, 0.5, 0.03125)]
    [InlineData(Ease.OutCirc, 0.5, 0.86602540378)]     // sqrt(3)/2
    [InlineData(Ease.InBack, 0.5, -0.0876975)]
    [InlineData(Ease.OutBack, 0.5, 1.0876975)]
    [InlineData(Ease.InOutBack, 0.25, -0.09968184375)]
    [InlineData(Ease.OutElastic, 0.5, 1.015625)]       // 2^-5 * sin(150°) + 1
    [InlineData(Ease.OutBounce, 0.25, 0.47265625)]
    [InlineData(Ease.OutBounce, 0.5, 0.765625)]
    [InlineData(Ease.InBounce, 0.5, 0.234375)]
    public void Eases_match_the_standard_formulas(Ease ease, double t, double expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 1e-9);

    /// <summary>
    /// Exact equality matters here: an ease a little off at 1 would leave a node beside its target.
    /// A fraction past the end, such as 1.5, must hold at 1.
    /// </summary>
    [Fact]
    public void Every_ease_starts_at_exactly_zero_and_ends_at_exactly_one()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0.0, EaseFunctions.Evaluate(ease, 0));
            Assert.Equal(1.0, EaseFunctions.Evaluate(ease, 1));
            Assert.Equal(1.0, EaseFunctions.Evaluate(ease, 1.5));
        }
    }

    [Fact]
    public void A_motion_that_names_no_ease_uses_OutQuad()
    {
        using var world = new World();
        var node = world.CreateNode("n");
        node.LocalMoveTo(new Vector3(8, 0, 0), 1);
        world.Advance(0.5, 1f / 64);
        // OutQuad at half time gives 1 - 0.5 * 0.5 = 0.75, and 0.75 * 8 = 6; a linear move would
        // stand at 4.
        Assert.Equal(6f, node.LocalPosition.X, 1e-5f);
    }

    [Fact]
    public void A_curve_as_ease_maps_the_elapsed_fraction_to_the_fraction_of_the_way()
    {
        using var world = new World();
        var node = world.CreateNode("n");
        node.LocalScale = new Vector3(2);
        // A breath: out to the end value and back.
        var breath = new Curve(new Keyframe(0, 0, 0, 0), new Keyframe(0.5f, 1, 0, 0), new Keyframe(1, 0, 0, 0));
        // The end value is 2 * 0.5 = 1, so the curve's 1 at half time means scale 1 and its 0
        // means scale 2.
        node.ScaleTo(node.LocalScale * 0.5f, 0.25f).SetEase(breath);

        world.Advance(0.125, 1f / 64);
        Assert.Equal(new Vector3(1), node.LocalScale);
        world.Advance(0.125, 1f / 64);
        // The curve ends at 0, so the finished tween rests on its start value, not on the end
        // value it was given.
        Assert.Equal(new Vector3(2), node.LocalScale);
    }
}
