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
        public int CursorFrame;      // next clip frame to feed
        public bool Playing;
        public bool Loop;
        public float Pitch = 1f;
        public double Position;      // seconds into the clip at Since, not wrapped
        public double Since;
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
            Chunk = new float[RaylibAudioDevice.StreamChunkFrames * clip.Channels],
        };
        return id;
    }

    public void Play(int voice, float volume, float pitch, bool loop)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        Raylib.StopAudioStream(v.Stream); // marks both halves free again
        v.CursorFrame = 0;
        v.Loop = loop;
        v.Playing = v.Clip.FrameCount > 0;
        v.Position = 0;
        v.Since = Now;
        SetVolume(voice, volume);
        SetPitch(voice, pitch);
        if (!v.Playing) return;
        Feed(v);
        Raylib.PlayAudioStream(v.Stream);
    }

    public void Stop(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Playing = false;
        Raylib.StopAudioStream(v.Stream);
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && StillPlaying(v);

    public float GetTime(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !StillPlaying(v)) return 0f;
        double length = v.Clip.Length;
        double at = PositionNow(v);
        return (float)(v.Loop && length > 0 ? at % length : Math.Min(at, length));
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetAudioStreamVolume(v.Stream, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        Rebase(v);
        v.Pitch = MathF.Max(0f, pitch);
        // The device cannot hold a stream still; a tiny rate is as good as silence here.
        Raylib.SetAudioStreamPitch(v.Stream, MathF.Max(v.Pitch, 0.01f));
    }

    public void SetLoop(int voice, bool loop)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.Loop && !loop && v.Clip.Length > 0)
        {
            Rebase(v);
            v.Position %= v.Clip.Length;
        }
        v.Loop = loop;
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
            if (!v.Playing) continue;
            if (!StillPlaying(v))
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
                    if (!v.Loop) break;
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

    private double PositionNow(Voice v) => v.Position + (Now - v.Since) * v.Pitch;

    private void Rebase(Voice v)
    {
        v.Position = PositionNow(v);
        v.Since = Now;
    }

    private bool StillPlaying(Voice v)
    {
        if (!v.Playing) return false;
        if (v.Loop) return true;
        if (PositionNow(v) < v.Clip.Length) return true;
        v.Playing = false;
        return false;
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
