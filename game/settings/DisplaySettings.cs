using Engine;

namespace Antline;

/// <summary>
/// Carries the display settings to the window: the stored mode and frame cap are asked for once
/// the window host drives the run (not when the command line placed the window), every change on
/// the settings screen at once, and a mode the player changed with F11 is stored as the setting.
/// </summary>
public sealed class DisplaySettings : IWorldSystem
{
    /// <summary>The window sizes offered: portrait and landscape, as many as fit the monitor.</summary>
    public static readonly (int Width, int Height)[] Sizes =
    [
        (540, 960), (720, 1280), (900, 1600), (1080, 1920),
        (1280, 720), (1600, 900), (1920, 1080), (2560, 1440),
    ];

    private readonly World _world;
    private bool _started;
    private WindowMode _reported;

    private DisplaySettings(World world) => _world = world;

    [RunAtStartup(StartupPhase.AfterSceneLoad)]
    private static void Init()
    {
        var world = World.Current;
        world.GetOrAddSystem(static w => new DisplaySettings(w), FramePhase.Events);
    }

    /// <summary>The sizes that fit the window's monitor (all of them when it is not known).</summary>
    public static List<(int Width, int Height)> Fitting(WindowControl window)
    {
        var list = new List<(int, int)>();
        foreach (var s in Sizes)
            if (window.MonitorWidth <= 0 || (s.Width <= window.MonitorWidth && s.Height <= window.MonitorHeight)) list.Add(s);
        if (list.Count == 0) list.Add(Sizes[0]);
        return list;
    }

    /// <summary>Sets the mode and asks the window for it.</summary>
    public static void SetMode(World world, WindowMode mode)
    {
        GameSettings.Set(GameSettings.DisplayMode, (int)mode);
        WindowControl.For(world).Request(mode);
    }

    public static void SetFrameCap(World world, int index)
    {
        GameSettings.Set(GameSettings.FrameCap, index);
        int fps = GameSettings.FrameCaps[GameSettings.Get(GameSettings.FrameCap)];
        WindowControl.For(world).RequestFrameCap(fps);
    }

    public void FixedStep() { }

    public void Frame()
    {
        var window = WindowControl.For(_world);
        if (!window.Available) return;
        if (!_started)
        {
            _started = true;
            if (!window.PlacedByCommandLine) window.Request((WindowMode)GameSettings.Get(GameSettings.DisplayMode));
            window.RequestFrameCap(GameSettings.FrameCaps[GameSettings.Get(GameSettings.FrameCap)]);
            _reported = (WindowMode)GameSettings.Get(GameSettings.DisplayMode);
            return;
        }
        // F11 changes the mode behind the settings' back: the setting follows what the window shows.
        if (window.Mode != _reported)
        {
            _reported = window.Mode;
            if (!window.PlacedByCommandLine) GameSettings.Set(GameSettings.DisplayMode, (int)window.Mode);
        }
    }
}
