using System.Numerics;
using Boltworks.Engine.Mathematics;
using Boltworks.Engine.Tweening;

namespace Boltworks.Engine.Tests.Tweening;

/// <summary>
/// Moves that are changed, killed or outnumbered while they play: the runner plays the frames
/// of a move between its ends from a copy of its data, and every such change must still reach it.
/// </summary>
public class TweenMidFlightTests
{
    private const float Delta = 1f / 64;
    private static readonly Vector3 End = new(1, 0, 0);

    public static TheoryData<string> Changes => new() { "ease", "curve", "delay", "real time" };

    private static NodeTween Change(NodeTween tween, string change) => change switch
    {
        "ease" => tween.SetEase(Ease.InCubic),
        "curve" => tween.SetEase(new Curve(new Keyframe(0f, 0.3f), new Keyframe(1f, 0.6f))),
        "delay" => tween.SetDelay(0.25f),
        "real time" => tween.SetIgnoreTimeScale(),
        _ => throw new ArgumentOutOfRangeException(nameof(change)),
    };

    /// <summary>
    /// A setting made halfway through a move counts from the next frame on, exactly as if the move
    /// had been made with it (all of these depend on the clock alone, not on the path so far).
    /// </summary>
    [Theory, MemberData(nameof(Changes))]
    public void A_setting_changed_while_a_move_plays_counts_from_the_next_frame(string change)
    {
        using var world = new World();
        var changed = world.CreateNode("changed");
        var madeWithIt = world.CreateNode("made with it");
        var unchanged = world.CreateNode("unchanged");

        var tween = changed.MoveTo(End, 1);
        Change(madeWithIt.MoveTo(End, 1), change);
        unchanged.MoveTo(End, 1);
        world.Advance(0.5, Delta);

        Change(tween, change);
        if (change == "real time") world.Time.TimeScale = 0;
        world.Step(Delta);
        world.Step(Delta);

        Assert.Equal(madeWithIt.Position, changed.Position);
        Assert.NotEqual(unchanged.Position, changed.Position);
    }

    /// <summary>
    /// The runner plays a plain move from its own copy; a sequence plays its steps through the
    /// tween object. Frame by frame both must write the same values, to the last bit.
    /// </summary>
    [Theory]
    [InlineData(MotionKind.Move)]
    [InlineData(MotionKind.LocalMove)]
    [InlineData(MotionKind.LocalScale)]
    public void A_plain_move_writes_what_the_same_move_as_a_sequence_step_writes(MotionKind kind)
    {
        using var world = new World();
        var parent = world.CreateNode("parent");
        parent.Position = new Vector3(0.3f, -1.7f, 2.1f);
        var alone = world.CreateNode("alone", parent);
        var stepped = world.CreateNode("stepped", parent);
        var end = new Vector3(1.3f, 0.7f, -2.9f);
        foreach (var node in new[] { alone, stepped })
        {
            node.LocalPosition = new Vector3(0.1f, 0.2f, 0.3f);
            node.LocalScale = new Vector3(0.5f);
        }

        Motion(alone, kind, end).SetEase(Ease.OutBack).SetDelay(0.1f);
        Tween.Sequence().Append(Motion(stepped, kind, end).SetEase(Ease.OutBack).SetDelay(0.1f));
        for (int frame = 0; frame < 75; frame++)
        {
            world.Step(Delta * 1.01f);
            Assert.Equal(stepped.LocalPosition, alone.LocalPosition);
            Assert.Equal(stepped.LocalScale, alone.LocalScale);
        }
        Assert.Equal(kind == MotionKind.LocalScale ? end : new Vector3(0.5f), alone.LocalScale);
    }

    private static NodeTween Motion(Node node, MotionKind kind, Vector3 end) => kind switch
    {
        MotionKind.Move => node.MoveTo(end, 1),
        MotionKind.LocalMove => node.LocalMoveTo(end, 1),
        _ => node.ScaleTo(end, 1),
    };

