namespace Boltworks.Engine.Audio;

/// <summary>
/// Builds clips (44,100 Hz mono) from <see cref="SynthPatch"/> parameters: band-limited
/// oscillators (PolyBLEP for the square and the saw, so high notes do not alias into hiss),
/// an ADSR envelope per layer, an exponential pitch sweep, sine partials, a one-pole low-pass,
/// and note sequences for music loops. The same patch always gives the same samples.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>Longest clip a patch may ask for: a typo in a length must not eat the memory.</summary>
    public const float MaxLengthSeconds = 120f;

    /// <summary>
    /// Where nothing is ever heard (a headless run, the level kit), clips are rendered the first
    /// time their samples are read rather than as they load: such a run never pays for them.
    /// Set once, at the start of the program; a clip sounds the same either way.
    /// </summary>
    public static bool RenderOnFirstUse { get; set; }

    /// <summary>
    /// Renders a patch, or hands out the samples it rendered before: every world that loads the
    /// same sounds (a reloaded scene, the level kit's views, each test's world) shares one render,
    /// which is most of what loading the main scene costs. A patch that makes no sense throws
    /// <see cref="InvalidDataException"/> naming the patch and the field.
    /// </summary>
    public static AudioClip Build(SynthPatch patch)
    {
        ArgumentNullException.ThrowIfNull(patch);
        Validate(patch);
        var rendering = RenderedPatches.For(patch, Render);
        return RenderOnFirstUse
            ? new AudioClip(patch.Name, FrameCountOf(patch), rendering.Samples, SampleRate, 1)
            : new AudioClip(patch.Name, rendering.Samples(), SampleRate, 1);
    }

    private static List<SynthNote> NotesOf(SynthPatch patch) =>
        patch.Notes is { Count: > 0 } ? patch.Notes : new List<SynthNote> { new() { Time = 0, Duration = patch.Duration } };

    private static int FrameCountOf(SynthPatch patch)
    {
        float length = patch.Length > 0 ? patch.Length : NaturalLength(patch, NotesOf(patch));
        return Math.Max(1, (int)MathF.Ceiling(length * SampleRate));
    }

    /// <summary>Renders a valid patch afresh (<see cref="Build"/> keeps what this gives).</summary>
    internal static float[] Render(SynthPatch patch)
    {
        var notes = NotesOf(patch);
        int frames = FrameCountOf(patch);
        var mix = new float[frames];

        for (int n = 0; n < notes.Count; n++)
        {
            for (int l = 0; l < patch.Layers.Count; l++)
            {
                uint seed = (uint)(patch.Seed * 7919 + n * 104729 + l * 1299709) | 1u;
                RenderVoice(mix, patch.Layers[l], notes[n], patch.Loop, seed);
            }
        }

        Normalise(mix, patch.Peak);
        return mix;
    }

    private static float NaturalLength(SynthPatch patch, List<SynthNote> notes)
    {
        float end = 0f;
        foreach (var note in notes)
        foreach (var layer in patch.Layers)
            end = MathF.Max(end, note.Time + layer.Delay + note.Duration + layer.Release);
        return end;
    }

    private static void RenderVoice(float[] mix, SynthLayer layer, SynthNote note, bool wrap, uint seed)
    {
        int frames = mix.Length;
        int start = (int)MathF.Round((note.Time + layer.Delay) * SampleRate);
        float gate = note.Duration;
        int voiceFrames = (int)MathF.Ceiling((gate + layer.Release) * SampleRate);
        if (!wrap) voiceFrames = Math.Min(voiceFrames, frames - start);
        else voiceFrames = Math.Min(voiceFrames, frames); // a tail longer than the loop would overlap itself

        float transpose = MathF.Pow(2f, note.Semitones / 12f);
        double f0 = layer.Frequency * transpose;
        double f1 = layer.EndFrequency > 0 ? layer.EndFrequency * transpose : f0;
        double sweepTime = layer.SweepTime > 0 ? layer.SweepTime : Math.Max(gate, 1e-6);
        double sweepRatio = f1 / f0;
        float gain = layer.Gain * note.Gain;
        float lowPassCoefficient = layer.LowPass > 0 ? 1f - MathF.Exp(-2f * MathF.PI * layer.LowPass / SampleRate) : 1f;
        var partials = layer.Partials;
        const double nyquist = SampleRate * 0.5;

        double phase = 0; // in cycles, not wrapped, so partials stay locked to it through a sweep
        float filtered = 0f;
        uint noise = seed;

        for (int i = 0; i < voiceFrames; i++)
        {
            double t = (double)i / SampleRate;
            double frequency = sweepRatio == 1.0 ? f0 : f0 * Math.Pow(sweepRatio, Math.Min(t / sweepTime, 1.0));
            double dt = frequency / SampleRate;
            float p = (float)(phase - Math.Floor(phase));

            float value = Oscillator(layer.Wave, p, (float)dt, ref noise);
            if (partials is not null)
            {
                for (int k = 0; k < partials.Count; k++)
                {
                    var partial = partials[k];
                    if (frequency * partial.Ratio >= nyquist) continue;
                    double pp = phase * partial.Ratio;
                    value += partial.Gain * MathF.Sin(2f * MathF.PI * (float)(pp - Math.Floor(pp)));
                }
            }

            filtered += lowPassCoefficient * (value - filtered);
            float sample = filtered * Envelope(layer, gate, (float)t) * gain;

            int at = start + i;
            if (at >= frames)
            {
                if (!wrap) break;
                at %= frames;
            }
            mix[at] += sample;
            phase += dt;
        }
    }

    private static float Oscillator(Waveform wave, float p, float dt, ref uint noise)
    {
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin(2f * MathF.PI * p);
            case Waveform.Triangle:
            {
                float q = p + 0.25f;
                if (q >= 1f) q -= 1f;
                return 1f - 4f * MathF.Abs(q - 0.5f);
            }
            case Waveform.Square:
            {
                float q = p + 0.5f;
                if (q >= 1f) q -= 1f;
                return (p < 0.5f ? 1f : -1f) + PolyBlep(p, dt) - PolyBlep(q, dt);
            }
            case Waveform.Saw:
                return 2f * p - 1f - PolyBlep(p, dt);
            default:
                // xorshift32: cheap, and the same seed gives the same hiss.
                noise ^= noise << 13;
                noise ^= noise >> 17;
                noise ^= noise << 5;
                return noise / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>Smooths a unit step at phase 0 over one sample either side.</summary>
    private static float PolyBlep(float p, float dt)
    {
        if (dt <= 0f) return 0f;
        if (p < dt)
        {
            float x = p / dt;
            return x + x - x * x - 1f;
        }
        if (p > 1f - dt)
        {
            float x = (p - 1f) / dt;
            return x * x + x + x + 1f;
        }
        return 0f;
    }

    /// <summary>Attack to 1, decay to sustain, held until the gate closes, then released from wherever it was.</summary>
    internal static float Envelope(SynthLayer layer, float gate, float t)
    {
        if (t < gate) return Held(layer, t);
        if (layer.Release <= 0f) return 0f;
        float r = (t - gate) / layer.Release;
        return r >= 1f ? 0f : Held(layer, gate) * (1f - r);
    }

    private static float Held(SynthLayer layer, float t)
    {
        if (t < layer.Attack) return t / layer.Attack;
        t -= layer.Attack;
        if (t < layer.Decay) return 1f + (layer.Sustain - 1f) * (t / layer.Decay);
        return layer.Sustain;
    }

    private static void Normalise(float[] mix, float peak)
    {
        float max = 0f;
        foreach (var s in mix) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < mix.Length; i++) mix[i] *= k;
    }

    private static void Validate(SynthPatch patch)
    {
        string who = string.IsNullOrEmpty(patch.Name) ? "Sound patch" : $"Sound '{patch.Name}'";
        void Fail(string what) => throw new InvalidDataException($"{who}: {what}.");
        static bool Bad(float v) => !float.IsFinite(v) || v < 0f;

        if (patch.Layers is null || patch.Layers.Count == 0) Fail("it has no layers");
        if (Bad(patch.Duration)) Fail($"duration must be 0 or more seconds (was {patch.Duration})");
        if (Bad(patch.Length) || patch.Length > MaxLengthSeconds) Fail($"length must be between 0 and {MaxLengthSeconds} seconds (was {patch.Length})");
        if (!float.IsFinite(patch.Peak) || patch.Peak <= 0f || patch.Peak > 1f) Fail($"peak must be above 0 and at most 1 (was {patch.Peak})");

        for (int i = 0; i < patch.Layers!.Count; i++)
        {
            var layer = patch.Layers[i];
            string at = $"layer {i}";
            if (layer is null) Fail($"{at} is empty");
            if (layer!.Wave != Waveform.Noise && (!float.IsFinite(layer.Frequency) || layer.Frequency <= 0f)) Fail($"{at} frequency must be above 0 Hz (was {layer.Frequency})");
            if (Bad(layer.EndFrequency)) Fail($"{at} endFrequency must be 0 (no sweep) or above (was {layer.EndFrequency})");
            if (Bad(layer.SweepTime)) Fail($"{at} sweepTime must be 0 or more (was {layer.SweepTime})");
            if (Bad(layer.Delay)) Fail($"{at} delay must be 0 or more (was {layer.Delay})");
            if (Bad(layer.Attack) || Bad(layer.Decay) || Bad(layer.Release)) Fail($"{at} attack, decay and release must be 0 or more seconds");
            if (Bad(layer.Sustain) || layer.Sustain > 1f) Fail($"{at} sustain must be between 0 and 1 (was {layer.Sustain})");
            if (Bad(layer.LowPass)) Fail($"{at} lowPass must be 0 (off) or a cutoff in Hz (was {layer.LowPass})");
            if (!float.IsFinite(layer.Gain)) Fail($"{at} gain must be a number");
            if (layer.Partials is { } partials)
            {
                for (int k = 0; k < partials.Count; k++)
                {
                    if (partials[k] is null || !float.IsFinite(partials[k].Ratio) || partials[k].Ratio <= 0f || !float.IsFinite(partials[k].Gain))
                        Fail($"{at} partial {k} needs a ratio above 0 and a gain");
                }
            }
        }

        if (patch.Notes is { } notes)
        {
            for (int n = 0; n < notes.Count; n++)
            {
                var note = notes[n];
                if (note is null || Bad(note.Time) || Bad(note.Duration) || !float.IsFinite(note.Semitones) || !float.IsFinite(note.Gain))
                    Fail($"note {n} needs a time and duration of 0 or more, and numeric semitones and gain");
                if (note!.Time > MaxLengthSeconds) Fail($"note {n} starts after {MaxLengthSeconds} seconds");
            }
        }

        float natural = NaturalLength(patch, patch.Notes is { Count: > 0 } ? patch.Notes : new List<SynthNote> { new() { Duration = patch.Duration } });
        if (patch.Length <= 0 && natural > MaxLengthSeconds) Fail($"it would last {natural} seconds, more than {MaxLengthSeconds}");
    }
}
