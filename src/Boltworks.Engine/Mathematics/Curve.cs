namespace Boltworks.Engine.Mathematics;

/// <summary>
/// An authored curve (float to float): keys in ascending time, cubic Hermite between
/// neighbouring keys, held flat at the first and last key's value outside their range.
/// A plain class with settable <see cref="Keys"/> so authored data can be loaded into it.
/// </summary>
public sealed class Curve
{
    public Curve() { }

    public Curve(params Keyframe[] keys) => Keys = keys;

    /// <summary>The keys in ascending time (keys may share a time, which makes a jump).</summary>
    public Keyframe[] Keys { get; set; } = [];

    /// <summary>A straight line from (t0, v0) to (t1, v1), flat outside.</summary>
    public static Curve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
            return new Curve(new Keyframe(timeStart, valueEnd));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new Curve(
            new Keyframe(timeStart, valueStart, slope, slope),
            new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>The same value everywhere.</summary>
    public static Curve Constant(float value) => new(new Keyframe(0f, value));

    /// <summary>The same value, with keys at both ends of a time range (for editing).</summary>
    public static Curve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>The curve's value at <paramref name="time"/>. Allocation-free.</summary>
    public float Evaluate(float time)
    {
        Keyframe[] keys = Keys;
        if (keys is null || keys.Length == 0)
            return 0f;

        int last = keys.Length - 1;
        // Written so that a NaN time lands on the first key rather than poisoning the result.
        if (!(time > keys[0].Time))
            return keys[0].Value;
        if (time >= keys[last].Time)
            return keys[last].Value;

        // Last key with Time <= time; it is below `last` here, so its segment has positive length.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid].Time <= time)
                lo = mid;
            else
                hi = mid;
        }

        ref readonly Keyframe a = ref keys[lo];
        ref readonly Keyframe b = ref keys[lo + 1];
        float dt = b.Time - a.Time;
        float s = (time - a.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>
    /// Null when the keys can be evaluated, otherwise what is wrong with them, for a loader to
    /// report with the file and field it read them from.
    /// </summary>
    public string? DescribeProblem()
    {
        Keyframe[] keys = Keys;
        if (keys is null)
            return "the curve has no key list";
        for (int i = 0; i < keys.Length; i++)
        {
            Keyframe k = keys[i];
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value) ||
                !float.IsFinite(k.InTangent) || !float.IsFinite(k.OutTangent))
                return $"key {i} {k} holds a value that is not a finite number";
            if (i > 0 && k.Time < keys[i - 1].Time)
                return $"key {i} at time {k.Time} comes before key {i - 1} at time {keys[i - 1].Time}; keys must be in ascending time";
        }
        return null;
    }
}
