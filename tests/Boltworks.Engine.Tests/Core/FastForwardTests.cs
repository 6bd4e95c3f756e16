/*
 * Checks World.FastForward, which runs extra frames within a single Step call. Handlers on the
 * Tweens and Draw phases count how often each phase runs, which separates simulated frames from
 * drawn ones.
 */
using Boltworks.Engine;

namespace Boltworks.Engine.Tests.Core;

public class FastForwardTests
{
    [Fact]
    public void Fast_forward_runs_undrawn_frames_inside_one_step_until_its_condition_holds()
    {
        using var world = new World();
        int draws = 0, updates = 0;
        bool sawFlag = false;
        world.AddPhaseHandler(FramePhase.Draw, () => draws++);
        world.AddPhaseHandler(FramePhase.Tweens, () =>
        {
            updates++;
            sawFlag |= world.IsFastForwarding;
            // Requested only in the first update, from inside a running frame. That frame counts
            // as update 1, so nine more are needed to reach 10.
            if (updates == 1) world.FastForward(() => updates >= 10, maxFrames: 100, frameDelta: 0.1f);
        });

        world.Step(1f / 60f);

        Assert.Equal(10, updates);
        Assert.Equal(1, draws); // only the host's own frame is drawn
        Assert.True(sawFlag);
        Assert.False(world.IsFastForwarding);
        // One host frame of 1/60 plus nine of 0.1 gives about 0.9167 seconds.
        Assert.Equal(1f / 60f + 9 * 0.1f, world.Time.UnscaledTime, 4);
    }

    [Fact]
    public void Fast_forward_stops_at_its_frame_budget_and_refuses_nonsense()
    {
        using var world = new World();
        int frames = 0;
        world.AddPhaseHandler(FramePhase.Tweens, () => frames++);
        // The condition never holds, so only the budget can end the run.
        world.FastForward(() => false, maxFrames: 5);
        world.Step(1f / 60f);
        Assert.Equal(1 + 5, frames);

        // Refused even though the condition already holds: zero frames here, a zero frame delta
        // below.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.FastForward(() => true, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.FastForward(() => true, 1, 0f));
    }
}
