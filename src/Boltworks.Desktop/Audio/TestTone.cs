using Boltworks.Engine;
using Boltworks.Engine.Audio;

namespace Boltworks.Desktop.Audio;

/// <summary>
/// --test-tone: a looping hum and a blip once a second, through the engine's audio sources as
/// the game's sounds go, to prove the whole audio path.
/// </summary>
internal sealed class TestTone
{
    private const int SampleRate = 44100;
    private const int BlipEveryFrames = 60;
    private readonly AudioSource _blip;

    public TestTone(World world)
    {
        var node = world.CreateNode("TestTone");
        var hum = node.AddComponent<AudioSource>();
        hum.Clip = new AudioClip("hum", ToneSynth.LoopableSine(440f, 1f, SampleRate, 0.25f), SampleRate);
        hum.Loop = true;
        hum.Volume = 1f;
        hum.Play();
        _blip = node.AddComponent<AudioSource>();
        _blip.Clip = new AudioClip("blip", ToneSynth.Sine(660f, 0.25f, SampleRate, 0.5f), SampleRate);
    }

    public void Tick(int frame)
    {
        if (frame % BlipEveryFrames == 0) _blip.Play();
    }
}
