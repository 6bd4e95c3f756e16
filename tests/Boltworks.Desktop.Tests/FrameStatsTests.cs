/*
 * Checks FrameStats, which answers percentiles from buckets, against values known exactly.
 * Bucketed percentiles get a relative tolerance of 0.25%, while minimum, maximum and count are
 * compared exactly.
 */
using Boltworks.Desktop.Diagnostics;

namespace Boltworks.Desktop.Tests;

public class FrameStatsTests
{
    [Fact]
    public void Percentiles_are_the_nearest_rank_values_to_within_a_quarter_percent()
    {
        var stats = new FrameStats();
        Assert.True(double.IsNaN(stats.Percentile(50)));
        // Added in descending order, so a percentile can't come out right by insertion order.
        for (int i = 100; i >= 1; i--) stats.Add(i);
        Assert.Equal(50, stats.Percentile(50), tolerance: 50 * 0.0025);
        Assert.Equal(95, stats.Percentile(95), tolerance: 95 * 0.0025);
        Assert.Equal(99, stats.Percentile(99), tolerance: 99 * 0.0025);
        Assert.Equal(100, stats.Percentile(100));
        Assert.Equal(1, stats.Percentile(0));
        // The mean is (1 + 100) / 2 = 50.5, held to nine decimals and so not taken from bucket
        // values.
        Assert.Equal(50.5, stats.Mean, 9);
    }

    [Fact]
    public void A_long_run_of_varied_frames_matches_the_sorted_list_and_adding_allocates_nothing()
    {
        // Frame times as a run has them: mostly near 16 ms, a long tail, a few stalls, a few zeros.
        var random = new Random(11);
        var all = new double[200_000];
        for (int i = 0; i < all.Length; i++)
        {
            double ms = 16.6 * Math.Exp(0.3 * (random.NextDouble() + random.NextDouble() - 1));
            if (i % 997 == 0) ms = 250 + random.NextDouble() * 2000;
            // Runs after the stall rule and wins where both match, as at index 0, which ensures
            // the minimum of 0.
            if (i % 4999 == 0) ms = 0;
            all[i] = ms;
        }

        var stats = new FrameStats();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (double ms in all) stats.Add(ms);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Array.Sort(all);
        foreach (double p in new[] { 1.0, 25, 50, 90, 95, 99, 99.9 })
        {
            // Nearest rank, 1-based, turned into an index: for p50 of 200,000 values, rank 100,000
            // is index 99,999.
            double exact = all[(int)Math.Ceiling(p / 100 * all.Length) - 1];
            Assert.True(Math.Abs(stats.Percentile(p) - exact) <= exact * 0.0025 + 1e-3,
                $"p{p}: {stats.Percentile(p)} against {exact}");
        }
        Assert.Equal(all[^1], stats.Max);
        Assert.Equal(0, stats.Min);
        Assert.Equal(all.Length, stats.Count);
    }

    [Fact]
    public void Durations_outside_the_buckets_are_counted_and_the_extremes_stay_exact()
    {
        var stats = new FrameStats();
        stats.Add(1e-9);
        stats.Add(5);
        stats.Add(1e9);
        stats.Add(double.NaN); // not a duration

        Assert.Equal(3, stats.Count);
        Assert.Equal(1e-9, stats.Percentile(0));
        // NaN is left out, so the median of three is rank ceil(1.5) = 2, the value 5.
        Assert.Equal(5, stats.Percentile(50), tolerance: 5 * 0.0025);
        Assert.Equal(1e9, stats.Percentile(100));
    }
}
