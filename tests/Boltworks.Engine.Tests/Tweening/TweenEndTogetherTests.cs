using System.Numerics;
using Boltworks.Engine.Tweening;

namespace Boltworks.Engine.Tests.Tweening;

/// <summary>
/// Frames in which many moves end at once. The runner ends a plain move from its own copy and
/// sends its object back to the pool in the same walk, so a callback later in that walk may get
/// the object of a move that ended a moment before: nothing of the old life may reach the new.
/// </summary>
public class TweenEndTogetherTests
{
    private const float Delta = 1f / 64;
    private const int Id = 5;

    /// <summary>Moves that each end in the fourth frame after they were made.</summary>
    private static (Node[] Nodes, NodeTween[] Moves) MovesEndingTogether(World world, int count, Action<int>? onComplete = null)
    {
        var nodes = new Node[count];
        var moves = new NodeTween[count];
        for (int i = 0; i < count; i++)
        {
            int index = i;
            nodes[i] = world.CreateNode("n" + i);
            moves[i] = nodes[i].MoveTo(new Vector3(i, 1, 0), 4 * Delta).SetEase(Ease.InOutSine).SetId(Id)
                .OnComplete(() => onComplete?.Invoke(index));
        }
        return (nodes, moves);
    }

    [Fact]
    public void Moves_that_end_together_land_on_their_ends_complete_in_the_order_made_and_let_go_of_their_ids()
    {
        using var world = new World();
        var order = new List<int>();
        var (nodes, moves) = MovesEndingTogether(world, 50, order.Add);

        world.Step(Delta);
        world.Step(Delta);
        world.Step(Delta);
        Assert.Equal(50, Tween.CountRunning(Id));
        Assert.Empty(order);
        world.Step(Delta);

        Assert.Equal(Enumerable.Range(0, 50), order);
        for (int i = 0; i < nodes.Length; i++) Assert.Equal(new Vector3(i, 1, 0), nodes[i].Position);
        Assert.Equal(0, Tween.CountRunning(Id));
        Assert.All(moves, move => Assert.False(move.IsActive));
        Assert.All(moves, move => Assert.Null(move.Id));
        Assert.Equal(0, TweenRunner.For(world).SlotsInUse);
    }

    /// <summary>
    /// A completion kills a move that would end in the same frame further on in the walk: that
    /// one neither lands on its end nor completes, and its id is let go once.
    /// </summary>
    [Fact]
    public void A_move_killed_by_an_earlier_completion_of_the_same_frame_neither_lands_nor_completes()
    {
        using var world = new World();
        var completed = new List<int>();
        NodeTween[] moves = [];
        (var nodes, moves) = MovesEndingTogether(world, 3, i =>
        {
            completed.Add(i);
            if (i == 0) moves[2].Kill();
        });
        for (int frame = 0; frame < 3; frame++) world.Step(Delta);
        var before = nodes[2].Position;

        world.Step(Delta);

        Assert.Equal([0, 1], completed);
        Assert.Equal(before, nodes[2].Position);
        Assert.Equal(0, Tween.CountRunning(Id));
        world.Step(Delta);
        Assert.Equal([0, 1], completed);
    }

    /// <summary>
    /// The last completion of the frame makes a move; the pool hands it the object of a move that
    /// ended earlier in that walk. The old handle stays stale (its kill and settings reach nothing),
    /// the new move takes its own settings and plays its own time to its own end.
    /// </summary>
    [Fact]
    public void A_move_made_by_a_completion_on_the_object_of_one_that_just_ended_plays_as_its_own()
    {
        using var world = new World();
        var late = world.CreateNode("late");
        NodeTween made = default;
        var (_, moves) = MovesEndingTogether(world, 4, i =>
        {
            if (i == 3) made = late.MoveTo(new Vector3(0, 0, 8), 4 * Delta).SetEase(Ease.Linear).SetId(Id + 1);
        });
        for (int frame = 0; frame < 4; frame++) world.Step(Delta);
        Assert.True(made.IsActive);

        // Every handle of the frame's ended moves, whichever object the new move got.
        foreach (var old in moves)
        {
            old.SetEase(Ease.InExpo).SetDelay(3).SetIgnoreTimeScale();
            old.Kill();
            Assert.Null(old.Id);
        }
        Assert.Equal(1, Tween.CountRunning(Id + 1));

        world.Step(Delta);
        world.Step(Delta);
        Assert.Equal(4f, late.Position.Z, 1e-5f); // linear, two of four frames, no delay
        world.Step(Delta);
        Assert.True(made.IsActive);
        world.Step(Delta);
        Assert.False(made.IsActive);
        Assert.Equal(new Vector3(0, 0, 8), late.Position);
        Assert.Equal(0, TweenRunner.For(world).SlotsInUse);
    }

    /// <summary>
    /// Every other move ends in one frame and each completion makes a new one: the live moves
    /// between them are moved together in the runner, and play on exactly as in a world where
    /// nothing ended.
    /// </summary>
    [Fact]
    public void Moves_left_between_ones_that_ended_play_on_exactly_as_if_nothing_had_ended()
    {
        using var busy = new World();
        using var quiet = new World();
        var busyLong = Interleave(busy, endingOnes: true);
        var quietLong = Interleave(quiet, endingOnes: false);

        for (int frame = 0; frame < 40; frame++)
        {
            busy.Step(Delta);
            quiet.Step(Delta);
            for (int i = 0; i < busyLong.Length; i++) Assert.Equal(quietLong[i].Position, busyLong[i].Position);
        }
        Assert.Equal(200, TweenRunner.For(busy).ActiveCount); // 100 long ones and the 100 made by completions
    }

    private static Node[] Interleave(World world, bool endingOnes)
    {
        var longOnes = new Node[100];
        for (int i = 0; i < 100; i++)
        {
            if (endingOnes)
            {
                var node = world.CreateNode("short");
                node.MoveTo(Vector3.One, 4 * Delta).OnComplete(() => node.MoveTo(Vector3.Zero, 10));
            }
            longOnes[i] = world.CreateNode("long");
            longOnes[i].MoveTo(new Vector3(i, 2, 0), 1 + i * 0.01f).SetEase(Ease.OutCubic);
        }
        return longOnes;
    }
}
