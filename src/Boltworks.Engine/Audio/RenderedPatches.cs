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

    /// <summary>
    /// The render of <paramref name="patch"/> as it is now (its key is taken here, so a later
    /// change to the patch cannot change what the clip sounds like); the samples are made, or
    /// found, when <see cref="Rendering.Samples"/> is called.
    /// </summary>
    public static Rendering For(SynthPatch patch, Func<SynthPatch, float[]> render) =>
        new(JsonSerializer.Serialize(patch, SynthPatch.JsonOptions), render);

    public sealed class Rendering(string key, Func<SynthPatch, float[]> render)
    {
        public float[] Samples()
        {
            if (s_kept.TryGetValue(key, out var kept)) return kept;
            // The patch as it was keyed (the JSON keeps every number exactly).
            var samples = render(JsonSerializer.Deserialize<SynthPatch>(key, SynthPatch.JsonOptions)!);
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
}
