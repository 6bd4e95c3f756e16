/*
 * Pins down EngineRandom: the exact sequence a seed gives, and how raw 32-bit draws become floats
 * and ints within a range. All generators here have fixed seeds, so a failure repeats on the next
 * run. Float ranges include both ends and take them in either order, while int ranges leave out
 * the top.
 */
using Boltworks.Engine.Mathematics;

namespace Boltworks.Engine.Tests.Mathematics;

public class EngineRandomTests
{
    /// <summary>
    /// Advances the generator it is given, so a second call continues the sequence unless the
    /// generator is seeded again.
    /// </summary>
    private static uint[] Draw(EngineRandom random, int count)
    {
        var values = new uint[count];
        for (int i = 0; i < count; i++)
            values[i] = random.NextUInt();
        return values;
    }

    [Fact]
    public void A_seed_fixes_the_sequence_on_every_runtime()
    {
        // Pinned output (matches an independent SplitMix64 + xoshiro128** reference): a change here breaks every recorded fixed-seed run.
        Assert.Equal(new uint[] { 2314518269u, 2498321016u, 2055377852u, 4042509560u }, Draw(new EngineRandom(12345), 4));

        var random = new EngineRandom(7);
        uint[] first = Draw(random, 16);
        random.Seed(7);
        Assert.Equal(first, Draw(random, 16));
        Assert.NotEqual(first, Draw(new EngineRandom(8), 16));
        // A xoshiro state of all zeros would give zeros forever, so seed 0 must still expand into
        // a usable state.
        Assert.NotEqual(Draw(new EngineRandom(0), 4), new uint[4]);
    }

    [Fact]
    public void Float_ranges_stay_inside_and_reach_both_ends()
    {
        var random = new EngineRandom(1);
        bool sawMin = false, sawMax = false;
        // A range only a few float steps wide: each end is hit often if it can be hit at all.
        float min = 1f, max = MathF.BitIncrement(MathF.BitIncrement(MathF.BitIncrement(1f)));
        // Only four floats lie in this range, so 10,000 draws would hardly miss an end by chance.
        for (int i = 0; i < 10_000; i++)
        {
            float v = random.Range(min, max);
            Assert.InRange(v, min, max);
            sawMin |= v == min;
            sawMax |= v == max;
        }
        Assert.True(sawMin && sawMax);

        for (int i = 0; i < 10_000; i++)
        {
            Assert.InRange(random.Range(-2.5f, 0.75f), -2.5f, 0.75f);
            Assert.InRange(random.Range(0.75f, -2.5f), -2.5f, 0.75f);
            Assert.InRange(random.Value, 0f, 1f);
        }
        Assert.Equal(3f, random.Range(3f, 3f));
    }

    /// <summary>
    /// The upper 24 bits are divided by 2^24 - 1, so a draw with all bits set lands exactly on 1.
    /// For 0x80000000 the shift by 8 leaves 8388608, giving slightly more than 0.5.
    /// </summary>
    [Theory]
    [InlineData(0u, 0f)]
    [InlineData(0xFFu, 0f)]            // the low 8 bits are dropped
    [InlineData(0xFFFFFFFFu, 1f)]
    [InlineData(0x80000000u, 8388608f / 16777215f)]
    public void Value_maps_24_bits_onto_zero_to_one_inclusive(uint bits, float expected)
    {
        Assert.Equal(expected, EngineRandom.ToUnit(bits));
    }

    [Theory]
    [InlineData(0, 7)]
    [InlineData(-3, 3)]
    [InlineData(10, 11)]
    public void Int_ranges_are_exclusive_at_the_top_and_evenly_spread(int min, int max)
    {
        var random = new EngineRandom(42);
        int span = max - min;
        var counts = new int[span];
        // Grows with the span so that each bucket expects 7000 whatever the range; the row 10 to
        // 11 has a single bucket that takes them all.
        int draws = 7000 * span;
        for (int i = 0; i < draws; i++)
        {
            int v = random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            counts[v - min]++;
        }
        // Fixed seed, so this is not flaky; 7000 expected per bucket, ±5% is far outside noise.
        Assert.All(counts, c => Assert.InRange(c, 6650, 7350));
    }

    [Fact]
    public void Int_range_edge_cases()
    {
        var random = new EngineRandom(5);
        Assert.Equal(4, random.Range(4, 4));
        // A reversed int range gives min, unlike a reversed float range, which still spreads over
        // both bounds.
        Assert.Equal(4, random.Range(4, 2));
        bool sawNegative = false, sawPositive = false;
        for (int i = 0; i < 1000; i++)
        {
            // The width, 2^32 - 1, does not fit in an int, so plain signed subtraction would wrap
            // to -1. Seeing both signs shows the range is really covered.
            int v = random.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            sawNegative |= v < 0;
            sawPositive |= v > 0;
        }
        Assert.True(sawNegative && sawPositive);
    }
}
