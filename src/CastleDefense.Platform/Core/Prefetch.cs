using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace CastleDefense.Platform;

/// <summary>
/// Asks the processor to start loading an object's memory a few iterations before a loop reaches it.
/// The frame's passes over a large crowd visit thousands of small objects spread over tens of megabytes;
/// waited for one after another, their cache misses are most of a pass's time. A hint only: it changes
/// no value, and on processors without the instruction it does nothing.
/// </summary>
internal static class Prefetch
{
    /// <summary>The cache lines of the first <paramref name="bytes"/> bytes of <paramref name="o"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o, int bytes = 128)
    {
        if (!Sse.IsSupported || o is null) return;
        // The reference is the object's address. Should the collector move the object meanwhile, the hint
        // goes to where it was, which costs a wasted load and nothing else.
        byte* p = *(byte**)Unsafe.AsPointer(ref o);
        for (int at = 0; at < bytes; at += 64) Sse.Prefetch0(p + at);
    }

    /// <summary>Every cache line holding any of the first <paramref name="bytes"/> bytes of <paramref name="o"/>. An object
    /// need not start on a line: the fields at the end of a scene object (its transform) mostly sit on a third line,
    /// which <see cref="Object"/> with 128 bytes leaves out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Whole(object? o, int bytes)
    {
        if (!Sse.IsSupported || o is null) return;
        byte* p = *(byte**)Unsafe.AsPointer(ref o);
        for (int at = 0; at < bytes; at += 64) Sse.Prefetch0(p + at);
        Sse.Prefetch0(p + bytes - 1);
    }

    /// <summary>A scene object's fields as the runtime lays them out, its transform (at their end) included; a field
    /// added to the class moves the transform on and wants this larger.</summary>
    public const int SceneObjectBytes = 128;

    /// <summary>An animation controller's fields.</summary>
    public const int ControllerBytes = 128;

    /// <summary>The cache lines of <paramref name="item"/>, an element of an array (which the collector does not move while it is referenced here).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Item<T>(ref T item) where T : struct
    {
        if (!Sse.IsSupported) return;
        byte* p = (byte*)Unsafe.AsPointer(ref item);
        for (int at = 0; at < Unsafe.SizeOf<T>(); at += 64) Sse.Prefetch0(p + at);
        Sse.Prefetch0(p + Unsafe.SizeOf<T>() - 1);
    }
}
