/*
 * Tests how the tween host turns scheduled tweens into routines: which tweens share one, how runs
 * step, wait, repeat and end, and what a stop, a replacement or a refresh leaves behind. The tests
 * build a TweenWorld, create tweens, step whole frames and read back recorded values or the host's
 * counters. A frame is 1/16 s, so a run of 0.5 s takes 8 steps and its values are exact binary
 * fractions. With the default yield type a routine's first step falls in the frame tick and its
 * second after drawing in that same frame. Options must be set before the Step that starts the
 * tween.
 */
using Boltworks.Engine.Mathematics;
using Orvane.VeskTween;
using Host = Orvane.VeskTween.VeskTween;

namespace Boltworks.Game.Tests.Tweening;

public class SchedulerTests
{
    /// <summary>A timer whose every step is written down as (frame, value).</summary>
    private static (VeskTweener Tween, List<(long Frame, float Value)> Steps) Recorded(TweenWorld w, float duration)
    {
        var steps = new List<(long, float)>();
        var tween = Host.TweenAlpha(duration, v => steps.Add((w.FrameCount, v)));
        return (tween, steps);
    }

    /// <summary>
    /// One step starts the routines but ends none of them, so the running count equals the number
    /// of groups. In the last case the two 1 s tweens share a routine although a 0.5 s tween was
    /// created between them.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f, 0.5f }, 1)]
    [InlineData(new[] { 0.5f, 0.50000006f }, 2)] // one bit apart
    [InlineData(new[] { 1f, 0.5f, 1f }, 2)]
    public void Tweens_without_delays_group_by_exact_duration(float[] durations, int routines)
    {
        using var w = new TweenWorld();
        foreach (var d in durations) Host.TweenAlpha(d);
        w.Step();
        Assert.Equal(routines, w.Host.RunningRoutineCount);
    }

    [Fact]
    public void A_group_steps_its_tweens_in_turn_on_one_alpha_and_repeats_them_together()
    {
        using var w = new TweenWorld();
        var calls = new List<string>();
        Host.TweenAlpha(0.5f, v => calls.Add($"a{v}")).SetLoops(2);
        Host.TweenAlpha(0.5f, v => calls.Add($"b{v}")).SetLoops(2);
        w.Step(30);
        // Each run has 8 steps (0.5 s / 0.0625 s), and within a step tween a comes before b:
        // a0.125, b0.125, a0.25 and so on. The same list twice shows that both tweens begin their
        // second run together.
        var oneRun = Enumerable.Range(1, 8).SelectMany(i => new[] { $"a{i / 8f}", $"b{i / 8f}" });
        Assert.Equal(oneRun.Concat(oneRun), calls);
    }

    /// <summary>
    /// A tween joins a group unless startDelay + loopDelay is above zero. In the third case -1 +
    /// 0.5 = -0.5, so that tween shares the routine of the other two. In the last case the three
    /// delays are equal, yet each tween still gets its own routine, because only undelayed tweens
    /// are grouped.
    /// </summary>
    [Theory]
    // startDelay and loopDelay of each of three 1 s tweens -> group routines + single routines
    [InlineData(new[] { 0f, 0f, 0.2f }, new[] { 0f, 0f, 0f }, 2)]
    [InlineData(new[] { 0.2f, 0.1f, 0f }, new[] { 0f, 0f, 0.3f }, 3)]
    [InlineData(new[] { -1f, 0f, 0f }, new[] { 0.5f, 0f, 0f }, 1)] // the sum is negative: grouped
    [InlineData(new[] { 0f, 0f, 0f }, new[] { 0.5f, 0.5f, 0.5f }, 3)]
    public void Delays_send_a_tween_to_a_routine_of_its_own(float[] startDelays, float[] loopDelays, int routines)
    {
        using var w = new TweenWorld();
        for (int i = 0; i < startDelays.Length; i++)
        {
            // The delays are assigned after the tween was scheduled and still count, because the
            // choice between group and single routine is made in the next tick.
            var tween = Host.TweenAlpha(1f);
            tween.startDelay = startDelays[i];
            tween.loopDelay = loopDelays[i];
        }
        w.Step();
        Assert.Equal(routines, w.Host.RunningRoutineCount);
    }

