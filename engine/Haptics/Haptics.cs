namespace Engine;

/// <summary>
/// The haptics facility of the current run: one-shot pulses by kind, a continuous pulse, stop and
/// mute. It forwards to a backend (<see cref="IHapticsBackend"/>); each run starts with the one
/// <see cref="BackendFactory"/> makes, or a <see cref="HapticsRecorder"/> when there is none (the
/// headless default). A failing backend is logged as a warning: haptics never stop the game.
/// </summary>
public static class Haptics
{
    /// <summary>Makes the backend of every new run started on this thread (the desktop host sets it); null records instead.</summary>
    public static Func<IHapticsBackend>? BackendFactory
    {
        get => t_backendFactory;
        set => t_backendFactory = value;
    }

    // Each host sets the factory for the runs it starts on its own thread.
    [ThreadStatic] private static Func<IHapticsBackend>? t_backendFactory;

    /// <summary>The current run's backend. Setting null puts a fresh recorder in its place.</summary>
    public static IHapticsBackend Backend
    {
        get => State.Backend;
        set => State.Backend = value ?? new HapticsRecorder();
    }

    /// <summary>The backend when it is the recorder (always in headless runs unless replaced).</summary>
    public static HapticsRecorder? Recorder => State.Backend as HapticsRecorder;

    /// <summary>While muted nothing reaches the backend; muting stops a continuous pulse.</summary>
    public static bool Muted
    {
        get => State.Muted;
        set
        {
            var s = State;
            if (s.Muted == value) return;
            s.Muted = value;
            if (value && s.ContinuousUntil > Now) Stop();
        }
    }

    public static bool IsPrepared => State.Prepared;

    /// <summary>True while a continuous pulse runs (until its duration has passed in unscaled time, or <see cref="Stop"/>).</summary>
    public static bool IsPlayingContinuous => State.ContinuousUntil > Now;

    /// <summary>Gets the backend ready; later calls do nothing.</summary>
    public static void Prepare()
    {
        var s = State;
        if (s.Prepared) return;
        s.Prepared = true;
        Guard(s.Backend.Prepare);
    }

    public static void Play(HapticKind kind)
    {
        var s = State;
        if (s.Muted) return;
        if (!s.Prepared) Prepare();
        // No closure here: a pulse plays at every bite and death.
        try { s.Backend.Play(kind); }
        catch (Exception e) { Warn(e); }
        // A game controller with motors feels the same kinds.
        var (low, high, seconds) = HapticRumble.For(kind);
        World.Current.Input.Rumble(low, high, seconds);
    }

    /// <summary>
    /// Starts a steady pulse (intensity and sharpness kept within 0..1, duration in seconds, at
    /// least 0). Where the backend cannot play one, <paramref name="fallback"/> is played instead
    /// when given.
    /// </summary>
    public static void PlayContinuous(float intensity, float sharpness, float duration, HapticKind? fallback = null)
    {
        var s = State;
        if (s.Muted) return;
        if (!s.Prepared) Prepare();
        if (!s.Backend.SupportsContinuous)
        {
            if (fallback.HasValue) Guard(() => s.Backend.Play(fallback.Value));
            return;
        }
        intensity = Clamp01(intensity);
        sharpness = Clamp01(sharpness);
        duration = float.IsNaN(duration) || duration < 0f ? 0f : duration;
        s.ContinuousUntil = Now + duration;
        Guard(() => s.Backend.PlayContinuous(intensity, sharpness, duration));
        World.Current.Input.Rumble(intensity, intensity * sharpness, duration);
    }

    /// <summary>Stops a continuous pulse (and anything else the backend is playing).</summary>
    public static void Stop()
    {
        var s = State;
        s.ContinuousUntil = double.NegativeInfinity;
        Guard(s.Backend.Stop);
        World.Current.Input.Rumble(0f, 0f, 0f);
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    private static double Now => World.Current.Time.UnscaledTime;

    private static HapticsState State => World.Current.GetOrAddSystem(static _ => new HapticsState(BackendFactory?.Invoke() ?? new HapticsRecorder()), FramePhase.Events);

    private static void Guard(Action call)
    {
        try { call(); }
        catch (Exception e) { Warn(e); }
    }

    private static void Warn(Exception e) => Log.Warning($"Haptics: the backend failed ({e.GetType().Name}: {e.Message}).");

    /// <summary>Per-run state; a world system so that every run starts fresh.</summary>
    private sealed class HapticsState(IHapticsBackend backend) : IWorldSystem
    {
        public IHapticsBackend Backend = backend;
        public bool Muted;
        public bool Prepared;
        public double ContinuousUntil = double.NegativeInfinity;

        public void FixedStep() { }

        public void Frame() { }
    }
}
