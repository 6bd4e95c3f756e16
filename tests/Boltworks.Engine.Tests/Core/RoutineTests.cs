/*
 * Checks when a routine's steps run and what stops them: waits for frames, seconds, fixed steps
 * and other routines, then stopping by handle, by host and by node. Most tests take a fresh world
 * and host from NewWorld, start a local iterator that writes to a list or counter, step the world
 * by hand and compare what was written. StartRoutine runs a body up to its first yield, and
 * world.Step carries it on from there, so expected values depend on how many steps came before
 * each check. The last test covers the order in which a disposed world destroys its roots.
 */
using System.Collections;
using Boltworks.Engine;

namespace Boltworks.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// The caller owns the world, so each test binds it to a using variable. The host has no tick
    /// methods of its own, which leaves the routines as its only activity.
    /// </summary>
    private static (World world, Plain host) NewWorld()
    {
        var world = new World();
        var host = world.CreateNode("host").AddComponent<Plain>();
        return (world, host);
    }

    [Fact]
    public void First_step_runs_inside_the_start_call()
    {
        var (world, host) = NewWorld();
        using var _ = world;
        var log = new List<string>();
        IEnumerator Body() { log.Add("first"); yield return null; log.Add("second"); }
        host.StartRoutine(Body());
        // Nothing has stepped the world yet, so this entry can only come from inside StartRoutine.
        Assert.Equal(new[] { "first" }, log);
        world.Step(0.01f);
        Assert.Equal(new[] { "first", "second" }, log);
    }

    [Fact]
    public void A_wait_of_one_frame_yielded_during_a_frame_resumes_in_the_next_frame()
    {
        var (world, host) = NewWorld();
        using var _ = world;
        var frames = new List<long>();
        // The starter holds back until frame 2 and starts the body from its Update, so the wait is
        // made in the middle of a frame. Resuming in that same frame would record 2, 2 instead of
        // 2, 3.
        var starter = host.Node.AddComponent<StartsRoutineInUpdate>();
        starter.Body = () => Body();
        IEnumerator Body() { frames.Add(world.Time.FrameCount); yield return null; frames.Add(world.Time.FrameCount); }
        world.StepFrames(3, 0.01f);
        Assert.Equal(new long[] { 2, 3 }, frames.Take(2));
    }

    /// <summary>
    /// Both waits are timed on the unscaled clock. At half speed 0.75 game seconds take 0.75 / 0.5
    /// = 1.5 real ones, while the realtime wait takes 0.75. The 200 steps cover 2 seconds, enough
    /// for both, and a resume one frame late would read 1.51 or 0.76 and fail.
    /// </summary>
    [Fact]
    public void Game_seconds_follow_the_time_scale_and_real_seconds_ignore_it()
    {
        var (world, host) = NewWorld();
        using var _ = world;
        world.Time.TimeScale = 0.5f;
        double scaledAt = -1, realAt = -1;
        IEnumerator Scaled() { yield return new WaitForSeconds(0.75f); scaledAt = world.Time.UnscaledTimeAsDouble; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.75f); realAt = world.Time.UnscaledTimeAsDouble; }
        host.StartRoutine(Scaled());
        host.StartRoutine(Real());
        world.StepFrames(200, 0.01f);
        Assert.Equal(1.5, scaledAt, 6);
        Assert.Equal(0.75, realAt, 6);
    }

    [Fact]
    public void End_of_frame_wait_made_during_a_frame_ends_in_that_same_frame_after_late_ticks()
    {
        var (world, host) = NewWorld();
        using var _ = world;
        var order = new List<string>();
        // Draw runs in each frame, so its entries show where in frame 2 the wait ended: after the
        // Update that made it and after that frame's draw.
        world.AddPhaseHandler(FramePhase.Draw, () => order.Add($"draw@{world.Time.FrameCount}"));
        var starter = host.Node.AddComponent<StartsRoutineInUpdate>();
        starter.Body = () => Body();
        IEnumerator Body() { order.Add($"start@{world.Time.FrameCount}"); yield return Wait.EndOfFrame; order.Add($"eof@{world.Time.FrameCount}"); }
        world.Step(0.01f);
        world.Step(0.01f);
        Assert.Equal(new[] { "draw@1", "start@2", "draw@2", "eof@2" }, order);
    }

    [Fact]
    public void Fixed_step_wait_resumes_after_the_next_fixed_step_only()
    {
        var (world, host) = NewWorld();
        using var _ = world;
        world.Time.FixedDeltaTime = 0.02f;
        var resumedAtFixedTime = new List<double>();
        IEnumerator Body()
        {
            for (int i = 0; i < 2; i++)
            {
                yield return Wait.FixedStep;
                resumedAtFixedTime.Add(world.Time.FixedTimeAsDouble);
            }
        }
        host.StartRoutine(Body());
        // Half a fixed step of time has gathered, so no fixed step runs. The next 0.01 brings it
        // to 0.02 and runs the first, and the 0.02 after that runs the second.
        world.Step(0.01f);
        Assert.Empty(resumedAtFixedTime);
        world.Step(0.01f);
        // Rounded because the step is a float, and 0.02f widened to double is not exactly 0.02.
        Assert.Equal(new[] { 0.02 }, resumedAtFixedTime.Select(t => Math.Round(t, 6)));
        world.Step(0.02f);
        Assert.Equal(2, resumedAtFixedTime.Count);
    }

    [Fact]
    public void Waiting_on_another_routine_resumes_in_the_step_it_ends_and_nested_enumerators_run_at_once()
    {
        var (world, host) = NewWorld();
        using var _ = world;
        var log = new List<string>();
        IEnumerator Child() { log.Add("child1"); yield return null; log.Add("child2"); }
        IEnumerator Parent()
        {
            log.Add("parent1");
            yield return host.StartRoutine(Child());
            log.Add("parent2");
            yield return Child(); // an enumerator runs as a child routine
            log.Add("parent3");
        }
        host.StartRoutine(Parent());
        Assert.Equal(new[] { "parent1", "child1" }, log);
        world.Step(0.01f);
        // One step does all of this: the child ends, the parent waiting on it resumes, and the
        // enumerator it yields next runs to its own first yield.
        Assert.Equal(new[] { "parent1", "child1", "child2", "parent2", "child1" }, log);
        world.Step(0.01f);
        Assert.Equal("parent3", log[^1]);
    }

    [Fact]
    public void Stopped_routines_never_resume_and_destroying_the_owner_stops_them()
    {
        var (world, host) = NewWorld();
        using var _ = world;
        int a = 0, b = 0;
        // The yield comes before the count, so starting the routine adds nothing and each counted
        // step stands for one resume.
        IEnumerator Count(Action step) { while (true) { yield return null; step(); } }
        var ra = host.StartRoutine(Count(() => a++));
        var other = world.CreateNode("other").AddComponent<Plain>();
        other.StartRoutine(Count(() => b++));
        world.Step(0.01f);
        ra.Stop();
        // Destroy only asks for the removal. The routine counts once in the first step and once
        // more in the step that carries the request out, which gives 2.
        world.Destroy(other.Node);
        world.StepFrames(3, 0.01f);
        Assert.Equal(1, a);
        Assert.Equal(2, b); // resumed in the frame of the request, not after
        Assert.True(ra.IsDone && ra.WasStopped);
    }

    public enum StopBy { Stop, StopAll, Deactivate, Destroy }

    /// <summary>
    /// Whichever way the stop comes, the routine is suspended inside Inner, with Outer's foreach
    /// around it. Disposing Outer leaves the foreach first, which disposes Inner, so the inner
    /// finally runs before the outer one. Inner is driven by that foreach and is not a child
    /// routine.
    /// </summary>
    [Theory]
    [InlineData(StopBy.Stop)]
    [InlineData(StopBy.StopAll)]
    [InlineData(StopBy.Deactivate)]
    [InlineData(StopBy.Destroy)]
    public void A_stopped_routine_runs_the_finally_blocks_it_waits_in_and_no_later_step(StopBy by)
    {
        var (world, host) = NewWorld();
        using var _ = world;
        var log = new List<string>();
        IEnumerable<object?> Inner()
        {
            // Ten waits outlast the four steps of this test, so the loop can't finish by itself
            // and the finally can only run because of the stop.
            try { for (int i = 0; i < 10; i++) yield return null; log.Add("inner went on"); }
            finally { log.Add("inner finally"); }
        }
        IEnumerator Outer()
        {
            try
            {
                foreach (object? step in Inner()) yield return step;
                log.Add("outer went on");
            }
            finally { log.Add("outer finally"); }
        }
        var routine = host.StartRoutine(Outer());
        world.Step(0.01f);
        switch (by)
        {
            case StopBy.Stop: routine.Stop(); break;
            case StopBy.StopAll: host.StopAllRoutines(); break;
            case StopBy.Deactivate: host.Node.SetActive(false); break;
            case StopBy.Destroy: world.Destroy(host.Node); break;
        }
        // Stepping on gives a requested destroy the frame it needs, and would show any resume
        // after the stop.
        world.StepFrames(3, 0.01f);
        Assert.Equal(new[] { "inner finally", "outer finally" }, log);
        routine.Stop(); // again: nothing runs twice
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void A_finally_that_throws_on_stop_is_logged_and_the_stop_completes()
    {
        var (world, host) = NewWorld();
        using var _ = world;
        IEnumerator Body()
        {
            try { yield return null; }
            finally { throw new InvalidOperationException("cleanup failed"); }
        }
        var routine = host.StartRoutine(Body());
        // Must come before Stop, because the finally throws while Stop is running. The exception
        // must not reach the caller either, or the test would end here.
        TestLog.ExpectError("cleanup failed", 1);
        routine.Stop();
        Assert.True(routine.IsDone && routine.WasStopped);
        Assert.Equal(0, host.RunningRoutineCount);
    }

    [Fact]
    public void Routines_that_end_stop_or_go_on_in_any_mix_keep_their_count_and_their_order()
    {
        var (world, host) = NewWorld();
        using var _ = world;
        var resumed = new List<int>();
        IEnumerator Body(int id, int frames)
        {
            for (int f = 0; f < frames; f++) { yield return null; resumed.Add(id); }
        }
        // Ids 0, 3 and 6 wait one frame and the others five, so after one step 1, 2, 4, 5 and 7
        // are still running.
        var routines = Enumerable.Range(0, 8).Select(id => host.StartRoutine(Body(id, id % 3 == 0 ? 1 : 5))).ToArray();
        world.Step(0.01f); // 0, 3 and 6 end here; the last routine's place is taken by another
        // Drops the eight resumes of the first step, so the list shows only the order after the
        // removals.
        resumed.Clear();
        host.StopRoutine(routines[7]);
        host.StopRoutine(routines[2]);
        host.StopRoutine(routines[2]); // twice: nothing more happens
        world.Step(0.01f);
        Assert.Equal([1, 4, 5], resumed); // still in the order they were started
        Assert.Equal(3, host.RunningRoutineCount);
        // Routine 3 ran to its end, so it is done without counting as stopped.
        Assert.True(routines[2].WasStopped && routines[7].WasStopped && !routines[3].WasStopped);

        host.StopAllRoutines();
        Assert.Equal(0, host.RunningRoutineCount);
        Assert.All(routines, r => Assert.True(r.IsDone));
        host.StartRoutine(Body(9, 1)); // the emptied list takes new routines
        world.Step(0.01f);
        Assert.Equal(0, host.RunningRoutineCount);
    }

    [Fact]
    public void Disposing_a_world_destroys_every_root_in_order_and_the_roots_their_destroys_make()
    {
        // Has no using, since Dispose is the call under test.
        var world = new World();
        var order = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var probe = world.CreateNode($"root{i}").AddComponent<DestroyProbe>();
            probe.Log = order;
            // Makes a new root while the world is already being torn down. It must be destroyed
            // too, after the roots that were there before it.
            if (i == 1) probe.OnGone = () => world.CreateNode("late").AddComponent<DestroyProbe>().Log = order;
        }
        // Copied before Dispose, which leaves world.Roots empty.
        var roots = world.Roots.ToArray();
        world.Dispose();
        Assert.Equal(["root0", "root1", "root2", "late"], order);
        Assert.Empty(world.Roots);
        Assert.All(roots, r => Assert.True(r.IsDestroyed));
    }

    /// <summary>
    /// Logs its name before it calls OnGone, so a root that makes another on its way out is listed
    /// ahead of it.
    /// </summary>
    private sealed class DestroyProbe : Component
    {
        public List<string>? Log;
        public Action? OnGone;

        protected override void OnDestroy()
        {
            Log?.Add(Name);
            OnGone?.Invoke();
        }
    }

    /// <summary>
    /// Starts Body once, from the first Update in frame 2 or later. Tests that expect frame numbers
    /// rely on that 2, and Body may be set after the component is added, as long as it is set
    /// before that Update.
    /// </summary>
    private sealed class StartsRoutineInUpdate : Component
    {
        public Func<IEnumerator>? Body;
        private bool _done;

        protected override void Update()
        {
            if (_done || Body is null || World.Time.FrameCount < 2) return;
            _done = true;
            StartRoutine(Body());
        }
    }
}
