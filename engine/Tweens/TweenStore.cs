using System.Buffers;
using System.Runtime.CompilerServices;

namespace Engine.Tweens;

/// <summary>
/// The slots of one run's tweens: parallel arrays indexed by slot, with what every pass reads
/// together in <see cref="TweenHot"/> and everything else apart. A slot is either free or taken;
/// taking one hands out the lowest free slot first, releasing one clears all it held and bumps its
/// version, so a handle to the tween that held it never matches again. Versions start at 1 and
/// wrap back to 1, never to 0, so a default handle matches no slot. Once grown, nothing allocates.
/// </summary>
internal sealed class TweenStore
{
    private TweenHot[] _hot = Array.Empty<TweenHot>();
    private TweenCold[] _cold = Array.Empty<TweenCold>();
    private TweenTarget[] _target = Array.Empty<TweenTarget>();
    private TweenRange[] _range = Array.Empty<TweenRange>();
    private TweenLink[] _link = Array.Empty<TweenLink>();
    private TweenCallback[] _onStart = Array.Empty<TweenCallback>(), _onUpdate = Array.Empty<TweenCallback>();
    private TweenCallback[] _onComplete = Array.Empty<TweenCallback>(), _onKill = Array.Empty<TweenCallback>();
    private TweenExtra[] _extra = Array.Empty<TweenExtra>();
    private int[] _free = Array.Empty<int>();
    private int _freeCount;

    internal TweenStore(int capacity) => Grow(capacity);

    /// <summary>Slots there are, free or taken.</summary>
    internal int Capacity => _hot.Length;

    /// <summary>Slots taken and not yet released.</summary>
    internal int TakenCount => _hot.Length - _freeCount;

    internal void Reserve(int capacity)
    {
        if (capacity > _hot.Length) Grow(capacity);
    }

    /// <summary>Takes the lowest free slot, growing the store when none is free. The slot's data is as its last release left it: cleared.</summary>
    internal int Take()
    {
        if (_freeCount == 0) Grow(_hot.Length * 2);
        return _free[--_freeCount];
    }

    /// <summary>Gives a taken slot back: what it held is cleared (a path goes back to the pool) and its version moves on.</summary>
    internal void Release(int slot)
    {
        ref var h = ref _hot[slot];
        var flags = h.Flags;
        if ((flags & TweenFlags.HasExtra) != 0)
        {
            ref var x = ref _extra[slot];
            if (x.Path is not null) ArrayPool<Vector3>.Shared.Return(x.Path);
            x = default;
        }
        if ((flags & TweenFlags.HasStart) != 0) _onStart[slot] = default;
        if ((flags & TweenFlags.HasUpdate) != 0) _onUpdate[slot] = default;
        if ((flags & TweenFlags.HasComplete) != 0) _onComplete[slot] = default;
        if ((flags & TweenFlags.HasKill) != 0) _onKill[slot] = default;
        if ((flags & TweenFlags.Linked) != 0) _link[slot] = default;
        _target[slot] = default;
        h.Flags = TweenFlags.None;
        h.Version = h.Version == int.MaxValue ? 1 : h.Version + 1;
        _free[_freeCount++] = slot;
    }

    /// <summary>True when <paramref name="slot"/> is a slot of this store and still holds the tween of <paramref name="version"/>.</summary>
    internal bool Holds(int slot, int version) => (uint)slot < (uint)_hot.Length && _hot[slot].Version == version;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref TweenHot Hot(int slot) => ref _hot[slot];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref TweenCold Cold(int slot) => ref _cold[slot];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref TweenTarget Target(int slot) => ref _target[slot];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref TweenRange Range(int slot) => ref _range[slot];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref TweenLink Link(int slot) => ref _link[slot];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref TweenExtra Extra(int slot) => ref _extra[slot];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref TweenCallback OnStart(int slot) => ref _onStart[slot];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref TweenCallback OnUpdate(int slot) => ref _onUpdate[slot];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref TweenCallback OnComplete(int slot) => ref _onComplete[slot];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref TweenCallback OnKill(int slot) => ref _onKill[slot];

    private void Grow(int capacity)
    {
        int old = _hot.Length;
        capacity = Math.Max(capacity, 16);
        Array.Resize(ref _hot, capacity);
        Array.Resize(ref _cold, capacity);
        Array.Resize(ref _target, capacity);
        Array.Resize(ref _range, capacity);
        Array.Resize(ref _link, capacity);
        Array.Resize(ref _onStart, capacity);
        Array.Resize(ref _onUpdate, capacity);
        Array.Resize(ref _onComplete, capacity);
        Array.Resize(ref _onKill, capacity);
        Array.Resize(ref _extra, capacity);
        Array.Resize(ref _free, capacity);
        // Hand out low slots first; versions start at 1 so a default handle never matches.
        for (int slot = capacity - 1; slot >= old; slot--)
        {
            _hot[slot].Version = 1;
            _free[_freeCount++] = slot;
        }
    }
}
