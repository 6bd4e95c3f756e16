using System.Numerics;
using Boltworks.Engine;
using Boltworks.Engine.Mathematics;
using Orvane.VeskTween;
using Host = Orvane.VeskTween.VeskTween;

namespace Boltworks.Game.Tests.Tweening;

/// <summary>
/// A run steps this engine's node moves from copies in its slots; a caller's subclass of the same
/// tweener goes through its own step. Every case below is played twice, once with each, and the
/// nodes must stand in the same places, bit for bit, after every frame.
/// </summary>
public class RunSlotTests
{
    private static readonly Curve Overshoot = new(new Keyframe(0, 0), new Keyframe(0.5f, 1.2f), new Keyframe(1, 1));

    private sealed class WorldMoveThroughStep(Node t, Vector3 b) : TransformPositionToVector3(t, b);
    private sealed class LocalMoveThroughStep(Node t, Vector3 b) : TransformLocalPositionToVector3(t, b);
    private sealed class ScaleThroughStep(Node t, Vector3 b) : TransformLocalScaleToVector3(t, b);

    private static VeskTweener Make(string kind, bool throughStep, Node node, Vector3 end) => (kind, throughStep) switch
    {
        ("world", false) => new TransformPositionToVector3(node, end),
        ("world", true) => new WorldMoveThroughStep(node, end),
        ("local", false) => new TransformLocalPositionToVector3(node, end),
        ("local", true) => new LocalMoveThroughStep(node, end),
        ("scale", false) => new TransformLocalScaleToVector3(node, end),
        _ => new ScaleThroughStep(node, end),
    };

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        string[] cases =
        [
            "to the end", "a callback stops a later one", "a callback stops an earlier one", "a callback stops its own",
            "curve changed between frames", "curve set to none", "stopped and set playing again",
            "callback armed again lower", "scheduled again while running", "refresh from a callback", "node destroyed",
            "one alone", "its own curve reshaped",
        ];
        foreach (var kind in new[] { "world", "local", "scale" })
        {
            foreach (var c in cases) data.Add(kind, c);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_move_from_its_slot_lands_where_its_own_step_would(string kind, string scenario)
    {
        var fromSlots = Play(kind, scenario, throughStep: false);
        var throughSteps = Play(kind, scenario, throughStep: true);
        Assert.Equal(throughSteps, fromSlots);
    }

    /// <summary>Three moves of one group (or one alone) under a turned, moved parent; what they do is the case's.</summary>
    private static List<string> Play(string kind, string scenario, bool throughStep)
    {
        using var w = new TweenWorld();
        var parent = w.World.CreateNode("parent");
        parent.Position = new Vector3(1, 2, 3);
        parent.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f);
        int count = scenario == "one alone" ? 1 : 3;
        var nodes = new Node[count];
        var moves = new VeskTweener[count];
        var trace = new List<string>();
        for (int i = 0; i < count; i++)
        {
            nodes[i] = w.World.CreateNode($"n{i}");
            nodes[i].SetParent(parent, keepWorldPose: false);
            nodes[i].LocalPosition = new Vector3(i, 0.5f, 0);
            moves[i] = w.Host.ScheduleTween(1f, Make(kind, throughStep, nodes[i], new Vector3(3 + i, -1, 2)));
            int n = i;
            moves[i].SetCallback(() => trace.Add($"callback {n} at {w.FrameCount}"));
        }
        Action<int>? atFrame = null;
        switch (scenario)
        {
            case "a callback stops a later one":
                moves[0].SetCallback(() => moves[2].Stop(), 0.25f);
                break;
            case "a callback stops an earlier one":
                moves[2].SetCallback(() => moves[0].Stop(), 0.25f);
                break;
            case "a callback stops its own":
                moves[1].SetCallback(() => moves[1].Stop(), 0.5f);
                break;
            case "curve changed between frames":
                moves[1].curve = Overshoot;
                atFrame = f => { if (f == 5) moves[1].curve = Curve.Linear(0, 1, 1, 0); };
                break;
            case "curve set to none":
                atFrame = f => { if (f == 3) moves[2].SetCurve(null); };
                break;
            case "stopped and set playing again":
                atFrame = f =>
                {
                    if (f == 3) moves[1].Stop();
                    if (f == 6) moves[1].isPlaying = true;
                };
                break;
            case "callback armed again lower":
                atFrame = f => { if (f == 8) moves[0].SetCallback(() => moves[1].Stop(), 0.1f); };
                break;
            case "scheduled again while running":
                // The old run goes on writing it until it ends; the new run writes it too.
                atFrame = f => { if (f == 4) w.Host.ScheduleTween(0.5f, moves[2]); };
                break;
            case "refresh from a callback":
                moves[1].SetCallback(() => w.Host.Refresh(), 0.5f);
                break;
            case "its own curve reshaped":
                // Asking for the curve makes the tweener's own linear one, whose keys a caller may change.
                atFrame = f => { if (f == 4) moves[0].curve!.Keys = [new Keyframe(0, 0), new Keyframe(1, 2)]; };
                break;
            case "node destroyed":
                atFrame = f => { if (f == 4) w.World.DestroyImmediate(nodes[1]); };
                break;
        }

        for (int frame = 1; frame <= 24; frame++)
        {
            atFrame?.Invoke(frame);
            w.Step();
            foreach (var node in nodes)
            {
                if (node.IsDestroyed) continue;
                trace.Add($"{frame} {node.Name} {Bits(node.Position)} {Bits(node.LocalScale)}");
            }
        }
        Assert.Empty(w.Errors);
        return trace;
    }

