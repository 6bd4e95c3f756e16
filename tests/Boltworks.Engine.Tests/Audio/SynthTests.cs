/*
 * Checks the path from a sound patch in JSON to samples: SynthPatch.FromJson parses the text,
 * Synth.Build makes an AudioClip, and Synth.Render gives bare samples to compare it with. Builds
 * of equal patches share one render, and Synth.RenderOnFirstUse is a static switch, so a test that
 * depends on either needs a patch of its own or must put the switch back. Pitch and loudness are
 * measured from the samples by UpwardCrossings and Rms.
 */
using Boltworks.Engine.Audio;

namespace Boltworks.Engine.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// The layers differ in what they spell out: the first has partials, the second a delay and a
    /// low-pass, and the third is noise, whose samples must still come out the same on repeated
    /// renders.
    /// </summary>
    private const string Chime = """
        {
          "name": "boltTightSuccess",
          "duration": 0.2,
          "peak": 0.7,
          "layers": [
            { "wave": "sine", "frequency": 880, "attack": 0.002, "decay": 0.1, "sustain": 0.3, "release": 0.3,
              "partials": [ { "ratio": 2.76, "gain": 0.4 }, { "ratio": 5.4, "gain": 0.2 } ] },
            { "wave": "triangle", "frequency": 1320, "delay": 0.08, "gain": 0.5, "release": 0.2, "lowPass": 3000 },
            { "wave": "noise", "gain": 0.1, "attack": 0, "decay": 0.01, "sustain": 0, "release": 0 }
          ]
        }
        """;

    [Fact]
    public void A_patch_from_json_renders_a_clip_of_the_expected_length_and_peak()
    {
        var patch = SynthPatch.FromJson(Chime);
        Assert.Equal(3, patch.Layers.Count);
        Assert.Equal(Waveform.Noise, patch.Layers[2].Wave);
        Assert.Equal(2.76f, patch.Layers[0].Partials![0].Ratio);

        var clip = Synth.Build(patch);
        Assert.Equal("boltTightSuccess", clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        // The longest layer: 0.08 delay + 0.2 held + 0.2 release = 0.48 s (the first ends at 0.5 s).
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.Equal(0.7f, clip.Samples.Max(MathF.Abs), 4);
        Assert.True(Rms(clip.Samples, 0, 4410) > 0.05f, "the attack should be loud");
        Assert.True(Math.Abs(clip.Samples[^1]) < 1e-3f, "the release should end in silence");
        // The same patch, the same sound, rendered afresh each time.
        Assert.Equal(clip.Samples, Synth.Render(patch));
        // Holds only if the noise layer repeats exactly, so a render may not draw on unseeded
        // randomness.
        Assert.Equal(Synth.Render(patch), Synth.Render(patch));
    }

    [Fact]
    public void A_patch_renders_once_and_one_that_differs_anywhere_renders_afresh()
    {
        var patch = SynthPatch.FromJson(Chime);
        var first = Synth.Build(patch);
        var again = Synth.Build(SynthPatch.FromJson(Chime));
        Assert.NotSame(first, again); // each load gets a clip of its own...
        // FromJson made two separate patch objects, so the shared array was found by the patch's
        // content and not by its reference.
        Assert.Same(first.Samples, again.Samples); // ...over the one render

        // A partial's gain, deep inside the patch, is as much the patch as its name.
        var layer = patch.Layers[0];
        // The with expressions copy the patch and the layer down to the one partial, so patch
        // keeps its gain of 0.4 and the two differ in nothing but 0.4 against 0.1.
        var softer = patch with
        {
            Layers = [layer with { Partials = [layer.Partials![0] with { Gain = 0.1f }, layer.Partials[1]] }, patch.Layers[1], patch.Layers[2]],
        };
        var other = Synth.Build(softer);
        Assert.NotEqual(first.Samples, other.Samples);
        Assert.Equal(Synth.Render(softer), other.Samples);
    }

    [Fact]
    public void A_clip_made_on_first_use_knows_its_length_at_once_and_sounds_as_its_patch_was_when_loaded()
    {
        var patch = SynthPatch.FromJson(Chime) with { Name = "chime heard later", Seed = 77 }; // rendered by no other test
        // Rendered directly, and before the patch is altered below. The clip still reports
        // IsRendered as false afterwards, so this call does not count as the clip's own render.
        var expected = Synth.Render(patch);
        // The switch is static and outlives the test, hence the finally block that turns it off
        // even when an assertion fails.
        Synth.RenderOnFirstUse = true;
        try
        {
            var clip = Synth.Build(patch);
            Assert.Equal(0.5f, clip.Length, 3);
            Assert.Equal(expected.Length, clip.FrameCount);
            Assert.False(clip.IsRendered); // its length cost no render

            // A change to the patch after loading is not what the clip was loaded as.
            patch.Layers.Add(new SynthLayer { Wave = Waveform.Saw, Frequency = 50 });
            var samples = new float[8][];
            // Eight reads compete for the first render; if two of them rendered separately, they
            // could come back with different arrays.
            Parallel.For(0, samples.Length, i => samples[i] = clip.Samples);
            Assert.True(clip.IsRendered);
            Assert.Equal(expected, samples[0]);
            Assert.All(samples, s => Assert.Same(samples[0], s)); // rendered once, however many ask at once

            // A patch that makes no sense is refused as it loads, not when it is first heard.
            Assert.Throws<InvalidDataException>(() => Synth.Build(SynthPatch.FromJson("""{ "layers": [ { "sustain": 2 } ] }""")));
        }
        finally
        {
            Synth.RenderOnFirstUse = false;
        }
    }

    [Theory]
    [InlineData("sine")]
    [InlineData("triangle")]
    [InlineData("square")]
    [InlineData("saw")]
    public void Each_oscillator_sounds_at_its_frequency(string wave)
    {
        // With two dollar signs a single brace is plain JSON and a double one inserts wave. Zero
        // attack, decay and release at full sustain give a steady tone of exactly 1 s, so cycles
        // can be counted over the whole clip.
        var clip = Synth.Build(SynthPatch.FromJson($$"""
            { "duration": 1, "layers": [ { "wave": "{{wave}}", "frequency": 220, "attack": 0, "decay": 0, "sustain": 1, "release": 0 } ] }
            """));
        Assert.Equal(44100, clip.FrameCount);
        // One upward zero crossing per cycle.
        Assert.InRange(UpwardCrossings(clip.Samples, 0, clip.FrameCount), 218, 222);
    }

    [Fact]
    public void A_downward_sweep_is_higher_at_the_start_than_at_the_end()
    {
        var clip = Synth.Build(new SynthPatch
        {
            Duration = 1f,
            Layers = { new SynthLayer { Frequency = 800, EndFrequency = 200, Attack = 0, Decay = 0, Sustain = 1, Release = 0 } },
        });
        // A tenth of a second holds 80 cycles at a steady 800 Hz and 20 at 200 Hz. The pitch falls
        // throughout, so the first window counts fewer than 80.
        int firstTenth = UpwardCrossings(clip.Samples, 0, 4410);
        int lastTenth = UpwardCrossings(clip.Samples, 39690, 44100);
        Assert.InRange(firstTenth, 65, 80);  // ~800 Hz falling
        Assert.InRange(lastTenth, 19, 23);   // ~200 Hz
    }

    [Fact]
    public void A_looping_sequence_has_the_set_length_and_wraps_its_last_tail_to_the_start()
    {
        var clip = Synth.Build(SynthPatch.FromJson("""
            {
              "name": "calmLoop", "loop": true, "length": 2.0,
              "layers": [ { "wave": "sine", "frequency": 261.63, "attack": 0.01, "sustain": 0.6, "release": 0.4 } ],
              "notes": [
                { "time": 0.0, "duration": 0.4, "semitones": 0 },
                { "time": 0.5, "duration": 0.4, "semitones": 4 },
                { "time": 1.0, "duration": 0.4, "semitones": 7, "gain": 0.8 },
                { "time": 1.5, "duration": 0.45, "semitones": 12 }
              ]
            }
            """));
        // 2.0 s at 44100 a second. The last note fades until 1.5 + 0.45 + 0.4 = 2.35 s, so 0.35 s
        // of it has to wrap round instead of lengthening the clip.
        Assert.Equal(88200, clip.FrameCount);
        // The last note is released at 1.95 s; its tail rings on over the loop's first samples.
        Assert.True(Rms(clip.Samples, 0, 441) > 0.01f);
        Assert.True(Rms(clip.Samples, 70560, 74970) > 0.05f); // 1.6 s to 1.7 s: the last note held
    }

    [Theory]
    [InlineData("""{ "layers": [] }""", "no layers")]
    [InlineData("""{ "name": "fuse", "layers": [ { "frequency": -5 } ] }""", "'fuse': layer 0 frequency")]
    [InlineData("""{ "name": "fuse", "length": 100000, "layers": [ { } ] }""", "length")]
    [InlineData("""{ "layers": [ { "sustain": 2 } ] }""", "sustain")]
    public void A_patch_that_makes_no_sense_is_refused_naming_the_field(string json, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => Synth.Build(SynthPatch.FromJson(json)));
        Assert.Contains(expected, error.Message);
    }

    [Theory]
    [InlineData("""{ "layers": [ { "frequnecy": 440 } ] }""", "frequnecy")]
    [InlineData("""{ "layers": [ { "wave": "kazoo" } ] }""", "wave")]
    [InlineData("""{ "layers": [ """, "sounds/click.json")]
    public void Malformed_json_is_refused_naming_the_source_and_the_place(string json, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => SynthPatch.FromJson(json, "sounds/click.json"));
        Assert.Contains("sounds/click.json", error.Message);
        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// Root mean square over from up to but not including to. The range must hold at least one
    /// sample, as an empty one divides zero by zero and gives NaN.
    /// </summary>
    private static float Rms(float[] samples, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += samples[i] * samples[i];
        return (float)Math.Sqrt(sum / (to - from));
    }

    /// <summary>
    /// Counts steps from below zero to zero or above. Sample i is compared with the one before it,
    /// so the scan cannot start at 0; a tone that begins at zero and rises has no crossing there,
    /// and 220 cycles can give a count of 219.
    /// </summary>
    private static int UpwardCrossings(float[] samples, int from, int to)
    {
        int count = 0;
        for (int i = Math.Max(from, 1); i < to; i++) if (samples[i - 1] < 0f && samples[i] >= 0f) count++;
        return count;
    }
}
