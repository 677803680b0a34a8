/*
 * Moves tweens forward in time, one list per clock. RunPass walks the list through RunRange, which
 * steps plain float tweens inline and hands the rest to Advance; Advance handles delay, start,
 * loops and update, then calls Finish when the last loop ends. The cursor is a field, so after an
 * exception the walk can resume behind the tween that threw. While the depth is above zero, dead
 * tweens keep their slots and list places; the outermost pass recycles them at its end. Callbacks
 * can grow the store, so references into it are taken again after each call that may run one.
 */
using System.Buffers;
using System.Runtime.CompilerServices;

namespace Engine.Tweens;

/// <summary>The passes: advancing frame tweens each frame and physics tweens each fixed step, in creation order.</summary>
internal sealed partial class TweenSystem
{
    public void FixedStep() => RunPass(physics: true);

    public void Frame() => RunPass(physics: false);

    private void RunPass(bool physics)
    {
        var time = _world.Time;
        float scaled, unscaled;
        // A fixed step has one length, so both values are equal and the choice between them no
        // longer matters.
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
                // One try block covers the whole range, and the cursor tells which tween threw.
                // Fault only queues the kill callback here, as the depth is above zero.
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
        // A nested pass must not clear: compaction would shift list entries under the outer pass's
        // cursor.
        if (_depth == 0) Clear();
    }

    private void RunRange(bool physics, int count, int frame, float scaled, float unscaled)
    {
        for (; _cursor < count; _cursor++)
        {
            int slot = (physics ? _physicsList : _frameList)[_cursor];
            ref var h = ref _store.Hot(slot);
            var flags = h.Flags;
            // Tested before Playing, so a paused tween also ends when its linked object or target
            // is destroyed.
            if ((flags & TweenFlags.Linked) != 0 && (flags & TweenFlags.Dead) == 0 && TargetGone(slot, flags))
            {
                EndAtClearing(slot);
                continue;
            }
            if ((flags & FastMask) == FastFlags && h.Kind == TweenKind.Float)
            {
                // The common case inline: a running float tween that neither loops over nor ends this step.
                float position = h.Position + (h.Update == TweenUpdate.UnscaledFrame ? unscaled : scaled);
                // Position is not stored until this test passes, so a step that reaches the end
                // goes to Advance without being counted twice.
                if (position + TimeEpsilon < h.Duration && (h.Update == TweenUpdate.Physics) == physics)
                {
                    h.Position = position;
                    float t = position / h.Duration;
                    float shift = 0f;
                    if (h.LoopType != LoopType.Restart) t = LoopedProgress(ref h, t, out shift);
                    // OutQuad is worked out in place: t = 0.5 gives 0.5 * 1.5 = 0.75.
                    float e = h.Ease == Ease.OutQuad ? t * (2f - t) : Evaluate(ref h, t, slot);
                    float a = h.A + shift, value = a + (h.B + shift - a) * e;
                    ref var target = ref _store.Target(slot);
                    // Unsafe.As checks nothing, so WithState has to match the setter's real
                    // delegate type. After the setter returns, h is not used again, since the
                    // setter may have grown the store.
                    if ((flags & TweenFlags.WithState) != 0) Unsafe.As<Action<object?, float>>(target.Setter!)(target.Target, value);
                    else Unsafe.As<Action<float>>(target.Setter!)(value);
                    continue;
                }
            }
            if ((flags & (TweenFlags.Dead | TweenFlags.Playing)) != TweenFlags.Playing) continue;
            if ((flags & TweenFlags.WaitsAFrame) != 0)
            {
                // A tween made inside a callback stays still until the frame count reaches
                // NotBefore; then the flag is dropped and the cold read with it.
                if (_store.Cold(slot).NotBefore > frame) continue;
                h.Flags &= ~TweenFlags.WaitsAFrame;
            }
            if ((h.Update == TweenUpdate.Physics) != physics) continue; // moved to the other clock; regrouped at the clearing
            Advance(slot, h.Update == TweenUpdate.UnscaledFrame ? unscaled : scaled);
        }
    }

    /// <summary>Progress within a there-and-back loop (mirrored on odd loops) and the shift of an incremental one.</summary>
    private static float LoopedProgress(ref TweenHot h, float t, out float shift)
    {
        // On loop 1, a Yoyo tween at t = 0.25 gives 0.75. An incremental tween from 0 to 10 on
        // loop 2 gets a shift of 20 and so runs from 20 to 30. Restart must be kept out by the
        // caller, or it would be shifted too.
        shift = 0f;
        if (h.LoopType == LoopType.Yoyo) return (h.Loop & 1) != 0 ? 1f - t : t;
        if (h.Loop != 0) shift = (h.B - h.A) * h.Loop;
        return t;
    }

    private float Evaluate(ref TweenHot h, float t, int slot)
        => Easing.Evaluate(h.Ease, t, (h.Flags & TweenFlags.HasOvershoot) != 0 ? _store.Cold(slot).Overshoot : Easing.DefaultOvershoot);

