using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Nursery.Engine;

/// <summary>
/// Asks the CPU for an object's memory before a walk reaches it. The frame's walks hop between objects
/// scattered over the heap, and in the window the rasteriser's threads leave little of the cache between
/// frames: waiting for each object in turn is much of the walk. A hint never faults and changes no result.
/// </summary>
public static unsafe class CacheHint
{
    /// <summary>The first cache line of <paramref name="o"/> (its header and first fields).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Line(object? o)
    {
        // a null or moved object only makes the hint useless
        if (Sse.IsSupported) Sse.Prefetch0((void*)*(nint*)Unsafe.AsPointer(ref o));
    }

    /// <summary><paramref name="lines"/> cache lines of <paramref name="o"/> from its line <paramref name="first"/> on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Lines(object? o, int first, int lines)
    {
        if (!Sse.IsSupported) return;
        var p = (byte*)*(nint*)Unsafe.AsPointer(ref o) + 64 * first;
        for (int k = 0; k < lines; k++) Sse.Prefetch0(p + 64 * k);
    }

    /// <summary>The first <paramref name="lines"/> cache lines of <paramref name="o"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Lines(object? o, int lines)
    {
        if (!Sse.IsSupported) return;
        var p = (byte*)*(nint*)Unsafe.AsPointer(ref o);
        for (int k = 0; k < lines; k++) Sse.Prefetch0(p + 64 * k);
    }

    /// <summary>Where <paramref name="list"/> keeps its first items (the list itself should be there already).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Items<T>(List<T>? list)
    {
        if (list is null || !Sse.IsSupported) return;
        var items = CollectionsMarshal.AsSpan(list);
        if (items.Length > 0) Sse.Prefetch0(Unsafe.AsPointer(ref MemoryMarshal.GetReference(items)));
    }
}
