using System.Text.Json;
using System.Text.Json.Serialization;

namespace Boltworks.Engine.Audio;

public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    /// <summary>White noise, from the patch's seed (the same patch always sounds the same).</summary>
    Noise,
}

/// <summary>
/// Authored parameters of a synthesised sound (camelCase JSON, see <see cref="FromJson"/>).
/// Every layer is an oscillator with its own envelope, pitch sweep and filter; the layers are
/// mixed and the mix is scaled so its loudest sample is <see cref="Peak"/>.
/// Without <see cref="Notes"/> the layers play once, held for <see cref="Duration"/>. With notes,
/// every note plays every layer, transposed by the note's semitones; a looping patch wraps the
/// tails that run past <see cref="Length"/> round to its start, so the loop joins seamlessly.
/// </summary>
public sealed record SynthPatch
{
    public string Name { get; init; } = "";

    /// <summary>How long a one-shot is held before its release, in seconds.</summary>
    public float Duration { get; init; } = 0.1f;

    /// <summary>Clip length in seconds; 0: up to the end of the last release.</summary>
    public float Length { get; init; }

    public bool Loop { get; init; }

    /// <summary>Loudest sample of the finished clip (0..1).</summary>
    public float Peak { get; init; } = 0.8f;

    public int Seed { get; init; } = 1;

    public List<SynthLayer> Layers { get; init; } = new();

    public List<SynthNote>? Notes { get; init; }

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    /// <summary>Reads a patch; a malformed one throws <see cref="InvalidDataException"/> naming the source and the place.</summary>
    public static SynthPatch FromJson(string json, string source = "sound patch")
    {
        try
        {
            return JsonSerializer.Deserialize<SynthPatch>(json, JsonOptions) ?? throw new InvalidDataException($"{source}: the patch is null.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
    }
}

/// <summary>One oscillator voice of a patch.</summary>
public sealed record SynthLayer
{
    public Waveform Wave { get; init; } = Waveform.Sine;

    /// <summary>Starting frequency in Hz (for noise: ignored).</summary>
    public float Frequency { get; init; } = 440f;

    /// <summary>Frequency reached at the end of the sweep, in Hz; 0: no sweep.</summary>
    public float EndFrequency { get; init; }

    /// <summary>Seconds the sweep takes (exponential, then held); 0: the whole held time.</summary>
    public float SweepTime { get; init; }

    public float Gain { get; init; } = 1f;

    /// <summary>Seconds after the note starts before this layer sounds.</summary>
    public float Delay { get; init; }

    public float Attack { get; init; } = 0.005f;
    public float Decay { get; init; } = 0.05f;

    /// <summary>Level held after the decay, 0..1.</summary>
    public float Sustain { get; init; } = 0.7f;

    public float Release { get; init; } = 0.05f;

    /// <summary>One-pole low-pass cutoff in Hz; 0: unfiltered.</summary>
    public float LowPass { get; init; }

    /// <summary>Extra sines at multiples of the frequency, for bells and body.</summary>
    public List<SynthPartial>? Partials { get; init; }
}

/// <summary>An overtone: a sine at <see cref="Ratio"/> times the layer's frequency.</summary>
public sealed record SynthPartial
{
    public float Ratio { get; init; } = 2f;
    public float Gain { get; init; } = 0.5f;
}

/// <summary>A note of a sequence: when, how long it is held, its transposition and loudness.</summary>
public sealed record SynthNote
{
    public float Time { get; init; }
    public float Duration { get; init; } = 0.25f;
    public float Semitones { get; init; }
    public float Gain { get; init; } = 1f;
}
