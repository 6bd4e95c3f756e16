/*
 * Checks when tweens and sequences start, end, count and stop, and which clock they run on. The
 * tests build a World, start tweens on its nodes or through the static Tween calls, then move time
 * on with Step, StepFrames or Advance, since nothing plays until a frame runs. Results are read
 * back from node positions, lists filled by callbacks, Tween.CountRunning for an id, and
 * TweenRunner.For(world) for the total. Sequences take over the tweens appended to them, and
 * handles can outlive the pooled objects they point at, so several tests go on using a handle
 * after its tween has ended.
 */
using System.Numerics;
using Boltworks.Engine.Mathematics;
using Boltworks.Engine.Tweening;
using static Boltworks.Testing.Approx;

namespace Boltworks.Engine.Tests.Tweening;

/// <summary>Ids, killing, destroyed targets, delays and the clock the tweens run on.</summary>
public class TweenLifetimeTests
{
    /// <summary>
    /// A power of two, so sums of frames are exact in binary: 8 frames make 0.125 s and 48 make
    /// 0.75 s. Tests that compare times for equality depend on this; a step of 1/60 would drift.
    /// </summary>
    private const float Delta = 1f / 64;

    [Fact]
    public void A_tween_counts_under_its_id_while_it_waits_and_plays_and_a_sequence_counts_once()
    {
        using var world = new World();
        var a = world.CreateNode("a");
        var b = world.CreateNode("b");

        // Delay and duration add up to 0.75 s, the same as the three quarter-second parts of the
        // sequence below, so one check can see both end.
        a.MoveTo(Vector3.One, 0.25f).SetDelay(0.5f).SetId(10);
        var seq = Tween.Sequence().SetId(10);
        seq.AppendInterval(0.25f);
        seq.Append(b.ScaleTo(2f, 0.25f));
        seq.Append(b.ScaleTo(3f, 0.25f));
        Tween.DelayedCall(0.125f, () => { }).SetId(7);

        // Two stands for the delayed move, counted while it still waits, and the sequence; the
        // interval and the two scale steps add nothing of their own.
        Assert.Equal(2, Tween.CountRunning(10));
        Assert.Equal(1, Tween.CountRunning(7));
        Assert.Equal(0, Tween.CountRunning(3));

        world.Advance(0.125, Delta);
        Assert.Equal(0, Tween.CountRunning(7));
        world.Advance(0.625, Delta); // 0.75: the delayed move ends with the sequence
        Assert.Equal(0, Tween.CountRunning(10));
        Assert.Equal(Vector3.One, a.Position);
        // The second scale step starts where the first ended and has the last word: 1 to 2, then 2
        // to 3.
        Assert.Equal(new Vector3(3), b.LocalScale);
    }

    [Fact]
    public void Kill_by_id_or_by_target_stops_without_callbacks_and_leaves_other_tweens_alone()
    {
        using var world = new World();
        var a = world.CreateNode("a");
        var b = world.CreateNode("b");
        var c = world.CreateNode("c");
        // The callbacks write their names here, so one comparison shows both who completed and who
        // did not.
        var completed = new List<string>();

        a.MoveTo(new Vector3(1, 0, 0), 1).SetId(5).OnComplete(() => completed.Add("a"));
        var seq = Tween.Sequence().SetId(6).OnComplete(() => completed.Add("seq"));
        seq.Append(b.MoveTo(new Vector3(0, 1, 0), 1));
        c.MoveTo(new Vector3(0, 0, 1), 1).OnComplete(() => completed.Add("c"));

        world.Advance(0.5, Delta);
        // Kill returns how many tweens it stopped, which proves that the id matched exactly one.
        Assert.Equal(1, Tween.Kill(5));
        Assert.Equal(1, b.KillTweens()); // the sequence has a step still to play on b
        Vector3 aStopped = a.Position, bStopped = b.Position;
        // The clock reaches 1.5 s, past the 1 s all three moves last, so a tween that had survived
        // its kill would have moved its node and completed by now.
        world.Advance(1, Delta);

        Assert.Equal(new[] { "c" }, completed);
        Assert.Equal(aStopped, a.Position);
        Assert.Equal(bStopped, b.Position);
        Assert.Equal(0, Tween.CountRunning(5) + Tween.CountRunning(6));
        // Nothing is left in the runner: the move on c ended by itself and the two killed entries
        // were dropped.
        Assert.Equal(0, TweenRunner.For(world).ActiveCount);
    }

