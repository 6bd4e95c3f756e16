/*
 * Loads the sound library from the content folder found from the test's own output directory, and
 * checks the data itself: every effect has one short, audible recording of its own, and the single
 * soundtrack is long and loud enough.
 */
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Orvane.VeskAudio;

namespace Boltworks.Game.Tests.Audio;

/// <summary>The shipped sound library loads whole, and every sound in it is audible and its own.</summary>
public sealed class SoundLibraryContentTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_shipped_library_names_five_audible_distinct_effects_and_a_looping_track()
    {
        string root = FolderContentSource.FindDefaultRoot(AppContext.BaseDirectory)!;
        Assert.NotNull(root);
        var library = Resources.Use(_world, new FolderContentSource(root));

        var lib = library.Load<AudioLibrary>("Audio/Library");

        // Comes before the null check, so a failed load shows its logged errors first.
        Assert.Empty(_world.Logger.Errors);
        Assert.NotNull(lib);
        var effects = new[] { lib!.buttonPress, lib.boltClick, lib.screwFuse, lib.boltTightSuccess, lib.wrenchTight };
        Assert.All(effects, e =>
        {
            Assert.NotNull(e);
            var clip = Assert.Single(e!.clips);
            Assert.InRange(clip.Length, 0.01f, 1.0f);
            Assert.True(Rms(clip.Samples) > 0.02, $"{clip.Name} is too quiet");
            Assert.True(e.cooldown > 0);
            Assert.InRange(e.minPitch, 0.5f, e.maxPitch);
        });
        // Five different clips mean that no two effects share a recording.
        Assert.Equal(5, effects.Select(e => e!.clips[0]).Distinct().Count());
        Assert.Equal((0.95f, 1.05f), (lib.boltClick!.minPitch, lib.boltClick.maxPitch));
        // Two is the lowest count at which the pitch climbs in steps; below that it is random.
        Assert.True(lib.screwFuse!.incrementalPitchSteps >= 2);

        var music = Assert.Single(lib.soundtracks);
        Assert.NotNull(music.clip);
        Assert.True(music.clip!.Length >= 8f);
        Assert.True(Rms(music.clip.Samples) > 0.02);
        Assert.InRange(music.vol, 0.1f, 0.8f);
    }

    /// <summary>
    /// Averages over the whole clip, so one loud sample can't hide silence: a single full-scale
    /// sample among 10,000 gives 0.01, under the 0.02 limit. An empty array would make Average
    /// throw.
    /// </summary>
    private static double Rms(float[] samples) => Math.Sqrt(samples.Average(s => (double)s * s));
}
