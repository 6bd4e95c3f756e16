using System.Numerics;
using _GameData.Scripts.Controllers;
using Boltworks.Engine;
using Boltworks.Engine.Audio;
using Boltworks.Engine.Mathematics;
using Boltworks.Engine.Ui;
using Boltworks.Game.Tests.Tweening;
using Orvane.VeskAudio;
using Orvane.VeskTween;

namespace Boltworks.Game.Tests.Menus;

/// <summary>
/// The result panel's entrance, stepped in frames of 1/16 s: the timeline of the four pop-ins, the
/// button held back until the information block has landed, the rocking and breathing, and what a
/// second showing or a refresh of the tween host does to it.
/// </summary>
public sealed class PanelJuiceControllerTests : IDisposable
{
    private readonly TweenWorld _w = new(curves: new VeskCurves { bounce = Curve.Linear(0, 0, 1, 1), breath = Curve.Linear(0, 0, 1, 1) });
    private readonly VeskAudio _audio;
    private readonly VeskSoundClip _fanfare;
    private Node _panel = null!;
    private PanelJuiceController _juice = null!;
    private UiButton _button = null!;
    private UiButton _secondButton = null!;

    public PanelJuiceControllerTests()
    {
        _fanfare = new VeskSoundClip { clips = new[] { new AudioClip("fanfare", new float[20000], 1000) }, cooldown = 0f };
        using (_w.World.DeferLifecycle())
        {
            _audio = _w.World.CreateNode("Audio").AddComponent<VeskAudio>();
            _audio._lib = new AudioLibrary();
        }
    }

    public void Dispose() => _w.Dispose();

    private void MakePanel(bool rotateEmoji, bool withSounds = true)
    {
        _panel = _w.World.CreateNode("Panel");
        _panel.SetActive(false);
        using (_w.World.DeferLifecycle())
        {
            _juice = _panel.AddComponent<PanelJuiceController>();
            _juice.header = _w.World.CreateNode("Header", _panel);
            _juice.emoji = _w.World.CreateNode("Emoji", _panel);
            _juice.info = _w.World.CreateNode("Info", _panel);
            _button = _w.World.CreateNode("Button", _panel).AddComponent<UiButton>();
            _juice.button = _button;
            _secondButton = _w.World.CreateNode("Second button", _panel).AddComponent<UiButton>();
            _juice.rotateEmoji = rotateEmoji;
            if (withSounds) _juice.sounds.Add(_fanfare);
        }
    }

    private int SoundsPlayed => _audio.Node.GetComponents<AudioSource>().Count;

    private static float Scale(Node? node) => node!.LocalScale.X;

    private float EmojiAngle => _juice.emoji!.LocalEulerAngles.Z is var z && z > 180f ? z - 360f : _juice.emoji!.LocalEulerAngles.Z;

