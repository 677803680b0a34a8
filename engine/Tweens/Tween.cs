namespace Engine.Tweens;

/// <summary>
/// A handle to a tween: one value taken from its start to an end value over a duration along an
/// ease curve, advanced by the frame loop. Make one with <see cref="To(Func{float}, Action{float}, float, float)"/>
/// (any getter and setter) or the transform methods in <see cref="TweenExtensions"/>, then chain
/// options: <c>Tween.To(...).SetEase(Ease.OutCubic).SetDelay(1f).OnComplete(...)</c>.
/// <para>
/// By default a tween reads its start value when it first advances (after its delay), eases out
/// quadratically, runs on scaled frame time, plays once and is discarded when it ends. A tween
/// started inside a tween callback first advances on the next frame; one started elsewhere
/// advances in the same frame's tween step.
/// </para>
/// <para>
/// The kill callback runs exactly once whenever a tween ends: completed (right after the complete
/// callback), killed, killed by <see cref="KillAll"/>, its linked object destroyed, or one of its
/// callbacks threw. A kill made outside tween callbacks runs it at once; a kill made inside a tween
/// callback stops the tween at once and runs it when the facility next clears dead tweens (the end
/// of its update pass, or of the kill that is running callbacks).
/// </para>
/// <para>
/// A handle is safe to keep: once its tween has ended it reports <see cref="IsActive"/> false and
/// every call on it does nothing, even after the facility reused the tween's slot. <c>default</c>
/// is a handle to no tween.
/// </para>
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenSystem? _system;
    private readonly int _slot;
    private readonly int _version;

    internal Tween(TweenSystem system, int slot, int version)
    {
        _system = system;
        _slot = slot;
        _version = version;
    }

    internal int Slot => _slot;

    // ---- state ---------------------------------------------------------------------------------

    /// <summary>True until the tween ends (completes and is discarded, or is killed).</summary>
    public bool IsActive => _system is { } s && s.IsLive(_slot, _version);

    /// <summary>True while the tween is live and not paused.</summary>
    public bool IsPlaying => Has(TweenFlags.Playing);

    /// <summary>True while a kept tween (<see cref="SetAutoKill"/> false) sits completed at its end.</summary>
    public bool IsComplete => Has(TweenFlags.Complete);

    /// <summary>True once the tween has first advanced and read its start value.</summary>
    public bool HasStarted => Has(TweenFlags.Started);

    public float Duration => IsActive ? _system!.HotAt(_slot).Duration : 0f;

    /// <summary>Time into the current loop, in seconds.</summary>
    public float Elapsed => IsActive ? _system!.HotAt(_slot).Position : 0f;

    /// <summary>Loops completed so far.</summary>
    public int CompletedLoops => IsActive ? _system!.HotAt(_slot).Loop + (IsComplete ? 1 : 0) : 0;

    private bool Has(TweenFlags flag) => IsActive && (_system!.HotAt(_slot).Flags & flag) != 0;

    private bool Live(out TweenSystem system)
    {
        system = _system!;
        return _system is not null && _system.IsLive(_slot, _version);
    }

    // ---- options -------------------------------------------------------------------------------

    /// <summary>The ease curve; <paramref name="overshoot"/> is used by the back curves.</summary>
    public Tween SetEase(Ease ease, float overshoot = Easing.DefaultOvershoot)
    {
        if (Live(out var s)) s.SetEase(_slot, ease, overshoot);
        return this;
    }

    /// <summary>The end value is added to the start value (read at the first advance, or given by From).</summary>
    public Tween SetRelative(bool relative = true) => SetFlag(TweenFlags.Relative, relative);

    /// <summary>Waits this long before the first advance; the start value is read after the delay.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live(out var s)) s.SetDelay(_slot, seconds);
        return this;
    }

    /// <summary>
    /// Plays <paramref name="loops"/> times (0 and 1 both mean once, any negative number forever),
    /// starting each loop as <paramref name="type"/> says.
    /// </summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live(out var s)) s.SetLoops(_slot, loops, type);
        return this;
    }

    /// <summary>Which clock advances the tween: scaled frames (default), unscaled frames, or physics steps.</summary>
    public Tween SetUpdate(TweenUpdate update)
    {
        if (Live(out var s)) s.SetUpdate(_slot, update);
        return this;
    }

    /// <summary>False keeps the tween after it completes, paused at its end, to be played again.</summary>
    public Tween SetAutoKill(bool autoKill) => SetFlag(TweenFlags.AutoKill, autoKill);

    /// <summary>Ties the tween to an object: once that is destroyed, the tween ends quietly (its kill callback still runs).</summary>
    public Tween SetLink(EngineObject? target)
    {
        if (Live(out var s)) s.SetLink(_slot, target);
        return this;
    }

    private Tween SetFlag(TweenFlags flag, bool on)
    {
        if (Live(out var s)) s.SetFlag(_slot, flag, on);
        return this;
    }

    // ---- from ----------------------------------------------------------------------------------

    /// <summary>
    /// Starts from <paramref name="value"/>, applied at once; the tween runs from it to its end.
    /// On a vector or rotation tween it is used on every axis.
    /// </summary>
    public Tween From(float value)
    {
        if (!Live(out var s)) return this;
        var kind = s.HotAt(_slot).Kind;
        var v = kind switch
        {
            TweenKind.Int => new Vector4(TweenSystem.IntBits((long)Math.Round(value, MidpointRounding.ToEven)), 0, 0, 0),
            TweenKind.Float or TweenKind.LocalPositionX or TweenKind.LocalPositionY or TweenKind.LocalPositionZ
                or TweenKind.ScaleX or TweenKind.ScaleY or TweenKind.ScaleZ => new Vector4(value, 0, 0, 0),
            TweenKind.Color => new Vector4(value),
            _ => new Vector4(value, value, value, 0),
        };
        s.SetFrom(_slot, v);
        return this;
    }

    /// <summary>Starts an integer tween from <paramref name="value"/>, applied at once.</summary>
    public Tween From(int value)
    {
        if (!Live(out var s)) return this;
        if (s.HotAt(_slot).Kind != TweenKind.Int) return From((float)value);
        s.SetFrom(_slot, new Vector4(TweenSystem.IntBits(value), 0, 0, 0));
        return this;
    }

    /// <summary>Starts a vector, position, scale or rotation (Euler angles) tween from <paramref name="value"/>, applied at once.</summary>
    public Tween From(Vector3 value)
    {
        if (!Live(out var s)) return this;
        var kind = s.HotAt(_slot).Kind;
        if (kind is TweenKind.Float or TweenKind.Int or TweenKind.Color or TweenKind.LocalPositionX or TweenKind.LocalPositionY
            or TweenKind.LocalPositionZ or TweenKind.ScaleX or TweenKind.ScaleY or TweenKind.ScaleZ)
            throw new InvalidOperationException($"From(Vector3) needs a vector tween, not a {kind} tween.");
        s.SetFrom(_slot, new Vector4(value, 0));
        return this;
    }

    /// <summary>Starts a colour tween from <paramref name="value"/>, applied at once.</summary>
    public Tween From(Color value)
    {
        if (!Live(out var s)) return this;
        if (s.HotAt(_slot).Kind != TweenKind.Color) throw new InvalidOperationException("From(Color) needs a colour tween.");
        s.SetFrom(_slot, value.ToVector4());
        return this;
    }

    // ---- control -------------------------------------------------------------------------------

    public Tween Pause()
    {
        if (Live(out var s)) s.Pause(_slot);
        return this;
    }

    /// <summary>Resumes in the direction it last played.</summary>
    public Tween Play()
    {
        if (Live(out var s)) s.Play(_slot);
        return this;
    }

    /// <summary>Plays toward the end; does nothing when it is already there or on its way.</summary>
    public Tween PlayForward()
    {
        if (Live(out var s)) s.PlayForward(_slot);
        return this;
    }

    /// <summary>Plays back toward the start value it first read; it then waits there, paused.</summary>
    public Tween PlayBackward()
    {
        if (Live(out var s)) s.PlayBackward(_slot);
        return this;
    }

    /// <summary>Goes back to the start value and plays forward, with its delay again unless told otherwise.</summary>
    public Tween Restart(bool includeDelay = true, float changeDelayTo = -1f)
    {
        if (Live(out var s)) s.Restart(_slot, includeDelay, changeDelayTo);
        return this;
    }

    /// <summary>Jumps to the end and completes now (complete callback, then the end unless kept).</summary>
    public void Complete()
    {
        if (Live(out var s)) s.Complete(_slot);
    }

    /// <summary>Stops the tween where it is, without completing it. Killing a tween that has ended does nothing.</summary>
    public void Kill()
    {
        if (Live(out var s)) s.Kill(_slot);
    }

    // ---- callbacks -----------------------------------------------------------------------------

    /// <summary>Runs when the tween first advances, after its delay and after reading its start value.</summary>
    public Tween OnStart(Action callback) => Hook(TweenSystem.Hook.Start, callback);

    public Tween OnStart<TState>(TState state, Action<TState> callback) where TState : class => Hook(TweenSystem.Hook.Start, state, callback);

    /// <summary>Runs after every advance, once the new value is written.</summary>
    public Tween OnUpdate(Action callback) => Hook(TweenSystem.Hook.Update, callback);

    public Tween OnUpdate<TState>(TState state, Action<TState> callback) where TState : class => Hook(TweenSystem.Hook.Update, state, callback);

    /// <summary>Runs when the tween reaches its end (after its last loop).</summary>
    public Tween OnComplete(Action callback) => Hook(TweenSystem.Hook.Complete, callback);

    public Tween OnComplete<TState>(TState state, Action<TState> callback) where TState : class => Hook(TweenSystem.Hook.Complete, state, callback);

    /// <summary>Runs once when the tween ends, however it ends.</summary>
    public Tween OnKill(Action callback) => Hook(TweenSystem.Hook.Kill, callback);

    public Tween OnKill<TState>(TState state, Action<TState> callback) where TState : class => Hook(TweenSystem.Hook.Kill, state, callback);

    private Tween Hook(TweenSystem.Hook hook, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Live(out var s)) s.SetHook(_slot, hook, TweenSystem.ClosureCallback, callback);
        return this;
    }

    private Tween Hook<TState>(TweenSystem.Hook hook, TState state, Action<TState> callback) where TState : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Live(out var s)) s.SetHook(_slot, hook, callback, state);
        return this;
    }

    // ---- making tweens -------------------------------------------------------------------------

    /// <summary>Tweens any float from its getter's value to <paramref name="end"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
        => TweenSystem.Current.CreateGetSet(TweenKind.Float, null, NotNull(getter), NotNull(setter), new Vector4(end, 0, 0, 0), duration, withState: false);

    /// <summary>
    /// As <see cref="To(Func{float}, Action{float}, float, float)"/>, with a state object so no closure
    /// is needed: pass static lambdas. A state that is a scene object or component links the tween to it.
    /// </summary>
    public static Tween To<TState>(TState state, Func<TState, float> getter, Action<TState, float> setter, float end, float duration) where TState : class
        => TweenSystem.Current.CreateGetSet(TweenKind.Float, state, NotNull(getter), NotNull(setter), new Vector4(end, 0, 0, 0), duration, withState: true, StateType<TState>.MayBeObject);

    /// <summary>Tweens a whole number: each advance writes the eased value taken to the nearest whole number (halves to even).</summary>
    public static Tween To(Func<int> getter, Action<int> setter, int end, float duration)
        => TweenSystem.Current.CreateGetSet(TweenKind.Int, null, NotNull(getter), NotNull(setter), new Vector4(TweenSystem.IntBits(end), 0, 0, 0), duration, withState: false);

    public static Tween To<TState>(TState state, Func<TState, int> getter, Action<TState, int> setter, int end, float duration) where TState : class
        => TweenSystem.Current.CreateGetSet(TweenKind.Int, state, NotNull(getter), NotNull(setter), new Vector4(TweenSystem.IntBits(end), 0, 0, 0), duration, withState: true, StateType<TState>.MayBeObject);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => TweenSystem.Current.CreateGetSet(TweenKind.Vector3, null, NotNull(getter), NotNull(setter), new Vector4(end, 0), duration, withState: false);

    public static Tween To<TState>(TState state, Func<TState, Vector3> getter, Action<TState, Vector3> setter, Vector3 end, float duration) where TState : class
        => TweenSystem.Current.CreateGetSet(TweenKind.Vector3, state, NotNull(getter), NotNull(setter), new Vector4(end, 0), duration, withState: true, StateType<TState>.MayBeObject);

    /// <summary>Tweens a colour channel by channel.</summary>
    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => TweenSystem.Current.CreateGetSet(TweenKind.Color, null, NotNull(getter), NotNull(setter), end.ToVector4(), duration, withState: false);

    public static Tween To<TState>(TState state, Func<TState, Color> getter, Action<TState, Color> setter, Color end, float duration) where TState : class
        => TweenSystem.Current.CreateGetSet(TweenKind.Color, state, NotNull(getter), NotNull(setter), end.ToVector4(), duration, withState: true, StateType<TState>.MayBeObject);

    private static T NotNull<T>(T value) where T : class => value ?? throw new ArgumentNullException(typeof(T).Name);

    /// <summary>Whether a state of this type can be a scene object, worked out once per type so starting a tween need not look at the state.</summary>
    private static class StateType<T>
    {
        public static readonly bool MayBeObject = typeof(T).IsAssignableFrom(typeof(EngineObject)) || typeof(EngineObject).IsAssignableFrom(typeof(T));
    }

    /// <summary>Kills every live tween without completing it; every kill callback has run when this returns, including those of tweens the callbacks started.</summary>
    public static void KillAll() => TweenSystem.Current.KillAll();

    /// <summary>Tweens not yet ended in the current run.</summary>
    public static int LiveCount => TweenSystem.Current.LiveCount;

    /// <summary>Sizes the storage for <paramref name="capacity"/> tweens up front; it also grows by itself.</summary>
    public static void Reserve(int capacity) => TweenSystem.Current.Reserve(capacity);

    // ---- equality ------------------------------------------------------------------------------

    public bool Equals(Tween other) => ReferenceEquals(_system, other._system) && _slot == other._slot && _version == other._version;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(_slot, _version);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    public override string ToString() => IsActive ? $"Tween #{_slot}.{_version}" : "Tween (ended)";
}