    [Fact]
    public void A_grouped_tween_never_waits_its_loop_delay()
    {
        using var w = new TweenWorld();
        var (tween, steps) = Recorded(w, 0.5f);
        // The sum of the delays is -1 + 0.5, below zero, which puts the tween in a group although
        // its loop delay is positive.
        tween.SetLoops(2, 0.5f).startDelay = -1f;
        w.Step(40);
        // Second run's first step comes one frame after the first run ended, not half a second later.
        var ends = steps.Where(s => s.Value == 1f).Select(s => s.Frame).ToList();
        Assert.Equal(2, ends.Count);
        // A step must fall two frames after the first run's end. Waiting for the loop delay would
        // add 0.5 / 0.0625 = 8 frames to that gap.
        Assert.Equal(ends[0] + 2, steps.First(s => s.Frame > ends[0] + 1).Frame);
    }

    /// <summary>
    /// During its delays a single tween keeps calling its setter, with 0 before the run and 1 after
    /// it, so the waiting time shows up as recorded steps too.
    /// </summary>
    [Fact]
    public void An_endless_single_tween_holds_the_start_moves_holds_the_end_and_starts_again()
    {
        using var w = new TweenWorld();
        var (tween, steps) = Recorded(w, 1f);
        tween.SetLoops(-1, 0.5f).startDelay = 0.5f;
        w.Step(64);

        // One cycle: 0.5 s at the start (8 steps), 1 s of run (16 steps), 0.5 s at the end (8 steps).
        var cycle = Enumerable.Repeat(0f, 8).Concat(Enumerable.Range(1, 16).Select(i => i / 16f)).Concat(Enumerable.Repeat(1f, 8)).ToArray();
        Assert.Equal(cycle.Concat(cycle), steps.Take(64).Select(s => s.Value));
        // The second cycle starts at the frame tick after the first one's loop delay: 2 s later.
        Assert.Equal(steps[0].Frame + 32, steps[32].Frame);
    }

    /// <summary>
    /// Stop silences the setter at once, but the routine lives until its delay has run out, and
    /// only then is the tween's entry removed. Code that reads ActiveTweenCount right after a Stop
    /// therefore still counts the tween.
    /// </summary>
    [Fact]
    public void Stop_during_the_loop_delay_ends_the_tween_and_clears_its_entry_when_the_delay_is_over()
    {
        using var w = new TweenWorld();
        var (tween, steps) = Recorded(w, 1f);
        tween.SetLoops(-1, 0.5f).startDelay = 0.5f;
        // The start delay takes 8 steps and the run 16, so frame 27 lies between the end of the
        // run and the end of the cycle at 32.
        w.Step(27); // inside the first loop delay
        tween.Stop();
        int count = steps.Count;
        Assert.Equal(1, w.Host.ActiveTweenCount);
        w.Step(60);
        Assert.Equal(count, steps.Count);
        Assert.Equal(0, w.Host.ActiveTweenCount);
        Assert.False(w.Host.Enabled); // the last routine found both tables empty
        // Scheduling alone must switch the host back on, before any further step; a host left
        // disabled would get no tick in which to start the new tween.
        Host.TweenAlpha(0.25f);
        Assert.True(w.Host.Enabled);
    }

    /// <summary>
    /// The tweens share one routine, so stopping one must not end that routine. The other needs
    /// three runs of 8 steps, which fit in the 40 frames that follow.
    /// </summary>
    [Fact]
    public void Stop_on_one_tween_of_a_group_leaves_the_others_running()
    {
        using var w = new TweenWorld();
        var (stopped, stoppedSteps) = Recorded(w, 0.5f);
        var (other, otherSteps) = Recorded(w, 0.5f);
        stopped.SetLoops();
        other.SetLoops(3);
        w.Step(3);
        stopped.Stop();
        int count = stoppedSteps.Count;
        w.Step(40);
        Assert.Equal(count, stoppedSteps.Count);
        Assert.Equal(3, otherSteps.Count(s => s.Value == 1f));
    }