    private static string Bits(Vector3 v) =>
        $"{BitConverter.SingleToInt32Bits(v.X):x8}{BitConverter.SingleToInt32Bits(v.Y):x8}{BitConverter.SingleToInt32Bits(v.Z):x8}";

    [Fact]
    public void A_tweener_whose_run_ended_reaches_nothing_of_the_tween_that_has_its_slot_now()
    {
        using var w = new TweenWorld();
        var oldNode = w.World.CreateNode("old");
        var old = oldNode.TweenPosition(new Vector3(4, 0, 0), 0.25f);
        w.Step(6); // four steps to the end, the step after it ends the run
        Assert.Equal(0, old.HeldByRuns);
        Assert.True(w.Host.SpareRunCount > 0);

        var node = w.World.CreateNode("new");
        var move = node.TweenPosition(new Vector3(16, 0, 0), 1f); // takes the run and the slot the old one had
        w.Step();
        old.Stop();
        old.isPlaying = true;
        old.curve = Overshoot;
        old.SetCallback(() => move.Stop(), 0f);
        oldNode.Position = new Vector3(-1, 0, 0);
        w.Step(3);

        // The new move went on as made (a step moves 1 along x; the first frame took two), the old node stayed put.
        Assert.Equal(5f, node.Position.X);
        Assert.Equal(new Vector3(-1, 0, 0), oldNode.Position);
        Assert.True(move.isPlaying);
        Assert.Equal(1, move.HeldByRuns);
    }

    [Theory]
    [InlineData("refresh")]
    [InlineData("refresh from a callback")]
    [InlineData("routines stopped")]
    public void A_run_that_ends_early_lets_go_of_every_slot(string how)
    {
        using var w = new TweenWorld();
        var nodes = Enumerable.Range(0, 50).Select(i => w.World.CreateNode($"n{i}")).ToArray();
        var moves = nodes.Select(n => n.TweenPosition(new Vector3(16, 0, 0), 1f)).ToArray();
        if (how == "refresh from a callback") moves[10].SetCallback(() => w.Host.Refresh(), 0.25f);
        w.Step(4);
        if (how == "refresh") w.Host.Refresh();
        if (how == "routines stopped") w.Host.StopAllRoutines();
        var stoodAt = nodes.Select(n => n.Position.X).ToArray();

        Assert.All(moves, m => Assert.Equal(0, m.HeldByRuns));
        if (how == "refresh from a callback")
        {
            // the moves after the one that refreshed took no step in that frame
            Assert.Equal(Enumerable.Repeat(4f, 11).Concat(Enumerable.Repeat(3f, 39)), stoodAt);
        }

        // The runs went back to the pool; new moves in them are not reached by the old tweeners.
        var fresh = w.World.CreateNode("fresh");
        var move = fresh.TweenPosition(new Vector3(16, 0, 0), 1f);
        w.Step();
        foreach (var m in moves) { m.isPlaying = true; m.curve = Overshoot; }
        w.Step(2);
        Assert.Equal(stoodAt, nodes.Select(n => n.Position.X));
        Assert.Equal(4f, fresh.Position.X);
        Assert.Equal(1, move.HeldByRuns);
    }

    private sealed class RefreshingMove(Node t, Vector3 b, Host host) : TransformPositionToVector3(t, b)
    {
        public bool Armed;

        protected override void OnStopped()
        {
            if (Armed) host.Refresh();
        }
    }