    [Fact]
    public void A_tween_on_a_destroyed_node_ends_quietly_and_so_does_a_sequence_with_a_step_on_it()
    {
        using var world = new World();
        var gone = world.CreateNode("gone");
        var stays = world.CreateNode("stays");
        bool called = false;

        // Both completion callbacks set the same flag, so either one firing after the loss of the
        // node fails the test.
        gone.MoveTo(Vector3.One, 1).SetId(5).OnComplete(() => called = true);
        var seq = Tween.Sequence().SetId(10).OnComplete(() => called = true);
        seq.Append(stays.MoveTo(Vector3.One, 0.25f));
        seq.Append(gone.ScaleTo(0f, 0.25f));

        // Eight frames in, the sequence is halfway through its step on the surviving node and has
        // not yet reached the step on the doomed one.
        world.Advance(0.125, Delta);
        world.Destroy(gone);
        world.Step(Delta); // the node goes at the end of this frame
        world.Step(Delta);
        Assert.Equal(0, Tween.CountRunning(5)); // and its tween in the next, not when its time is up
        // This passes 1 s for the move and 0.5 s for the sequence, so the step on the lost node
        // has had its turn and any late completion would have shown.
        world.Advance(1, Delta);

        Assert.False(called);
        Assert.Equal(0, Tween.CountRunning(5) + Tween.CountRunning(10));
        Assert.Empty(world.Logger.Errors);
        Assert.Equal(Vector3.One, stays.Position); // its own step had ended before the loss
    }

    /// <summary>
    /// An exception that escaped the runner would come out of Advance and fail the test there, so
    /// getting to the assertions already shows that it was caught.
    /// </summary>
    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_tweens_still_play_that_frame()
    {
        using var world = new World();
        var node = world.CreateNode("n");
        // Made before the move and due in the same sixteenth frame, so the move must reach its end
        // in the very frame that threw.
        Tween.DelayedCall(0.25f, () => throw new InvalidOperationException("boom"));
        node.MoveTo(Vector3.One, 0.25f);

        world.Advance(0.25, Delta);
        Assert.Equal(Vector3.One, node.Position);
        TestLog.ExpectError("boom");
    }

    [Fact]
    public void Game_time_tweens_follow_the_time_scale_and_real_time_delayed_calls_ignore_it()
    {
        using var world = new World();
        world.Time.TimeScale = 0.5f;
        // Minus one means not fired yet; neither call can report a negative time.
        double scaledAt = -1, realAt = -1;
        Tween.DelayedCall(0.5f, () => scaledAt = world.Time.UnscaledTimeAsDouble);
        Tween.DelayedCall(0.5f, () => realAt = world.Time.UnscaledTimeAsDouble, ignoreTimeScale: true);

        // Advance counts unscaled time: 64 frames are 1 s of real time but only 0.5 s of game time
        // at half scale. The real-time call therefore fires at 0.5 and the scaled one at 1.0.
        world.Advance(1, Delta);
        Assert.Equal(0.5, realAt);
        Assert.Equal(1.0, scaledAt);
    }

