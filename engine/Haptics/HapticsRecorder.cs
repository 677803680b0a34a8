namespace Engine;

/// <summary>One thing asked of the haptics backend.</summary>
public readonly record struct HapticPulse(
    HapticKind? Kind,
    bool Continuous,
    float Intensity,
    float Sharpness,
    float Duration,
    float UnscaledTime,
    int Frame)
{
    public override string ToString() => Continuous
        ? $"continuous {Intensity:0.##}/{Sharpness:0.##} for {Duration:0.##} s at {UnscaledTime:0.###} s"
        : $"{Kind} at {UnscaledTime:0.###} s";
}

/// <summary>
/// The headless backend: keeps the pulses so tests can read what the player would have felt. A
/// long headless run (a soak of a thousand levels) plays hundreds of thousands, so only the latest
/// <see cref="MemoryLimit"/> are kept; <see cref="TotalCount"/> counts them all.
/// </summary>
public sealed class HapticsRecorder : IHapticsBackend
{
    public const int MemoryLimit = 4096;

    // Made at full size: growing it would allocate in the frames of play it records.
    private readonly List<HapticPulse> _pulses = new(MemoryLimit);

    public bool SupportsContinuous { get; set; } = true;

    /// <summary>The pulses played, oldest first (one-shot and continuous): all of them, or the latest when more than <see cref="MemoryLimit"/> were played.</summary>
    public IReadOnlyList<HapticPulse> Pulses => _pulses;

    /// <summary>How many pulses were played since the recorder was made or cleared.</summary>
    public long TotalCount { get; private set; }

    public int PrepareCount { get; private set; }

    public int StopCount { get; private set; }

    /// <summary>The kinds of the one-shot pulses, in order.</summary>
    public IEnumerable<HapticKind> Kinds => _pulses.Where(p => p.Kind.HasValue && !p.Continuous).Select(p => p.Kind!.Value);

    public int Count(HapticKind kind) => _pulses.Count(p => !p.Continuous && p.Kind == kind);

    public void Clear()
    {
        _pulses.Clear();
        TotalCount = 0;
        PrepareCount = 0;
        StopCount = 0;
    }

    public void Prepare() => PrepareCount++;

    public void Play(HapticKind kind) => Keep(new HapticPulse(kind, false, 1f, 1f, 0f, Now(), Frame()));

    public void PlayContinuous(float intensity, float sharpness, float duration)
        => Keep(new HapticPulse(null, true, intensity, sharpness, duration, Now(), Frame()));

    private void Keep(HapticPulse pulse)
    {
        // Dropping the older half at once keeps the cost per pulse constant.
        if (_pulses.Count >= MemoryLimit) _pulses.RemoveRange(0, MemoryLimit / 2);
        _pulses.Add(pulse);
        TotalCount++;
    }

    public void Stop() => StopCount++;

    private static float Now() => World.HasCurrent ? (float)World.Current.Time.UnscaledTime : 0f;

    private static int Frame() => World.HasCurrent ? World.Current.Time.FrameCount : 0;
}
