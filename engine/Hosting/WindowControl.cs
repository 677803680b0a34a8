namespace Engine;

/// <summary>The ways a window can stand on the desktop.</summary>
public enum WindowMode
{
    /// <summary>A window with the system's frame.</summary>
    Windowed = 0,
    /// <summary>A window without a frame.</summary>
    Borderless = 1,
    /// <summary>A frameless window over the whole monitor (F11).</summary>
    Fullscreen = 2,
}

/// <summary>
/// What the game may ask of the window it runs in, one per run: its mode (a framed window, one
/// without a frame, fullscreen), its size, and how frames are paced (a cap, or the monitor's
/// refresh). The window host reports the state and takes the requests each frame; a headless run
/// has none (<see cref="Available"/> is false), so the requests are kept and nothing happens.
/// </summary>
public sealed class WindowControl : IWorldSystem
{
    private WindowMode? _mode;
    private (int Width, int Height)? _size;
    private int? _frameCap;

    /// <summary>The run's window control (made on first use).</summary>
    public static WindowControl For(World world) => world.GetOrAddSystem(static _ => new WindowControl(), FramePhase.Events);

    /// <summary>True once a window host drives this run.</summary>
    public bool Available { get; set; }

    /// <summary>True when the command line placed the window (its size or fullscreen): the game's stored mode does not override it.</summary>
    public bool PlacedByCommandLine { get; set; }

    /// <summary>The window's mode, as the host last reported.</summary>
    public WindowMode Mode { get; set; }

    /// <summary>Whether the window fills its monitor, as the host last reported.</summary>
    public bool Fullscreen => Mode == WindowMode.Fullscreen;

    /// <summary>The work area of the window's monitor, in the window's pixels, as the host last reported (0 when unknown).</summary>
    public int MonitorWidth { get; set; }

    public int MonitorHeight { get; set; }

    /// <summary>Asks the window to go fullscreen or back to a framed window; the host applies it before the next frame.</summary>
    public void Request(bool fullscreen) => _mode = fullscreen ? WindowMode.Fullscreen : WindowMode.Windowed;

    public void Request(WindowMode mode) => _mode = mode;

    /// <summary>Asks for a window of this size (a framed or frameless window; fitted to the monitor by the host).</summary>
    public void RequestSize(int width, int height) => _size = (width, height);

    /// <summary>Asks for at most <paramref name="framesPerSecond"/> frames a second; 0 paces frames by the monitor (vsync).</summary>
    public void RequestFrameCap(int framesPerSecond) => _frameCap = Math.Max(0, framesPerSecond);

    /// <summary>The mode request made since the last call, if any, for the host.</summary>
    public WindowMode? TakeModeRequest()
    {
        var r = _mode;
        _mode = null;
        return r;
    }

    /// <summary>A fullscreen request (true) or one for a framed window (false), for a host that knows only those two.</summary>
    public bool? TakeRequest() => TakeModeRequest() is { } m ? m == WindowMode.Fullscreen : null;

    public (int Width, int Height)? TakeSizeRequest()
    {
        var r = _size;
        _size = null;
        return r;
    }

    public int? TakeFrameCapRequest()
    {
        var r = _frameCap;
        _frameCap = null;
        return r;
    }

    public void FixedStep() { }

    public void Frame() { }
}
