/*
 * Drives the settings panel by calling its press handlers directly, in a small world with an
 * in-memory preference store and an audio host whose button sound is a clip named "click". The
 * constructor builds this afresh for each test and leaves the panel hidden. Results are read from
 * the stored numbers, the two labels, VeskAudio's static on/off flags and Clicks, which counts the
 * sources playing or holding that clip. EnableProbe records the moment a node is shown, so that
 * the order of opening and clicking can be checked.
 */
using _GameData.Scripts.Controllers;
using Boltworks.Engine;
using Boltworks.Engine.Audio;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Ui;
using Boltworks.Game.Analytics;
using Orvane.VeskAudio;

namespace Boltworks.Game.Tests.Menus;

/// <summary>The settings panel's switches against the preference store and the audio host.</summary>
public sealed class SettingsControllerTests : IDisposable
{
    private readonly World _world = new();
    private readonly PreferenceStore _store = PreferenceStore.InMemory();
    private readonly VeskAudio _audio;
    private readonly VeskMusicClip _track;
    private readonly SettingsController _panel;

    public SettingsControllerTests()
    {
        _world.SetService(_store);
        _track = new VeskMusicClip { clip = new AudioClip("track", new float[4000], 1000) };
        // The lifecycle is held back until the block ends, so the library and the soundtrack are
        // set before the audio host wakes.
        using (_world.DeferLifecycle())
        {
            _audio = _world.CreateNode("Audio").AddComponent<VeskAudio>();
            // With no cooldown, presses that follow each other without a frame between them can
            // each sound.
            _audio._lib = new AudioLibrary { buttonPress = new VeskSoundClip { clips = new[] { new AudioClip("click", new float[500], 1000) }, cooldown = 0f } };
            _audio.defaultSoundtrack = _track;
        }
        var node = _world.CreateNode("Settings");
        node.SetActive(false);
        using (_world.DeferLifecycle())
        {
            _panel = node.AddComponent<SettingsController>();
            _panel.soundToggle = _world.CreateNode("Sound", node).AddComponent<UiLabel>();
            _panel.musicToggle = _world.CreateNode("Music", node).AddComponent<UiLabel>();
            _panel.audioReactor = _audio;
        }
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Counts by clip name, so a source holding the soundtrack or no clip is left out.
    /// </summary>
    private int Clicks => _audio.Node.GetComponents<AudioSource>().Count(s => s.Clip?.Name == "click");

    [Theory]
    [InlineData(null, "ON", 0, "OFF")] // a fresh store reads as on; the first press writes 0
    [InlineData(1, "ON", 0, "OFF")]
    [InlineData(0, "OFF", 1, "ON")]
    [InlineData(5, "OFF", 1, "ON")]   // anything but 1 is off; the next press writes 1
    [InlineData(-1, "OFF", 1, "ON")]
    public void A_switch_shows_what_is_stored_and_a_press_writes_the_other_state(int? stored, string shown, int written, string after)
    {
        foreach (string key in new[] { "sound", "music" })
        {
            // Null removes the key, which tests the value the panel assumes when nothing is
            // stored.
            if (stored is { } value) _store.SetInt(key, value);
            else _store.DeleteKey(key);
        }
        _panel.ShowPanel();
        Assert.True(_panel.Node.ActiveSelf);
        Assert.Equal((shown, shown), (_panel.soundToggle!.Text, _panel.musicToggle!.Text));

        _panel.OnSoundPressed();
        _panel.OnMusicPressed();
        // For a stored 5, the labels first read OFF, the press writes 1 and they turn to ON; the
        // flags below must then be true.
        Assert.Equal((written, written), (_store.GetInt("sound"), _store.GetInt("music")));
        Assert.Equal((after, after), (_panel.soundToggle.Text, _panel.musicToggle.Text));
        Assert.Equal(written == 1, VeskAudio.isSfxActive);
        Assert.Equal(written == 1, VeskAudio.isMusicActive);
    }

    [Fact]
    public void The_sound_switch_clicks_only_when_sound_was_on_before_the_press()
    {
        _panel.ShowPanel();
        // Opening the panel clicks once by itself, so the counts below start from 1.
        Assert.Equal(1, Clicks);
        _panel.OnSoundPressed(); // on -> off: the click is heard, then sound goes off
        Assert.Equal(2, Clicks);
        Assert.False(VeskAudio.isSfxActive);
        _panel.OnSoundPressed(); // off -> on: no click
        Assert.Equal(2, Clicks);
        Assert.True(VeskAudio.isSfxActive);
        _panel.OnClosePressed();
        Assert.Equal(3, Clicks);
        Assert.False(_panel.Node.ActiveSelf);
    }

    [Fact]
    public void The_music_switch_stops_the_music_and_plays_the_stopped_source_again()
    {
        // One step lets the soundtrack start before its source is read.
        _world.Step(0.1f);
        var source = _audio.SoundtrackSource!;
        Assert.True(source.IsPlaying);

        _panel.OnMusicPressed();
        Assert.False(source.IsPlaying);
        // The fallback of 1 makes a missing key fail here: only a 0 really written passes.
        Assert.Equal(0, _store.GetInt("music", 1));

        _panel.OnMusicPressed();
        // Music resumes on the same source with the same clip; no second source takes its place.
        Assert.Same(source, _audio.SoundtrackSource);
        Assert.True(source.IsPlaying);
        Assert.Same(_track.clip, source.Clip);
    }

    [Fact]
    public void Privacy_opens_the_view_before_the_click()
    {
        var view = _world.CreateNode("Privacy");
        view.SetActive(false);
        // Stays at -1 if the view is never enabled, so the 0 expected below proves both that it
        // opened and that no click had come yet.
        int clicksWhenOpened = -1;
        using (_world.DeferLifecycle())
        {
            view.AddComponent<PrivacySettingsView>();
            // The probe sits on the view's own node, so it runs during the press, when that node
            // is activated.
            view.AddComponent<EnableProbe>().Enabled_ = () => clicksWhenOpened = Clicks;
        }
        _panel.OnPrivacyPressed();
        Assert.True(view.ActiveSelf);
        Assert.Equal(0, clicksWhenOpened);
        Assert.Equal(1, Clicks);
    }

    [Fact]
    public void Without_a_privacy_view_in_the_scene_the_button_says_so_and_still_clicks()
    {
        // The expected error is announced before the press that logs it.
        TestLog.ExpectError("There is no privacy settings view in the scene.", count: 1);
        _panel.OnPrivacyPressed();
        Assert.Equal(1, Clicks);
    }
}

/// <summary>Runs an action when its node is shown.</summary>
internal sealed class EnableProbe : Component
{
    /// <summary>
    /// Set before the node is shown; while null, enabling does nothing.
    /// </summary>
    public Action? Enabled_;
    protected override void OnEnable() => Enabled_?.Invoke();
}