    [Theory]
    [InlineData(Space.Self)]
    [InlineData(Space.World)]
    public void A_turn_adds_to_the_rotation_about_the_chosen_axes_like_one_rotate_call(Space space)
    {
        using var world = new World();
        var parent = world.CreateNode("parent");
        // Parent and child both start turned, so the node's own axes differ from the world's and
        // mixing up the two spaces would change the result.
        parent.Rotation = MathUtil.Euler(20, 0, 35);
        var turned = world.CreateNode("turned", parent);
        var reference = world.CreateNode("reference", parent);
        turned.LocalRotation = reference.LocalRotation = MathUtil.Euler(0, 40, 0);

        // The ease shapes only the way there; the comparison is made at the end, where the whole
        // 90 degrees must have been added.
        turned.TurnBy(new Vector3(0, 0, 90), 0.5f, space).SetEase(Ease.InOutSine);
        reference.Rotate(new Vector3(0, 0, 90), space);
        world.Advance(0.5, Delta);

        Near(reference.Rotation, turned.Rotation, 1e-4f);
    }

    [Fact]
    public void A_tween_starts_counting_from_the_frame_after_it_was_made_and_reads_its_start_then()
    {
        using var world = new World();
        var node = world.CreateNode("n");
        world.Step(Delta);
        node.LocalMoveTo(new Vector3(4, 0, 0), 0.5f).SetEase(Ease.Linear);
        node.LocalPosition = new Vector3(2, 0, 0); // moved before the tween's first step: that is its start

        world.Step(Delta);
        // The start is read as 2, leaving 2 units to go, and one frame is 1/32 of the half second:
        // x is 2 + 2/32 = 2.0625. Had the start been read when the tween was made, x would be 4/32
        // = 0.125.
        Assert.Equal(2 + 2 * Delta / 0.5f, node.LocalPosition.X, 1e-5f);
        // The remaining 31 of the 32 frames.
        world.Advance(0.5 - Delta, Delta);
        Assert.Equal(new Vector3(4, 0, 0), node.LocalPosition);
    }

    [Fact]
    public void Placing_a_tween_that_already_plays_or_belongs_to_another_sequence_is_refused()
    {
        using var world = new World();
        var node = world.CreateNode("n");
        var playing = node.MoveTo(Vector3.One, 1);
        // One frame is enough to make the move a playing one; a tween not yet started is accepted,
        // as the next case shows.
        world.Step(Delta);
        Assert.Throws<ArgumentException>(() => Tween.Sequence().Append(playing));

        var step = node.ScaleTo(2f, 1);
        Tween.Sequence().Append(step);
        // The step already has an owner, so the argument is at fault and the exception is an
        // ArgumentException, whichever of Append or Join is used.
        Assert.Throws<ArgumentException>(() => Tween.Sequence().Join(step));

        var started = Tween.Sequence().AppendInterval(1);
        world.Step(Delta);
        // Here the sequence itself has started and can take no more steps, so its state is at
        // fault, not an argument, and the exception type differs.
        Assert.Throws<InvalidOperationException>(() => started.AppendInterval(1));
    }

    [Fact]
    public void A_sequence_killed_in_the_frame_it_was_made_gives_its_objects_back_once()
    {
        using var world = new World();
        var node = world.CreateNode("n");
        var seq = Tween.Sequence().SetId(5);
        seq.Append(node.MoveTo(Vector3.One, 1)); // the step is made after its sequence
        Tween.Kill(5);
        world.Step(Delta);

        // Two tweens are made because an object put in the pool twice could be handed out to both.
        // The handles must differ, and move and scale must both arrive, which one shared object
        // could not manage.
        var first = node.MoveTo(new Vector3(1, 0, 0), 0.25f);
        var second = node.ScaleTo(3f, 0.25f);
        Assert.NotEqual(first, second);
        world.Advance(0.25, Delta);
        Assert.Equal(new Vector3(1, 0, 0), node.Position);
        Assert.Equal(new Vector3(3), node.LocalScale);
    }