    [Fact]
    public void The_entrance_follows_its_timeline_and_the_button_opens_only_when_the_information_block_has_landed()
    {
        MakePanel(rotateEmoji: true);
        _w.Step();
        _panel.SetActive(true);
        // At once: everything at scale 0, the emoji tilted, the button locked, the sound playing.
        Assert.All(new[] { _panel, _juice.header, _juice.emoji, _juice.info }, n => Assert.Equal(Vector3.Zero, n!.LocalScale));
        Assert.Equal(-10f, EmojiAngle, 3);
        Assert.False(_button.Interactable);
        Assert.Equal(1, SoundsPlayed);

        // Sampled each frame, timed by the panel's own linear progress (16 frames a second).
        var seen = new List<(float Time, float Panel, float Header, float Emoji, float Info, bool Open, bool SecondOpen)>();
        for (int frame = 1; frame <= 24; frame++)
        {
            _w.Step();
            seen.Add(((frame + 1) / 16f, Scale(_panel), Scale(_juice.header), Scale(_juice.emoji), Scale(_juice.info), _button.Interactable, _secondButton.Interactable));
        }
        float At(float time, Func<(float Time, float Panel, float Header, float Emoji, float Info, bool Open, bool SecondOpen), float> pick) =>
            pick(seen.Single(s => MathF.Abs(s.Time - time) < 1e-4f));

        // Panel and header grow together and arrive at 0.75 s.
        Assert.All(seen, s => Assert.Equal(s.Panel, s.Header));
        Assert.InRange(At(0.375f, s => s.Panel), 0.3f, 0.7f);
        Assert.Equal(1f, At(0.8125f, s => s.Panel));
        // The emoji waits at 0 until 0.5 s and has landed by 1.0 s + a frame; the block waits until 0.75 s and lands by 1.25 s + a frame.
        Assert.All(seen.Where(s => s.Time <= 0.5f), s => Assert.Equal(0f, s.Emoji));
        Assert.InRange(At(0.75f, s => s.Emoji), 0.2f, 0.8f);
        Assert.Equal(1f, At(1.0625f, s => s.Emoji));
        Assert.All(seen.Where(s => s.Time <= 0.75f), s => Assert.Equal(0f, s.Info));
        Assert.InRange(At(1.0f, s => s.Info), 0.2f, 0.8f);
        // The button never opens before the block's pop-in ended, and opens as it does.
        Assert.All(seen.TakeWhile(s => s.Info < 1f), s => Assert.False(s.Open));
        Assert.All(seen.TakeWhile(s => !s.Open), s => Assert.False(s.SecondOpen)); // the fail card's Watch too
        var opened = seen.First(s => s.Open);
        Assert.True(opened.SecondOpen);
        Assert.InRange(opened.Time, 1.25f, 1.3125f);

        // Then the block breathes toward 0.8 and the emoji rocks between -10 and +10 degrees.
        var info = new List<float>();
        var angles = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            _w.Step();
            info.Add(Scale(_juice.info));
            angles.Add(EmojiAngle);
        }
        Assert.InRange(info.Min(), 0.79f, 0.95f);
        Assert.All(info, v => Assert.InRange(v, 0.79f, 1.0001f));
        Assert.True(angles.Max() > 5f && angles.Min() >= -10.01f, $"rocking {angles.Min()}..{angles.Max()}");
        Assert.True(_button.Interactable);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void With_reduced_motion_the_panel_pops_in_on_its_timeline_and_then_neither_rocks_nor_breathes()
    {
        Boltworks.Engine.Storage.Preferences.SetInt(_GameData.Scripts.Helpers.PlayerSettings.ReducedMotionKey, 1);
        MakePanel(rotateEmoji: true);
        _panel.SetActive(true);
        _w.Step(20); // 1.25 s: everything has landed
        Assert.True(_button.Interactable);
        var still = Enumerable.Range(0, 40).Select(_ => { _w.Step(); return (Scale(_juice.info), EmojiAngle); }).ToList();
        Assert.All(still, s => Assert.Equal((1f, -10f), (s.Item1, MathF.Round(s.Item2, 3))));
    }

    [Fact]
    public void Without_rotateEmoji_the_emoji_pops_in_tilted_and_stays_so()
    {
        MakePanel(rotateEmoji: false);
        _panel.SetActive(true);
        _w.Step(48);
        Assert.Equal(1f, Scale(_juice.emoji));
        Assert.Equal(-10f, EmojiAngle, 3);
        Assert.True(_button.Interactable);
    }

    [Fact]
    public void Showing_again_while_it_rocks_and_breathes_stops_both_and_replays_the_entrance_and_its_sounds()
    {
        MakePanel(rotateEmoji: true);
        _panel.SetActive(true);
        _w.Step(40);
        Assert.True(_button.Interactable);
        var endless = _juice.Tweens.Skip(4).ToList();
        Assert.Equal(2, endless.Count); // the rocking and the breathing

        _panel.SetActive(false);
        _w.Step(8);
        _panel.SetActive(true);
        Assert.All(endless, t => Assert.False(t.isPlaying));
        Assert.All(new[] { _panel, _juice.header, _juice.emoji, _juice.info }, n => Assert.Equal(Vector3.Zero, n!.LocalScale));
        Assert.False(_button.Interactable);
        Assert.Equal(-10f, EmojiAngle, 3);
        Assert.Equal(4, _juice.Tweens.Count);
        Assert.Equal(2, SoundsPlayed);

        _w.Step(2);
        Assert.Equal(-10f, EmojiAngle, 3); // the old rocking no longer turns it
        _w.Step(24);
        Assert.True(_button.Interactable);
    }

    [Fact]
    public void A_refresh_of_the_tween_host_before_the_block_lands_leaves_the_button_locked_until_the_next_showing()
    {
        MakePanel(rotateEmoji: true, withSounds: false);
        _panel.SetActive(true);
        _w.Step(16); // 1.0 s: the block is still growing
        _w.Host.Refresh();
        _w.Step(64);
        Assert.False(_button.Interactable);
        Assert.False(_secondButton.Interactable);
        Assert.Equal(0, SoundsPlayed);

        _panel.SetActive(false);
        _panel.SetActive(true);
        _w.Step(24);
        Assert.True(_button.Interactable);
    }
}