    /// <summary>
    /// Zero and -2 still give one run. The endless case is -1, which has a test of its own above.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(-2, 1)]
    public void Loops_count_the_runs(int loops, int runs)
    {
        foreach (var startDelay in new[] { 0f, 0.25f }) // grouped and single routines count alike
        {
            using var w = new TweenWorld();
            var (tween, steps) = Recorded(w, 0.5f);
            tween.SetLoops(loops).startDelay = startDelay;
            w.Step(80);
            // The value 1 marks the end of a run just once here because no loop delay is set; a
            // delay would repeat it while the end is held.
            Assert.Equal(runs, steps.Count(s => s.Value == 1f));
            Assert.Equal(0, w.Host.RunningRoutineCount);
        }
    }

    [Theory]
    [InlineData(true, 3, 3)]
    [InlineData(false, 3, 1)]
    public void A_looping_tween_fires_its_callback_in_every_run_or_only_the_first(bool repeatCallback, int loops, int callbacks)
    {
        using var w = new TweenWorld();
        int fired = 0;
        Host.TweenAlpha(0.25f).SetLoops(loops, 0, repeatCallback).SetCallback(() => fired++);
        w.Step(40);
        Assert.Equal(callbacks, fired);
    }

    /// <summary>
    /// Both tweens move the same node's position and so share a key. The 0.25 s delay puts them on
    /// single routines, where the newcomer stops the older tween outright. If the old one came back
    /// for its repeats, the node would not rest at (0, 5, 0).
    /// </summary>
    [Fact]
    public void A_new_single_tween_stops_the_one_under_its_key_and_drops_its_repeats()
    {
        using var w = new TweenWorld();
        var node = w.World.CreateNode("moved");
        var first = node.TweenPosition(new System.Numerics.Vector3(10, 0, 0), 1f, 0.25f).SetLoops();
        w.Step(8);
        var second = node.TweenPosition(new System.Numerics.Vector3(0, 5, 0), 1f, 0.25f);
        w.Step();
        Assert.False(first.isPlaying);
        Assert.True(w.Host.IsRegistered(second));
        w.Step(60);
        Assert.Equal(new System.Numerics.Vector3(0, 5, 0), node.Position);
        Assert.False(first.isPlaying);
    }

    /// <summary>
    /// Unlike single tweens, a grouped tween is not stopped when another takes its key. The first
    /// is halfway through its 16 steps when the second is registered, and both then write the same
    /// position, so the test counts ends and not places.
    /// </summary>
    [Fact]
    public void A_new_group_tween_takes_the_key_but_the_running_one_finishes_its_run_and_may_repeat()
    {
        using var w = new TweenWorld();
        var node = w.World.CreateNode("moved");
        int firstEnds = 0;
        var first = node.TweenPosition(new System.Numerics.Vector3(10, 0, 0), 1f).SetLoops(2).SetCallback(() => firstEnds++);
        w.Step(8);
        var second = node.TweenPosition(new System.Numerics.Vector3(0, 5, 0), 1f);
        w.Step();
        Assert.True(first.isPlaying);
        Assert.True(w.Host.IsRegistered(second));
        w.Step(60);
        Assert.Equal(2, firstEnds); // its first run ended, and it ran once more
    }

    /// <summary>
    /// With no time passing and no length, a plain elapsed / duration would be 0 / 0, which is NaN.
    /// A phase of zero or negative length has to count as complete, while a positive one has to
    /// wait at 0 for as long as time stands still.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-1f, 0f, 1f)] // a negative run would otherwise count down forever
    public void Time_scale_zero_holds_tweens_and_no_phase_length_turns_into_nan(float duration, float startDelay, float timeScale)
    {
        using var w = new TweenWorld();
        w.World.Time.TimeScale = timeScale;
        var (tween, steps) = Recorded(w, duration);
        tween.startDelay = startDelay;
        w.Step(30);
        Assert.All(steps, s => Assert.True(float.IsFinite(s.Value)));
        if (duration > 0 || startDelay > 0)
        {
            Assert.All(steps, s => Assert.Equal(0f, s.Value)); // nothing advances; the routine keeps waiting
            Assert.Equal(1, w.Host.RunningRoutineCount);
        }
        else
        {
            Assert.Equal(1f, steps.Single().Value); // a run of no length is complete at its first step
        }
    }

