using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Boltworks.Engine.Tweening;

/// <summary>
/// Asks the processor to start loading part of an object or an array into its caches ahead of
/// use. A walk over thousands of tweens reads each one's slot, and in the frame it ends its tween
/// object from wherever the heap put it; started a few tweens ahead, those loads overlap instead
/// of being waited for one after another. Only a hint: it changes no value, a load of an address
/// the collector has since moved is harmless, and without the instruction it does nothing.
/// </summary>
internal static class CacheHint
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? obj, int offset)
    {
        if (!Sse.IsSupported || obj is null) return;
        nint address = Unsafe.As<object, nint>(ref obj);
        Sse.Prefetch0((void*)(address + offset));
    }

    /// <summary>
    /// Asks for the cache line of <paramref name="location"/> (an array element, say). The address
    /// is taken without pinning: should the collector move the array meanwhile, the hint is wasted,
    /// nothing else.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch<T>(ref T location)
    {
        if (!Sse.IsSupported) return;
        Sse.Prefetch0(Unsafe.AsPointer(ref location));
    }
}
