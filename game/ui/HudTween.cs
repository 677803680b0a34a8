/*
 * Animates HUD values over time by easing a progress fraction and handing it to a setter. The
 * static factories capture their start and end values in closures and register the tween with the
 * current world's HudTweens, whose Frame then advances the live ones. Ending is split in two: a
 * tween is first marked dead, and its kill callback runs separately, in Clear for those that ended
 * during a pass. A tween leaves the live list only when both have happened.
 */
using Engine;

namespace Antline;

/// <summary>Ease curves the HUD uses (the standard equations).</summary>
internal enum HudEase { OutQuad, OutCubic, InCubic, Linear }

/// <summary>
/// A small frame-driven tween for the HUD: one value from its start to an end over a duration.
/// The start value is read at the first advance; a tween made inside a callback first advances on
/// the next frame. Kill stops without completing; the kill callback runs whenever a tween ends,
/// at once when killed outside the update pass, at the end of the pass when killed inside it.
/// </summary>
internal sealed class HudTween
{
    private readonly Action<float> _apply;
    private readonly Action? _begin;
    private readonly float _duration;
    private readonly HudEase _ease;
    /// <summary>
    /// When null, no lifetime check is made, as with Int.
    /// </summary>
    private readonly EngineObject? _target;
    private float _elapsed;

    /// <summary>
    /// _dead stops further advances, while _killRan records that the kill callback had its turn.
    /// </summary>
    internal bool _started, _dead, _killRan, _skipPass;
    private Action? _onStart, _onUpdate, _onComplete, _onKill;

    private HudTween(Action? begin, Action<float> apply, float duration, HudEase ease, EngineObject? target)
    {
        _begin = begin;
        _apply = apply;
        _duration = duration;
        _ease = ease;
        _target = target;
    }

    public bool IsActive => !_dead;

    /// <summary>
    /// Each setter replaces the callback set before it and returns the tween for chaining.
    /// </summary>
    public HudTween OnStart(Action a) { _onStart = a; return this; }
    public HudTween OnUpdate(Action a) { _onUpdate = a; return this; }
    public HudTween OnComplete(Action a) { _onComplete = a; return this; }
    public HudTween OnKill(Action a) { _onKill = a; return this; }

    /// <summary>Kills without completing; nothing when already ended.</summary>
    public void Kill()
    {
        if (_dead) return;
        _dead = true;
        var system = HudTweens.Current;
        // The pass skips dead tweens, so one killed there has to be queued or its kill callback
        // would not be reached.
        if (system.InPass) system.DeferKill(this);
        else RunKill();
    }

    public static void KillAll() => HudTweens.Current.KillAll();

    public static HudTween Float(Func<float> get, Action<float> set, float to, float duration, HudEase ease = HudEase.OutQuad, EngineObject? target = null)
    {
        float from = 0f;
        return Add(new HudTween(() => from = get(), t => set(from + (to - from) * t), duration, ease, target));
    }

    /// <summary>Whole-number values: the eased value taken to the nearest integer.</summary>
    public static HudTween Int(Func<int> get, Action<int> set, int to, float duration, int? from = null, HudEase ease = HudEase.OutQuad)
    {
        int start = 0;
        // An explicit start is applied at once, so the value does not wait for the first advance.
        if (from.HasValue) set(from.Value);
        // Halves round away from zero: from 0 to 10 at an eased 0.25 gives 2.5, set as 3, where
        // the default rounding would give 2.
        return Add(new HudTween(() => start = from ?? get(), t => set((int)MathF.Round(start + (to - start) * t, MidpointRounding.AwayFromZero)), duration, ease, null));
    }

    public static HudTween Move(Transform t, Vector3 to, float duration, HudEase ease = HudEase.OutQuad)
    {
        var from = Vector3.Zero;
        return Add(new HudTween(() => from = t.Position, k => t.Position = Vector3.Lerp(from, to, k), duration, ease, t));
    }

