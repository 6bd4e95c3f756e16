using System.Numerics;

namespace Boltworks.Desktop.Rendering;

/// <summary>
/// What the shadow map was drawn from: every opaque instance's pose, in order, and the light's
/// view. Equal fingerprints on two frames mean the same map, so it need not be drawn again.
/// </summary>
public readonly record struct CasterFingerprint(int Count, ulong Hash)
{
    public static CasterFingerprint Of(InstanceBatcher batcher, in Matrix4x4 lightViewProjection)
    {
        ulong hash = Start();
        int count = 0;
        Mix(ref hash, lightViewProjection);
        foreach (var batch in batcher.Batches)
        {
            if (!batch.CastsShadow) continue;
            Mix(ref hash, Of(batch));
            count += batch.Opaque.Count;
        }
        return new CasterFingerprint(count, hash);
    }

    /// <summary>One batch's opaque instances: its mesh, their number and their poses, in order.</summary>
    public static ulong Of(InstanceBatcher.Batch batch)
    {
        ulong hash = Start();
        Mix(ref hash, (uint)batch.Mesh.Kind.GetHashCode());
        Mix(ref hash, (uint)batch.Opaque.Count);
        foreach (var instance in InstanceBatcher.AsSpan(batch.Opaque))
            Mix(ref hash, instance.World);
        return hash;
    }

    internal static ulong Start() => 14695981039346656037UL;

    internal static void Mix(ref ulong hash, in Matrix4x4 m)
    {
        Mix(ref hash, BitConverter.SingleToUInt32Bits(m.M11)); Mix(ref hash, BitConverter.SingleToUInt32Bits(m.M12));
        Mix(ref hash, BitConverter.SingleToUInt32Bits(m.M13)); Mix(ref hash, BitConverter.SingleToUInt32Bits(m.M21));
        Mix(ref hash, BitConverter.SingleToUInt32Bits(m.M22)); Mix(ref hash, BitConverter.SingleToUInt32Bits(m.M23));
        Mix(ref hash, BitConverter.SingleToUInt32Bits(m.M31)); Mix(ref hash, BitConverter.SingleToUInt32Bits(m.M32));
        Mix(ref hash, BitConverter.SingleToUInt32Bits(m.M33)); Mix(ref hash, BitConverter.SingleToUInt32Bits(m.M41));
        Mix(ref hash, BitConverter.SingleToUInt32Bits(m.M42)); Mix(ref hash, BitConverter.SingleToUInt32Bits(m.M43));
    }

    internal static void Mix(ref ulong hash, ulong word)
    {
        Mix(ref hash, (uint)word);
        Mix(ref hash, (uint)(word >> 32));
    }

    // FNV-1a over 32-bit words.
    internal static void Mix(ref ulong hash, uint word)
    {
        hash ^= word;
        hash *= 1099511628211UL;
    }
}
