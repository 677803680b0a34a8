/*
 * Changes a tween's state by hand, through the flags, position and loop in its hot record. Pausing
 * and playing touch flags alone, while Restart (once the tween has started) and Complete also
 * write a value to the target at once through Apply. Both raise _depth around that work, because a
 * setter or getter may create tweens, and one created at a depth above zero waits a frame.
 */
using System.Buffers;
using System.Runtime.CompilerServices;

namespace Engine.Tweens;

/// <summary>Playing, pausing, restarting and completing a tween by hand.</summary>
internal sealed partial class TweenSystem
{
    internal void Pause(int slot) => _store.Hot(slot).Flags &= ~TweenFlags.Playing;

    internal void Play(int slot)
    {
        ref var h = ref _store.Hot(slot);
        // Refuses when nothing is left to play in the current direction.
        if ((h.Flags & TweenFlags.Backward) != 0 ? AtStart(ref h) : (h.Flags & TweenFlags.Complete) != 0) return;
        h.Flags |= TweenFlags.Playing;
    }

    internal void PlayForward(int slot)
    {
        ref var h = ref _store.Hot(slot);
        h.Flags &= ~TweenFlags.Backward;
        if ((h.Flags & TweenFlags.Complete) != 0) return;
        h.Flags |= TweenFlags.Playing;
    }

    internal void PlayBackward(int slot)
    {
        ref var h = ref _store.Hot(slot);
        h.Flags = (h.Flags | TweenFlags.Backward) & ~TweenFlags.Complete;
        if (AtStart(ref h)) h.Flags &= ~TweenFlags.Playing;
        else h.Flags |= TweenFlags.Playing;
    }

    /// <summary>
    /// A started tween of zero duration never counts as at its start.
    /// </summary>
    private static bool AtStart(ref TweenHot h)
        => (h.Flags & TweenFlags.Started) == 0 || (h.Loop == 0 && h.Position <= 0f && (h.Flags & TweenFlags.Complete) == 0 && h.Duration > 0f);

    internal void Restart(int slot, bool includeDelay, float changeDelayTo)
    {
        ref var h = ref _store.Hot(slot);
        h.Position = 0f;
        h.Loop = 0;
        h.Flags = (h.Flags | TweenFlags.Playing) & ~(TweenFlags.Backward | TweenFlags.Complete | TweenFlags.Delaying);
        if (includeDelay)
        {
            if (changeDelayTo >= 0f) SetDelay(slot, changeDelayTo);
            if ((h.Flags & TweenFlags.HasDelay) != 0)
            {
                _store.Cold(slot).DelayElapsed = 0f;
                h.Flags |= TweenFlags.Delaying;
            }
        }
        // Until Begin has run, the range is not resolved, so there is nothing to write yet.
        if ((h.Flags & TweenFlags.Started) == 0) return;
        _depth++;
        try { Apply(slot, 0f); }
        finally { _depth--; }
    }

    /// <summary>Jumps to the end now and completes, as if the time had run out.</summary>
    internal void Complete(int slot)
    {
        // Already at its end (or completing now, from its own complete callback): nothing more to do.
        if ((_store.Hot(slot).Flags & (TweenFlags.Complete | TweenFlags.Dead)) != 0) return;
        _depth++;
        try
        {
            ref var h = ref _store.Hot(slot);
            h.Flags &= ~TweenFlags.Delaying;
            if ((h.Flags & TweenFlags.Started) == 0)
            {
                h.Flags |= TweenFlags.Started;
                Begin(slot);
                // A getter run by Begin may have grown the arrays, leaving the earlier ref on a
                // stale one.
                h = ref _store.Hot(slot);
            }
            h.Flags &= ~TweenFlags.Backward;
            h.Position = h.Duration;
            int loops = LoopsOf(slot);
            // The loop's parity decides where a yoyo ends: with two loops, Loop becomes 1 and
            // Apply mirrors back to the start. Without a positive count the current loop stays.
            if (loops > 0) h.Loop = loops - 1;
            Apply(slot, 1f);
            Finish(slot);
        }
        catch (Exception e) { Fault(slot, e); }
        finally { _depth--; }
        if (_depth == 0) DrainPendingKills();
    }

}
