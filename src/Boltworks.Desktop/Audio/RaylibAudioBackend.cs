using System.Diagnostics;
using Boltworks.Engine.Audio;
using Raylib_cs;

namespace Boltworks.Desktop.Audio;

/// <summary>
/// The engine's audio backend over raylib: each voice is an audio stream that this class feeds
/// from its clip every frame (<see cref="Update"/>), looping or running out as the voice says.
/// Position and "is playing" follow the wall clock and the pitch, the way the sound device plays.
/// Only made over a device that opened; without one the world keeps the silent backend.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _nextVoice = 1;

    private sealed class Voice
    {
        public required AudioClip Clip;
        public required AudioStream Stream;
        public required float[] Chunk;
        public required VoiceClock Clock;
        public int CursorFrame;      // next clip frame to feed
    }

    internal RaylibAudioBackend()
    {
    }

    public int VoiceCount => _voices.Count;

    private double Now => _clock.Elapsed.TotalSeconds;

    public int CreateVoice(AudioClip clip)
    {
        var stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels);
        int id = _nextVoice++;
        _voices[id] = new Voice
        {
            Clip = clip,
            Stream = stream,
            Clock = new VoiceClock(clip),
            Chunk = new float[RaylibAudioDevice.StreamChunkFrames * clip.Channels],
        };
        return id;
    }

    public void Play(int voice, float volume, float pitch, bool loop)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        Raylib.StopAudioStream(v.Stream); // marks both halves free again
        v.CursorFrame = 0;
        v.Clock.Start(Now, pitch, loop);
        SetVolume(voice, volume);
        ApplyPitch(v);
        if (v.Clip.FrameCount == 0)
        {
            v.Clock.Stop();
            return;
        }
        Feed(v);
        Raylib.PlayAudioStream(v.Stream);
    }

    public void Stop(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Clock.Stop();
        Raylib.StopAudioStream(v.Stream);
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && v.Clock.IsPlaying(Now);

    public float GetTime(int voice) => _voices.TryGetValue(voice, out var v) ? v.Clock.TimeAt(Now) : 0f;

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetAudioStreamVolume(v.Stream, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Clock.SetPitch(Now, pitch);
        ApplyPitch(v);
    }

    // The device cannot hold a stream still; a tiny rate is as good as silence here.
    private static void ApplyPitch(Voice v) => Raylib.SetAudioStreamPitch(v.Stream, MathF.Max(v.Clock.Pitch, 0.01f));

    public void SetLoop(int voice, bool loop)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Clock.SetLoop(Now, loop);
    }

    public void Release(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopAudioStream(v.Stream);
        Raylib.UnloadAudioStream(v.Stream);
    }

    /// <summary>Refills every playing voice's stream and stops the ones that have played out.</summary>
    public void Update()
    {
        foreach (var v in _voices.Values)
        {
            if (!v.Clock.Running) continue;
            if (!v.Clock.IsPlaying(Now))
            {
                Raylib.StopAudioStream(v.Stream);
                continue;
            }
            Feed(v);
        }
    }

    private void Feed(Voice v)
    {
        var samples = v.Clip.Samples;
        int channels = v.Clip.Channels;
        int frames = v.Clip.FrameCount;
        while (Raylib.IsAudioStreamProcessed(v.Stream))
        {
            var chunk = v.Chunk;
            int written = 0;
            int chunkFrames = chunk.Length / channels;
            while (written < chunkFrames)
            {
                if (v.CursorFrame >= frames)
                {
                    if (!v.Clock.Loop) break;
                    v.CursorFrame = 0;
                }
                int run = Math.Min(chunkFrames - written, frames - v.CursorFrame);
                Array.Copy(samples, v.CursorFrame * channels, chunk, written * channels, run * channels);
                written += run;
                v.CursorFrame += run;
            }
            if (written < chunkFrames) Array.Clear(chunk, written * channels, (chunkFrames - written) * channels);
            fixed (float* data = chunk) Raylib.UpdateAudioStream(v.Stream, data, chunkFrames);
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values)
        {
            Raylib.StopAudioStream(v.Stream);
            Raylib.UnloadAudioStream(v.Stream);
        }
        _voices.Clear();
    }
}
