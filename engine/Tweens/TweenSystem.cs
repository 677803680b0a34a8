using System.Buffers;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The tween facility of one run. Tweens live in parallel arrays indexed by slot: what every pass
/// reads sits together in 32 bytes, and everything else apart, touched only when a tween uses it,
/// so a pass over many tweens stays in cache and starting or ending one allocates nothing once the
/// arrays are big enough. The arrays grow when full and can be pre-sized. Frame tweens advance in
/// <see cref="Frame"/>, physics tweens in <see cref="FixedStep"/>, each list in creation order.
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
        Grow(capacity);
    }

    internal static TweenSystem For(World world) => world.Facility(static w => new TweenSystem(w, 64), FramePhase.Tweens);

    internal static TweenSystem Current => For(World.Current);

    internal World World => _world;

    internal int LiveCount => _live;

    internal int Capacity => _hot.Length;

    internal void Reserve(int capacity)
    {
        if (capacity > _hot.Length) Grow(capacity);
    }

    internal Tween CreateGetSet(TweenKind kind, object? state, Delegate getter, Delegate setter, Vector4 end, float duration, bool withState, bool stateMayBeObject = false)
    {
        int slot = Create(kind, end, duration);
        ref var h = ref _hot[slot];
        if (withState) h.Flags |= TweenFlags.WithState;
        if (stateMayBeObject && state is EngineObject owner)
        {
            // A tween on a scene object's value ends with that object.
            _link[slot].Object = owner;
            h.Flags |= TweenFlags.Linked;
        }
        ref var t = ref _target[slot];
        t.Target = state;
        t.Setter = setter;
        t.Getter = getter;
        return new Tween(this, slot, h.Version);
    }

    internal Tween CreateTransform(TweenKind kind, Transform transform, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        int slot = Create(kind, end, duration);
        ref var h = ref _hot[slot];
        h.Flags |= TweenFlags.TargetIsTransform | TweenFlags.Linked;
        _target[slot].Target = transform;
        return new Tween(this, slot, h.Version);
    }

    private int Create(TweenKind kind, Vector4 end, float duration)
    {
        if (_freeCount == 0) Grow(_hot.Length * 2);
        int slot = _free[--_freeCount];
        ref var h = ref _hot[slot];
        var flags = TweenFlags.Alive | TweenFlags.Playing | TweenFlags.AutoKill;
        if (_depth > 0)
        {
            flags |= TweenFlags.WaitsAFrame;
            _cold[slot].NotBefore = _world.Time.FrameCount + 1;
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
            ref var r = ref _range[slot];
            r.Start = default;
            r.End = end;
        }
        _frameList[_frameCount++] = slot;
        _live++;
        return slot;
    }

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
        Array.Resize(ref _frameList, capacity);
        Array.Resize(ref _physicsList, capacity);
        Array.Resize(ref _free, capacity);
        // Hand out low slots first; versions start at 1 so a default handle never matches.
        for (int slot = capacity - 1; slot >= old; slot--)
        {
            _hot[slot].Version = 1;
            _free[_freeCount++] = slot;
        }
    }

    // ---- handles and options -------------------------------------------------------------------

    internal enum Hook { Start, Update, Complete, Kill }
}
