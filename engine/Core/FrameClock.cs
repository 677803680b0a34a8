using System.Diagnostics;

namespace Engine;

/// <summary>Where the frame loop gets each frame's length from.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the previous frame.</summary>
    float NextFrame();
}

/// <summary>Every frame lasts the same simulated time: headless runs and benchmarks.</summary>
public sealed class FixedFrameClock(float seconds) : IFrameClock
{
    public float Seconds { get; set; } = seconds;
    public float NextFrame() => Seconds;
}

/// <summary>Real time between calls, for the window.</summary>
public sealed class RealFrameClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last;

    public float NextFrame()
    {
        double now = _watch.Elapsed.TotalSeconds;
        float dt = (float)(now - _last);
        _last = now;
        return dt;
    }
}