    [Fact]
    public void A_sequence_can_be_a_step_of_another_and_keeps_its_own_ease_and_callbacks()
    {
        using var world = new World();
        var node = world.CreateNode("n");
        var times = new List<double>();
        // The ease on the inner sequence bends its time as a whole, while its only step stays
        // linear, so the position shows the sequence's ease alone.
        var inner = Tween.Sequence().SetEase(Ease.InQuad).OnComplete(() => times.Add(world.Time.TimeAsDouble));
        inner.Append(node.LocalMoveTo(new Vector3(4, 0, 0), 0.5f).SetEase(Ease.Linear));
        var outer = Tween.Sequence().SetId(5);
        outer.AppendInterval(0.25f).Append(inner).AppendCallback(() => times.Add(world.Time.TimeAsDouble));
        // Once placed in another sequence the inner one is closed to new steps, even before
        // anything has played.
        Assert.Throws<InvalidOperationException>(() => inner.AppendInterval(1));

        world.Advance(0.5, Delta); // halfway through the inner sequence: InQuad gives a quarter
        // The inner sequence is 0.25 s into its 0.5 s; 0.5 squared is 0.25, and a quarter of 4
        // units is 1.
        Assert.Equal(1f, node.LocalPosition.X, 1e-5f);
        world.Advance(0.25, Delta);
        // The wait of 0.25 s plus the inner 0.5 s: the inner completion and the callback appended
        // after it fall in the same frame.
        Assert.Equal(new[] { 0.75, 0.75 }, times);
        Assert.Equal(0, Tween.CountRunning(5));
    }

    [Fact]
    public void A_tween_killed_in_the_callback_that_made_it_is_recycled_once_and_its_next_use_plays_once_a_frame()
    {
        using var world = new World();
        var runner = TweenRunner.For(world);
        var mover = world.CreateNode("mover");
        var other = world.CreateNode("other");
        // Only a start callback fires here, so nothing in the list ends in this frame's walk.
        mover.MoveTo(new Vector3(0, 0, 100), 100f).OnStart(() => other.MoveTo(Vector3.One, 1f).SetId(3).Kill());
        world.Step(Delta);
        world.Step(Delta);
        Assert.Equal(0, runner.CountRunning(3));

        world.Step(Delta); // the dead one goes back to the pool here
        var reused = other.MoveTo(new Vector3(64, 0, 0), 1f).SetEase(Ease.Linear).SetId(3);
        Assert.Equal(1, runner.CountRunning(3));
        world.StepFrames(16, Delta); // made between frames: it plays from the next one
        // 64 units in 64 frames is one unit a frame, so 16 frames give 16. An object listed twice
        // in the runner would be played twice a frame and give 32.
        Assert.Equal(16f, other.Position.X, 3);
        // The 100 s move that is still under way and the reused tween, counted once.
        Assert.Equal(2, runner.ActiveCount);
        Assert.True(reused.IsActive);
    }

    [Fact]
    public void OnStart_fires_once_when_the_delay_is_over_and_a_tween_killed_in_it_neither_moves_nor_completes()
    {
        using var world = new World();
        var mover = world.CreateNode("mover");
        var quitter = world.CreateNode("quitter");
        int started = 0, quitterCompleted = 0;
        mover.MoveTo(Vector3.One, 0.5f).SetDelay(0.25f).OnStart(() => started++);
        // The callback captures the variable, not its value, so it must be assigned before the
        // lambda can use it. By the time OnStart runs in a later frame it holds the real handle.
        NodeTween quitting = default;
        quitting = quitter.MoveTo(new Vector3(5, 0, 0), 0.5f).OnStart(() => quitting.Kill()).OnComplete(() => quitterCompleted++);

        world.Advance(0.125, Delta);
        Assert.Equal(0, started); // still waiting out its delay
        world.Advance(1, Delta);

        Assert.Equal(1, started);
        Assert.Equal(Vector3.One, mover.Position);
        // Killing in OnStart takes effect before the first value is written, so the node has not
        // moved even by one frame's worth.
        Assert.Equal(Vector3.Zero, quitter.Position);
        Assert.Equal(0, quitterCompleted);
        Assert.Equal(0, TweenRunner.For(world).ActiveCount);
    }

