/*
 * Tests the tweeners themselves: when a callback fires, how a stop spreads to child tweens, how
 * keys are numbered, what ApplyProperties copies and who owns a curve. Tests about timing run
 * tweens in a TweenWorld at 1/16 s per frame, while the others build tweeners directly and call
 * them without a step. StopRecorder turns the stop hook into a list, so the order of stops can be
 * compared.
 */
using Orvane.VeskTween;
using Host = Orvane.VeskTween.VeskTween;

namespace Boltworks.Game.Tests.Tweening;

public class TweenerTests
{
    [Theory]
    [InlineData(1f, 1f)]        // a fresh tweener fires at the last step
    [InlineData(0.25f, 0.25f)]  // the first step whose alpha reaches it, not earlier
    [InlineData(0.3f, 0.3125f)]
    [InlineData(0f, 0.0625f)]   // alpha 0 never fires, so 0 means the first step
    [InlineData(1.5f, float.NaN)] // above 1: never
    public void The_callback_fires_once_at_the_first_step_that_reaches_its_alpha(float callbackAlpha, float expectedAlpha)
    {
        using var w = new TweenWorld();
        float last = 0f;
        var fired = new List<float>();
        // The callback reads what the setter stored, so the setter has to run first within a step.
        // In the opposite order the 0.25 case would record 0.1875, the value of the step before.
        Host.TweenAlpha(1f, v => last = v).SetCallback(() => fired.Add(last), callbackAlpha);
        w.Step(20);
        // NaN marks the case in which no callback is expected.
        if (float.IsNaN(expectedAlpha)) Assert.Empty(fired);
        else Assert.Equal([expectedAlpha], fired);
    }

    /// <summary>
    /// Setting a callback has to arm the tweener again. The first one has fired by frame 4, and a
    /// fired state that outlived SetCallback would swallow the second.
    /// </summary>
    [Fact]
    public void A_callback_set_after_the_first_fired_fires_at_its_own_alpha()
    {
        using var w = new TweenWorld();
        float last = 0f;
        var fired = new List<string>();
        VeskTweener timer = null!;
        timer = Host.TweenAlpha(1f, v => last = v)
            .SetCallback(() => { fired.Add($"first {last}"); }, 0.25f);
        w.Step(4);
        timer.SetCallback(() => fired.Add($"second {last}"), 0.75f);
        w.Step(20);
        Assert.Equal(["first 0.25", "second 0.75"], fired);
    }

    [Fact]
    public void Stop_walks_the_children_depth_first_and_forgets_them()
    {
        using var w = new TweenWorld();
        var order = new List<VeskTweener>();
        var parent = new StopRecorder(order);
        var first = new StopRecorder(order);
        var firstsChild = new StopRecorder(order);
        var second = new StopRecorder(order);
        first.SetChildTween(firstsChild);
        parent.SetChildTween(first).SetChildTween(second);
        // None of these tweeners is scheduled, so isPlaying is set by hand to let the later check
        // see it change.
        foreach (var t in new[] { parent, first, firstsChild, second }) t.isPlaying = true;

        parent.Stop();

        Assert.Equal(new VeskTweener[] { parent, first, firstsChild, second }, order);
        Assert.All(order, t => Assert.False(t.isPlaying));
        Assert.Equal(0, parent.ChildCount);
        Assert.Equal(0, first.ChildCount);
    }

    /// <summary>
    /// The two tweeners are each other's child. The main point is that Stop returns: following the
    /// children without forgetting them first would recurse until the stack overflows, which ends
    /// the whole test process.
    /// </summary>
    [Fact]
    public void A_child_list_that_loops_back_still_stops()
    {
        using var w = new TweenWorld();
        var a = new AlphaTween(null);
        var b = new AlphaTween(null);
        a.SetChildTween(b);
        b.SetChildTween(a);
        a.Stop();
        Assert.False(a.isPlaying || b.isPlaying);
    }

    /// <summary>
    /// Tweens made by the host and one built directly draw on the same numbering, so no other value
    /// tween may be created between these three.
    /// </summary>
    [Fact]
    public void Value_tweens_take_consecutive_serial_numbers_and_never_share_a_key()
    {
        using var w = new TweenWorld();
        var one = Host.TweenAlpha(1f);
        var two = Host.TweenFloat(0, 1, 1, _ => { });
        var three = new Vector3Tween(_ => { }, default, default);
        Assert.Equal(one.GetTweenId().id + 1, two.GetTweenId().id);
        Assert.Equal(two.GetTweenId().id + 1, three.GetTweenId().id);
        Assert.Equal(RefType.Float, two.GetTweenId().refType);
        Assert.Equal(typeof(Action<float>), two.GetTweenId().type);
    }

    [Fact]
    public void ApplyProperties_copies_only_the_callback_curve_and_loops()
    {
        var source = new AlphaTween(null);
        source.SetCallback(() => { }, 0.4f).SetCurve(Engine.Mathematics.Curve.Constant(1)).SetLoops(5, 2f, false);
        source.startDelay = 3f;
        var target = new AlphaTween(null);
        target.startDelay = 0.5f;
        target.ApplyProperties(source);
        Assert.Same(source.callback, target.callback);
        Assert.Same(source.curve, target.curve);
        // The callback's alpha (0.4) and the loop count (5) arrive, but the target keeps its own
        // start delay of 0.5 and loop delay of 0 instead of taking 3 and 2.
        Assert.Equal((0.4f, 5, 0.5f, 0f), (target.callbackAlpha, target.loops, target.startDelay, target.loopDelay));
    }

    [Fact]
    public void Every_tweener_starts_on_a_linear_curve_of_its_own()
    {
        using var w = new TweenWorld();
        var lazy = new List<float>();
        var read = new List<float>();
        // A length of 0.3 s is 4.8 frames, so the alphas are not round fractions and any
        // difference in rounding between the two tweens would show.
        Host.TweenFloat(0, 7, 0.3f, lazy.Add);
        var withCurveRead = Host.TweenFloat(0, 7, 0.3f, read.Add);
        Assert.NotNull(withCurveRead.curve);
        var other = new AlphaTween(null);
        var edited = new AlphaTween(null);
        Assert.NotSame(other.curve, edited.curve);

        // Editing one tweener's own curve in place leaves every other tweener's motion alone.
        edited.curve!.Keys = [new Engine.Mathematics.Keyframe(0f, 1f)];
        Assert.Equal(0.5f, other.curve!.Evaluate(0.5f));
        w.Step(30);
        Assert.Equal(read, lazy); // the same values, bit for bit, whether the curve was made or not
        Assert.Equal(7f, lazy[^1]);

        other.curve = null; // taken away: the tweener runs linearly without a curve
        Assert.Null(other.curve);
    }
}

/// <summary>A tweener that notes each of its stops in a shared list.</summary>
internal sealed class StopRecorder(List<VeskTweener> stops) : AlphaTween(null)
{
    protected override void OnStopped() => stops.Add(this);
}
