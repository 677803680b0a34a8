/*
 * Measures each frame from the previous call, the first from construction.
 */
using System.Diagnostics;

namespace Engine;

/// <summary>Real time between calls, for the window.</summary>
public sealed class RealFrameClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last;

    public float NextFrame()
    {
        double now = _watch.Elapsed.TotalSeconds;
        // Subtracting in double keeps short frames precise after hours of running.
        float dt = (float)(now - _last);
        _last = now;
        return dt;
    }
}
