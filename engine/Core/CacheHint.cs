using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// Asks the processor to start loading an object it will soon need. Loops over thousands of
/// objects spread over the heap wait on memory for each in turn; naming the object a few places
/// ahead lets those loads overlap. Only a hint: a stale or missing address costs nothing.
/// </summary>
public static class CacheHint
{
    /// <summary>How many places ahead a loop over objects names the next one: far enough for a load to arrive, near enough to stay cached.</summary>
    public const int Distance = 8;

    /// <summary>The first two cache lines of <paramref name="o"/> (its header and first fields).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
    }

    /// <summary>The first <paramref name="bytes"/> of <paramref name="o"/>, for an object whose fields in use run further.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? o, int bytes)
    {
        if (!Sse.IsSupported || o is null) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        for (int at = 0; at < bytes; at += 64) Sse.Prefetch0(p + at);
    }
}
