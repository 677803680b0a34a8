using System.Diagnostics;

namespace Engine;

/// <summary>Every frame lasts the same simulated time: headless runs and benchmarks.</summary>
public sealed class FixedFrameClock(float seconds) : IFrameClock
{
    public float Seconds { get; set; } = seconds;
    public float NextFrame() => Seconds;
}
