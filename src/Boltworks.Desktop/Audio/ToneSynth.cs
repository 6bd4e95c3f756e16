namespace Boltworks.Desktop.Audio;

/// <summary>Small PCM generators, used to prove the audio path without any asset.</summary>
public static class ToneSynth
{
    /// <summary>A mono sine tone with short fades so it starts and stops without a click.</summary>
    public static float[] Sine(float frequency, float seconds, int sampleRate, float amplitude, float fadeSeconds = 0.01f)
    {
        int count = Math.Max(1, (int)(seconds * sampleRate));
        int fade = Math.Clamp((int)(fadeSeconds * sampleRate), 0, count / 2);
        var samples = new float[count];
        double step = 2 * Math.PI * frequency / sampleRate;
        for (int i = 0; i < count; i++)
        {
            float envelope = 1f;
            if (fade > 0)
            {
                if (i < fade) envelope = i / (float)fade;
                else if (i >= count - fade) envelope = (count - 1 - i) / (float)fade;
            }
            samples[i] = (float)(Math.Sin(i * step) * amplitude * envelope);
        }
        return samples;
    }

    /// <summary>
    /// A tone that loops seamlessly: its length is rounded to whole cycles, and it has no fades.
    /// </summary>
    public static float[] LoopableSine(float frequency, float approxSeconds, int sampleRate, float amplitude)
    {
        int cycles = Math.Max(1, (int)MathF.Round(frequency * approxSeconds));
        int count = (int)Math.Round(cycles * sampleRate / (double)frequency);
        var samples = new float[count];
        for (int i = 0; i < count; i++)
            samples[i] = (float)(Math.Sin(2 * Math.PI * cycles * i / count) * amplitude);
        return samples;
    }
}