    private bool TargetGone(int slot, TweenFlags flags)
    {
        // A missing link does not count as gone; only a linked object that has been destroyed
        // does.
        if (_store.Link(slot).Object is { _destroyed: true }) return true;
        return (flags & TweenFlags.TargetIsTransform) != 0 && Unsafe.As<Transform>(_store.Target(slot).Target!)._destroyed;
    }

    private void Advance(int slot, float dt)
    {
        ref var h = ref _store.Hot(slot);
        if ((h.Flags & TweenFlags.Delaying) != 0)
        {
            ref var c = ref _store.Cold(slot);
            c.DelayElapsed += dt;
            if (c.DelayElapsed + TimeEpsilon < c.Delay) return;
            // Time beyond the delay goes into the first step: with a delay of 1 and 1.2 elapsed,
            // the tween starts with dt = 0.2.
            dt = MathF.Max(0f, c.DelayElapsed - c.Delay);
            c.DelayElapsed = c.Delay;
            h.Flags &= ~TweenFlags.Delaying;
        }
        if ((h.Flags & TweenFlags.Started) == 0)
        {
            // Raised before the start callback, so a delay set in there is stored but not waited
            // out now.
            h.Flags |= TweenFlags.Started;
            Begin(slot);
            h = ref _store.Hot(slot);
            if ((h.Flags & TweenFlags.HasStart) != 0)
            {
                Call(_store.OnStart(slot));
                h = ref _store.Hot(slot);
                // The start callback killed or paused the tween, so nothing is written in this
                // step.
                if ((h.Flags & (TweenFlags.Dead | TweenFlags.Playing)) != TweenFlags.Playing) return;
            }
        }

        bool completed = false, rewound = false;
        int loops = (h.Flags & TweenFlags.HasLoops) != 0 ? _store.Cold(slot).Loops : 1;
        float t;
        // Handled apart because the loop below would never end for an endless tween of zero
        // length, and the progress would divide by zero. Forward, an endless one keeps playing and
        // applies its end value in each pass.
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
                // A long step may cross several loops: with duration 1, position 0.9 and dt 0.35
                // give 1.25, which becomes 0.25 in the next loop. The last loop stops exactly at
                // Duration, so t is 1.
                while (h.Position + TimeEpsilon >= h.Duration)
                {
                    if (loops > 0 && h.Loop >= loops - 1)
                    {
                        h.Position = h.Duration;
                        completed = true;
                        break;
                    }
                    // The tolerance lets a loop end slightly early, which would leave a tiny
                    // negative position without the Max.
                    h.Position = MathF.Max(0f, h.Position - h.Duration);
                    h.Loop++;
                }
            }
            else
            {
                h.Position -= dt;
                // Backward, a negative position borrows from the loop before: with duration 1,
                // -0.2 in loop 1 becomes 0.8 in loop 0. In loop 0 the position stops at 0 and the
                // tween counts as rewound.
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
        h = ref _store.Hot(slot);
        if ((h.Flags & TweenFlags.HasUpdate) != 0 && (h.Flags & TweenFlags.Dead) == 0)
        {
            Call(_store.OnUpdate(slot));
            h = ref _store.Hot(slot);
        }
        // The setter or the update callback may have killed the tween; it must not complete after
        // that.
        if ((h.Flags & TweenFlags.Dead) != 0) return;
        // A rewound tween only stops: it stays alive, with no complete or kill callback.
        if (completed) Finish(slot);
        else if (rewound) h.Flags &= ~TweenFlags.Playing;
    }

    /// <summary>Marks a tween complete, runs its complete callback, and ends it unless it is kept or was replayed.</summary>
    private void Finish(int slot)
    {
        ref var h = ref _store.Hot(slot);
        // Both flags change before the callback, so whatever the callback does to them survives
        // and is seen by the test below.
        h.Flags = (h.Flags | TweenFlags.Complete) & ~TweenFlags.Playing;
        if ((h.Flags & TweenFlags.HasComplete) != 0)
        {
            Call(_store.OnComplete(slot));
            h = ref _store.Hot(slot);
            if ((h.Flags & TweenFlags.Dead) != 0) return;
        }
        // If the callback cleared Complete, or AutoKill is off, the tween stays alive.
        if ((h.Flags & (TweenFlags.Complete | TweenFlags.AutoKill)) != (TweenFlags.Complete | TweenFlags.AutoKill)) return;
        // The end of a completed tween: its kill callback runs right after the complete callback.
        MarkDead(slot);
        RunKillCallback(slot);
    }

    private void Call(TweenCallback cb)
    {
        // The raised depth makes kills inside the callback queue up. Exceptions are not caught
        // here; during a pass they reach RunPass, which ends the tween at the cursor.
        _depth++;
        try { Unsafe.As<Action<object?>>(cb.Fn!)(cb.State); } // any Action<TState> with TState a class has this call shape
        finally { _depth--; }
    }

}