    [Fact]
    public void A_move_killed_after_others_before_it_ended_stops_and_the_rest_play_on()
    {
        using var world = new World();
        var shortOne = world.CreateNode("short");
        var kept = world.CreateNode("kept");
        var killed = world.CreateNode("killed");
        shortOne.MoveTo(End, 0.25f);
        kept.MoveTo(End, 1).SetEase(Ease.Linear);
        var victim = killed.MoveTo(End, 1);

        world.Advance(0.5, Delta); // the short move ended: the two long ones moved up in the runner
        victim.Kill();
        var stoppedAt = killed.Position;
        world.Advance(0.25, Delta);

        Assert.False(victim.IsActive);
        Assert.Equal(stoppedAt, killed.Position);
        Assert.Equal(0.75f, kept.Position.X, 1e-5f);
    }

    /// <summary>
    /// A completion callback that makes hundreds of moves in the middle of a frame (the runner's
    /// storage grows under its walk) changes nothing for the moves after it in that walk.
    /// </summary>
    [Fact]
    public void Moves_made_by_a_callback_mid_frame_leave_the_moves_after_it_exactly_as_they_were()
    {
        using var busy = new World();
        using var quiet = new World();
        var busyNodes = MakeLongMoves(busy, 300, withBurst: true);
        var quietNodes = MakeLongMoves(quiet, 300, withBurst: false);

        for (int frame = 0; frame < 40; frame++)
        {
            busy.Step(Delta);
            quiet.Step(Delta);
            for (int i = 0; i < busyNodes.Length; i++) Assert.Equal(quietNodes[i].Position, busyNodes[i].Position);
        }
        Assert.True(TweenRunner.For(busy).ActiveCount >= 400, "the burst did not happen");
    }

    /// <summary>
    /// A callback fills a sequence that has not started yet and kills it; the sequence and its
    /// fresh step go back to the pool in that frame, and the next move made gets the step's old
    /// object. That move plays once a frame and can be killed, whatever the runner kept of the
    /// object's earlier life.
    /// </summary>
    [Fact]
    public void A_move_on_the_object_of_a_step_that_went_with_its_sequence_plays_once_a_frame()
    {
        using var world = new World();
        var first = world.CreateNode("first");
        var node = world.CreateNode("node");
        Sequence sequence = default;
        first.MoveTo(End, Delta).OnComplete(() =>
        {
            sequence.Append(node.MoveTo(End, 1));
            sequence.Kill();
        });
        sequence = Tween.Sequence(); // after the move: not started when the callback runs
        for (int i = 0; i < 10; i++) world.CreateNode("behind").MoveTo(End, 10); // many live after it
        world.Step(Delta); // the first move ends, its callback fills and kills the sequence

        // Which pooled object a new move gets is the pool's business: take the next few.
        var movers = new Node[3];
        var moves = new NodeTween[3];
        for (int i = 0; i < 3; i++)
        {
            movers[i] = world.CreateNode("mover");
            moves[i] = movers[i].LocalMoveTo(new Vector3(1, 0, 0), 1).SetEase(Ease.Linear);
        }
        world.Advance(0.5, Delta);
        foreach (var mover in movers) Assert.Equal(0.5f, mover.LocalPosition.X, 1e-5f);
        var runner = TweenRunner.For(world);
        Assert.Equal(runner.ActiveCount, runner.SlotsInUse); // the earlier life's slot is gone
        foreach (var move in moves) move.Kill();
        world.Advance(0.25, Delta);
        foreach (var mover in movers) Assert.Equal(0.5f, mover.LocalPosition.X, 1e-5f);

        world.Advance(10, Delta);
        Assert.Equal(0, runner.SlotsInUse);
    }

    private static Node[] MakeLongMoves(World world, int count, bool withBurst)
    {
        var first = world.CreateNode("first");
        first.MoveTo(End, 0.25f).OnComplete(() =>
        {
            if (!withBurst) return;
            for (int i = 0; i < 400; i++) world.CreateNode("burst").MoveTo(End, 1);
        });
        var nodes = new Node[count];
        for (int i = 0; i < count; i++)
        {
            nodes[i] = world.CreateNode("n" + i);
            nodes[i].MoveTo(new Vector3(i, 1, 0), 0.5f + i * 0.001f).SetEase(Ease.InOutSine);
        }
        return nodes;
    }
}