    /// <summary>
    /// The curve's key of 1.2 at 0.5 is hit exactly by step 8 of 16, so 0 to 10 peaks at 12. The
    /// linear tween beside it must never step back and must end on exactly 10.
    /// </summary>
    [Fact]
    public void Curves_that_leave_the_unit_range_are_followed_not_clamped()
    {
        using var w = new TweenWorld();
        var values = new List<float>();
        var overshoot = new Curve(new Keyframe(0, 0), new Keyframe(0.5f, 1.2f), new Keyframe(1, 1));
        Host.TweenFloat(0, 10, 1, values.Add).SetCurve(overshoot);
        var linear = new List<float>();
        Host.TweenFloat(0, 10, 1, linear.Add);
        w.Step(20);
        Assert.Equal(12f, values.Max(), 4);
        Assert.Equal(10f, values[^1]);
        Assert.Equal(linear.Order(), linear);
        Assert.Equal(10f, linear[^1]);
    }

    [Fact]
    public void A_callback_may_schedule_during_the_frame_tick_and_the_new_tween_starts_next_tick()
    {
        using var w = new TweenWorld();
        var started = new List<long>();
        // A run of no length fires its callback inside the tick that starts it.
        Host.TweenAlpha(0f).SetCallback(() => Host.TweenAlpha(0.25f, _ => started.Add(w.FrameCount)));
        Host.TweenAlpha(0.5f);
        w.Step(2);
        Assert.Equal(2, started.First());
        // Errors reads the world's logger, so an error logged while the schedule is changed during
        // the tick fails the test.
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The sibling shares the refreshing tween's group and comes after it, and the 1 s tween has a
    /// group of its own. Neither may take a step, so the host has to leave the group it is stepping
    /// and also start no further one.
    /// </summary>
    [Fact]
    public void A_refresh_from_a_callback_ends_the_tick_and_every_routine_at_once()
    {
        using var w = new TweenWorld();
        var later = new List<float>();
        var sibling = new List<float>();
        Host.TweenAlpha(0f).SetCallback(() => w.Host.Refresh());
        Host.TweenAlpha(0f, sibling.Add).SetLoops();
        Host.TweenAlpha(1f, later.Add);
        w.Step(10);
        Assert.Empty(later);
        Assert.Empty(sibling);
        Assert.Equal(0, w.Host.RunningRoutineCount);
        Assert.Equal(0, w.Host.ActiveTweenCount + w.Host.ScheduledTweenCount);
    }

    /// <summary>
    /// Registration and isPlaying must be set for the whole group before its first tween steps. For
    /// caller 1, node 0 has moved to 1 when the callback stops it, the caller goes on to 2 after
    /// drawing, and node 2 is stopped at 0 before it ever moved.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_callback_in_the_first_step_of_a_group_of_moves_finds_the_whole_group_registered_and_playing(int caller)
    {
        using var w = new TweenWorld();
        var nodes = Enumerable.Range(0, 3).Select(i => w.World.CreateNode($"n{i}")).ToArray();
        var moves = nodes.Select(n => n.TweenPosition(new System.Numerics.Vector3(16, 0, 0), 1f)).ToArray();
        string seen = "";
        moves[caller].SetCallback(() =>
        {
            seen = string.Join(", ", moves.Select(m => $"{w.Host.IsRegistered(m)}/{m.isPlaying}"));
            foreach (var m in moves) if (m != moves[caller]) m.Stop();
        }, 0f);
        w.Step();

        Assert.Equal("True/True, True/True, True/True", seen);
        // a step moves 1 along x; the caller took the frame's two steps, those before it one, those after it none
        var expected = Enumerable.Range(0, 3).Select(i => i < caller ? 1f : i == caller ? 2f : 0f);
        Assert.Equal(expected, nodes.Select(n => n.Position.X));
    }

    /// <summary>
    /// Here the routine is started directly and not by the tick, so it gives five values, 0 to 1 in
    /// quarters, where a scheduled 0.25 s tween gives four. The list belongs to the caller and must
    /// be neither emptied nor pooled.
    /// </summary>
    [Fact]
    public void A_group_routine_a_caller_starts_runs_its_tweens_and_leaves_the_callers_list_alone()
    {
        using var w = new TweenWorld();
        var values = new List<float>();
        var tweens = new List<VeskTweener> { new AlphaTween(values.Add), new AlphaTween(null) };
        w.Host.StartRoutine(w.Host.GroupTween(0.25f, tweens));
        w.Step(6);
        // its first step runs inside the call, before any frame has passed (no time yet)
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i / 4f), values);
        Assert.Equal(2, tweens.Count);
        Assert.All(tweens, t => Assert.True(w.Host.IsRegistered(t)));
        Assert.Equal(0, w.Host.SpareRunCount); // nothing of the caller's went into the pools
    }

    [Theory]
    // how the first tweens leave their runs (which go back to the host's pools), and how many share one
    [InlineData("end", 1)]
    [InlineData("end", 3)]
    [InlineData("refresh", 1)]
    [InlineData("refresh", 3)]
    [InlineData("refresh from a callback", 1)]
    [InlineData("refresh from a callback", 3)]
    public void Runs_taken_back_after_an_end_or_a_refresh_step_the_next_tweens_afresh(string leave, int firstCount)
    {
        using var w = new TweenWorld();
        var stale = new List<float>();
        for (int i = 0; i < firstCount; i++)
        {
            var first = Host.TweenAlpha(0.5f, stale.Add);
            if (leave == "refresh from a callback" && i == 0) first.SetCallback(() => w.Host.Refresh(), 0.25f);
        }
        w.Step(leave == "end" ? 10 : 3);
        if (leave == "refresh") w.Host.Refresh();
        // Without a spare run in the pool the rest of the test would prove nothing about reuse.
        Assert.True(w.Host.SpareRunCount > 0);
        int staleSteps = stale.Count;

        var alone = new List<float>();
        var together = new List<string>();
        Host.TweenAlpha(0.5f, alone.Add);
        for (int i = 0; i < 2; i++)
        {
            // The lambda needs a variable of its own for each pass; capturing i would make both
            // tweens report the loop's final value, 2.
            int n = i;
            Host.TweenAlpha(0.25f, v => together.Add($"{n}:{v}"));
        }
        w.Step(12);

        // A reused run that still held one of its old tweens would call that tween's setter again
        // and lengthen this list.
        Assert.Equal(staleSteps, stale.Count);
        Assert.Equal(Enumerable.Range(1, 8).Select(i => i / 8f), alone);
        Assert.Equal(Enumerable.Range(1, 4).SelectMany(i => new[] { $"0:{i / 4f}", $"1:{i / 4f}" }), together);
        Assert.Equal(0, w.Host.RunningRoutineCount);
    }

    /// <summary>
    /// The first step comes in the tick of frame 1 whatever the yield type. Only Update steps again
    /// in that same frame, after drawing; the other two wait for frame 2.
    /// </summary>
    [Theory]
    [InlineData(YieldType.Update, "1 tick, 1 drawn, 2 drawn")]
    [InlineData(YieldType.FixedUpate, "1 tick, 2 fixed, 3 fixed")]
    [InlineData(YieldType.Null, "1 tick, 2 routines, 3 routines")]
    public void The_yield_type_picks_when_a_routine_takes_its_next_step(YieldType yieldType, string expected)
    {
        using var w = new TweenWorld(yieldType);
        var seen = new List<string>();
        Host.TweenAlpha(1f, _ => seen.Add($"{w.FrameCount} {w.Phase}"));
        w.Step(3);
        Assert.Equal(expected, string.Join(", ", seen.Take(3)));
    }
}
