using Boltworks.Engine.Audio;

namespace Boltworks.Engine.Tests.Audio;

// Both audio backends keep their voices' time on this clock, so the device's "is playing" and
// position rest on it as much as the headless world's do.
public class VoiceClockTests
{
    private static VoiceClock OneSecondClip() => new(new AudioClip("tone", new float[100], 100));

    [Fact]
    public void A_pitch_change_keeps_the_time_played_so_far_and_runs_faster_from_then_on()
    {
        var clock = OneSecondClip();
        clock.Start(now: 10.0, pitch: 1f, loop: false);
        clock.SetPitch(10.4, 2f);
        Assert.Equal(0.6f, clock.TimeAt(10.5), 4);
        Assert.True(clock.IsPlaying(10.69));
        Assert.False(clock.IsPlaying(10.71));
        Assert.False(clock.Running);
    }

    [Fact]
    public void Leaving_a_loop_finishes_the_current_pass_and_then_stops()
    {
        var clock = OneSecondClip();
        clock.Start(now: 0.0, pitch: 1f, loop: true);
        Assert.Equal(0.5f, clock.TimeAt(2.5), 4);
        clock.SetLoop(2.5, false);
        Assert.Equal(0.75f, clock.TimeAt(2.75), 4);
        Assert.False(clock.IsPlaying(3.01));
        Assert.Equal(0f, clock.TimeAt(3.01));
    }

    [Fact]
    public void A_clip_that_has_played_exactly_its_length_is_over_and_stopping_is_final()
    {
        var clock = OneSecondClip();
        clock.Start(now: 0.0, pitch: 1f, loop: false);
        Assert.False(clock.IsPlaying(1.0));

        clock.Start(now: 5.0, pitch: 0f, loop: false);
        Assert.True(clock.IsPlaying(100.0)); // held still, not over
        clock.Stop();
        Assert.False(clock.IsPlaying(100.0));
    }
}
