using System.Buffers;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The tween facility of one run. Tweens live in parallel arrays indexed by slot (the per-frame
/// fields together, callbacks and special data apart), so a pass touches little memory and
/// starting or ending a tween allocates nothing once the arrays are big enough; they grow when
/// full and can be pre-sized. Frame tweens advance in <see cref="Frame"/>, physics tweens in
/// <see cref="FixedStep"/>, each list in creation order.
/// </summary>
internal sealed class TweenSystem : IWorldSystem
{
    /// <summary>After the task step, so the loop goes Update, tasks and routines, tweens, LateUpdate.</summary>
    internal const int SystemOrder = 200;

    private const int KillAllRounds = 1000;

    /// <summary>Float frame times summed over a tween can fall a hair short of its end; that much counts as there.</summary>
    private const float TimeEpsilon = 1e-5f;

    private static World? s_world;
    private static TweenSystem? s_current;

    // A closure callback is stored as this delegate with the closure as its state, so every callback is called the same way.
    private static readonly Action<object?> s_runAction = static a => ((Action)a!)();

    private readonly World _world;
    private TweenCore[] _core = Array.Empty<TweenCore>();
    private TweenRange[] _range = Array.Empty<TweenRange>();
    private object?[] _target = Array.Empty<object?>();
    private Delegate?[] _setter = Array.Empty<Delegate?>();
    private Delegate?[] _getter = Array.Empty<Delegate?>();
    private EngineObject?[] _link = Array.Empty<EngineObject?>();
    private TweenHooks[] _hooks = Array.Empty<TweenHooks>();
    private TweenExtra[] _extra = Array.Empty<TweenExtra>();
    private int[] _free = Array.Empty<int>();
    private int _freeCount;
    private int[] _frameList = Array.Empty<int>(), _physicsList = Array.Empty<int>();
    private int _frameCount, _physicsCount;
    private readonly List<int> _pendingKills = new();
    private int _depth;          // > 0 inside a pass or a tween callback
    private bool _needsCompact;  // dead tweens or tweens that changed clocks sit in the lists
    private int _live;

    private TweenSystem(World world, int capacity)
    {
        _world = world;
        Grow(capacity);
    }

    internal static TweenSystem For(World world) => world.GetOrAddSystem(static w => new TweenSystem(w, 64), SystemOrder);

    internal static TweenSystem Current
    {
        get
        {
            var w = World.Current;
            if (!ReferenceEquals(w, s_world))
            {
                s_current = For(w);
                s_world = w;
            }
            return s_current!;
        }
    }

    internal World World => _world;

    internal int LiveCount => _live;

    internal int Capacity => _core.Length;

    internal void Reserve(int capacity)
    {
        if (capacity > _core.Length) Grow(capacity);
    }

    // ---- creating ------------------------------------------------------------------------------

    internal Tween CreateGetSet(TweenKind kind, object? state, Delegate getter, Delegate setter, Vector4 end, float duration, bool withState)
    {
        int slot = Create(kind, end, duration);
        ref var c = ref _core[slot];
        if (withState) c.Flags |= TweenFlags.WithState;
        _target[slot] = state;
        _getter[slot] = getter;
        _setter[slot] = setter;
        return new Tween(this, slot, c.Version);
    }

    internal Tween CreateTransform(TweenKind kind, Transform transform, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        int slot = Create(kind, end, duration);
        ref var c = ref _core[slot];
        c.Flags |= TweenFlags.TargetIsTransform | TweenFlags.Linked;
        _target[slot] = transform;
        return new Tween(this, slot, c.Version);
    }

    private int Create(TweenKind kind, Vector4 end, float duration)
    {
        if (_freeCount == 0) Grow(_core.Length * 2);
        int slot = _free[--_freeCount];
        ref var c = ref _core[slot];
        c.Flags = TweenFlags.Alive | TweenFlags.Playing | TweenFlags.AutoKill;
        c.Duration = duration > 0f ? duration : 0f; // also turns NaN into an instant tween
        c.Position = 0f;
        c.Delay = 0f;
        c.DelayElapsed = 0f;
        c.Loops = 1;
        c.Loop = 0;
        c.NotBefore = _depth > 0 ? _world.Time.FrameCount + 1 : 0;
        c.EaseParam = Easing.DefaultOvershoot;
        c.Kind = kind;
        c.Ease = Ease.OutQuad;
        c.LoopType = LoopType.Restart;
        c.Update = TweenUpdate.Frame;
        ref var r = ref _range[slot];
        r.Start = default;
        r.End = end;
        _frameList[_frameCount++] = slot;
        _live++;
        return slot;
    }

    private void Grow(int capacity)
    {
        int old = _core.Length;
        capacity = Math.Max(capacity, 16);
        Array.Resize(ref _core, capacity);
        Array.Resize(ref _range, capacity);
        Array.Resize(ref _target, capacity);
        Array.Resize(ref _setter, capacity);
        Array.Resize(ref _getter, capacity);
        Array.Resize(ref _link, capacity);
        Array.Resize(ref _hooks, capacity);
        Array.Resize(ref _extra, capacity);
        Array.Resize(ref _frameList, capacity);
        Array.Resize(ref _physicsList, capacity);
        Array.Resize(ref _free, capacity);
        // Hand out low slots first; versions start at 1 so a default handle never matches.
        for (int slot = capacity - 1; slot >= old; slot--)
        {
            _core[slot].Version = 1;
            _free[_freeCount++] = slot;
        }
    }

    // ---- handles -------------------------------------------------------------------------------

    internal bool IsLive(int slot, int version)
        => (uint)slot < (uint)_core.Length && _core[slot].Version == version
           && (_core[slot].Flags & (TweenFlags.Alive | TweenFlags.Dead)) == TweenFlags.Alive;

    internal ref TweenCore CoreAt(int slot) => ref _core[slot];

    internal ref TweenRange RangeAt(int slot) => ref _range[slot];

    internal ref TweenExtra ExtraAt(int slot)
    {
        _core[slot].Flags |= TweenFlags.HasExtra;
        return ref _extra[slot];
    }

    internal void SetLink(int slot, EngineObject? link)
    {
        _link[slot] = link;
        if (link is not null) _core[slot].Flags |= TweenFlags.Linked;
        else if ((_core[slot].Flags & TweenFlags.TargetIsTransform) == 0) _core[slot].Flags &= ~TweenFlags.Linked;
    }

    internal enum Hook { Start, Update, Complete, Kill }

    internal void SetHook(int slot, Hook hook, Delegate? callback, object? state)
    {
        ref var h = ref _hooks[slot];
        ref var c = ref _core[slot];
        c.Flags |= TweenFlags.HasHooks;
        TweenFlags flag;
        switch (hook)
        {
            case Hook.Start: h.OnStart = callback; h.StartState = state; flag = TweenFlags.HasStart; break;
            case Hook.Update: h.OnUpdate = callback; h.UpdateState = state; flag = TweenFlags.HasUpdate; break;
            case Hook.Complete: h.OnComplete = callback; h.CompleteState = state; flag = TweenFlags.HasComplete; break;
            default: h.OnKill = callback; h.KillState = state; flag = TweenFlags.HasKill; break;
        }
        if (callback is null) c.Flags &= ~flag;
        else c.Flags |= flag;
    }

    internal static Action<object?> ClosureCallback => s_runAction;

    internal void SetUpdate(int slot, TweenUpdate update)
    {
        ref var c = ref _core[slot];
        bool wasPhysics = c.Update == TweenUpdate.Physics;
        c.Update = update;
        if (wasPhysics == (update == TweenUpdate.Physics)) return;
        // Outside passes move it now (usually the newest tween, at the end of its list); inside, at the clearing.
        if (_depth == 0 && MoveNow(slot, wasPhysics)) return;
        _needsCompact = true;
    }

    private bool MoveNow(int slot, bool fromPhysics)
    {
        ref int count = ref fromPhysics ? ref _physicsCount : ref _frameCount;
        var list = fromPhysics ? _physicsList : _frameList;
        int at = -1;
        for (int i = count - 1; i >= 0; i--)
            if (list[i] == slot) { at = i; break; }
        if (at < 0) return false;
        Array.Copy(list, at + 1, list, at, count - at - 1);
        count--;
        if (fromPhysics) _frameList[_frameCount++] = slot;
        else _physicsList[_physicsCount++] = slot;
        return true;
    }

    /// <summary>Sets the start value now and marks it as given, so the tween never reads it.</summary>
    internal void SetFrom(int slot, Vector4 start)
    {
        ref var c = ref _core[slot];
        _range[slot].Start = start;
        c.Flags |= TweenFlags.HasFrom;
        if (c.Kind is TweenKind.Rotation or TweenKind.LocalRotation)
            ExtraAt(slot).StartRotation = EulerMath.FromEuler(new Vector3(start.X, start.Y, start.Z));
        _depth++;
        try { Write(slot, start); }
        finally { _depth--; }
    }

    // ---- playing -------------------------------------------------------------------------------

    internal void Pause(int slot) => _core[slot].Flags &= ~TweenFlags.Playing;

    internal void Play(int slot)
    {
        ref var c = ref _core[slot];
        if ((c.Flags & TweenFlags.Backward) != 0 ? AtStart(ref c) : (c.Flags & TweenFlags.Complete) != 0) return;
        c.Flags |= TweenFlags.Playing;
    }

    internal void PlayForward(int slot)
    {
        ref var c = ref _core[slot];
        c.Flags &= ~TweenFlags.Backward;
        if ((c.Flags & TweenFlags.Complete) != 0) return;
        c.Flags |= TweenFlags.Playing;
    }

    internal void PlayBackward(int slot)
    {
        ref var c = ref _core[slot];
        c.Flags = (c.Flags | TweenFlags.Backward) & ~TweenFlags.Complete;
        if (AtStart(ref c)) c.Flags &= ~TweenFlags.Playing;
        else c.Flags |= TweenFlags.Playing;
    }

    private static bool AtStart(ref TweenCore c)
        => (c.Flags & TweenFlags.Started) == 0 || (c.Loop == 0 && c.Position <= 0f && (c.Flags & TweenFlags.Complete) == 0 && c.Duration > 0f);

    internal void Restart(int slot, bool includeDelay, float changeDelayTo)
    {
        ref var c = ref _core[slot];
        c.Position = 0f;
        c.Loop = 0;
        c.Flags = (c.Flags | TweenFlags.Playing) & ~(TweenFlags.Backward | TweenFlags.Complete);
        if (includeDelay)
        {
            if (changeDelayTo >= 0f) c.Delay = changeDelayTo;
            c.DelayElapsed = 0f;
        }
        else c.DelayElapsed = c.Delay;
        if ((c.Flags & TweenFlags.Started) == 0) return;
        _depth++;
        try { Apply(slot, 0f); }
        finally { _depth--; }
    }

    /// <summary>Jumps to the end now and completes, as if the time had run out.</summary>
    internal void Complete(int slot)
    {
        _depth++;
        try
        {
            ref var c = ref _core[slot];
            if ((c.Flags & TweenFlags.Started) == 0)
            {
                c.Flags |= TweenFlags.Started;
                c.DelayElapsed = c.Delay;
                Begin(slot);
                c = ref _core[slot];
            }
            c.Flags &= ~TweenFlags.Backward;
            c.Position = c.Duration;
            if (c.Loops > 0) c.Loop = c.Loops - 1;
            Apply(slot, 1f);
            Finish(slot);
        }
        catch (Exception e) { Fault(slot, e); }
        finally { _depth--; }
        if (_depth == 0) DrainPendingKills();
    }

    // ---- ending --------------------------------------------------------------------------------

    /// <summary>Kills a live tween without completing it; see <see cref="Tween.Kill"/> for when its kill callback runs.</summary>
    internal void Kill(int slot)
    {
        ref var c = ref _core[slot];
        if ((c.Flags & TweenFlags.Dead) != 0) return;
        MarkDead(slot);
        if ((c.Flags & TweenFlags.HasKill) == 0) return;
        if (_depth > 0)
        {
            _pendingKills.Add(slot);
            return;
        }
        RunKillCallback(slot);
        DrainPendingKills();
    }

    internal void KillAll()
    {
        _depth++;
        try
        {
            // Kill callbacks may start tweens; those die in the same call, round after round.
            for (int round = 0; ; round++)
            {
                bool any = KillList(physics: false);
                any |= KillList(physics: true);
                for (int i = 0; i < _pendingKills.Count; i++) RunKillCallback(_pendingKills[i]);
                _pendingKills.Clear();
                if (!any) break;
                if (round == KillAllRounds)
                {
                    Log.Error($"KillAll gave up after {KillAllRounds} rounds: kill callbacks keep starting new tweens.");
                    break;
                }
            }
        }
        finally { _depth--; }
        if (_depth == 0) Clear();
    }

    private bool KillList(bool physics)
    {
        bool any = false;
        // Counts and arrays are read afresh: callbacks can start tweens and so grow them.
        for (int i = 0; i < (physics ? _physicsCount : _frameCount); i++)
        {
            int slot = (physics ? _physicsList : _frameList)[i];
            if ((_core[slot].Flags & TweenFlags.Dead) != 0) continue;
            any = true;
            MarkDead(slot);
            if ((_core[slot].Flags & TweenFlags.HasKill) != 0) RunKillCallback(slot);
        }
        return any;
    }

    private void MarkDead(int slot)
    {
        ref var c = ref _core[slot];
        c.Flags = (c.Flags | TweenFlags.Dead) & ~TweenFlags.Playing;
        _needsCompact = true;
        _live--;
    }

    private void RunKillCallback(int slot)
    {
        ref var c = ref _core[slot];
        if ((c.Flags & (TweenFlags.KillDone | TweenFlags.HasKill)) != TweenFlags.HasKill) return;
        c.Flags |= TweenFlags.KillDone;
        ref var h = ref _hooks[slot];
        var callback = h.OnKill!;
        var state = h.KillState;
        _depth++;
        try { Unsafe.As<Action<object?>>(callback)(state); }
        catch (Exception e) { ReportError(e); }
        finally { _depth--; }
    }

    private void DrainPendingKills()
    {
        // Callbacks run here may kill more; those join the end of the list and run in the same clearing.
        _depth++;
        try
        {
            for (int i = 0; i < _pendingKills.Count; i++) RunKillCallback(_pendingKills[i]);
        }
        finally { _depth--; }
        _pendingKills.Clear();
    }

    /// <summary>Ends a tween whose target is gone, or whose callback threw: its kill callback runs at the clearing.</summary>
    private void EndAtClearing(int slot)
    {
        if ((_core[slot].Flags & TweenFlags.Dead) != 0) return;
        MarkDead(slot);
        if ((_core[slot].Flags & TweenFlags.HasKill) != 0) _pendingKills.Add(slot);
    }

    private void Fault(int slot, Exception e)
    {
        ReportError(e);
        EndAtClearing(slot);
        if (_depth == 0) DrainPendingKills();
    }

    private void ReportError(Exception e) => _world.ReportException(e, "A tween callback threw; the tween ends");

    /// <summary>The facility's clearing of dead tweens: deferred kill callbacks run, then dead slots are recycled.</summary>
    private void Clear()
    {
        DrainPendingKills();
        if (_needsCompact) Compact();
    }

    private void Compact()
    {
        _needsCompact = false;
        CompactList(physics: false);
        CompactList(physics: true);
    }

    private void CompactList(bool physics)
    {
        var list = physics ? _physicsList : _frameList;
        int count = physics ? _physicsCount : _frameCount;
        int keep = 0;
        for (int i = 0; i < count; i++)
        {
            int slot = list[i];
            ref var c = ref _core[slot];
            if ((c.Flags & TweenFlags.Dead) != 0)
            {
                Recycle(slot);
                continue;
            }
            if ((c.Update == TweenUpdate.Physics) != physics)
            {
                if (physics) _frameList[_frameCount++] = slot;
                else _physicsList[_physicsCount++] = slot;
                continue;
            }
            list[keep++] = slot;
        }
        // Tweens moved into this list during the other list's compaction sit after the old end.
        int added = (physics ? _physicsCount : _frameCount) - count;
        if (added > 0) Array.Copy(list, count, list, keep, added);
        if (physics) _physicsCount = keep + added;
        else _frameCount = keep + added;
    }

    private void Recycle(int slot)
    {
        ref var c = ref _core[slot];
        if ((c.Flags & TweenFlags.HasExtra) != 0)
        {
            ref var x = ref _extra[slot];
            if (x.Path is not null) ArrayPool<Vector3>.Shared.Return(x.Path);
            x = default;
        }
        if ((c.Flags & TweenFlags.HasHooks) != 0) _hooks[slot] = default;
        _target[slot] = null;
        _setter[slot] = null;
        _getter[slot] = null;
        _link[slot] = null;
        c.Flags = TweenFlags.None;
        c.Version = c.Version == int.MaxValue ? 1 : c.Version + 1;
        _free[_freeCount++] = slot;
    }

    // ---- passes --------------------------------------------------------------------------------

    public void FixedStep() => RunPass(physics: true);

    public void Frame() => RunPass(physics: false);

    private void RunPass(bool physics)
    {
        var time = _world.Time;
        int frame = time.FrameCount;
        float scaled, unscaled;
        if (physics) scaled = unscaled = time.FixedDeltaTime;
        else
        {
            scaled = time.DeltaTime;
            unscaled = time.UnscaledDeltaTime;
        }
        _depth++;
        try
        {
            // Tweens started during the pass sit past this count and wait for the next one.
            int count = physics ? _physicsCount : _frameCount;
            for (int i = 0; i < count; i++)
            {
                int slot = physics ? _physicsList[i] : _frameList[i];
                ref var c = ref _core[slot];
                var flags = c.Flags;
                if ((flags & TweenFlags.Dead) != 0) continue;
                if ((flags & TweenFlags.Linked) != 0 && TargetGone(slot, flags))
                {
                    EndAtClearing(slot);
                    continue;
                }
                if ((flags & TweenFlags.Playing) == 0 || c.NotBefore > frame) continue;
                if ((c.Update == TweenUpdate.Physics) != physics) continue; // moved to the other clock; regrouped at the clearing
                try { Advance(slot, c.Update == TweenUpdate.UnscaledFrame ? unscaled : scaled); }
                catch (Exception e) { Fault(slot, e); }
            }
        }
        finally { _depth--; }
        if (_depth == 0) Clear();
    }

    private bool TargetGone(int slot, TweenFlags flags)
    {
        if (_link[slot] is { _destroyed: true }) return true;
        return (flags & TweenFlags.TargetIsTransform) != 0 && Unsafe.As<Transform>(_target[slot]!)._destroyed;
    }

    private void Advance(int slot, float dt)
    {
        ref var c = ref _core[slot];
        if (c.DelayElapsed < c.Delay)
        {
            c.DelayElapsed += dt;
            if (c.DelayElapsed + TimeEpsilon < c.Delay) return;
            dt = c.DelayElapsed - c.Delay;
            c.DelayElapsed = c.Delay;
        }
        if ((c.Flags & TweenFlags.Started) == 0)
        {
            c.Flags |= TweenFlags.Started;
            Begin(slot);
            c = ref _core[slot];
            if ((c.Flags & TweenFlags.HasStart) != 0)
            {
                Call(slot, Hook.Start);
                c = ref _core[slot];
                if ((c.Flags & (TweenFlags.Dead | TweenFlags.Playing)) != TweenFlags.Playing) return;
            }
        }

        bool completed = false, rewound = false;
        float t;
        if (c.Duration <= 0f)
        {
            if ((c.Flags & TweenFlags.Backward) != 0)
            {
                c.Loop = 0;
                rewound = true;
                t = 0f;
            }
            else
            {
                if (c.Loops > 0)
                {
                    c.Loop = c.Loops - 1;
                    completed = true;
                }
                t = 1f;
            }
        }
        else
        {
            if ((c.Flags & TweenFlags.Backward) == 0)
            {
                c.Position += dt;
                while (c.Position + TimeEpsilon >= c.Duration)
                {
                    if (c.Loops > 0 && c.Loop >= c.Loops - 1)
                    {
                        c.Position = c.Duration;
                        completed = true;
                        break;
                    }
                    c.Position = MathF.Max(0f, c.Position - c.Duration);
                    c.Loop++;
                }
            }
            else
            {
                c.Position -= dt;
                while (c.Position <= TimeEpsilon)
                {
                    if (c.Loop == 0)
                    {
                        c.Position = 0f;
                        rewound = true;
                        break;
                    }
                    if (c.Position >= 0f) break;
                    c.Position += c.Duration;
                    c.Loop--;
                }
            }
            t = c.Position / c.Duration;
        }

        Apply(slot, t);
        c = ref _core[slot];
        if ((c.Flags & TweenFlags.HasUpdate) != 0 && (c.Flags & TweenFlags.Dead) == 0)
        {
            Call(slot, Hook.Update);
            c = ref _core[slot];
        }
        if ((c.Flags & TweenFlags.Dead) != 0) return;
        if (completed) Finish(slot);
        else if (rewound) c.Flags &= ~TweenFlags.Playing;
    }

    /// <summary>Marks a tween complete, runs its complete callback, and ends it unless it is kept or was replayed.</summary>
    private void Finish(int slot)
    {
        ref var c = ref _core[slot];
        c.Flags = (c.Flags | TweenFlags.Complete) & ~TweenFlags.Playing;
        if ((c.Flags & TweenFlags.HasComplete) != 0)
        {
            Call(slot, Hook.Complete);
            c = ref _core[slot];
            if ((c.Flags & TweenFlags.Dead) != 0) return;
        }
        if ((c.Flags & (TweenFlags.Complete | TweenFlags.AutoKill)) != (TweenFlags.Complete | TweenFlags.AutoKill)) return;
        // The end of a completed tween: its kill callback runs right after the complete callback.
        MarkDead(slot);
        RunKillCallback(slot);
    }

    private void Call(int slot, Hook hook)
    {
        ref var h = ref _hooks[slot];
        Delegate callback;
        object? state;
        switch (hook)
        {
            case Hook.Start: callback = h.OnStart!; state = h.StartState; break;
            case Hook.Update: callback = h.OnUpdate!; state = h.UpdateState; break;
            default: callback = h.OnComplete!; state = h.CompleteState; break;
        }
        _depth++;
        try { Unsafe.As<Action<object?>>(callback)(state); } // any Action<TState> with TState a class has this call shape
        finally { _depth--; }
    }

    // ---- values --------------------------------------------------------------------------------

    /// <summary>Reads the start value (unless given), resolves relative and look-at ends, prepares rotations and shakes.</summary>
    private void Begin(int slot)
    {
        ref var c = ref _core[slot];
        var flags = c.Flags;
        var kind = c.Kind;
        ref var r = ref _range[slot];
        if ((flags & TweenFlags.HasFrom) == 0) r.Start = Read(slot, kind);
        r = ref _range[slot];
        c = ref _core[slot];
        if ((c.Flags & TweenFlags.Relative) != 0)
        {
            if (kind == TweenKind.Int) r.End.X = IntBits(BitsInt(r.Start.X) + BitsInt(r.End.X));
            else r.End += r.Start;
        }
        switch (kind)
        {
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
            {
                ref var x = ref ExtraAt(slot);
                if ((c.Flags & TweenFlags.LookAt) != 0)
                {
                    // Face the point by turning about the vertical axis only, the short way.
                    var t = Unsafe.As<Transform>(_target[slot]!);
                    var d = new Vector3(r.End.X, r.End.Y, r.End.Z) - t.Position;
                    float yaw = d.X * d.X + d.Z * d.Z > 1e-12f ? MathF.Atan2(d.X, d.Z) * EulerMath.Rad2Deg : r.Start.Y;
                    r.End = new Vector4(r.Start.X, r.Start.Y + EulerMath.DeltaAngle(r.Start.Y, yaw), r.Start.Z, 0f);
                    c.Flags |= TweenFlags.BeyondFullTurn;
                }
                if ((c.Flags & TweenFlags.HasFrom) == 0)
                {
                    var t = Unsafe.As<Transform>(_target[slot]!);
                    x.StartRotation = kind == TweenKind.Rotation ? t.Rotation : t.LocalRotation;
                }
                x.EndRotation = EulerMath.FromEuler(new Vector3(r.End.X, r.End.Y, r.End.Z));
                break;
            }
            case TweenKind.ShakePosition:
            case TweenKind.ShakeRotation:
                BuildShakePath(slot);
                break;
        }
    }

    private Vector4 Read(int slot, TweenKind kind)
    {
        object? target = _target[slot];
        bool withState = (_core[slot].Flags & TweenFlags.WithState) != 0;
        var getter = _getter[slot];
        switch (kind)
        {
            case TweenKind.Float:
                return new Vector4(withState ? Unsafe.As<Func<object?, float>>(getter!)(target) : Unsafe.As<Func<float>>(getter!)(), 0, 0, 0);
            case TweenKind.Int:
                return new Vector4(IntBits(withState ? Unsafe.As<Func<object?, int>>(getter!)(target) : Unsafe.As<Func<int>>(getter!)()), 0, 0, 0);
            case TweenKind.Vector3:
                return new Vector4(withState ? Unsafe.As<Func<object?, Vector3>>(getter!)(target) : Unsafe.As<Func<Vector3>>(getter!)(), 0);
            case TweenKind.Color:
                return (withState ? Unsafe.As<Func<object?, Color>>(getter!)(target) : Unsafe.As<Func<Color>>(getter!)()).ToVector4();
        }
        var t = Unsafe.As<Transform>(target!);
        return kind switch
        {
            TweenKind.Position or TweenKind.Jump => new Vector4(t.Position, 0),
            TweenKind.LocalPosition or TweenKind.ShakePosition => new Vector4(t.LocalPosition, 0),
            TweenKind.LocalPositionX => new Vector4(t.LocalPosition.X, 0, 0, 0),
            TweenKind.LocalPositionY => new Vector4(t.LocalPosition.Y, 0, 0, 0),
            TweenKind.LocalPositionZ => new Vector4(t.LocalPosition.Z, 0, 0, 0),
            TweenKind.Scale => new Vector4(t.LocalScale, 0),
            TweenKind.ScaleX => new Vector4(t.LocalScale.X, 0, 0, 0),
            TweenKind.ScaleY => new Vector4(t.LocalScale.Y, 0, 0, 0),
            TweenKind.ScaleZ => new Vector4(t.LocalScale.Z, 0, 0, 0),
            TweenKind.Rotation => new Vector4(t.EulerAngles, 0),
            TweenKind.LocalRotation or TweenKind.ShakeRotation => new Vector4(t.LocalEulerAngles, 0),
            _ => default,
        };
    }

    /// <summary>Writes the value at progress <paramref name="t"/> of the current loop.</summary>
    private void Apply(int slot, float t)
    {
        ref var c = ref _core[slot];
        bool mirrored = c.LoopType == LoopType.Yoyo && (c.Loop & 1) != 0;
        float e = Easing.Evaluate(c.Ease, mirrored ? 1f - t : t, c.EaseParam);
        var kind = c.Kind;
        ref var r = ref _range[slot];
        int k = c.LoopType == LoopType.Incremental ? c.Loop : 0;

        if (kind == TweenKind.Float)
        {
            float a = r.Start.X, b = r.End.X;
            if (k != 0) { float d = (b - a) * k; a += d; b += d; }
            float v = a + (b - a) * e;
            var setter = _setter[slot]!;
            if ((c.Flags & TweenFlags.WithState) != 0) Unsafe.As<Action<object?, float>>(setter)(_target[slot], v);
            else Unsafe.As<Action<float>>(setter)(v);
            return;
        }
        if (kind == TweenKind.Int)
        {
            long a = BitsInt(r.Start.X), b = BitsInt(r.End.X);
            if (k != 0) { long d = (b - a) * k; a += d; b += d; }
            double v = a + (b - a) * (double)e;
            int value = (int)Math.Clamp(Math.Round(v, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
            var setter = _setter[slot]!;
            if ((c.Flags & TweenFlags.WithState) != 0) Unsafe.As<Action<object?, int>>(setter)(_target[slot], value);
            else Unsafe.As<Action<int>>(setter)(value);
            return;
        }

        Vector4 start = r.Start, end = r.End;
        if (k != 0)
        {
            var d = (end - start) * k;
            if ((c.Flags & TweenFlags.BeyondFullTurn) != 0)
                d = new Vector4(d.X % 360f, d.Y % 360f, d.Z % 360f, 0f); // whole turns change nothing; keep the numbers small
            start += d;
            end += d;
        }
        switch (kind)
        {
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
            {
                Quaternion q;
                if ((c.Flags & TweenFlags.BeyondFullTurn) != 0)
                {
                    var v = Vector4.Lerp(start, end, e);
                    q = EulerMath.FromEuler(v.X, v.Y, v.Z);
                }
                else
                {
                    ref var x = ref _extra[slot];
                    q = Quaternion.Slerp(x.StartRotation, x.EndRotation, e);
                    if (k != 0) q = Power(x.EndRotation * Quaternion.Conjugate(x.StartRotation), k) * q;
                }
                var t2 = Unsafe.As<Transform>(_target[slot]!);
                if (kind == TweenKind.Rotation) t2.Rotation = q;
                else t2.LocalRotation = q;
                return;
            }
            case TweenKind.ShakePosition:
            case TweenKind.ShakeRotation:
            {
                var offset = ShakeOffset(slot, e);
                var t2 = Unsafe.As<Transform>(_target[slot]!);
                var basis = new Vector3(start.X, start.Y, start.Z);
                if (kind == TweenKind.ShakePosition) t2.LocalPosition = basis + offset;
                else t2.LocalRotation = EulerMath.FromEuler(basis + offset);
                return;
            }
            case TweenKind.Jump:
            {
                ref var x = ref _extra[slot];
                var v = Vector4.Lerp(start, end, e);
                float hops = Math.Clamp(e, 0f, 1f) * Math.Max(1, x.Jumps);
                float f = hops - MathF.Floor(hops);
                Unsafe.As<Transform>(_target[slot]!).Position = new Vector3(v.X, v.Y + x.JumpPower * 4f * f * (1f - f), v.Z);
                return;
            }
            default:
                Write(slot, Vector4.Lerp(start, end, e));
                return;
        }
    }

    /// <summary>Writes a plain value: the start given by From, or an interpolated one.</summary>
    private void Write(int slot, Vector4 v)
    {
        ref var c = ref _core[slot];
        var kind = c.Kind;
        object? target = _target[slot];
        bool withState = (c.Flags & TweenFlags.WithState) != 0;
        switch (kind)
        {
            case TweenKind.Float:
                if (withState) Unsafe.As<Action<object?, float>>(_setter[slot]!)(target, v.X);
                else Unsafe.As<Action<float>>(_setter[slot]!)(v.X);
                return;
            case TweenKind.Int:
                if (withState) Unsafe.As<Action<object?, int>>(_setter[slot]!)(target, BitsInt(v.X));
                else Unsafe.As<Action<int>>(_setter[slot]!)(BitsInt(v.X));
                return;
            case TweenKind.Vector3:
                if (withState) Unsafe.As<Action<object?, Vector3>>(_setter[slot]!)(target, new Vector3(v.X, v.Y, v.Z));
                else Unsafe.As<Action<Vector3>>(_setter[slot]!)(new Vector3(v.X, v.Y, v.Z));
                return;
            case TweenKind.Color:
                if (withState) Unsafe.As<Action<object?, Color>>(_setter[slot]!)(target, new Color(v.X, v.Y, v.Z, v.W));
                else Unsafe.As<Action<Color>>(_setter[slot]!)(new Color(v.X, v.Y, v.Z, v.W));
                return;
        }
        var t = Unsafe.As<Transform>(target!);
        var xyz = new Vector3(v.X, v.Y, v.Z);
        switch (kind)
        {
            case TweenKind.Position: case TweenKind.Jump: t.Position = xyz; break;
            case TweenKind.LocalPosition: case TweenKind.ShakePosition: t.LocalPosition = xyz; break;
            case TweenKind.LocalPositionX: { var p = t.LocalPosition; p.X = v.X; t.LocalPosition = p; break; }
            case TweenKind.LocalPositionY: { var p = t.LocalPosition; p.Y = v.X; t.LocalPosition = p; break; }
            case TweenKind.LocalPositionZ: { var p = t.LocalPosition; p.Z = v.X; t.LocalPosition = p; break; }
            case TweenKind.Scale: t.LocalScale = xyz; break;
            case TweenKind.ScaleX: { var s = t.LocalScale; s.X = v.X; t.LocalScale = s; break; }
            case TweenKind.ScaleY: { var s = t.LocalScale; s.Y = v.X; t.LocalScale = s; break; }
            case TweenKind.ScaleZ: { var s = t.LocalScale; s.Z = v.X; t.LocalScale = s; break; }
            case TweenKind.Rotation: t.Rotation = EulerMath.FromEuler(xyz); break;
            case TweenKind.LocalRotation: case TweenKind.ShakeRotation: t.LocalRotation = EulerMath.FromEuler(xyz); break;
        }
    }

    internal static float IntBits(long value) => BitConverter.Int32BitsToSingle((int)Math.Clamp(value, int.MinValue, int.MaxValue));

    internal static int BitsInt(float bits) => BitConverter.SingleToInt32Bits(bits);

    private static Quaternion Power(Quaternion q, int k)
    {
        q = Quaternion.Normalize(q);
        float w = Math.Clamp(q.W, -1f, 1f);
        float half = MathF.Acos(w);
        float s = MathF.Sin(half);
        if (MathF.Abs(s) < 1e-6f) return Quaternion.Identity;
        var axis = new Vector3(q.X, q.Y, q.Z) / s;
        return Quaternion.CreateFromAxisAngle(axis, 2f * half * k);
    }

    // ---- shake ---------------------------------------------------------------------------------

    /// <summary>
    /// Draws the shake's waypoints from the run's seeded random source: vibrato per second of
    /// duration (at least two legs), each leg heading roughly opposite the last, turned by up to
    /// the randomness in degrees, scaled by the strength per axis, fading toward the end when asked,
    /// and back to no offset at the last one.
    /// </summary>
    private void BuildShakePath(int slot)
    {
        ref var c = ref _core[slot];
        ref var x = ref ExtraAt(slot);
        int legs = Math.Max(2, (int)MathF.Round(x.Vibrato * c.Duration));
        if (x.Path is not null) ArrayPool<Vector3>.Shared.Return(x.Path);
        var path = ArrayPool<Vector3>.Shared.Rent(legs + 1);
        x.Path = path;
        x.PathLength = legs + 1;
        var rng = _world.Random;
        var strength = x.Strength;
        var mask = new Vector3(strength.X != 0 ? 1 : 0, strength.Y != 0 ? 1 : 0, strength.Z != 0 ? 1 : 0);
        int axes = (int)(mask.X + mask.Y + mask.Z);
        bool fade = (c.Flags & TweenFlags.FadeOut) != 0;
        float randomness = Math.Clamp(x.Randomness, 0f, 180f);
        path[0] = Vector3.Zero;
        path[legs] = Vector3.Zero;
        var dir = RandomDirection(rng, mask);
        for (int i = 1; i < legs; i++)
        {
            if (i > 1) dir = NextDirection(rng, -dir, mask, axes, randomness);
            float scale = fade ? (legs - i) / (float)legs : 1f;
            path[i] = dir * strength * scale;
        }
    }

    private static Vector3 RandomDirection(Rng rng, Vector3 mask)
    {
        for (int tries = 0; tries < 16; tries++)
        {
            var v = rng.InsideUnitSphere() * mask;
            float len = v.Length();
            if (len > 1e-3f) return v / len;
        }
        return mask == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(mask);
    }

    private static Vector3 NextDirection(Rng rng, Vector3 opposite, Vector3 mask, int axes, float randomness)
    {
        if (opposite == Vector3.Zero) return opposite;
        float angle = rng.Range(-randomness, randomness) * EulerMath.Deg2Rad;
        if (axes == 1) return MathF.Abs(angle) <= MathF.PI / 2f ? opposite : -opposite;
        Vector3 axis;
        if (axes == 2) axis = Vector3.One - mask; // the normal of the plane the shake moves in
        else
        {
            axis = Vector3.Cross(opposite, RandomDirection(rng, Vector3.One));
            if (axis.LengthSquared() < 1e-8f) return opposite;
            axis = Vector3.Normalize(axis);
        }
        return Vector3.Normalize(Vector3.Transform(opposite, Quaternion.CreateFromAxisAngle(axis, angle)));
    }

    private Vector3 ShakeOffset(int slot, float e)
    {
        ref var x = ref _extra[slot];
        var path = x.Path;
        if (path is null) return Vector3.Zero;
        int legs = x.PathLength - 1;
        float s = Math.Clamp(e, 0f, 1f) * legs;
        int i = Math.Min(legs - 1, (int)s);
        return Vector3.Lerp(path[i], path[i + 1], s - i);
    }
}