    public static HudTween LocalMoveYBy(Transform t, float by, float duration, HudEase ease)
    {
        float from = 0f;
        return Add(new HudTween(() => from = t.LocalPosition.Y, k =>
        {
            // X and Z are read afresh on each step, so other code may move them meanwhile; Y is
            // overwritten from the stored start.
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X, from + by * k, p.Z);
        }, duration, ease, t));
    }

    public static HudTween Scale(Transform t, Vector3 to, float duration, Vector3? from = null, HudEase ease = HudEase.OutQuad)
    {
        var start = Vector3.Zero;
        if (from.HasValue) t.LocalScale = from.Value;
        return Add(new HudTween(() => start = from ?? t.LocalScale, k => t.LocalScale = Vector3.Lerp(start, to, k), duration, ease, t));
    }

    /// <summary>Shakes the local rotation about its start with fading random turns.</summary>
    public static HudTween ShakeRotation(Transform t, float duration, float strength, int vibrato, float randomness)
    {
        var start = Quaternion.Identity;
        var rng = Rng.Shared;
        var offset = Vector3.Zero;
        // Starting at -1 makes step 0 count as new, so the first advance already draws an offset.
        int lastStep = -1;
        return Add(new HudTween(() => start = t.LocalRotation, k =>
        {
            // Progress is cut into vibrato steps, and an offset is held until the step changes:
            // with vibrato 10, progress 0.37 is step 3.
            int step = (int)(k * vibrato);
            // The last advance restores the exact start, leaving no residual tilt.
            if (k >= 1f) { t.LocalRotation = start; return; }
            if (step != lastStep)
            {
                lastStep = step;
                float fade = 1f - k;
                // The swing shrinks with progress: strength 20 at progress 0.25 gives 15 degrees.
                float angle = strength * fade;
                float spread = randomness * EulerMath.Deg2Rad;
                // Odd steps add half a turn, so successive kicks point to roughly opposite sides,
                // varied by up to randomness degrees either way.
                float dir = rng.Range(-spread, spread) + (step % 2 == 0 ? 0f : MathF.PI);
                offset = new Vector3(MathF.Cos(dir) * angle, MathF.Sin(dir) * angle, rng.Range(-angle, angle));
            }
            // Turning from the stored start, not the current rotation, keeps offsets from adding
            // up.
            t.LocalRotation = start * EulerMath.FromEuler(offset);
        }, duration, HudEase.Linear, t));
    }

    private static HudTween Add(HudTween tween)
    {
        HudTweens.Current.Add(tween);
        return tween;
    }

    /// <summary>One step of <paramref name="dt"/> seconds; true when the tween ended.</summary>
    internal bool Advance(float dt)
    {
        // Checked before any callback can touch the destroyed object; completion is skipped, but
        // the kill callback still follows.
        if (_target is not null && _target.IsDestroyed) { _dead = true; return true; }
        if (!_started)
        {
            _started = true;
            _begin?.Invoke();
            _onStart?.Invoke();
            // The start callback may have killed this tween, in which case nothing is applied.
            if (_dead) return true;
        }
        _elapsed += dt;
        // A zero or negative duration finishes on the first advance without dividing. With 0.5
        // seconds and steps of 0.2, progress runs 0.4, 0.8, then 1, clamped from 1.2.
        float k = _duration <= 0f ? 1f : MathF.Min(1f, _elapsed / _duration);
        _apply(Eased(k));
        _onUpdate?.Invoke();
        if (_dead) return true;
        if (k < 1f) return false;
        // Marked dead before the completion callback, so a Kill made from there does nothing.
        _dead = true;
        _onComplete?.Invoke();
        return true;
    }

    internal void RunKill()
    {
        // A tween killed in its own callback is queued twice, by Kill and by Frame, and this guard
        // keeps the callback to one run.
        if (_killRan) return;
        _killRan = true;
        _onKill?.Invoke();
    }

    /// <summary>
    /// Each curve maps 0 to 0 and 1 to 1; at 0.5 they give 0.75, 0.875, 0.125 and 0.5 in enum
    /// order.
    /// </summary>
    private float Eased(float k) => _ease switch
    {
        HudEase.OutQuad => 1f - (1f - k) * (1f - k),
        HudEase.OutCubic => 1f - (1f - k) * (1f - k) * (1f - k),
        HudEase.InCubic => k * k * k,
        _ => k,
    };
}

/// <summary>Drives the HUD's tweens once per frame, after the behaviours' Update.</summary>
internal sealed class HudTweens : IWorldSystem
{
    private readonly List<HudTween> _live = new();
    private readonly List<HudTween> _deferred = new();

    public static HudTweens Current => World.Current.GetOrAddSystem(static _ => new HudTweens());

    public bool InPass { get; private set; }

    /// <summary>
    /// Ended tweens can still sit in the list until cleanup, so they are filtered out here.
    /// </summary>
    public int LiveCount => _live.Count(t => !t._dead);

    public void Add(HudTween t)
    {
        t._skipPass = InPass;
        _live.Add(t);
    }

    public void DeferKill(HudTween t) => _deferred.Add(t);

    public void FixedStep() { }

    public void Frame()
    {
        float dt = Time.DeltaTime;
        InPass = true;
        try
        {
            int count = _live.Count;
            for (int i = 0; i < count; i++)
            {
                var t = _live[i];
                if (t._dead) continue;
                if (t._skipPass) { t._skipPass = false; continue; }
                bool ended;
                // An exception ends only the tween that threw; it is logged and the pass goes on.
                try { ended = t.Advance(dt); }
                catch (Exception e) { Log.Exception(e, "HUD tween callback"); t._dead = true; ended = true; }
                if (ended) _deferred.Add(t);
            }
        }
        finally { InPass = false; }
        // Runs after InPass is reset, so a Kill made by a kill callback takes effect at once
        // instead of joining the queue being walked.
        Clear();
    }

    private void Clear()
    {
        for (int i = 0; i < _deferred.Count; i++) _deferred[i].RunKill();
        _deferred.Clear();
        _live.RemoveAll(t => t._dead && t._killRan);
    }

    public void KillAll()
    {
        // The count is read again on each turn, so a tween started by a kill callback here is
        // ended too.
        for (int i = 0; i < _live.Count; i++)
        {
            var t = _live[i];
            if (!t._dead) { t._dead = true; }
            t.RunKill();
        }
        _deferred.Clear();
        _live.RemoveAll(t => t._dead && t._killRan);
    }
}
