namespace Engine;

/// <summary>The ways a window can stand on the desktop.</summary>
public enum WindowMode
{
    /// <summary>A window with the system's frame.</summary>
    Windowed = 0,
    /// <summary>Exclusive fullscreen: the monitor is the window's, in the monitor's own video mode.</summary>
    Fullscreen = 1,
    /// <summary>A frameless window over the whole monitor (what F11 toggles).</summary>
    Borderless = 2,
}

/// <summary>
/// What the game may ask of the window it runs in, one per run: its mode (a framed window,
/// exclusive fullscreen, a frameless window over the monitor), its size, and how frames are paced (a cap, or the monitor's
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

    /// <summary>Whether the window fills its monitor (exclusive or borderless), as the host last reported.</summary>
    public bool Fullscreen => Mode != WindowMode.Windowed;

    /// <summary>
    /// True while exclusive fullscreen was asked for and the window system would not give the
    /// window the monitor (a virtual display, say): the window covers the monitor borderless
    /// instead, and <see cref="Mode"/> still says what the player chose.
    /// </summary>
    public bool ExclusiveRefused { get; set; }

    /// <summary>The work area of the window's monitor, in the window's pixels, as the host last reported (0 when unknown).</summary>
    public int MonitorWidth { get; set; }

    public int MonitorHeight { get; set; }

    /// <summary>Asks the window to cover the monitor (borderless, as F11) or go back to a framed window; the host applies it before the next frame.</summary>
    public void Request(bool fullscreen) => _mode = fullscreen ? WindowMode.Borderless : WindowMode.Windowed;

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

    /// <summary>A request to cover the monitor (true, either fullscreen) or for a framed window (false), for a host that knows only those two.</summary>
    public bool? TakeRequest() => TakeModeRequest() is { } m ? m != WindowMode.Windowed : null;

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
