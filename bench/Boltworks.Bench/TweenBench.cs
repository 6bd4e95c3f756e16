/*
 * Two separate worlds keep the two measurements apart. Setup fills one with tweens that outlast
 * the run, and the frame benchmark only steps it. DockJump builds, plays and finishes one sequence
 * in the other world on each call. Setup also calls DockJump to warm it up, so the bolt node has
 * to exist by then.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Boltworks.Engine;
using Boltworks.Engine.Mathematics;
using Boltworks.Engine.Tweening;

namespace Boltworks.Bench;

/// <summary>
/// One frame with 10,000 tweens playing at once (moves, jumps, scales, rotations, turns; a third of
/// them as steps of sequences), and the full life of a five-step sequence like the dock jump.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(iterationCount: 10, warmupCount: 3)]
public class TweenBench
{
    private const int Tweens = 10_000;
    private const float Frame = 1f / 60f;
    private World _world = null!;
    private World _sequenceWorld = null!;
    private Node _bolt = null!;
    /// <summary>
    /// One shared delegate, so the completion callback adds no allocation per sequence to the
    /// memory figures.
    /// </summary>
    private static readonly Action NoOp = () => { };

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var parent = _world.CreateNode("board");
        parent.Position = new Vector3(0, -2, 0);
        const float forever = 1e6f; // long enough that nothing ends while measured
        // Rounds a third down to a multiple of three, as each sequence holds three tweens: 10,000
        // / 3 = 3,333, which makes 1,111 sequences and leaves 6,667 single tweens.
        int inSequences = Tweens / 3 / 3 * 3;
        for (int i = 0; i < Tweens - inSequences; i++)
        {
            // Parity lines up with the switch below: cases 0, 2 and 4 get nodes under the offset
            // board, cases 1, 3 and 5 get root nodes.
            var node = _world.CreateNode($"n{i}", i % 2 == 0 ? parent : null);
            var end = new Vector3(i % 7, i % 5, i % 3);
            _ = (i % 6) switch
            {
                0 => node.MoveTo(end, forever).SetEase(Ease.InOutSine),
                1 => node.LocalMoveTo(end, forever).SetId(5),
                2 => node.ScaleTo(2f, forever).SetEase(Ease.OutBack),
                3 => node.TurnBy(new Vector3(0, 0, 360), forever, Space.Self).SetEase(Ease.InSine),
                4 => node.LocalJumpTo(end, 2, 1, forever).SetEase(Ease.InQuad),
                _ => node.LocalRotateTo(MathUtil.Euler(0, 90, 0), forever).SetId(10),
            };
        }
        for (int i = 0; i < inSequences / 3; i++)
        {
            var node = _world.CreateNode($"s{i}", parent);
            var seq = Tween.Sequence().SetId(5);
            // One append and two joins play side by side, so all three tweens of a sequence are at
            // work in the measured frame.
            seq.Append(node.LocalMoveTo(new Vector3(0, 0, -1), forever).SetEase(Ease.InSine));
            seq.Join(node.TurnBy(new Vector3(0, 0, -360), forever, Space.Self));
            seq.Join(node.ScaleTo(Vector3.One * 0.5f, forever).SetEase(Ease.OutSine));
            seq.OnComplete(NoOp);
        }
        for (int i = 0; i < 10; i++) _world.Step(Frame);

        _sequenceWorld = new World();
        var slot = _sequenceWorld.CreateNode("slot");
        _bolt = _sequenceWorld.CreateNode("bolt", slot);
        for (int i = 0; i < 10; i++) DockJump();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _sequenceWorld.Dispose();
    }

    /// <summary>Steps one frame of 10,000 concurrent tweens.</summary>
    [Benchmark]
    public void TenThousandTweensOneFrame() => _world.Step(Frame);

    /// <summary>Creates a five-step sequence and steps frames until it has completed (4 frames).</summary>
    [Benchmark]
    public void DockJump()
    {
        const float d = 0.025f;
        // The last step leaves the bolt at zero, so each run puts it back to start from the same
        // place.
        _bolt.LocalPosition = new Vector3(1, 2, 3);
        var seq = TweenRunner.For(_sequenceWorld).Sequence().SetId(5);
        seq.Append(_bolt.LocalJumpTo(new Vector3(0, 0, -1), 2, 1, d).SetEase(Ease.InQuad));
        seq.Join(_bolt.LocalRotateTo(Quaternion.Identity, d).SetEase(Ease.InOutSine));
        seq.Join(_bolt.ScaleTo(Vector3.One, d).SetEase(Ease.InOutSine));
        seq.Append(_bolt.LocalMoveTo(Vector3.Zero, d).SetEase(Ease.InSine));
        // Lasts half as long as the move it joins, so it does not lengthen the sequence: two
        // appended steps of 0.025 s make 0.05 s, three frames of 1/60 s.
        seq.Join(_bolt.TurnBy(new Vector3(0, 0, -360), d / 2, Space.Self).SetEase(Ease.InSine));
        seq.OnComplete(NoOp);
        // The loop finds the sequence by its id, so 5 has to match SetId above; with another id it
        // would stop at once and leave the sequence running into the next call.
        var runner = TweenRunner.For(_sequenceWorld);
        while (runner.CountRunning(5) > 0) _sequenceWorld.Step(Frame);
    }
}
