using System.Collections.Concurrent;
using System.Text.Json;

namespace Boltworks.Engine.Audio;

/// <summary>
/// The samples of patches already rendered, by everything the patch says (its JSON), so a patch
/// that differs in any field renders afresh. Clips never change their samples (backends read
/// them as they are), so one array serves every clip of the same patch. What is kept is capped:
/// past <see cref="MaxKeptSamples"/> a patch is rendered and not kept.
/// </summary>
internal static class RenderedPatches
{
    /// <summary>Samples kept at most: a few times the shipped sounds and music (64 MiB of floats).</summary>
    public const long MaxKeptSamples = 16L << 20;

    private static readonly ConcurrentDictionary<string, float[]> s_kept = new(StringComparer.Ordinal);
    private static long s_keptSamples;

    public static long KeptSamples => Interlocked.Read(ref s_keptSamples);

    public static float[] GetOrRender(SynthPatch patch, Func<SynthPatch, float[]> render)
    {
        string key = JsonSerializer.Serialize(patch, SynthPatch.JsonOptions);
        if (s_kept.TryGetValue(key, out var kept)) return kept;
        var samples = render(patch);
        if (Interlocked.Add(ref s_keptSamples, samples.Length) > MaxKeptSamples)
        {
            Interlocked.Add(ref s_keptSamples, -samples.Length);
            return samples;
        }
        // Two threads rendering the same patch at once both render; the first to arrive is kept.
        var winner = s_kept.GetOrAdd(key, samples);
        if (!ReferenceEquals(winner, samples)) Interlocked.Add(ref s_keptSamples, -samples.Length);
        return winner;
    }
}
