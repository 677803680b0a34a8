namespace Engine;

/// <summary>The clock values of one run, advanced by the frame loop.</summary>
public sealed class TimeState
{
    /// <summary>Longest frame the simulation accepts; a longer stall is cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = 0.02f;
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double FixedTime { get; private set; }
    public int FrameCount { get; private set; }
    public int FixedStepCount { get; private set; }

    internal void BeginFrame(float unscaledDelta)
    {
        UnscaledDeltaTime = Math.Min(unscaledDelta, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * Math.Max(0f, TimeScale);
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

/// <summary>Static view of the current run's clock, as behaviours read it.</summary>
public static class Time
{
    private static TimeState S => World.Current.Time;

    /// <summary>Scaled length of this frame; inside fixed steps it is the fixed step.</summary>
    public static float DeltaTime => World.Current.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    public static float TimeSinceStart => (float)(World.Current.InFixedStep ? S.FixedTime : S.Time);
    public static double TimeAsDouble => S.Time;
    public static float UnscaledTime => (float)S.UnscaledTime;
    public static float FixedTime => (float)S.FixedTime;
    public static int FrameCount => S.FrameCount;
}
