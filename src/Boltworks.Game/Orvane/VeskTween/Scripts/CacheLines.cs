using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Orvane.VeskTween;

/// <summary>
/// Asks the processor to start loading part of an object into its caches ahead of use. The runs
/// walk thousands of tweeners and nodes from wherever the heap put them, often far apart (a group
/// of every tenth tween made); started a few ahead, those loads overlap instead of being waited for
/// one after another. Only a hint: it changes no value, an address the collector has since moved
/// costs one wasted load, and without the instruction it does nothing.
/// </summary>
internal static class CacheLines
{
    // Where the fields lie that the walks read: a tweener's settings and a node's destroyed flag,
    // parent, local pose and dirty flag both span about the first two lines of the object.
    private const int First = 16;
    private const int Second = 80;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? obj)
    {
        if (!Sse.IsSupported || obj is null) return;
        nint address = Unsafe.As<object, nint>(ref obj);
        Sse.Prefetch0((void*)(address + First));
        Sse.Prefetch0((void*)(address + Second));
    }
}
