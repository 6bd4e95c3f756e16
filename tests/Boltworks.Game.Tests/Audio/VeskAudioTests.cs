/*
 * Checks when the audio host accepts a sound effect, at which pitch, how long its source lives,
 * and how music follows its preference. Plays go through static VeskAudio calls that reach the
 * host made by MakeHost, and each accepted effect adds an AudioSource to the host's node, so the
 * tests count sources to count plays. Time moves only when a test steps the world, which makes
 * cooldowns and lifetimes exact.
 */
using Boltworks.Engine;
using Boltworks.Engine.Audio;
using Boltworks.Engine.Storage;
using Orvane.VeskAudio;

namespace Boltworks.Game.Tests.Audio;

public sealed class VeskAudioTests : IDisposable
{
    private const float Frame = 0.1f;
    private readonly World _world = new();
    /// <summary>
    /// 250 silent samples at 1000 per second, so 0.25 s.
    /// </summary>
    private readonly AudioClip _tick = Tone("tick", 0.25f);

    public void Dispose() => _world.Dispose();

    private static AudioClip Tone(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// The lifecycle is held back until the using block ends, so the library and soundtrack are
    /// already set when the host starts up. Without that, the host would start with no default
    /// track to play.
    /// </summary>
    private VeskAudio MakeHost(VeskMusicClip? soundtrack = null)
    {
        using (_world.DeferLifecycle())
        {
            var host = _world.CreateNode("Audio").AddComponent<VeskAudio>();
            host._lib = new AudioLibrary();
            host.defaultSoundtrack = soundtrack;
            return host;
        }
    }

    private VeskSoundClip Effect(float cooldown = 0.01f) => new() { clips = new[] { _tick }, cooldown = cooldown };

    private static List<AudioSource> Sources(VeskAudio host) => host.Node.GetComponents<AudioSource>();

    /// <summary>
    /// Adding 0.1 over and over leaves rounding errors; the small tolerance keeps them from causing
    /// one frame too many.
    /// </summary>
    private void AdvanceTo(double time)
    {
        while (_world.Time.TimeAsDouble < time - 1e-4) _world.Step(Frame);
    }

    [Fact]
    public void Stepped_pitch_climbs_while_plays_follow_closely_and_a_refused_play_leaves_the_step()
    {
        var host = MakeHost();
        var effect = new VeskSoundClip
        {
            clips = new[] { _tick }, incrementalPitchSteps = 4, minPitch = 1f, maxPitch = 2f, incrementalPitchCountdown = 0.5f,
        };
        var pitches = new List<float>();
        // The first six plays are 0.2 s apart, inside the 0.5 s countdown, so the pitch climbs.
        // The last comes after 1 s and starts over.
        foreach (double at in new[] { 10.0, 10.2, 10.4, 10.6, 10.8, 11.0, 12.0 })
        {
            AdvanceTo(at);
            VeskAudio.Play(effect);
            // The newest source is last in the list, and older ones may still be alive.
            pitches.Add(Sources(host)[^1].Pitch);
            if (at == 10.4)
            {
                // Same frame, inside the cooldown: refused, and the step stays where it was.
                int before = Sources(host).Count;
                VeskAudio.Play(effect);
                Assert.Equal(before, Sources(host).Count);
                // The accepted plays at 10.0, 10.2 and 10.4 used steps 0, 1 and 2.
                Assert.Equal(2, effect.PitchStep);
            }
        }
        // One step is (2 - 1) / 4 = 0.25. The fifth play reaches the top, the sixth stays there,
        // and the pause brings back the lowest pitch.
        Assert.Equal(new[] { 1.0f, 1.25f, 1.5f, 1.75f, 2.0f, 2.0f, 1.0f }, pitches);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Below_two_steps_the_pitch_is_random_within_the_range(int steps)
    {
        var effect = new VeskSoundClip { clips = new[] { _tick }, incrementalPitchSteps = steps, minPitch = 0.95f, maxPitch = 1.05f };
        // Asks the effect directly, so no host or cooldown is involved. More than 50 different
        // values in 200 rule out a fixed or stepped pitch.
        var pitches = Enumerable.Range(0, 200).Select(_ => effect.Get_Pitch()).ToList();
        Assert.All(pitches, p => Assert.InRange(p, 0.95f, 1.05f));
        Assert.True(pitches.Distinct().Count() > 50);
        Assert.Equal(0, effect.PitchStep);
    }

    [Fact]
    public void The_cooldown_refuses_plays_that_come_too_soon()
    {
        var host = MakeHost();
        var guarded = Effect(cooldown: 0.25f);
        var free = Effect(cooldown: 0f);
        _world.Step(Frame);

        VeskAudio.Play(guarded);
        VeskAudio.Play(guarded); // same frame: refused
        VeskAudio.Play(free);
        VeskAudio.Play(free);    // no cooldown: accepted
        // One guarded play and two free ones.
        Assert.Equal(3, Sources(host).Count);
        // An effect with no cooldown leaves no play time behind, even after two accepted plays.
        Assert.False(VeskAudio.TryGetPlaytime(free, out _));

        _world.Step(Frame);
        _world.Step(Frame);
        VeskAudio.Play(guarded); // 0.2 s later: still refused
        Assert.Equal(3, Sources(host).Count);
        _world.Step(Frame);
        VeskAudio.Play(guarded); // 0.3 s after the accepted play
        Assert.Equal(4, Sources(host).Count);
    }

    [Fact]
    public void An_effect_source_lives_for_the_clips_length_plus_a_frame_whatever_the_pitch()
    {
        var host = MakeHost();
        // At half pitch the 0.25 s tick takes 0.5 s to sound, but the source is still removed
        // after 0.25 + 0.1 = 0.35 s. It therefore survives the third step, at 0.3 s, and is gone
        // by the fourth, at 0.4 s.
        var slow = new VeskSoundClip { clips = new[] { _tick }, minPitch = 0.5f, maxPitch = 0.5f };
        _world.Step(Frame);
        VeskAudio.Play(slow);
        var source = Sources(host).Single();
        Assert.True(source.IsPlaying);
        Assert.Equal((0.5f, _tick), (source.Pitch, source.Clip));

        _world.Step(Frame);
        _world.Step(Frame);
        _world.Step(Frame); // 0.3 s: before 0.25 + 0.1
        Assert.False(source.IsDestroyed);
        _world.Step(Frame);
        Assert.True(source.IsDestroyed);
        Assert.Empty(Sources(host));
    }

    [Fact]
    public void With_sound_off_play_changes_nothing_and_nothing_is_replayed_later()
    {
        Preferences.SetInt("sound", 0);
        var host = MakeHost();
        var effect = new VeskSoundClip { clips = new[] { _tick }, incrementalPitchSteps = 4, incrementalPitchCountdown = 5f, maxPitch = 2f };
        _world.Step(Frame);

        VeskAudio.Play(effect);
        VeskAudio.Play(effect);
        Assert.Empty(Sources(host));
        Assert.False(VeskAudio.TryGetPlaytime(effect, out _));
        // Refused plays record no time and leave the step alone, so the effect is not held back
        // once sound returns.
        Assert.Equal(0, effect.PitchStep);

        Preferences.SetInt("sound", 1);
        host.OnSoundToggled();
        _world.Step(Frame);
        // The two plays made while sound was off must not be caught up now.
        Assert.Empty(Sources(host));
        VeskAudio.Play(effect);
        Assert.Single(Sources(host));
    }

    [Fact]
    public void Music_follows_its_switch()
    {
        var track = new VeskMusicClip { clip = Tone("calm", 4f), vol = 0.4f, pitch = 1f };
        var host = MakeHost(track);
        var music = host.SoundtrackSource!;
        Assert.True(music.IsPlaying);
        Assert.Equal((true, 0.4f, track.clip), (music.Loop, music.Volume, music.Clip));

        _world.StepFrames(10, Frame);
        Preferences.SetInt("music", 0);
        host.OnMusicToggled();
        Assert.False(VeskAudio.isMusicActive);
        Assert.False(music.IsPlaying);

        Preferences.SetInt("music", 1);
        host.OnMusicToggled();           // the stopped source plays again
        Assert.True(music.IsPlaying);
        Assert.Same(music, host.SoundtrackSource);

        _world.StepFrames(10, Frame);
        // Ten frames take the track well past its start, so a position near zero after the next
        // toggle can only mean a restart.
        Assert.True(music.Time > 0.5f);
        host.OnMusicToggled();           // already playing: the default track starts over
        Assert.True(music.IsPlaying);
        Assert.True(music.Time < 0.01f);
        // Stopping, resuming and restarting all reuse the one music source.
        Assert.Single(Sources(host));
    }

    [Fact]
    public void Music_off_at_creation_or_without_a_track_plays_nothing()
    {
        // Set before the host is made, since the host decides at start-up whether to play its
        // default track.
        Preferences.SetInt("music", 0);
        var off = MakeHost(new VeskMusicClip { clip = Tone("calm", 1f) });
        Assert.Null(off.SoundtrackSource);

        Preferences.SetInt("music", 1);
        var none = MakeHost();
        Assert.Null(none.SoundtrackSource);
    }

    [Fact]
    public void An_effect_without_recordings_warns_once_and_plays_nothing()
    {
        var host = MakeHost();
        var empty = new VeskSoundClip();
        _world.Step(Frame);
        VeskAudio.Play(empty);
        _world.Step(Frame);
        VeskAudio.Play(empty);

        Assert.Empty(Sources(host));
        // Two plays in different frames still give a single warning, so a missing recording does
        // not flood the log.
        TestLog.ExpectWarning("no recordings", count: 1);
    }

    [Fact]
    public void Without_a_host_play_does_nothing()
    {
        var effect = Effect();
        VeskAudio.Play(effect);
        // A null effect has to be tolerated too.
        VeskAudio.Play(null);
        VeskAudio.PlaySoundtrack(new VeskMusicClip { clip = _tick });

        Assert.False(VeskAudio.TryGetPlaytime(effect, out _));
        // Three calls without a host share one warning.
        TestLog.ExpectWarning("no audio host", count: 1);
    }
}