    [Fact]
    public void A_refresh_from_a_repeat_at_the_end_of_a_run_lets_the_rest_go_without_repeating_them()
    {
        using var w = new TweenWorld();
        var first = new RefreshingMove(w.World.CreateNode("first"), Vector3.One, w.Host);
        w.Host.ScheduleTween(0.25f, first).SetLoops(2);
        var rest = Enumerable.Range(0, 3)
            .Select(i => w.World.CreateNode($"n{i}").TweenPosition(Vector3.One, 0.25f).SetLoops(2))
            .ToArray();
        first.Armed = true;
        w.Step(4); // the step that reaches alpha 1 is the fourth; the run ends at the next

        Assert.Equal(1, w.Host.ScheduledTweenCount); // the one whose repeat refreshed, scheduled after it
        Assert.All(rest, m => Assert.Equal(0, m.HeldByRuns));
        Assert.Equal(0, w.Host.RunningRoutineCount);
    }

    [Fact]
    public void Runs_and_slots_made_while_a_group_steps_play_their_own_moves()
    {
        using var w = new TweenWorld();
        // A group of one first, so its pooled run comes back with a single slot and has to grow.
        var first = w.World.CreateNode("first");
        first.TweenPosition(new Vector3(1, 0, 0), 0.0625f);
        w.Step(3);

        var leaders = Enumerable.Range(0, 3).Select(i => w.World.CreateNode($"leader{i}")).ToArray();
        var extra = Enumerable.Range(0, 200).Select(i => w.World.CreateNode($"extra{i}")).ToArray();
        var started = Enumerable.Range(0, 300).Select(i => w.World.CreateNode($"started{i}")).ToArray();
        var leaderMoves = leaders.Select(n => n.TweenPosition(new Vector3(16, 0, 0), 1f)).ToList();
        // In the first step of the leaders' run, the middle one's callback schedules 200 moves, starts a
        // run of 300 of its own and stops the last leader.
        leaderMoves[1].SetCallback(() =>
        {
            foreach (var n in extra) n.TweenPosition(new Vector3(0, 8, 0), 0.5f);
            var list = started.Select(n => (VeskTweener)new TransformPositionToVector3(n, new Vector3(0, 0, 4))).ToList();
            w.Host.StartRoutine(w.Host.GroupTween(0.25f, list));
            leaderMoves[2].Stop();
        }, 0f);
        w.Step(20);

        Assert.Equal(new[] { 16f, 16f, 0f }, leaders.Select(n => n.Position.X));
        Assert.All(extra, n => Assert.Equal(new Vector3(0, 8, 0), n.Position));
        Assert.All(started, n => Assert.Equal(new Vector3(0, 0, 4), n.Position));
        Assert.All(leaderMoves, m => Assert.Equal(0, m.HeldByRuns));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_callers_run_steps_its_list_as_it_is_at_each_step()
    {
        using var w = new TweenWorld();
        var nodes = new[] { "a", "b", "c", "d" }.Select(n => w.World.CreateNode(n)).ToArray();
        VeskTweener Move(int i) => new TransformPositionToVector3(nodes[i], new Vector3(16, 0, 0));
        var list = new List<VeskTweener> { Move(0), Move(1) };
        // Only the first step registers and plays a run's tweens: these two are set playing by hand.
        var c = Move(2);
        var d = Move(3);
        c.isPlaying = d.isPlaying = true;
        var atCallback = new List<float>();
        // d is appended by b's callback halfway through the run.
        list[1].SetCallback(() => { list.Add(d); atCallback.Add(nodes[3].Position.X); }, 0.5f);
        w.Host.StartRoutine(w.Host.GroupTween(1f, list)); // its first step, at once, takes no time
        w.Step(2);
        list.RemoveAt(0);
        list.Add(c);
        w.Step(16);

        // a went two steps and was left; c went along from the next step on; d from the halfway step.
        Assert.Equal(new[] { 2f, 16f, 16f, 16f }, nodes.Select(n => n.Position.X));
        Assert.Equal(new[] { 0f }, atCallback);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Moves_made_in_completions_chain_on_from_where_the_last_one_ended()
    {
        using var w = new TweenWorld();
        var node = w.World.CreateNode("n");
        var legs = new List<VeskTweener>();
        var ends = new List<(long Frame, Vector3 At)>();
        void Leg(int i)
        {
            if (i == 4) return;
            var leg = node.TweenPosition(new Vector3(i + 1, i % 2, 0), 0.25f);
            legs.Add(leg);
            leg.SetCallback(() => { ends.Add((w.FrameCount, node.Position)); Leg(i + 1); });
        }
        Leg(0);
        w.Step(30);

        Assert.Equal(Enumerable.Range(1, 4).Select(i => new Vector3(i, (i - 1) % 2, 0)), ends.Select(e => e.At));
        // Each leg starts at the tick after the completion that made it, so they keep one rhythm.
        Assert.Single(ends.Zip(ends.Skip(1), (a, b) => b.Frame - a.Frame).Distinct());
        Assert.All(legs, l => Assert.Equal(0, l.HeldByRuns));
    }
}
