namespace Engine;

/// <summary>The clock values of one run, advanced by the frame loop.</summary>
public sealed class TimeState
{
    private float _maximumDeltaTime = 1f / 3f;
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Fastest the clock may run; a larger time scale is cut to this.</summary>
    public const float MaxTimeScale = 100f;

    /// <summary>Longest frame the simulation accepts; a longer stall is cut to this. Must be finite and positive.</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set { if (float.IsFinite(value) && value > 0f) _maximumDeltaTime = value; else Refuse(nameof(MaximumDeltaTime), value); }
    }

    /// <summary>0 stops game time; negative counts as 0, more than <see cref="MaxTimeScale"/> as that, NaN is refused.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            // A NaN scale would poison every clock value for good; keep the last good one.
            if (float.IsNaN(value)) { Refuse(nameof(TimeScale), value); return; }
            _timeScale = Math.Clamp(value, 0f, MaxTimeScale);
        }
    }

    /// <summary>Length of a physics step; must be finite and positive.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set { if (float.IsFinite(value) && value > 0f) _fixedDeltaTime = value; else Refuse(nameof(FixedDeltaTime), value); }
    }

    public int MaxFixedStepsPerFrame { get; set; } = 8;

    private static void Refuse(string what, float value) => Log.Warning($"Time: {what} cannot be {value}; the previous value stays.");

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double FixedTime { get; private set; }
    public int FrameCount { get; private set; }
    public int FixedStepCount { get; private set; }

    internal void BeginFrame(float unscaledDelta)
    {
        // A clock that reports NaN or a negative length counts as a frame of no time.
        if (!(unscaledDelta > 0f)) unscaledDelta = 0f;
        UnscaledDeltaTime = Math.Min(unscaledDelta, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * TimeScale;
        Time += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }

    internal void BeginFixedStep()
    {
        FixedTime += FixedDeltaTime;
        FixedStepCount++;
    }
}
