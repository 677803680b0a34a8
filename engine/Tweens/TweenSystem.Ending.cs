using System.Buffers;
using System.Runtime.CompilerServices;

namespace Engine.Tweens;

/// <summary>Ending tweens (kill, kill-all, faults) and clearing dead ones out of the lists.</summary>
internal sealed partial class TweenSystem
{
    /// <summary>Kills a live tween without completing it; see <see cref="Tween.Kill"/> for when its kill callback runs.</summary>
    internal void Kill(int slot)
    {
        if ((_store.Hot(slot).Flags & TweenFlags.Dead) != 0) return;
        MarkDead(slot);
        if ((_store.Hot(slot).Flags & TweenFlags.HasKill) == 0) return;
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
            if ((_store.Hot(slot).Flags & TweenFlags.Dead) != 0) continue;
            any = true;
            MarkDead(slot);
            if ((_store.Hot(slot).Flags & TweenFlags.HasKill) != 0) RunKillCallback(slot);
        }
        return any;
    }

    private void MarkDead(int slot)
    {
        ref var h = ref _store.Hot(slot);
        h.Flags = (h.Flags | TweenFlags.Dead) & ~TweenFlags.Playing;
        _needsCompact = true;
        _live--;
    }

    private void RunKillCallback(int slot)
    {
        ref var h = ref _store.Hot(slot);
        if ((h.Flags & (TweenFlags.KillDone | TweenFlags.HasKill)) != TweenFlags.HasKill) return;
        h.Flags |= TweenFlags.KillDone;
        var cb = _store.OnKill(slot);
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
        if ((_store.Hot(slot).Flags & TweenFlags.Dead) != 0) return;
        MarkDead(slot);
        if ((_store.Hot(slot).Flags & TweenFlags.HasKill) != 0) _pendingKills.Add(slot);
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
            ref var h = ref _store.Hot(slot);
            if ((h.Flags & TweenFlags.Dead) != 0)
            {
                _store.Release(slot);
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
}
