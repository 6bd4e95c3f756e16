namespace Boltworks.Engine.Mathematics;

/// <summary>
/// The engine's general-purpose random generator: xoshiro128** seeded through SplitMix64.
/// Written here rather than taken from System.Random so that a seed gives the same sequence on
/// every platform and runtime version, which replays and fixed-seed runs depend on.
/// Not for anything security related.
/// </summary>
public sealed class EngineRandom
{
    // 2^24 - 1: floats have 24 significant bits, so every step from 0 to 1 is exact.
    private const float FloatSteps = 16777215f;

    private uint _s0, _s1, _s2, _s3;

    /// <summary>
    /// A clock-seeded generator for code that runs with no world; game code draws from its
    /// world's generator (<see cref="World.Random"/>), which the host seeds.
    /// </summary>
    public static EngineRandom Shared { get; } = new();

    /// <summary>A generator seeded from the clock.</summary>
    public EngineRandom() : this(unchecked((int)Environment.TickCount64 ^ Environment.ProcessId * 486187739)) { }

    public EngineRandom(int seed) => Seed(seed);

    /// <summary>Restarts the sequence; equal seeds give equal sequences.</summary>
    public void Seed(int seed)
    {
        ulong state = unchecked((ulong)(long)seed);
        ulong a = SplitMix64(ref state);
        ulong b = SplitMix64(ref state);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        // xoshiro must not start from all zeros (it would stay there).
        if ((_s0 | _s1 | _s2 | _s3) == 0)
            _s0 = 1;
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => ToUnit(NextUInt());

    /// <summary>The top 24 bits as a float in [0, 1]: all zeros give 0, all ones give exactly 1.</summary>
    internal static float ToUnit(uint bits) => (bits >> 8) / FloatSteps;

    /// <summary>A float between the two bounds, both included (the bounds may come in either order).</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        uint step = NextUInt() >> 8;
        if (step == 0)
            return minInclusive;
        if (step == (uint)FloatSteps)
            return maxInclusive;
        // In double so that the result, rounded back to float, cannot leave the bounds.
        double value = minInclusive + ((double)maxInclusive - minInclusive) * (step / (double)FloatSteps);
        float low = Math.Min(minInclusive, maxInclusive), high = Math.Max(minInclusive, maxInclusive);
        return Math.Clamp((float)value, low, high);
    }

    /// <summary>
    /// An integer in [min, max), every value equally likely; gives <paramref name="minInclusive"/>
    /// when the range is empty.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            return minInclusive;
        uint span = (uint)((long)maxExclusive - minInclusive);
        // Lemire's multiply-and-reject: unbiased, and rarely draws more than once.
        ulong product = (ulong)NextUInt() * span;
        uint low = (uint)product;
        if (low < span)
        {
            uint threshold = unchecked(0u - span) % span;
            while (low < threshold)
            {
                product = (ulong)NextUInt() * span;
                low = (uint)product;
            }
        }
        return (int)(minInclusive + (long)(product >> 32));
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix64(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
