/*
 * Checks when components wake, start, tick, stop and get destroyed, and how the clock divides a
 * frame into fixed steps. Most tests attach Probe components that write tagged lines such as
 * a.Update@1 into a journal, the number being the frame, then call Step and compare the lines in
 * order. Because a component on an active node wakes inside AddComponent, before its Journal and
 * Tag can be set, tests that need those first entries use a deferred scope or an inactive node.
 */
using Boltworks.Engine;

namespace Boltworks.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Component_on_active_node_wakes_and_enables_at_once_and_starts_before_its_first_tick()
    {
        using var world = new World();
        world.Time.FixedDeltaTime = 1f; // no fixed steps in these few frames
        var journal = new List<string>();
        var node = world.CreateNode("a");
        var probe = node.AddComponent<Probe>();
        probe.Journal = journal;
        // Awake/OnEnable ran inside AddComponent, before Journal was set; they went to the world's list.
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, world.GetService<List<string>>()!);

        probe.Tag = "a";
        world.Step(0.01f);
        world.Step(0.01f);
        // Start shares frame 1 with the first Update and comes before it; in frame 2 it does not
        // come again.
        Assert.Equal(new[] { "a.Start", "a.Update@1", "a.Late@1", "a.Update@2", "a.Late@2" }, journal);
    }

    [Fact]
    public void Deferred_scope_wakes_components_in_creation_order_after_all_were_added()
    {
        using var world = new World();
        var journal = new List<string>();
        Probe first, second;
        // Waking is held back until the scope is disposed, which leaves time to set Journal and
        // Tag. That is why even the Awake lines reach this journal.
        using (world.DeferLifecycle())
        {
            var root = world.CreateNode("root");
            first = root.AddComponent<Probe>();
            second = world.CreateNode("child", root).AddComponent<Probe>();
            first.Journal = second.Journal = journal;
            first.Tag = "first";
            second.Tag = "second";
            Assert.Empty(journal);
        }
        Assert.Equal(new[] { "first.Awake", "first.OnEnable", "second.Awake", "second.OnEnable" }, journal);
    }

    [Fact]
    public void Node_created_inactive_wakes_on_first_activation_and_deactivation_disables_and_stops_routines()
    {
        using var world = new World();
        var journal = new List<string>();
        var node = world.CreateNode("n");
        // Must come before AddComponent, which would otherwise wake the probe at once.
        node.SetActive(false);
        var probe = node.AddComponent<Probe>();
        probe.Journal = journal;
        probe.Tag = "p";
        // Frame 1 passes while the node is inactive, so the first ticks recorded later carry the
        // number 2.
        world.Step(0.01f);
        Assert.Empty(journal); // neither woken nor started while inactive

        int resumed = 0;
        probe.RoutineOnStart = () => Loop();
        // The count rises only after a yield, so it measures resumptions and not the first run.
        // Two active frames therefore give 1.
        IEnumerator<object?> Loop() { while (true) { yield return null; resumed++; } }

        node.SetActive(true);
        world.Step(0.01f);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update@2", "p.Late@2" }, journal);

        world.Step(0.01f);
        Assert.Equal(1, resumed);
        node.SetActive(false);
        // Deactivation ends the routine instead of pausing it, and the three frames that follow
        // leave the count at 1.
        Assert.Equal(0, probe.RunningRoutineCount);
        world.StepFrames(3, 0.01f);
        Assert.Equal(1, resumed);
        Assert.Contains("p.OnDisable", journal);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame_with_disable_then_destroy()
    {
        using var world = new World();
        world.Time.FixedDeltaTime = 1f;
        var journal = new List<string>();
        var parent = world.CreateNode("parent");
        var child = world.CreateNode("child", parent);
        var p = parent.AddComponent<Probe>();
        var c = child.AddComponent<Probe>();
        p.Journal = c.Journal = journal;
        p.Tag = "p";
        c.Tag = "c";
        // Gets Start and the first ticks out of the way, so that after Clear the journal holds
        // only what follows the request.
        world.Step(0.01f);
        journal.Clear();

        world.Destroy(parent);
        // Destroy only marks the node. It still exists, and stays usable, until the end of the
        // next step.
        Assert.True(parent.Exists());
        Assert.True(parent.IsDestroyPending);
        world.Step(0.01f);

        // Still ticked in the frame of the request; gone after it.
        Assert.Equal(new[] { "p.Update@2", "c.Update@2", "p.Late@2", "c.Late@2", "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy" }, journal);
        Assert.False(parent.Exists());
        // Only the parent was passed to Destroy; its child and the child's component go with it.
        Assert.False(child.Exists());
        Assert.False(c.Exists());
        Assert.DoesNotContain(parent, world.Roots);
        journal.Clear();
        world.Step(0.01f);
        Assert.Empty(journal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_component_destroyed_at_once_during_the_walk_gets_no_tick_after_its_OnDestroy(bool destroyNodeToo)
    {
        using var world = new World();
        world.Time.FixedDeltaTime = 1f;
        var journal = new List<string>();
        var killer = world.CreateNode("killer").AddComponent<Probe>();
        var victim = world.CreateNode("victim").AddComponent<Probe>(); // ticks after the killer
        killer.Journal = victim.Journal = journal;
        killer.Tag = "k";
        victim.Tag = "v";
        world.Step(0.01f);
        journal.Clear();

        killer.OnUpdate = () =>
        {
            // Cleared first so that the second frame does not try to destroy the victim again.
            killer.OnUpdate = null;
            if (destroyNodeToo) world.DestroyImmediate(victim.Node);
            else world.DestroyImmediate(victim); // its node stays alive
        };
        // The first of these frames destroys the victim in the middle of the walk, before its
        // turn. The second shows that it does not come back.
        world.StepFrames(2, 0.01f);

        // OnDisable and OnDestroy come directly after the killer's Update, not at the end of the
        // frame, and the victim has no Update or Late line for frame 2.
        Assert.Equal(new[] { "k.Update@2", "v.OnDisable", "v.OnDestroy", "k.Late@2", "k.Update@3", "k.Late@3" }, journal);
        Assert.Equal(!destroyNodeToo, victim.Node.Exists());
    }

    [Fact]
    public void Fixed_steps_run_zero_to_n_times_per_frame_by_the_accumulator_and_are_capped()
    {
        using var world = new World();
        world.Time.FixedDeltaTime = 0.02f;
        var journal = new List<string>();
        var probe = world.CreateNode().AddComponent<Probe>();
        probe.Journal = journal;
        world.Step(0.01f); // starts; 0.01 accumulated, no step
        // Counts the fixed steps and empties the journal, so each call reports only what happened
        // since the previous one.
        int Fixed() { int n = journal.Count(s => s.Contains("Fixed")); journal.Clear(); return n; }
        Assert.Equal(0, Fixed());
        world.Step(0.01f); // 0.02: one step
        Assert.Equal(1, Fixed());
        world.Step(0.05f); // 0.07: two more (0.04, 0.06)
        Assert.Equal(2, Fixed());
        // After the steps at 0.04 and 0.06, 0.01 was left over; adding 0.005 gives 0.015, still
        // short of a step.
        world.Step(0.005f);
        Assert.Equal(0, Fixed());

        // Raised well above the one-second frame below. A cap under one second would make fewer
        // than 50 steps due.
        world.Time.MaximumDeltaTime = 10f;
        Assert.Equal(0, world.Time.DroppedFixedSteps);
        // With the 0.015 carried over, 1.015 seconds are due: 50 steps of 0.02, of which 8 run and
        // 42 are counted as dropped.
        world.Step(1f); // 50 steps due, 8 run, backlog dropped
        Assert.Equal(8, Fixed());
        Assert.Equal(42, world.Time.DroppedFixedSteps);
        // One step shows that the backlog is gone; had it been kept, this frame would have run up
        // to the cap again.
        world.Step(0.02f);
        Assert.Equal(1, Fixed());
        Assert.Equal(42, world.Time.DroppedFixedSteps);
    }

    [Theory]
    [InlineData(nameof(GameTime.FixedDeltaTime), 0f)]
    [InlineData(nameof(GameTime.FixedDeltaTime), -0.02f)]
    [InlineData(nameof(GameTime.FixedDeltaTime), float.NaN)]
    [InlineData(nameof(GameTime.TimeScale), -1f)]
    [InlineData(nameof(GameTime.TimeScale), float.PositiveInfinity)]
    [InlineData(nameof(GameTime.MaximumDeltaTime), 0f)]
    [InlineData(nameof(GameTime.MaxFixedStepsPerFrame), 0f)]
    public void A_clock_setting_that_would_stop_or_reverse_time_is_refused_and_the_old_value_kept(string setting, float value)
    {
        using var world = new World();
        var time = world.Time;
        var property = typeof(GameTime).GetProperty(setting)!;
        object before = property.GetValue(time)!;
        // The test data is all float, but a setting may be an int. Reflection does not narrow a
        // boxed float to int, so the value is converted first.
        object given = property.PropertyType == typeof(int) ? (object)(int)value : value;
        var error = Assert.Throws<ArgumentOutOfRangeException>(() =>
        {
            // Reflection wraps an exception thrown by a setter. It is unwrapped because
            // Assert.Throws demands the exact type.
            try { property.SetValue(time, given); }
            catch (System.Reflection.TargetInvocationException e) { throw e.InnerException!; }
        });
        // The exception names the property itself, not the setter's implicit parameter value.
        Assert.Equal(setting, error.ParamName);
        Assert.Equal(before, property.GetValue(time));
        time.TimeScale = 0f; // pausing is allowed
        world.Step(0.1f);
        // Scaled time stands still at scale 0 although the step passed 0.1 seconds, so zero is the
        // lowest scale accepted.
        Assert.Equal(0f, time.Time);
    }

    [Fact]
    public void Ticks_follow_creation_order_and_skip_disabled_components()
    {
        using var world = new World();
        world.Time.FixedDeltaTime = 1f;
        var journal = new List<string>();
        var a = world.CreateNode("a").AddComponent<Probe>();
        var b = world.CreateNode("b").AddComponent<Probe>();
        a.Journal = b.Journal = journal;
        a.Tag = "a";
        b.Tag = "b";
        world.Step(0.01f);
        journal.Clear();
        a.Enabled = false;
        world.Step(0.01f);
        // The missing lines for a are the point: once disabled it gets neither Update nor Late,
        // while b ticks on as before.
        Assert.Equal(new[] { "a.OnDisable", "b.Update@2", "b.Late@2" }, journal);
    }

    [Fact]
    public void Waiting_components_start_in_the_frame_they_may_in_the_order_of_the_waiting_line()
    {
        using var world = new World();
        world.Time.FixedDeltaTime = 1f;
        var journal = new List<string>();
        // Sets the node's state before adding the component, so an inactive one has not woken yet
        // when it gets its tag and journal.
        Probe Make(string tag, bool active, bool enabled = true)
        {
            var node = world.CreateNode(tag);
            node.SetActive(active);
            var probe = node.AddComponent<Probe>();
            probe.Tag = tag;
            probe.Journal = journal;
            probe.Enabled = enabled;
            return probe;
        }
        // Runs one frame and returns the tags of the components that started in it, in order. The
        // slice cuts off the six characters of .Start.
        string[] Starts()
        {
            journal.Clear();
            world.Step(0.01f);
            return journal.Where(line => line.EndsWith(".Start")).Select(line => line[..^6]).ToArray();
        }

        // The order of these calls matters, since waiting components are walked in creation order:
        // early stands before maker and late after it.
        var early = Make("early", active: false);       // woken by the maker's Start, after the walk passed it
        var maker = Make("maker", active: true);
        var late = Make("late", active: false);         // woken by the maker's Start, before the walk reaches it
        var disabled = Make("disabled", active: true, enabled: false);
        var doomed = Make("doomed", active: false);
        var last = Make("last", active: false);
        Probe? made = null;
        maker.OnStart = () =>
        {
            early.Node.SetActive(true);
            late.Node.SetActive(true);
            var node = world.CreateNode("made");
            // Made inactive before its component is added, so the new probe joins the line without
            // being able to start yet.
            node.SetActive(false);
            made = node.AddComponent<Probe>();
            made.Tag = "made";
            made.Journal = journal;
        };

        // The maker wakes both, but the walk is already past early, which has to wait for the next
        // frame. The third call shows that nothing starts twice.
        Assert.Equal(new[] { "maker", "late" }, Starts());
        Assert.Equal(new[] { "early" }, Starts());
        Assert.Empty(Starts());

        disabled.Enabled = true;
        Assert.Equal(new[] { "disabled" }, Starts());

        // The made one joined the line right after its maker, so it is ahead of those created after the maker.
        last.Node.SetActive(true);
        made!.Node.SetActive(true);
        // Destroys the component but not its node, so the node can still be activated. That must
        // not start the destroyed probe.
        world.DestroyImmediate(doomed);
        doomed.Node.SetActive(true);
        // The last one was activated first, yet made starts first: the place in the line decides,
        // not the order of activation.
        Assert.Equal(new[] { "made", "last" }, Starts());

        // Switches the node off and on once more, in case a second activation would put the
        // destroyed probe back in line.
        doomed.Node.SetActive(false);
        doomed.Node.SetActive(true);
        Assert.Empty(Starts());
        Assert.Empty(Starts());
    }

    [Fact]
    public void A_frame_walks_no_waiting_component_unless_one_may_start()
    {
        using var world = new World();
        var nodes = new List<Node>();
        for (int i = 0; i < 100; i++)
        {
            var node = world.CreateNode("inactive");
            node.SetActive(false);
            node.AddComponent<Probe>();
            nodes.Add(node);
        }
        world.CreateNode("ticking").AddComponent<Probe>();
        world.Step(0.01f);
        // Taken after the first frame, so the visits needed to start the ticking probe are part of
        // the baseline.
        long afterFirst = world.Lifecycle.StartPassVisits;

        world.StepFrames(10, 0.01f);
        // An equal count over ten frames means the 100 sleepers cost no visits; a walk that merely
        // skipped them would raise it.
        Assert.Equal(afterFirst, world.Lifecycle.StartPassVisits);

        nodes[50].SetActive(true);
        world.Step(0.01f);
        Assert.True(nodes[50].GetComponent<Probe>()!.Started);
        long afterWake = world.Lifecycle.StartPassVisits;
        // Asks only for an increase, which leaves open how many waiting components the walk passes
        // to reach number 50.
        Assert.True(afterWake > afterFirst);
        world.StepFrames(10, 0.01f);
        // Once that component has started, the walks stop again although 99 are still waiting.
        Assert.Equal(afterWake, world.Lifecycle.StartPassVisits);
    }
}
