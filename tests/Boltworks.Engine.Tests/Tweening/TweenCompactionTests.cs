using System.Numerics;
using Boltworks.Engine.Tweening;

namespace Boltworks.Engine.Tests.Tweening;

/// <summary>
/// Tweens that go in the middle of a runner full of live ones: the runner takes their slots out
/// and moves the live ones about (toward the front or the back, and down to the start once the
/// free front is long enough). Whatever it moved must play on as if nothing had gone.
/// </summary>
public class TweenCompactionTests
{
    private const float Delta = 1f / 64;
    private const int Count = 300; // past the runner's first 256 slots

    /// <summary>One world's moves: the first half ends oldest first, the second half in a scattered order.</summary>
    private sealed class Moves
    {
        public readonly World World = new();
        public readonly Node[] Nodes = new Node[Count];
        public readonly NodeTween[] Tweens = new NodeTween[Count];
        public readonly long[] CompletedAt = new long[Count];
        public readonly int[] Completions = new int[Count];

        public Moves()
        {
            for (int i = 0; i < Count; i++)
            {
                int index = i;
                Nodes[i] = World.CreateNode("n" + i);
                float duration = i < Count / 2 ? 0.5f + i * 0.005f : 0.6f + (i * 37 % 101) * 0.01f;
                Tweens[i] = Nodes[i].MoveTo(new Vector3(i, 1, 0), duration).SetEase(Ease.InOutSine).SetId(i % 3 == 0 ? 7 : 8)
                    .OnComplete(() =>
                    {
                        Completions[index]++;
                        CompletedAt[index] = World.Time.FrameCount;
                    });
            }
        }

        public TweenRunner Runner => TweenRunner.For(World);
    }

    [Fact]
    public void Live_tweens_moved_by_the_compaction_play_and_complete_exactly_as_in_a_runner_where_none_went()
    {
        var quietMoves = new Moves();
        using var quiet = quietMoves.World;
        var busy = new Moves();
        using var busyWorld = busy.World;
        var killed = new HashSet<int>();
        var stoppedAt = new Dictionary<int, Vector3>();

        void StepBoth(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                quietMoves.World.Step(Delta);
                busy.World.Step(Delta);
                for (int i = 0; i < Count; i++)
                {
                    if (killed.Contains(i)) Assert.Equal(stoppedAt[i], busy.Nodes[i].Position);
                    else Assert.True(quietMoves.Nodes[i].Position == busy.Nodes[i].Position, $"move {i} at frame {busy.World.Time.FrameCount}");
                }
            }
        }

        void Kill(IEnumerable<int> which, Action<int> how)
        {
            foreach (int i in which)
            {
                how(i);
                killed.Add(i);
                stoppedAt[i] = busy.Nodes[i].Position;
            }
        }

        StepBoth(8);
        // A block in the middle, by handle: the shorter side to move is the front.
        Kill(Enumerable.Range(120, 60), i => busy.Tweens[i].Kill());
        StepBoth(1);
        Assert.Equal(busy.Runner.ActiveCount, busy.Runner.SlotsInUse);
        // Near the end, by target: the back is shorter.
        Kill(Enumerable.Range(250, 20), i => busy.Nodes[i].KillTweens());
        StepBoth(1);
        Assert.Equal(busy.Runner.ActiveCount, busy.Runner.SlotsInUse);
        // A setting changed on moves the compaction has moved must reach them.
        foreach (int i in new[] { 100, 200, 280 })
        {
            quietMoves.Tweens[i].SetEase(Ease.InCubic);
            busy.Tweens[i].SetEase(Ease.InCubic);
        }
        StepBoth(24);
        // Scattered ones by id among the rest, while the first half is ending oldest first.
        Kill(Enumerable.Range(0, Count).Where(i => i % 3 == 0 && !killed.Contains(i) && busy.Tweens[i].IsActive), _ => { });
        busy.Runner.Kill(7);
        StepBoth(2 * 64 * 2); // two seconds: every move has ended

        Assert.Equal(0, busy.Runner.SlotsInUse);
        for (int i = 0; i < Count; i++)
        {
            if (killed.Contains(i))
            {
                Assert.True(busy.Completions[i] == 0, $"killed move {i} completed at frame {busy.CompletedAt[i]}");
                continue;
            }
            Assert.True(busy.Completions[i] == 1, $"move {i} completed {busy.Completions[i]} times");
            Assert.Equal(quietMoves.CompletedAt[i], busy.CompletedAt[i]);
            Assert.Equal(new Vector3(i, 1, 0), busy.Nodes[i].Position);
        }
        Assert.True(killed.Count > 100);
    }
}
