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
internal sealed class TweenSystem : IWorldSystem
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

    private static bool UsesAB(TweenKind kind) => kind is TweenKind.Float or TweenKind.Int
        or TweenKind.LocalPositionX or TweenKind.LocalPositionY or TweenKind.LocalPositionZ
        or TweenKind.ScaleX or TweenKind.ScaleY or TweenKind.ScaleZ;

    // ---- creating ------------------------------------------------------------------------------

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

    /// <summary>True for a handle's tween that has not ended, in the run that is current (an earlier run's tweens are over).</summary>
    internal bool IsLive(int slot, int version)
        => (uint)slot < (uint)_hot.Length && _hot[slot].Version == version
           && (_hot[slot].Flags & (TweenFlags.Alive | TweenFlags.Dead)) == TweenFlags.Alive
           && World.HasCurrent && ReferenceEquals(World.Current, _world);

    internal ref TweenHot HotAt(int slot) => ref _hot[slot];

    internal ref TweenExtra ExtraAt(int slot)
    {
        _hot[slot].Flags |= TweenFlags.HasExtra;
        return ref _extra[slot];
    }

    internal int LoopsOf(int slot) => (_hot[slot].Flags & TweenFlags.HasLoops) != 0 ? _cold[slot].Loops : 1;

    internal void SetFlag(int slot, TweenFlags flag, bool on)
    {
        ref var h = ref _hot[slot];
        h.Flags = on ? h.Flags | flag : h.Flags & ~flag;
    }

    internal void SetEase(int slot, Ease ease, float overshoot)
    {
        ref var h = ref _hot[slot];
        h.Ease = ease;
        if (overshoot == Easing.DefaultOvershoot) h.Flags &= ~TweenFlags.HasOvershoot;
        else
        {
            _cold[slot].Overshoot = overshoot;
            h.Flags |= TweenFlags.HasOvershoot;
        }
    }

    internal void SetDelay(int slot, float seconds)
    {
        ref var h = ref _hot[slot];
        ref var c = ref _cold[slot];
        if (!(seconds > 0f))
        {
            h.Flags &= ~(TweenFlags.HasDelay | TweenFlags.Delaying);
            return;
        }
        c.Delay = seconds;
        h.Flags |= TweenFlags.HasDelay;
        // Only a tween still before its first advance waits it out; a later delay counts from a restart.
        if ((h.Flags & TweenFlags.Started) == 0)
        {
            c.DelayElapsed = 0f;
            h.Flags |= TweenFlags.Delaying;
        }
    }

    internal void SetLoops(int slot, int loops, LoopType type)
    {
        ref var h = ref _hot[slot];
        h.LoopType = type;
        int count = loops < 0 ? -1 : Math.Max(1, loops);
        if (count == 1) h.Flags &= ~TweenFlags.HasLoops;
        else
        {
            _cold[slot].Loops = count;
            h.Flags |= TweenFlags.HasLoops;
        }
    }

    internal void SetLink(int slot, EngineObject? link)
    {
        _link[slot].Object = link;
        ref var h = ref _hot[slot];
        if (link is not null) h.Flags |= TweenFlags.Linked;
        else if ((h.Flags & TweenFlags.TargetIsTransform) == 0) h.Flags &= ~TweenFlags.Linked;
    }

    internal enum Hook { Start, Update, Complete, Kill }

    internal void SetHook(int slot, Hook hook, Delegate? callback, object? state)
    {
        TweenFlags flag;
        switch (hook)
        {
            case Hook.Start: Store(ref _onStart[slot], callback, state); flag = TweenFlags.HasStart; break;
            case Hook.Update: Store(ref _onUpdate[slot], callback, state); flag = TweenFlags.HasUpdate; break;
            case Hook.Complete: Store(ref _onComplete[slot], callback, state); flag = TweenFlags.HasComplete; break;
            default: Store(ref _onKill[slot], callback, state); flag = TweenFlags.HasKill; break;
        }
        ref var h = ref _hot[slot];
        h.Flags = callback is null ? h.Flags & ~flag : h.Flags | flag;
    }

    private static void Store(ref TweenCallback cb, Delegate? callback, object? state)
    {
        cb.Fn = callback;
        cb.State = state;
    }

    internal static Action<object?> ClosureCallback => s_runAction;

    internal void SetUpdate(int slot, TweenUpdate update)
    {
        ref var h = ref _hot[slot];
        bool wasPhysics = h.Update == TweenUpdate.Physics;
        h.Update = update;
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
        ref var h = ref _hot[slot];
        if (UsesAB(h.Kind)) h.A = start.X;
        else _range[slot].Start = start;
        h.Flags |= TweenFlags.HasFrom;
        if (h.Kind is TweenKind.Rotation or TweenKind.LocalRotation)
            ExtraAt(slot).StartRotation = EulerMath.FromEuler(new Vector3(start.X, start.Y, start.Z));
        _depth++;
        try { Write(slot, start); }
        finally { _depth--; }
    }

    // ---- playing -------------------------------------------------------------------------------

    internal void Pause(int slot) => _hot[slot].Flags &= ~TweenFlags.Playing;

    internal void Play(int slot)
    {
        ref var h = ref _hot[slot];
        if ((h.Flags & TweenFlags.Backward) != 0 ? AtStart(ref h) : (h.Flags & TweenFlags.Complete) != 0) return;
        h.Flags |= TweenFlags.Playing;
    }

    internal void PlayForward(int slot)
    {
        ref var h = ref _hot[slot];
        h.Flags &= ~TweenFlags.Backward;
        if ((h.Flags & TweenFlags.Complete) != 0) return;
        h.Flags |= TweenFlags.Playing;
    }

    internal void PlayBackward(int slot)
    {
        ref var h = ref _hot[slot];
        h.Flags = (h.Flags | TweenFlags.Backward) & ~TweenFlags.Complete;
        if (AtStart(ref h)) h.Flags &= ~TweenFlags.Playing;
        else h.Flags |= TweenFlags.Playing;
    }

    private static bool AtStart(ref TweenHot h)
        => (h.Flags & TweenFlags.Started) == 0 || (h.Loop == 0 && h.Position <= 0f && (h.Flags & TweenFlags.Complete) == 0 && h.Duration > 0f);

    internal void Restart(int slot, bool includeDelay, float changeDelayTo)
    {
        ref var h = ref _hot[slot];
        h.Position = 0f;
        h.Loop = 0;
        h.Flags = (h.Flags | TweenFlags.Playing) & ~(TweenFlags.Backward | TweenFlags.Complete | TweenFlags.Delaying);
        if (includeDelay)
        {
            if (changeDelayTo >= 0f) SetDelay(slot, changeDelayTo);
            if ((h.Flags & TweenFlags.HasDelay) != 0)
            {
                _cold[slot].DelayElapsed = 0f;
                h.Flags |= TweenFlags.Delaying;
            }
        }
        if ((h.Flags & TweenFlags.Started) == 0) return;
        _depth++;
        try { Apply(slot, 0f); }
        finally { _depth--; }
    }

    /// <summary>Jumps to the end now and completes, as if the time had run out.</summary>
    internal void Complete(int slot)
    {
        // Already at its end (or completing now, from its own complete callback): nothing more to do.
        if ((_hot[slot].Flags & (TweenFlags.Complete | TweenFlags.Dead)) != 0) return;
        _depth++;
        try
        {
            ref var h = ref _hot[slot];
            h.Flags &= ~TweenFlags.Delaying;
            if ((h.Flags & TweenFlags.Started) == 0)
            {
                h.Flags |= TweenFlags.Started;
                Begin(slot);
                h = ref _hot[slot];
            }
            h.Flags &= ~TweenFlags.Backward;
            h.Position = h.Duration;
            int loops = LoopsOf(slot);
            if (loops > 0) h.Loop = loops - 1;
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
        if ((_hot[slot].Flags & TweenFlags.Dead) != 0) return;
        MarkDead(slot);
        if ((_hot[slot].Flags & TweenFlags.HasKill) == 0) return;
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
            if ((_hot[slot].Flags & TweenFlags.Dead) != 0) continue;
            any = true;
            MarkDead(slot);
            if ((_hot[slot].Flags & TweenFlags.HasKill) != 0) RunKillCallback(slot);
        }
        return any;
    }

    private void MarkDead(int slot)
    {
        ref var h = ref _hot[slot];
        h.Flags = (h.Flags | TweenFlags.Dead) & ~TweenFlags.Playing;
        _needsCompact = true;
        _live--;
    }

    private void RunKillCallback(int slot)
    {
        ref var h = ref _hot[slot];
        if ((h.Flags & (TweenFlags.KillDone | TweenFlags.HasKill)) != TweenFlags.HasKill) return;
        h.Flags |= TweenFlags.KillDone;
        var cb = _onKill[slot];
        _depth++;
        try { Unsafe.As<Action<object?>>(cb.Fn!)(cb.State); }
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
        if ((_hot[slot].Flags & TweenFlags.Dead) != 0) return;
        MarkDead(slot);
        if ((_hot[slot].Flags & TweenFlags.HasKill) != 0) _pendingKills.Add(slot);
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
            ref var h = ref _hot[slot];
            if ((h.Flags & TweenFlags.Dead) != 0)
            {
                Recycle(slot);
                continue;
            }
            if ((h.Update == TweenUpdate.Physics) != physics)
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

    // ---- passes --------------------------------------------------------------------------------

    public void FixedStep() => RunPass(physics: true);

    public void Frame() => RunPass(physics: false);

    private void RunPass(bool physics)
    {
        var time = _world.Time;
        float scaled, unscaled;
        if (physics) scaled = unscaled = time.FixedDeltaTime;
        else
        {
            scaled = time.DeltaTime;
            unscaled = time.UnscaledDeltaTime;
        }
        // Tweens started during the pass sit past this count and wait for the next one.
        int count = physics ? _physicsCount : _frameCount;
        _depth++;
        try
        {
            _cursor = 0;
            while (_cursor < count)
            {
                try { RunRange(physics, count, time.FrameCount, scaled, unscaled); }
                catch (Exception e)
                {
                    // The tween at the cursor threw: it ends, and the pass goes on after it.
                    Fault((physics ? _physicsList : _frameList)[_cursor], e);
                    _cursor++;
                }
            }
        }
        finally { _depth--; }
        if (_depth == 0) Clear();
    }

    private void RunRange(bool physics, int count, int frame, float scaled, float unscaled)
    {
        for (; _cursor < count; _cursor++)
        {
            int slot = (physics ? _physicsList : _frameList)[_cursor];
            ref var h = ref _hot[slot];
            var flags = h.Flags;
            if ((flags & TweenFlags.Linked) != 0 && (flags & TweenFlags.Dead) == 0 && TargetGone(slot, flags))
            {
                EndAtClearing(slot);
                continue;
            }
            if ((flags & FastMask) == FastFlags && h.Kind == TweenKind.Float)
            {
                // The common case inline: a running float tween that neither loops over nor ends this step.
                float position = h.Position + (h.Update == TweenUpdate.UnscaledFrame ? unscaled : scaled);
                if (position + TimeEpsilon < h.Duration && (h.Update == TweenUpdate.Physics) == physics)
                {
                    h.Position = position;
                    float t = position / h.Duration;
                    float shift = 0f;
                    if (h.LoopType != LoopType.Restart) t = LoopedProgress(ref h, t, out shift);
                    float e = h.Ease == Ease.OutQuad ? t * (2f - t) : Evaluate(ref h, t, slot);
                    float a = h.A + shift, value = a + (h.B + shift - a) * e;
                    ref var target = ref _target[slot];
                    if ((flags & TweenFlags.WithState) != 0) Unsafe.As<Action<object?, float>>(target.Setter!)(target.Target, value);
                    else Unsafe.As<Action<float>>(target.Setter!)(value);
                    continue;
                }
            }
            if ((flags & (TweenFlags.Dead | TweenFlags.Playing)) != TweenFlags.Playing) continue;
            if ((flags & TweenFlags.WaitsAFrame) != 0)
            {
                if (_cold[slot].NotBefore > frame) continue;
                h.Flags &= ~TweenFlags.WaitsAFrame;
            }
            if ((h.Update == TweenUpdate.Physics) != physics) continue; // moved to the other clock; regrouped at the clearing
            Advance(slot, h.Update == TweenUpdate.UnscaledFrame ? unscaled : scaled);
        }
    }

    /// <summary>Progress within a there-and-back loop (mirrored on odd loops) and the shift of an incremental one.</summary>
    private static float LoopedProgress(ref TweenHot h, float t, out float shift)
    {
        shift = 0f;
        if (h.LoopType == LoopType.Yoyo) return (h.Loop & 1) != 0 ? 1f - t : t;
        if (h.Loop != 0) shift = (h.B - h.A) * h.Loop;
        return t;
    }

    private float Evaluate(ref TweenHot h, float t, int slot)
        => Easing.Evaluate(h.Ease, t, (h.Flags & TweenFlags.HasOvershoot) != 0 ? _cold[slot].Overshoot : Easing.DefaultOvershoot);

    private bool TargetGone(int slot, TweenFlags flags)
    {
        if (_link[slot].Object is { _destroyed: true }) return true;
        return (flags & TweenFlags.TargetIsTransform) != 0 && Unsafe.As<Transform>(_target[slot].Target!)._destroyed;
    }

    private void Advance(int slot, float dt)
    {
        ref var h = ref _hot[slot];
        if ((h.Flags & TweenFlags.Delaying) != 0)
        {
            ref var c = ref _cold[slot];
            c.DelayElapsed += dt;
            if (c.DelayElapsed + TimeEpsilon < c.Delay) return;
            dt = MathF.Max(0f, c.DelayElapsed - c.Delay);
            c.DelayElapsed = c.Delay;
            h.Flags &= ~TweenFlags.Delaying;
        }
        if ((h.Flags & TweenFlags.Started) == 0)
        {
            h.Flags |= TweenFlags.Started;
            Begin(slot);
            h = ref _hot[slot];
            if ((h.Flags & TweenFlags.HasStart) != 0)
            {
                Call(_onStart[slot]);
                h = ref _hot[slot];
                if ((h.Flags & (TweenFlags.Dead | TweenFlags.Playing)) != TweenFlags.Playing) return;
            }
        }

        bool completed = false, rewound = false;
        int loops = (h.Flags & TweenFlags.HasLoops) != 0 ? _cold[slot].Loops : 1;
        float t;
        if (h.Duration <= 0f)
        {
            if ((h.Flags & TweenFlags.Backward) != 0)
            {
                h.Loop = 0;
                rewound = true;
                t = 0f;
            }
            else
            {
                if (loops > 0)
                {
                    h.Loop = loops - 1;
                    completed = true;
                }
                t = 1f;
            }
        }
        else
        {
            if ((h.Flags & TweenFlags.Backward) == 0)
            {
                h.Position += dt;
                while (h.Position + TimeEpsilon >= h.Duration)
                {
                    if (loops > 0 && h.Loop >= loops - 1)
                    {
                        h.Position = h.Duration;
                        completed = true;
                        break;
                    }
                    h.Position = MathF.Max(0f, h.Position - h.Duration);
                    h.Loop++;
                }
            }
            else
            {
                h.Position -= dt;
                while (h.Position <= TimeEpsilon)
                {
                    if (h.Loop == 0)
                    {
                        h.Position = 0f;
                        rewound = true;
                        break;
                    }
                    if (h.Position >= 0f) break;
                    h.Position += h.Duration;
                    h.Loop--;
                }
            }
            t = h.Position / h.Duration;
        }

        Apply(slot, t);
        h = ref _hot[slot];
        if ((h.Flags & TweenFlags.HasUpdate) != 0 && (h.Flags & TweenFlags.Dead) == 0)
        {
            Call(_onUpdate[slot]);
            h = ref _hot[slot];
        }
        if ((h.Flags & TweenFlags.Dead) != 0) return;
        if (completed) Finish(slot);
        else if (rewound) h.Flags &= ~TweenFlags.Playing;
    }

    /// <summary>Marks a tween complete, runs its complete callback, and ends it unless it is kept or was replayed.</summary>
    private void Finish(int slot)
    {
        ref var h = ref _hot[slot];
        h.Flags = (h.Flags | TweenFlags.Complete) & ~TweenFlags.Playing;
        if ((h.Flags & TweenFlags.HasComplete) != 0)
        {
            Call(_onComplete[slot]);
            h = ref _hot[slot];
            if ((h.Flags & TweenFlags.Dead) != 0) return;
        }
        if ((h.Flags & (TweenFlags.Complete | TweenFlags.AutoKill)) != (TweenFlags.Complete | TweenFlags.AutoKill)) return;
        // The end of a completed tween: its kill callback runs right after the complete callback.
        MarkDead(slot);
        RunKillCallback(slot);
    }

    private void Call(TweenCallback cb)
    {
        _depth++;
        try { Unsafe.As<Action<object?>>(cb.Fn!)(cb.State); } // any Action<TState> with TState a class has this call shape
        finally { _depth--; }
    }

    // ---- values --------------------------------------------------------------------------------

    /// <summary>Reads the start value (unless given), resolves relative and look-at ends, prepares rotations and shakes.</summary>
    private void Begin(int slot)
    {
        var kind = _hot[slot].Kind;
        if ((_hot[slot].Flags & TweenFlags.HasFrom) == 0)
        {
            var start = Read(slot, kind); // may run a getter, which may start tweens and grow the arrays
            if (UsesAB(kind)) _hot[slot].A = start.X;
            else _range[slot].Start = start;
        }
        ref var h = ref _hot[slot];
        if ((h.Flags & TweenFlags.Relative) != 0)
        {
            if (kind == TweenKind.Int) h.B = IntBits((long)BitsInt(h.A) + BitsInt(h.B));
            else if (UsesAB(kind)) h.B += h.A;
            else _range[slot].End += _range[slot].Start;
        }
        switch (kind)
        {
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
            {
                ref var r = ref _range[slot];
                ref var x = ref ExtraAt(slot);
                var t = Unsafe.As<Transform>(_target[slot].Target!);
                if ((h.Flags & TweenFlags.LookAt) != 0)
                {
                    // Face the point by turning about the vertical axis only, the short way.
                    var d = new Vector3(r.End.X, r.End.Y, r.End.Z) - t.Position;
                    float yaw = d.X * d.X + d.Z * d.Z > 1e-12f ? MathF.Atan2(d.X, d.Z) * EulerMath.Rad2Deg : r.Start.Y;
                    r.End = new Vector4(r.Start.X, r.Start.Y + EulerMath.DeltaAngle(r.Start.Y, yaw), r.Start.Z, 0f);
                    h.Flags |= TweenFlags.BeyondFullTurn;
                }
                if ((h.Flags & TweenFlags.HasFrom) == 0)
                    x.StartRotation = kind == TweenKind.Rotation ? t.Rotation : t.LocalRotation;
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
        object? target = _target[slot].Target;
        bool withState = (_hot[slot].Flags & TweenFlags.WithState) != 0;
        var getter = _target[slot].Getter;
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
        ref var h = ref _hot[slot];
        bool mirrored = h.LoopType == LoopType.Yoyo && (h.Loop & 1) != 0;
        float e = Evaluate(ref h, mirrored ? 1f - t : t, slot);
        var kind = h.Kind;
        int k = h.LoopType == LoopType.Incremental ? h.Loop : 0;
        ref var target = ref _target[slot];

        if (kind == TweenKind.Int)
        {
            long a = BitsInt(h.A), b = BitsInt(h.B);
            if (k != 0) { long d = (b - a) * k; a += d; b += d; }
            double v = a + (b - a) * (double)e;
            int value = (int)Math.Clamp(Math.Round(v, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
            if ((h.Flags & TweenFlags.WithState) != 0) Unsafe.As<Action<object?, int>>(target.Setter!)(target.Target, value);
            else Unsafe.As<Action<int>>(target.Setter!)(value);
            return;
        }
        if (UsesAB(kind))
        {
            float a = h.A, b = h.B;
            if (k != 0) { float d = (b - a) * k; a += d; b += d; }
            Write(slot, new Vector4(a + (b - a) * e, 0, 0, 0));
            return;
        }

        ref var r = ref _range[slot];
        Vector4 start = r.Start, end = r.End;
        if (k != 0)
        {
            var d = (end - start) * k;
            if ((h.Flags & TweenFlags.BeyondFullTurn) != 0)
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
                if ((h.Flags & TweenFlags.BeyondFullTurn) != 0)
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
                var tr = Unsafe.As<Transform>(target.Target!);
                if (kind == TweenKind.Rotation) tr.Rotation = q;
                else tr.LocalRotation = q;
                return;
            }
            case TweenKind.ShakePosition:
            case TweenKind.ShakeRotation:
            {
                var offset = ShakeOffset(slot, e);
                var tr = Unsafe.As<Transform>(target.Target!);
                var basis = new Vector3(start.X, start.Y, start.Z);
                if (kind == TweenKind.ShakePosition) tr.LocalPosition = basis + offset;
                else tr.LocalRotation = EulerMath.FromEuler(basis + offset);
                return;
            }
            case TweenKind.Jump:
            {
                ref var x = ref _extra[slot];
                var v = Vector4.Lerp(start, end, e);
                float hops = Math.Clamp(e, 0f, 1f) * Math.Max(1, x.Jumps);
                float f = hops - MathF.Floor(hops);
                Unsafe.As<Transform>(target.Target!).Position = new Vector3(v.X, v.Y + x.JumpPower * 4f * f * (1f - f), v.Z);
                return;
            }
            default:
                Write(slot, Vector4.Lerp(start, end, e));
                return;
        }
    }

    /// <summary>Writes a plain value: the start given by From, or an interpolated one (ints as bits).</summary>
    private void Write(int slot, Vector4 v)
    {
        ref var h = ref _hot[slot];
        var kind = h.Kind;
        ref var target = ref _target[slot];
        object? state = target.Target;
        var setter = target.Setter;
        bool withState = (h.Flags & TweenFlags.WithState) != 0;
        switch (kind)
        {
            case TweenKind.Float:
                if (withState) Unsafe.As<Action<object?, float>>(setter!)(state, v.X);
                else Unsafe.As<Action<float>>(setter!)(v.X);
                return;
            case TweenKind.Int:
                if (withState) Unsafe.As<Action<object?, int>>(setter!)(state, BitsInt(v.X));
                else Unsafe.As<Action<int>>(setter!)(BitsInt(v.X));
                return;
            case TweenKind.Vector3:
                if (withState) Unsafe.As<Action<object?, Vector3>>(setter!)(state, new Vector3(v.X, v.Y, v.Z));
                else Unsafe.As<Action<Vector3>>(setter!)(new Vector3(v.X, v.Y, v.Z));
                return;
            case TweenKind.Color:
                if (withState) Unsafe.As<Action<object?, Color>>(setter!)(state, new Color(v.X, v.Y, v.Z, v.W));
                else Unsafe.As<Action<Color>>(setter!)(new Color(v.X, v.Y, v.Z, v.W));
                return;
        }
        var t = Unsafe.As<Transform>(state!);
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
        ref var h = ref _hot[slot];
        ref var x = ref ExtraAt(slot);
        int legs = Math.Max(2, (int)MathF.Round(x.Vibrato * h.Duration));
        if (x.Path is not null) ArrayPool<Vector3>.Shared.Return(x.Path);
        var path = ArrayPool<Vector3>.Shared.Rent(legs + 1);
        x.Path = path;
        x.PathLength = legs + 1;
        var rng = _world.Random;
        var strength = x.Strength;
        var mask = new Vector3(strength.X != 0 ? 1 : 0, strength.Y != 0 ? 1 : 0, strength.Z != 0 ? 1 : 0);
        int axes = (int)(mask.X + mask.Y + mask.Z);
        bool fade = (h.Flags & TweenFlags.FadeOut) != 0;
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
