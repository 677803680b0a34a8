using System.Diagnostics;

namespace Engine;

/// <summary>Where the frame loop gets each frame's length from.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the previous frame.</summary>
    float NextFrame();
}
