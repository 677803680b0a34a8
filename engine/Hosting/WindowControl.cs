namespace Engine;

/// <summary>
/// What the game may ask of the window it runs in, one per run: whether it is fullscreen, and a
/// request to change that (a settings screen's switch). The window host reports the state and
/// takes the request each frame; a headless run has none (<see cref="Available"/> is false), so
/// the request is kept and nothing happens.
/// </summary>
public sealed class WindowControl : IWorldSystem
{
    private bool? _request;

    /// <summary>The run's window control (made on first use).</summary>
    public static WindowControl For(World world) => world.GetOrAddSystem(static _ => new WindowControl(), FramePhase.Events);

    /// <summary>True once a window host drives this run.</summary>
    public bool Available { get; set; }

    /// <summary>Whether the window fills its monitor, as the host last reported.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Asks the window to go fullscreen or back to its window; the host applies it before the next frame.</summary>
    public void Request(bool fullscreen) => _request = fullscreen;

    /// <summary>The request made since the last call, if any, for the host.</summary>
    public bool? TakeRequest()
    {
        var r = _request;
        _request = null;
        return r;
    }

    public void FixedStep() { }

    public void Frame() { }
}
