using System.Globalization;

namespace Boltworks.Desktop.Diagnostics;

/// <summary>
/// Durations in milliseconds (a frame, or one phase of it: keep one instance per quantity),
/// summarised as median and tail percentiles in fixed memory however long the run. Each
/// duration is counted in a histogram of logarithmic buckets 0.5% wide from 1 µs to 60 s, so a
/// percentile is the nearest-rank value to within 0.25% (the lowest and the highest exactly);
/// adding allocates nothing and costs the same on frame 10 as on frame 10 million.
/// </summary>
public sealed class FrameStats
{
    private const double SmallestMs = 0.001;
    private const double LargestMs = 60_000;
    private const double BucketRatio = 1.005;
    private static readonly double s_logRatio = Math.Log(BucketRatio);
    private static readonly int s_buckets = (int)Math.Ceiling(Math.Log(LargestMs / SmallestMs) / s_logRatio) + 1;

    private readonly long[] _counts = new long[s_buckets];
    private double _sum;

    public long Count { get; private set; }

    /// <summary>The shortest duration added; NaN when none was.</summary>
    public double Min { get; private set; } = double.NaN;

    /// <summary>The longest duration added; NaN when none was.</summary>
    public double Max { get; private set; } = double.NaN;

    public double Mean => Count == 0 ? double.NaN : _sum / Count;

    public void Add(double milliseconds)
    {
        if (double.IsNaN(milliseconds)) return;
        _counts[BucketOf(milliseconds)]++;
        _sum += milliseconds;
        Min = Count == 0 ? milliseconds : Math.Min(Min, milliseconds);
        Max = Count == 0 ? milliseconds : Math.Max(Max, milliseconds);
        Count++;
    }

    /// <summary>Nearest-rank percentile, <paramref name="p"/> in 0..100. NaN when nothing was recorded.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return double.NaN;
        long rank = Math.Clamp((long)Math.Ceiling(p / 100.0 * Count), 1, Count);
        if (rank == 1) return Min;
        if (rank == Count) return Max;
        long seen = 0;
        for (int bucket = 0; bucket < _counts.Length; bucket++)
        {
            seen += _counts[bucket];
            if (seen >= rank) return Math.Clamp(MiddleOf(bucket), Min, Max);
        }
        return Max;
    }

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"frames={Count} median={Percentile(50):0.00}ms p95={Percentile(95):0.00}ms p99={Percentile(99):0.00}ms");

    private static int BucketOf(double milliseconds)
    {
        if (!(milliseconds > SmallestMs)) return 0;
        int bucket = (int)(Math.Log(milliseconds / SmallestMs) / s_logRatio);
        return Math.Min(bucket, s_buckets - 1);
    }

    // The geometric middle of a bucket: within half a bucket's width (0.25%) of anything in it.
    private static double MiddleOf(int bucket) => SmallestMs * Math.Exp((bucket + 0.5) * s_logRatio);

    /// <summary>Resident memory of this process in MiB, from /proc where there is one.</summary>
    public static double ResidentMiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return Environment.WorkingSet / (1024.0 * 1024.0);
    }
}
