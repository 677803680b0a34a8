using System.Buffers;
using System.Runtime.CompilerServices;

namespace Engine.Tweens;

/// <summary>
/// The tween facility of one run. The tweens' data sits in a <see cref="TweenStore"/>, by slot;
/// this keeps the two clocks' lists of slots and runs them: frame tweens advance in
/// <see cref="Frame"/>, physics tweens in <see cref="FixedStep"/>, each list in creation order.
/// Starting or ending a tween allocates nothing once the store and lists are big enough.
/// </summary>
internal sealed partial class TweenSystem : IWorldSystem
{
    private const int KillAllRounds = 1000;

    /// <summary>Float frame times summed over a tween can fall a hair short of its end; that much counts as there.</summary>
    private const float TimeEpsilon = 1e-5f;

    // The flags of a float tween that the pass can advance inline: started, playing, forward, nothing else to do.
    private const TweenFlags FastMask = TweenFlags.Started | TweenFlags.Playing | TweenFlags.Dead | TweenFlags.Backward
        | TweenFlags.Delaying | TweenFlags.HasUpdate | TweenFlags.WaitsAFrame;
    private const TweenFlags FastFlags = TweenFlags.Started | TweenFlags.Playing;

    // A closure callback is stored as this delegate with the closure as its state, so every callback is called the same way.
    private static readonly Action<object?> s_runAction = static a => ((Action)a!)();

    private readonly World _world;
    private readonly TweenStore _store;
    private int[] _frameList = Array.Empty<int>(), _physicsList = Array.Empty<int>();
    private int _frameCount, _physicsCount;
    private readonly List<int> _pendingKills = new();
    private int _depth;          // > 0 inside a pass or a tween callback
    private bool _needsCompact;  // dead tweens or tweens that changed clocks sit in the lists
    private int _live;
    private int _cursor;         // the pass's place in its list, kept across a callback that throws

    private TweenSystem(World world, int capacity)
    {
        _world = world;
        _store = new TweenStore(capacity);
        GrowLists();
    }

    internal static TweenSystem For(World world) => world.Facility(static w => new TweenSystem(w, 64), FramePhase.Tweens);

    internal static TweenSystem Current => For(World.Current);

    internal World World => _world;

    internal int LiveCount => _live;

    internal int Capacity => _store.Capacity;

    internal void Reserve(int capacity)
    {
        _store.Reserve(capacity);
        GrowLists();
    }

    internal Tween CreateGetSet(TweenKind kind, object? state, Delegate getter, Delegate setter, Vector4 end, float duration, bool withState, bool stateMayBeObject = false)
    {
        int slot = Create(kind, end, duration);
        ref var h = ref _store.Hot(slot);
        if (withState) h.Flags |= TweenFlags.WithState;
        if (stateMayBeObject && state is EngineObject owner)
        {
            // A tween on a scene object's value ends with that object.
            _store.Link(slot).Object = owner;
            h.Flags |= TweenFlags.Linked;
        }
        ref var t = ref _store.Target(slot);
        t.Target = state;
        t.Setter = setter;
        t.Getter = getter;
        return new Tween(this, slot, h.Version);
    }

    internal Tween CreateTransform(TweenKind kind, Transform transform, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        int slot = Create(kind, end, duration);
        ref var h = ref _store.Hot(slot);
        h.Flags |= TweenFlags.TargetIsTransform | TweenFlags.Linked;
        _store.Target(slot).Target = transform;
        return new Tween(this, slot, h.Version);
    }

    private int Create(TweenKind kind, Vector4 end, float duration)
    {
        int slot = _store.Take();
        if (_frameList.Length < _store.Capacity) GrowLists();
        ref var h = ref _store.Hot(slot);
        var flags = TweenFlags.Alive | TweenFlags.Playing | TweenFlags.AutoKill;
        if (_depth > 0)
        {
            flags |= TweenFlags.WaitsAFrame;
            _store.Cold(slot).NotBefore = _world.Time.FrameCount + 1;
        }
        h.Flags = flags;
        h.Duration = duration > 0f ? duration : 0f; // also turns NaN into an instant tween
        h.Position = 0f;
        h.Loop = 0;
        h.Kind = kind;
        h.Ease = Ease.OutQuad;
        h.LoopType = LoopType.Restart;
        h.Update = TweenUpdate.Frame;
        if (UsesAB(kind))
        {
            h.A = 0f;
            h.B = end.X;
        }
        else
        {
            ref var r = ref _store.Range(slot);
            r.Start = default;
            r.End = end;
        }
        _frameList[_frameCount++] = slot;
        _live++;
        return slot;
    }

    // Each clock's list can hold every slot.
    private void GrowLists()
    {
        Array.Resize(ref _frameList, _store.Capacity);
        Array.Resize(ref _physicsList, _store.Capacity);
    }

    // ---- handles and options -------------------------------------------------------------------

    internal enum Hook { Start, Update, Complete, Kill }
}