    [Fact]
    public void A_sequence_counts_once_while_its_steps_play_and_killing_one_of_its_targets_stops_it_whole()
    {
        using var world = new World();
        var runner = TweenRunner.For(world);
        var a = world.CreateNode("a");
        var b = world.CreateNode("b");
        var seq = Tween.Sequence();
        seq.Append(a.MoveTo(Vector3.One, 0.5f));
        seq.Append(b.MoveTo(Vector3.One, 0.5f));
        // A separate tween on the same node as the first step. It lasts 2 s, longer than the test
        // runs, so it shows that killing through b leaves it alone.
        a.ScaleTo(2f, 2f);
        Assert.Equal(2, runner.ActiveCount);

        world.Advance(0.75, Delta); // the sequence is on its second step
        Assert.Equal(2, runner.ActiveCount);
        // One, because the sequence is killed as a unit, found through the step that is playing on
        // b.
        Assert.Equal(1, b.KillTweens());
        Vector3 bStopped = b.Position;
        world.Advance(0.5, Delta);

        Assert.Equal(1, runner.ActiveCount); // the scale on a plays on
        Assert.Equal(bStopped, b.Position);
        // The first step had finished at 0.5 s, and killing the sequence later does not undo it.
        Assert.Equal(Vector3.One, a.Position);
    }

    [Fact]
    public void A_stale_handle_reaches_nothing_even_once_its_object_plays_another_tween()
    {
        using var world = new World();
        var a = world.CreateNode("a");
        var b = world.CreateNode("b");
        var ended = new List<string>();

        var first = a.MoveTo(Vector3.One, 0.125f);
        var firstSequence = Tween.Sequence().AppendInterval(0.125f);
        world.Advance(0.25, Delta); // both end; their objects go back to the pools
        Assert.False(first.IsActive);
        Assert.False(firstSequence.IsActive);

        var second = b.MoveTo(new Vector3(2, 0, 0), 0.5f).SetId(3);        // takes the pooled motion
        var secondSequence = Tween.Sequence().SetId(4).AppendInterval(0.5f); // and the pooled sequence
        secondSequence.OnComplete(() => ended.Add("sequence"));
        second.OnComplete(() => ended.Add("move"));

        // Kills and setters on a stale handle are ignored without an exception. Had they reached
        // the reused objects, the new tweens would be dead, carry id 9 or wait out a 5 s delay.
        first.Kill();
        firstSequence.Kill();
        first.SetId(9).SetDelay(5f).OnComplete(() => ended.Add("stale"));
        firstSequence.SetId(9).SetEase(Ease.InQuad).OnComplete(() => ended.Add("stale"));
        Assert.False(first.IsActive);
        Assert.Null(first.Target);
        Assert.Null(firstSequence.Id);
        // Building with a stale handle does throw, unlike setting: a stale sequence refuses steps,
        // and a live one refuses a stale tween as an argument.
        Assert.Throws<InvalidOperationException>(() => firstSequence.AppendInterval(1f));
        Assert.Throws<ArgumentException>(() => secondSequence.Append(first));

        Assert.True(second.IsActive);
        Assert.Equal(3, second.Id);
        Assert.Equal(0, Tween.CountRunning(9));
        world.Advance(0.5, Delta);
        Assert.Equal(new Vector3(2, 0, 0), b.Position);
        // Both end in the same frame, so the names are sorted first and the test does not fix
        // which callback comes first.
        Assert.Equal(new[] { "move", "sequence" }, ended.Order());
        default(NodeTween).Kill(); // a handle never given out is stale too
        Assert.False(default(Sequence).IsActive);
    }
}
