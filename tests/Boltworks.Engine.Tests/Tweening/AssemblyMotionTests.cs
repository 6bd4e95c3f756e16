/*
 * Steps a World through two long tween sequences and checks when their stages end and where the
 * nodes come to rest. One test screws a bolt in with a wrench, and its callbacks log a name, the
 * time and the live count. The other brings a node to a default place, turns it, waits, then poses
 * it. Both sequences carry ZoneId, so CountRunning tells whether they still run. Each is built in
 * full before the first step, and the final poses are read once the stepping is over.
 */
using System.Numerics;
using Boltworks.Engine.Mathematics;
using Boltworks.Engine.Tweening;
using static Boltworks.Testing.Approx;

namespace Boltworks.Engine.Tests.Tweening;

/// <summary>The target zone's screwing and posing sequences, stepped on a 1/64 s grid (exact in binary).</summary>
public class AssemblyMotionTests
{
    private const int ZoneId = 10;
    private const float Delta = 1f / 64;

    public static TheoryData<float, int> Queues => new() { { 0.25f, 0 }, { 0.125f, 2 } };

    [Theory]
    [MemberData(nameof(Queues))]
    public void Screwing_lasts_J_plus_five_m_and_its_callbacks_fall_on_the_step_boundaries(float m, int waiting)
    {
        using var world = new World();
        var place = world.CreateNode("place");
        place.Position = new Vector3(0, 2, 5);
        place.Rotation = MathUtil.Euler(0, 0, 45);
        var bolt = world.CreateNode("bolt");
        bolt.Position = new Vector3(2, 2.5f, 0);
        bolt.LocalScale = new Vector3(0.7f);
        var visual = world.CreateNode("visual", bolt);
        var wrench = world.CreateNode("wrench");
        wrench.Position = new Vector3(-4, 0, 0);
        wrench.LocalScale = new Vector3(3);

        // The jump lasts 1.5 m with nothing waiting and half an m more for each one waiting: 0.25
        // and 0 give 0.375 s, 0.125 and 2 give 0.3125 s. It outlasts m, so the turn and scaling
        // joined to it end before the next stage.
        float j = m * (0.5f * (waiting + 1) + 1);
        var log = new List<(string What, double At, int Live)>();
        void Mark(string what) => log.Add((what, world.Time.TimeAsDouble, Tween.CountRunning(ZoneId)));

        // Comes before the tweens because they aim at local values, which mean the space of place
        // only once the bolt hangs there.
        bolt.SetParent(place, keepWorldPose: true);
        var seq = Tween.Sequence().SetId(ZoneId);
        seq.Append(bolt.LocalJumpTo(new Vector3(0, 0, -0.5f), 2, 1, j).SetEase(Ease.InOutSine));
        seq.Join(bolt.LocalRotateTo(Quaternion.Identity, m).SetEase(Ease.InOutSine));
        seq.Join(bolt.ScaleTo(Vector3.One, m).SetEase(Ease.InOutSine));
        seq.Append(bolt.LocalMoveTo(new Vector3(0, 0, -0.25f), m).SetEase(Ease.OutSine));
        seq.Join(bolt.TurnBy(new Vector3(0, 0, -180), m).SetEase(Ease.InSine).OnComplete(() =>
        {
            Mark("wrench attached");
            // The wrench's own moves begin at this same moment, j + m. It must hang under visual
            // by then for their local zero, unit scale and identity to mean the pose of visual.
            wrench.SetParent(visual, keepWorldPose: true);
        }));
        seq.Append(wrench.LocalMoveTo(Vector3.Zero, m).SetEase(Ease.OutSine));
        seq.Join(wrench.ScaleTo(Vector3.One, m).SetEase(Ease.OutSine));
        seq.Join(wrench.LocalRotateTo(Quaternion.Identity, m).SetEase(Ease.OutSine));
        seq.Append(bolt.TurnBy(new Vector3(0, 0, -180), 3 * m).SetEase(Ease.InOutQuad).OnStart(() => Mark("tightening")));
        seq.Join(bolt.LocalMoveTo(Vector3.Zero, 3 * m).SetEase(Ease.InOutQuad).OnComplete(() => Mark("screwed in")));
        seq.OnComplete(() => Mark("sequence done"));

        Assert.Equal(j + 5 * m, seq.DurationSeconds, 1e-6);
        Assert.True(world.StepUntil(() => log.Count == 4, 1000, Delta));

        double end = j + 5 * m;
        // Only the sequence has the id, so the count is 1 in the inner callbacks and already 0
        // when its own completion runs.
        Assert.Equal(
            new[] { ("wrench attached", j + m, 1), ("tightening", j + 2 * m, 1), ("screwed in", end, 1), ("sequence done", end, 0) },
            log.Select(e => (e.What, Math.Round(e.At, 9), e.Live)));
        // Plain figures to hold the formula to: 0.375 + 1.25 = 1.625 and 0.3125 + 0.625 = 15/16.
        Assert.Equal(waiting == 0 ? 1.625 : 15.0 / 16, end, 1e-9);

        Assert.Equal(Vector3.Zero, bolt.LocalPosition);
        Near(Quaternion.Identity, bolt.LocalRotation, 1e-4f); // two half turns: all the way round
        Assert.Same(visual, wrench.Parent);
        Near(visual.Position, wrench.Position, 1e-4f);
    }

    [Fact]
    public void Posing_the_first_stage_holds_for_the_interval_after_the_reveal_then_moves_into_the_pose()
    {
        using var world = new World();
        var root = world.CreateNode("object");
        root.LocalPosition = new Vector3(5, 5, 5);
        const float d = 0.5f;
        var defaultPos = new Vector3(0, 1, 0);
        var statePos = new Vector3(0, 2, 1);
        var stateRot = MathUtil.Euler(0, 90, 0);
        double revealAt = -1, endAt = -1;

        var seq = Tween.Sequence().SetId(ZoneId);
        seq.Append(root.LocalMoveTo(defaultPos, d).SetEase(Ease.InOutSine));
        seq.Join(root.LocalRotateTo(Quaternion.Identity, d).SetEase(Ease.InOutSine));
        seq.Join(root.ScaleTo(1f, d).SetEase(Ease.InOutSine));
        seq.Append(root.LocalRotateTo(stateRot, d).SetEase(Ease.InOutSine));
        // The stage before already ended at scale 1, so this changes no size, yet it still takes d
        // and its completion marks the reveal at 2d = 1 s.
        seq.Join(root.ScaleTo(1f, d).SetEase(Ease.InOutSine).OnComplete(() => revealAt = world.Time.TimeAsDouble));
        seq.AppendInterval(0.75f);
        seq.Append(root.LocalMoveTo(statePos, d).SetEase(Ease.InOutSine));
        seq.Join(root.ScaleTo(1.5f, d).SetEase(Ease.InOutSine));
        seq.OnComplete(() => endAt = world.Time.TimeAsDouble);

        // 1.75 s is 112 whole steps and stops right on the end of the interval, before the last
        // move has covered any distance.
        world.Advance(2 * d + 0.75, Delta);
        Assert.Equal(2 * d, revealAt);
        Assert.Equal(defaultPos, root.LocalPosition); // held through the interval
        Near(stateRot, root.LocalRotation);

        world.Advance(d, Delta);
        Assert.Equal(3 * d + 0.75, endAt);
        Assert.Equal(statePos, root.LocalPosition);
        Assert.Equal(new Vector3(1.5f), root.LocalScale);
        Assert.Equal(0, Tween.CountRunning(ZoneId));
    }
}
