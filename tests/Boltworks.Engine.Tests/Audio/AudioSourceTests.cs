/*
 * Checks when an AudioSource counts as playing and where its time stands, in a world stepped by
 * hand over a silent backend. Tests make a source through MakeSource, start it, step whole frames
 * and then read IsPlaying and Time. Warnings that a test provokes are claimed through TestLog
 * after the call that causes them.
 */
using Boltworks.Engine.Audio;

namespace Boltworks.Engine.Tests.Audio;

public class AudioSourceTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly World _world = new();
    /// <summary>
    /// 22050 samples at 44100 a second make 0.5 s, which is 30 steps of Frame at pitch 1.
    /// </summary>
    private readonly AudioClip _halfSecond = new("tone", new float[22050], 44100);

    public void Dispose() => _world.Dispose();

    private AudioSource MakeSource(float pitch = 1f, bool loop = false)
    {
        var source = _world.CreateNode("Speaker").AddComponent<AudioSource>();
        source.Clip = _halfSecond;
        source.Pitch = pitch;
        source.Loop = loop;
        return source;
    }

    [Theory]
    [InlineData(1f, 30)] // 0.5 s
    [InlineData(2f, 15)] // twice as fast
    [InlineData(0.5f, 60)]
    public void A_clip_plays_for_its_length_divided_by_its_pitch_of_real_time(float pitch, int frames)
    {
        _world.Time.TimeScale = 0.25f; // game time does not slow the sound
        var source = MakeSource(pitch);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.True(source.IsPlaying);

        // Stops one frame short to pin the end to a single step: at pitch 2, 14 frames have played
        // 14/60 × 2 = 0.467 s of the 0.5 s clip, and the fifteenth ends it.
        _world.StepFrames(frames - 1, Frame);
        Assert.True(source.IsPlaying);
        Assert.Equal((frames - 1) * Frame * pitch, source.Time, 3);
        _world.Step(Frame);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped_and_its_time_wraps()
    {
        var source = MakeSource(loop: true);
        source.Play();
        _world.StepFrames(45, Frame); // 0.75 s
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 3);

        // Leaving the loop lets the current pass finish.
        source.Loop = false;
        // The wrapped time is 0.25 s, so 15 frames remain: after 14 it stands at about 0.483 s,
        // and the next step reaches 0.5 s.
        _world.StepFrames(14, Frame);
        Assert.True(source.IsPlaying);
        _world.Step(Frame);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Disabling_deactivating_or_destroying_the_source_stops_its_sound()
    {
        var backend = (SilentAudioBackend)AudioSource.BackendOf(_world);
        var source = MakeSource(loop: true);

        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Play(); // refused while disabled
        Assert.False(source.IsPlaying);
        TestLog.ExpectWarning("Speaker");

        source.Enabled = true;
        source.Play();
        source.Node.SetActive(false);
        Assert.False(source.IsPlaying);

        source.Node.SetActive(true);
        source.Play();
        // One voice after three successful starts shows that disabling and deactivating gave
        // theirs back.
        Assert.Equal(1, backend.VoiceCount);
        _world.Destroy(source);
        _world.Step(Frame);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, backend.VoiceCount);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one_and_play_without_a_clip_only_warns()
    {
        var source = MakeSource(loop: true);
        source.Play();
        // The new clip does not take over the playing state, even on a looping source; Play has to
        // be called again.
        source.Clip = new AudioClip("other", new float[4410], 44100);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.True(source.IsPlaying);

        source.Clip = null;
        source.Play();
        TestLog.ExpectWarning("no clip");
    }
}
