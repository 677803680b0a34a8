/*
 * Applies a handle's settings to its tween's slot in the store. Rarely used values such as delay,
 * loop count and overshoot go to the cold data, and a flag in the hot data says whether each one
 * counts, so a setter has to keep value and flag in step. Choosing another clock also moves the
 * slot between the frame and physics lists, at once outside callbacks and passes, otherwise at the
 * next clearing. No setter checks the version, so a caller has to confirm with IsLive that the
 * slot still holds its tween.
 */
using System.Buffers;
using System.Runtime.CompilerServices;

namespace Engine.Tweens;

/// <summary>Handles and options: what a <see cref="Tween"/> handle reads and sets on its slot.</summary>
internal sealed partial class TweenSystem
{
    /// <summary>True for a handle's tween that has not ended, in the run that is current (an earlier run's tweens are over).</summary>
    internal bool IsLive(int slot, int version)
        => _store.Holds(slot, version)
           && (_store.Hot(slot).Flags & (TweenFlags.Alive | TweenFlags.Dead)) == TweenFlags.Alive
           && World.HasCurrent && ReferenceEquals(World.Current, _world);

    /// <summary>
    /// The reference points into the store's array. After anything that can grow the store, take it
    /// again, or writes land in the old array.
    /// </summary>
    internal ref TweenHot HotAt(int slot) => ref _store.Hot(slot);

    internal ref TweenExtra ExtraAt(int slot)
    {
        // Raised on every access, even a read, because Release clears the extra data and returns
        // its path to the pool only under this flag.
        _store.Hot(slot).Flags |= TweenFlags.HasExtra;
        return ref _store.Extra(slot);
    }

    /// <summary>
    /// Release does not clear cold data, so without the flag the stored count may belong to an
    /// earlier tween. A result of -1 means endless.
    /// </summary>
    internal int LoopsOf(int slot) => (_store.Hot(slot).Flags & TweenFlags.HasLoops) != 0 ? _store.Cold(slot).Loops : 1;

    internal void SetFlag(int slot, TweenFlags flag, bool on)
    {
        ref var h = ref _store.Hot(slot);
        h.Flags = on ? h.Flags | flag : h.Flags & ~flag;
    }

    internal void SetEase(int slot, Ease ease, float overshoot)
    {
        ref var h = ref _store.Hot(slot);
        h.Ease = ease;
        // The default is kept as a missing flag, which spares Evaluate the read of cold data.
        if (overshoot == Easing.DefaultOvershoot) h.Flags &= ~TweenFlags.HasOvershoot;
        else
        {
            _store.Cold(slot).Overshoot = overshoot;
            h.Flags |= TweenFlags.HasOvershoot;
        }
    }

    internal void SetDelay(int slot, float seconds)
    {
        ref var h = ref _store.Hot(slot);
        ref var c = ref _store.Cold(slot);
        // Written as a negation so that NaN, like zero and negative values, removes the delay.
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
        ref var h = ref _store.Hot(slot);
        h.LoopType = type;
        // Any negative count becomes -1, endless, and 0 becomes 1: -5 gives -1, 0 gives 1, 3 stays
        // 3.
        int count = loops < 0 ? -1 : Math.Max(1, loops);
        if (count == 1) h.Flags &= ~TweenFlags.HasLoops;
        else
        {
            _store.Cold(slot).Loops = count;
            h.Flags |= TweenFlags.HasLoops;
        }
    }

    internal void SetLink(int slot, EngineObject? link)
    {
        _store.Link(slot).Object = link;
        ref var h = ref _store.Hot(slot);
        // A tween on a transform keeps the flag when its link is removed, since the pass looks for
        // a destroyed target only under Linked.
        if (link is not null) h.Flags |= TweenFlags.Linked;
        else if ((h.Flags & TweenFlags.TargetIsTransform) == 0) h.Flags &= ~TweenFlags.Linked;
    }

    internal void SetHook(int slot, Hook hook, Delegate? callback, object? state)
    {
        TweenFlags flag;
        switch (hook)
        {
            case Hook.Start: Store(ref _store.OnStart(slot), callback, state); flag = TweenFlags.HasStart; break;
            case Hook.Update: Store(ref _store.OnUpdate(slot), callback, state); flag = TweenFlags.HasUpdate; break;
            case Hook.Complete: Store(ref _store.OnComplete(slot), callback, state); flag = TweenFlags.HasComplete; break;
            default: Store(ref _store.OnKill(slot), callback, state); flag = TweenFlags.HasKill; break;
        }
        ref var h = ref _store.Hot(slot);
        // The flag guards the call: callers invoke the stored delegate without a null check, so a
        // null callback has to lower it.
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
        ref var h = ref _store.Hot(slot);
        bool wasPhysics = h.Update == TweenUpdate.Physics;
        h.Update = update;
        // Scaled and unscaled frame tweens share one list, so switching between those two needs no
        // move.
        if (wasPhysics == (update == TweenUpdate.Physics)) return;
        // Outside passes move it now (usually the newest tween, at the end of its list); inside, at the clearing.
        if (_depth == 0 && MoveNow(slot, wasPhysics)) return;
        // Until the clearing regroups it, the slot stays in its old list, where RunRange skips it
        // because its clock no longer matches.
        _needsCompact = true;
    }

    private bool MoveNow(int slot, bool fromPhysics)
    {
        ref int count = ref fromPhysics ? ref _physicsCount : ref _frameCount;
        var list = fromPhysics ? _physicsList : _frameList;
        int at = -1;
        for (int i = count - 1; i >= 0; i--)
            if (list[i] == slot) { at = i; break; }
        // The slot is not in the list it was expected in; SetUpdate then leaves the regrouping to
        // the clearing.
        if (at < 0) return false;
        // Closing the gap by shifting, not by swapping in the last entry, keeps the remaining
        // tweens in order.
        Array.Copy(list, at + 1, list, at, count - at - 1);
        count--;
        if (fromPhysics) _frameList[_frameCount++] = slot;
        else _physicsList[_physicsCount++] = slot;
        return true;
    }

    /// <summary>Sets the start value now and marks it as given, so the tween never reads it.</summary>
    internal void SetFrom(int slot, Vector4 start)
    {
        ref var h = ref _store.Hot(slot);
        if (UsesAB(h.Kind)) h.A = start.X;
        else _store.Range(slot).Start = start;
        h.Flags |= TweenFlags.HasFrom;
        // Rotations also need their start as a quaternion, converted here from the Euler angles in
        // xyz.
        if (h.Kind is TweenKind.Rotation or TweenKind.LocalRotation)
            ExtraAt(slot).StartRotation = EulerMath.FromEuler(new Vector3(start.X, start.Y, start.Z));
        // With the depth raised, a Kill reached from this write queues its kill callback instead
        // of running it in the middle of the write.
        _depth++;
        try { Write(slot, start); }
        finally { _depth--; }
    }

}
