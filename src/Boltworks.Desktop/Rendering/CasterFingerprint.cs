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
        ulong hash = 14695981039346656037UL;
        int count = 0;
        Mix(ref hash, lightViewProjection);
        foreach (var batch in batcher.Batches)
        {
            if (!batch.CastsShadow) continue;
            Mix(ref hash, (uint)batch.Mesh.Kind.GetHashCode());
            foreach (var instance in InstanceBatcher.AsSpan(batch.Opaque))
            {
                Mix(ref hash, instance.World);
                count++;
            }
        }
        return new CasterFingerprint(count, hash);
    }

    private static void Mix(ref ulong hash, in Matrix4x4 m)
    {
        Mix(ref hash, BitConverter.SingleToUInt32Bits(m.M11)); Mix(ref hash, BitConverter.SingleToUInt32Bits(m.M12));
        Mix(ref hash, BitConverter.SingleToUInt32Bits(m.M13)); Mix(ref hash, BitConverter.SingleToUInt32Bits(m.M21));
        Mix(ref hash, BitConverter.SingleToUInt32Bits(m.M22)); Mix(ref hash, BitConverter.SingleToUInt32Bits(m.M23));
        Mix(ref hash, BitConverter.SingleToUInt32Bits(m.M31)); Mix(ref hash, BitConverter.SingleToUInt32Bits(m.M32));
        Mix(ref hash, BitConverter.SingleToUInt32Bits(m.M33)); Mix(ref hash, BitConverter.SingleToUInt32Bits(m.M41));
        Mix(ref hash, BitConverter.SingleToUInt32Bits(m.M42)); Mix(ref hash, BitConverter.SingleToUInt32Bits(m.M43));
    }

    // FNV-1a over 32-bit words.
    private static void Mix(ref ulong hash, uint word)
    {
        hash ^= word;
        hash *= 1099511628211UL;
    }
}
