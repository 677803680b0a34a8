namespace Engine;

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
