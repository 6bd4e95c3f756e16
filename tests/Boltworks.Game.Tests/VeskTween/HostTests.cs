/*
 * Checks the tween host: delayed calls counted in frames, fixed steps or seconds, what Refresh
 * drops and publishes, and which host answers static calls. Host.DelayedCall and Host.TweenAlpha
 * are static and go through Host.instance, so most tests first make a TweenWorld to supply a host.
 * FixedStepCounter counts fixed steps, giving the callbacks a number to record.
 */
using Boltworks.Engine;
using Boltworks.Engine.Mathematics;
using Orvane.VeskTween;
using Host = Orvane.VeskTween.VeskTween;

namespace Boltworks.Game.Tests.Tweening;

public class HostTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_frame_count_of_zero_or_less_calls_before_returning(int frames)
    {
        // Not used by name below, but its host is the one that serves the static call.
        using var w = new TweenWorld();
        bool called = false;
        Host.DelayedCall(frames, () => called = true);
        Assert.True(called);
    }

    [Fact]
    public void One_frame_end_asked_for_in_a_frame_tick_arrives_at_the_end_of_that_frame()
    {
        using var w = new TweenWorld();
        var probe = w.World.CreateNode("probe").AddComponent<TickProbe>();
        w.Step();
        long calledIn = -1;
        string calledAt = "";
        // The last argument, false, counts frame ends instead of fixed steps. The frame whose tick
        // makes the call counts too, so its own end is the first.
        probe.OnTick = () => Host.DelayedCall(1, () => { calledIn = w.FrameCount; calledAt = w.Phase; }, false);
        w.Step();
        Assert.Equal(w.FrameCount, calledIn);
        Assert.Equal("drawn", calledAt);
    }

    [Fact]
    public void Frames_count_fixed_steps_by_default()
    {
        using var w = new TweenWorld();
        w.World.Time.FixedDeltaTime = TweenWorld.Frame * 2; // a fixed step every other frame
        var counter = w.World.CreateNode("counter").AddComponent<FixedStepCounter>();
        int? calledAfter = null;
        bool inFixedStep = false;
        Host.DelayedCall(3, () => { calledAfter = counter.Steps; inFixedStep = w.World.Time.InFixedStep; });
        // With a fixed step every second frame, five frames hold two steps and the sixth brings
        // the third.
        w.Step(5);
        Assert.Null(calledAfter);
        w.Step(1);
        Assert.Equal(3, calledAfter);
        Assert.True(inFixedStep);
    }

    [Fact]
    public void Frames_counted_from_inside_a_fixed_step_start_with_the_next_step()
    {
        using var w = new TweenWorld(); // one fixed step per frame
        var counter = w.World.CreateNode("counter").AddComponent<FixedStepCounter>();
        w.Step(2);
        int madeIn = 0, calledAfter = 0;
        counter.OnFixed = () =>
        {
            madeIn = counter.Steps;
            Host.DelayedCall(3, () => calledAfter = counter.Steps);
        };
        w.Step(10);
        Assert.Equal(madeIn + 3, calledAfter); // after the third fixed step from now, not the second
    }

    /// <summary>
    /// At scale 0.5 a quarter-second frame adds 0.125 of game time, so 0.75 takes six frames;
    /// unscaled it takes three at any scale, even 0. These fractions are exact in binary, so the
    /// call cannot slip by a frame through rounding.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 3)]
    [InlineData(0.5f, false, 6)]
    [InlineData(0.5f, true, 3)]
    [InlineData(0f, true, 3)]
    public void Seconds_follow_game_time_unless_unscaled(float timeScale, bool unscaled, int framesOfQuarterSecond)
    {
        using var w = new TweenWorld();
        w.World.Time.TimeScale = timeScale;
        bool called = false;
        Host.DelayedCall(0.75f, () => called = true, unscaled);
        w.World.StepFrames(framesOfQuarterSecond - 1, 0.25f);
        Assert.False(called);
        w.World.Step(0.25f);
        Assert.True(called);
    }

    [Fact]
    public void Refresh_drops_pending_calls_and_a_missing_action_is_no_error()
    {
        using var w = new TweenWorld();
        bool called = false;
        Host.DelayedCall(1f, () => called = true);
        Host.DelayedCall(30, () => called = true);
        Host.DelayedCall(0.25f, null);
        // Five frames pass the quarter second of the call without an action but neither of the
        // other two waits. The 40 frames after Refresh would outlast both.
        w.Step(5);
        Assert.Equal(2, w.Host.RunningRoutineCount); // the call without an action has waited and ended
        w.Host.Refresh();
        w.Step(40);
        Assert.False(called);
        Assert.Equal(0, w.Host.RunningRoutineCount);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Refresh_publishes_the_same_curve_objects_every_time()
    {
        var curves = new VeskCurves();
        var all = new Curve[9];
        // Each curve is a separate object, and the published list below keeps this order, so a
        // swapped or copied curve fails Assert.Same.
        for (int i = 0; i < all.Length; i++) all[i] = Curve.Constant(i);
        (curves.accelerate, curves.brake, curves.smooth, curves.smooth2x, curves.bounce) = (all[0], all[1], all[2], all[3], all[4]);
        (curves.jump, curves.punch, curves.vibrate, curves.breath) = (all[5], all[6], all[7], all[8]);
        using var w = new TweenWorld(curves: curves);
        w.Host.Refresh();
        w.Host.Refresh();
        Curve?[] published = [VeskCurves.Accelerate, VeskCurves.Brake, VeskCurves.Smooth, VeskCurves.Smooth2x, VeskCurves.Bounce,
            VeskCurves.Jump, VeskCurves.Punch, VeskCurves.Vibrate, VeskCurves.Breath];
        for (int i = 0; i < all.Length; i++) Assert.Same(all[i], published[i]);
    }

    [Fact]
    public void The_host_refreshed_last_is_the_instance()
    {
        using var w = new TweenWorld();
        var second = w.AddHost(YieldType.Null, w.Curves);
        Assert.Same(second, Host.instance);
        w.Host.Refresh();
        Assert.Same(w.Host, Host.instance);
    }

    [Fact]
    public void Without_a_host_a_static_call_logs_one_error_and_does_nothing()
    {
        using var world = new World();
        // The instance is static and outlives a single test, so its absence is checked before it
        // is relied on.
        Assert.Null(Host.instance);
        bool called = false;
        // With a host, a count of 0 would call before returning, so the flag can be checked
        // without stepping. The timer is still an object, which lets callers chain on it.
        Host.DelayedCall(0, () => called = true);
        var timer = Host.TweenAlpha(1f);
        Assert.False(called);
        Assert.NotNull(timer);
        TestLog.ExpectError("there is no tween host in the scene; the call is ignored", count: 2);
    }

    [Fact]
    public void A_host_without_curves_says_so()
    {
        using var w = new TweenWorld();
        w.AddHost(YieldType.Update, null);
        TestLog.ExpectError("has no curves asset; the named curves are not published", count: 1);
    }
}

internal sealed class FixedStepCounter : Component
{
    public int Steps;
    /// <summary>Runs once, in the next fixed tick.</summary>
    public Action? OnFixed;

    protected override void FixedUpdate()
    {
        // Counted before the action runs, so an action reading Steps gets the number of the step
        // it is in.
        Steps++;
        var action = OnFixed;
        // Cleared before the call, so an action may set OnFixed again for the next step without
        // losing it.
        OnFixed = null;
        action?.Invoke();
    }
}
