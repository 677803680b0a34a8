using System.Reflection;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Runs the engine in a window: real frame times drive the frame loop, the mouse and keyboard feed
/// the engine's input queue, the renderer draws the scenes after each frame, F11 toggles
/// fullscreen, F3 the frame-time overlay, and closing the window ends the run. Everything else a
/// key does (pausing, say) belongs to the game, which reads it from the input model as a headless
/// run does; so does the window's focus (lost when another window takes it or the window is
/// minimised).
/// <para>
/// The window opens where the player left it (size, position, fullscreen, kept in the
/// preferences and fitted to the monitors there are now), or on a first run in a portrait size
/// that fits the monitor's work area. It is high-DPI aware: the engine's screen is the window's
/// pixels (the render size), so text and shapes are drawn at the resolution shown.
/// </para>
/// </summary>
/// <example>
/// A program's entry point:
/// <code>
/// var window = DesktopOptions.Parse(args, out var rest);   // rest: the program's own options
/// return DesktopHost.Run(window, new RunOptions { FirstScene = ... });
/// </code>
/// </example>
public sealed class DesktopHost : IDisposable
{
    public const int ExitOk = 0;
    public const int ExitError = 1;
    public const int ExitNoDisplay = 2;

    private readonly bool[] _buttonsHeld = new bool[InputState.ButtonCount];
    private readonly bool[] _keysHeld = new bool[KeyboardMap.Pairs.Length];
    private readonly DesktopOptions _options;
    private readonly GamepadFeed _pad = new();
    private Vector2 _lastPointer = new(float.NaN);
    private bool _attentive = true;
    private bool _remember;
    private ScreenRect _shownPlace;
    private bool _shownFullscreen;
    private (int W, int H) _shownPixels;
    private ScreenRect _savedPlace;
    private int _placeChangedFrame = -1;
    private int _monitor = -1;
    private ScreenRect _monitorBounds;
    private (int W, int H) _monitorSize;

    // Frames a new place must hold before it is reported and kept.
    private const int SettleFrames = 20;
    private int _appliedFps = int.MinValue;
    private bool _quit;
    private bool _renderErrorLogged;
    private bool _tickErrorLogged;
    private string? _screenshotRequest;
    private RawMouseButtons? _raw;
    private bool _rawTried;
    private bool _screenshotSaved;
    private bool _disposed;

    private DesktopHost(DesktopOptions options)
    {
        _options = options;
        // Hidden until it is placed (the preferences are read once the run has started), so it never jumps.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow;
        if (options.Antialias) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        // A display that gives no GL context leaves no window: any further window call would crash natively.
        if (!Raylib.IsWindowReady()) throw new WindowNotOpenedException();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        SetIcon(options.IconFile);
        Fonts = FontSet.Load(options.ContentFolder);
        Renderer = new SceneRenderer(Fonts);
        Ui = new UiRenderer(Fonts);
        Audio = new DesktopAudio();
    }

    /// <summary>Gives the window the program's own icon; without a usable file the window keeps the system's.</summary>
    private static void SetIcon(string path)
    {
        if (!File.Exists(path)) return;
        var image = Raylib.LoadImage(path);
        if (image.Width <= 0 || image.Height <= 0)
        {
            Log.Warning($"The window icon \"{path}\" could not be read; the window keeps the system's icon.");
            return;
        }
        // The window system takes 8-bit RGBA only.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>The message printed when there is no display to open a window on.</summary>
    public static string NoDisplayMessage(string reason)
        => $"No display to open a window on ({reason}): run with --headless to play without a window.";

    public World World { get; private set; } = null!;

    public DesktopOptions Options => _options;

    public SceneRenderer Renderer { get; }

    public FontSet Fonts { get; }

    public UiRenderer Ui { get; }

    /// <summary>The audio device every run of this window plays through.</summary>
    public DesktopAudio Audio { get; }

    /// <summary>The frame-time overlay F3 shows.</summary>
    public FrameStatsOverlay FrameStats { get; } = new();

    /// <summary>Every shown frame's duration, when <see cref="DesktopOptions.FrameTimesPath"/> asks for it.</summary>
    public FrameTimeLog? FrameTimes { get; private set; }

    /// <summary>
    /// The camera of each frame, given the window size; null uses the scene's main camera
    /// (<see cref="Camera.Main"/>), or <see cref="DefaultView"/> when there is none.
    /// </summary>
    public Func<World, int, int, ViewSetup>? View { get; set; }

    /// <summary>Drawn after the 3D scene and the UI canvases, in window pixels with the origin at the top-left.</summary>
    public event Action<DesktopHost>? Overlay;

    /// <summary>Raised after each frame of the engine, before drawing.</summary>
    public event Action<DesktopHost>? FrameTicked;

    /// <summary>Raised just before each frame of the engine, once the window's input is posted (a replay posts its own here).</summary>
    public event Action<DesktopHost>? FrameStarting;

    /// <summary>Where frame times come from; null is real time. A replay gives the recorded times.</summary>
    public IFrameClock? Clock { get; set; }

    /// <summary>After each frame is shown: its duration in milliseconds (what <see cref="Renderer"/>'s stats then hold is that frame's).</summary>
    public event Action<DesktopHost, float>? FrameShown;

    /// <summary>Whether the mouse and keyboard reach the game; off while a replay gives the run its input.</summary>
    public bool LiveInput { get; set; } = true;

    /// <summary>Frames the window has shown.</summary>
    public int FramesShown { get; private set; }

    /// <summary>Real seconds since the loop began.</summary>
    public double ElapsedSeconds { get; private set; }

    /// <summary>
    /// Opens the window, starts an engine run with <paramref name="run"/> and loops until the window
    /// closes, the game quits, or the options' time runs out. Without a display it prints one
    /// line and returns <see cref="ExitNoDisplay"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Run(DesktopOptions options, RunOptions run, Action<DesktopHost>? configure = null, Assembly? caller = null)
    {
        if (!DisplayProbe.HasDisplay(out var reason))
        {
            Console.Error.WriteLine(NoDisplayMessage(reason));
            return ExitNoDisplay;
        }
        caller ??= Assembly.GetCallingAssembly();
        DesktopHost host;
        try { host = new DesktopHost(options); }
        catch (WindowNotOpenedException)
        {
            Console.Error.WriteLine(NoDisplayMessage("the display gave no OpenGL 3.3 context for the window"));
            return ExitNoDisplay;
        }
        using var owned = host;
        host.StartRun(run, caller);
        host.PlaceWindow();
        configure?.Invoke(host);
        return host.Loop();
    }

    private void StartRun(RunOptions run, Assembly caller)
    {
        Application.IsHeadless = run.Headless ?? false;
        // Every run of this window sounds through the one device (the run's mixer feeds it).
        var audio = Audio;
        Engine.Audio.BackendFactory = () => audio;
        World = EngineRun.Start(run, run.Startup ?? StartupList.For(caller));
        SyncScreenSize();
        World.TakeExceptions();
    }

    /// <summary>Asks for the next frame shown to be saved as a PNG at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => _screenshotRequest = path;

    /// <summary>Ends the loop after the current frame.</summary>
    public void RequestQuit() => _quit = true;

    private int Loop()
    {
        var realClock = new RealFrameClock();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        if (_options.FrameTimesPath is { } frameTimes) FrameTimes = new FrameTimeLog(frameTimes);
        double lastShown = 0;
        int exit = ExitOk;
        while (!_quit)
        {
            if (Raylib.WindowShouldClose()) break;
            ApplyFrameRate();
            HandleWindowKeys();
            TrackWindow();
            float dt = (Clock ?? realClock).NextFrame();
            SyncScreenSize();
            if (LiveInput) PostInput();
            World.Current = World;
            try
            {
                FrameStarting?.Invoke(this);
                World.Tick(dt);
                _pad.Rumble(World.Input);
                FrameTicked?.Invoke(this);
            }
            catch (Exception e)
            {
                // Behaviours' errors never get here (the frame loop catches them); this is a
                // fault of the loop or of a host handler. Report it once, keep the window alive.
                if (!_tickErrorLogged) Log.Exception(e, "Running the frame");
                _tickErrorLogged = true;
            }
            // Game errors are already on the log; the window keeps running.
            World.TakeExceptions();
            if (World.QuitRequested) _quit = true;

            ElapsedSeconds = watch.Elapsed.TotalSeconds;
            bool timeUp = _options.QuitAfterSeconds is { } limit && ElapsedSeconds >= limit;
            if (timeUp && _options.ScreenshotPath is not null) _screenshotRequest ??= _options.ScreenshotPath;

            Raylib.BeginDrawing();
            // The library scales drawing from its logical screen to the pixels on a high-DPI
            // desktop; everything here is drawn in pixels already.
            Rlgl.LoadIdentity();
            DrawFrame();
            if (_screenshotRequest is not null)
            {
                if (!SaveScreenshot(_screenshotRequest)) exit = ExitError;
                else if (_screenshotRequest == _options.ScreenshotPath) _screenshotSaved = true;
                _screenshotRequest = null;
            }
            Raylib.EndDrawing();
            FramesShown++;
            // The start-up benchmark and a person reading the log both want to know when the window showed something.
            if (FramesShown == 1) Log.Info("First frame shown.");
            double shown = watch.Elapsed.TotalMilliseconds;
            float frameMs = (float)(shown - lastShown);
            lastShown = shown;
            FrameStats.Record(frameMs, Renderer.Stats);
            FrameTimes?.Add(frameMs);
            FrameShown?.Invoke(this, frameMs);
            if (timeUp) _quit = true;
        }
        Log.Info($"Window closed after {FramesShown} frames.");
        // Asked for and never taken (the window closed or the game quit first): the run did not do what it was asked.
        if (_options.ScreenshotPath is { } shot && !_screenshotSaved && exit == ExitOk && !StopSignals.Requested)
        {
            Log.Error($"No screenshot was saved to '{shot}': the window closed before --quit-after.");
            exit = ExitError;
        }
        if (FrameTimes is not null && !FrameTimes.Write()) exit = ExitError;
        return exit;
    }

    private void DrawFrame()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        try
        {
            World.Current = World;
            var view = View?.Invoke(World, w, h) ?? SceneView(w, h);
            Raylib.ClearBackground(TextDrawing.ToRaylib(view.Background));
            Renderer.Render(World, view, w, h);
            Ui.Render(World, w, h);
            Overlay?.Invoke(this);
            FrameStats.Draw(Fonts, w, h);
        }
        catch (Exception e)
        {
            // One report is enough: the same fault would otherwise fill the log every frame.
            if (!_renderErrorLogged) Log.Exception(e, "Drawing the frame");
            _renderErrorLogged = true;
        }
    }

    /// <summary>The view through the scene's main camera, or <see cref="DefaultView"/> without one.</summary>
    public static ViewSetup SceneView(int width, int height)
    {
        var cam = Camera.Main;
        if (cam is null) return DefaultView(width, height);
        return new ViewSetup(cam.ViewMatrix, cam.ProjectionMatrix, cam.BackgroundColor);
    }

    /// <summary>A camera above and behind the origin, looking along +z.</summary>
    public static ViewSetup DefaultView(int width, int height)
        => ViewSetup.LookAt(new Vector3(0, 6, -8), new Vector3(0, 0, 4), 50f, width / (float)Math.Max(1, height));

    private void SyncScreenSize()
    {
        World.ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
        World.ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
    }

    private void ApplyFrameRate()
    {
        // 0 is the library's "no cap": a benchmark run is uncapped, and vsync paces the loop by the
        // monitor, so it does not wait on its own clock as well.
        int fps = _options.Uncapped || _vsync ? 0 : World.TargetFrameRate > 0 ? World.TargetFrameRate : 60;
        if (fps == _appliedFps) return;
        Raylib.SetTargetFPS(fps);
        _appliedFps = fps;
    }

    // The keys pressed since the last frame, from the library's queue: a tap shorter than a frame is in it.
    private readonly List<KeyboardKey> _pressed = new();
    // Read again once a second, into the same list.
    private readonly List<MonitorArea> _monitors = new();
    private bool _vsync;
    private bool _exclusiveRefused;
    private int _exclusiveCheckFrame = -1;
    private (int W, int H) _exclusiveMode;
    private ScreenRect _windowedPlace;

    private void HandleWindowKeys()
    {
        _pressed.Clear();
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0) _pressed.Add((KeyboardKey)code);
        var control = WindowControl.For(World);
        control.Available = true;
        control.PlacedByCommandLine = _options.PlacementGiven;
        // F11 toggles a frameless window over the monitor; from either fullscreen it goes back to the window.
        var wanted = control.TakeModeRequest();
        if (_pressed.Contains(KeyboardKey.F11)) wanted = ShownMode() == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed;
        if (wanted is { } mode && mode != ShownMode())
        {
            SetMode(mode);
            if (_remember) WindowPreferences.RememberMode(World.Preferences, mode);
        }
        if (_exclusiveCheckFrame >= 0 && FramesShown >= _exclusiveCheckFrame) CheckExclusive();
        bool full = Covering;
        if (control.TakeSizeRequest() is { } size && !full)
        {
            int m = Raylib.GetCurrentMonitor();
            var area = MonitorAreas.Read();
            var work = m >= 0 && m < area.Count ? area[m].WorkArea : new ScreenRect(0, 0, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            int w = Math.Clamp(size.Width, WindowPreferences.MinSide, Math.Max(WindowPreferences.MinSide, work.Width));
            int h = Math.Clamp(size.Height, WindowPreferences.MinSide, Math.Max(WindowPreferences.MinSide, work.Height));
            Raylib.SetWindowSize(w, h);
            Raylib.SetWindowPosition(work.X + Math.Max(0, (work.Width - w) / 2), work.Y + Math.Max(0, (work.Height - h) / 2));
            Log.Info($"Window size asked: {size.Width}x{size.Height}; given {w}x{h}.");
        }
        if (control.TakeFrameCapRequest() is { } cap)
        {
            if (cap == 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            World.TargetFrameRate = cap == 0 ? 0 : cap;
            _vsync = cap == 0;
        }
        control.Mode = ShownMode();
        control.ExclusiveRefused = _exclusiveRefused;
        if (control.MonitorWidth == 0 || FramesShown % 60 == 0)
        {
            var areas = _monitors;
            MonitorAreas.Read(areas);
            int mi = Raylib.GetCurrentMonitor();
            if (mi >= 0 && mi < areas.Count)
            {
                control.MonitorWidth = areas[mi].WorkArea.Width;
                control.MonitorHeight = areas[mi].WorkArea.Height;
            }
        }
        if (_pressed.Contains(KeyboardKey.F3)) FrameStats.Toggle();
    }

    // Whether the window covers its monitor, either way.
    private static bool Covering => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>The mode the window is in; exclusive fullscreen the window system would not give counts as asked.</summary>
    private WindowMode ShownMode()
    {
        if (Raylib.IsWindowFullscreen()) return WindowMode.Fullscreen;
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return _exclusiveRefused ? WindowMode.Fullscreen : WindowMode.Borderless;
        return WindowMode.Windowed;
    }

    private void SetMode(WindowMode mode)
    {
        var shown = ShownMode();
        // The windowed place is kept first: a fullscreen window covers it.
        if (shown == WindowMode.Windowed)
        {
            if (!Raylib.IsWindowMinimized()) _windowedPlace = CurrentPlace();
            SavePlace(force: true);
        }
        if (Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
            RestorePlace();
        }
        else if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        _exclusiveRefused = false;
        _exclusiveCheckFrame = -1;
        if (mode == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
        else if (mode == WindowMode.Fullscreen) EnterExclusive();
        Log.Info($"Window mode: {Describe(mode)}.");
    }

    private static string Describe(WindowMode mode) => mode switch
    {
        WindowMode.Fullscreen => "fullscreen (exclusive)",
        WindowMode.Borderless => "fullscreen (borderless)",
        _ => "windowed",
    };

    /// <summary>
    /// Exclusive fullscreen in the monitor's current video mode (the window is made the monitor's
    /// size first, the size the library asks the monitor for). Whether the window system gave it
    /// is seen a few frames later (<see cref="CheckExclusive"/>).
    /// </summary>
    private void EnterExclusive()
    {
        int m = Raylib.GetCurrentMonitor();
        _exclusiveMode = (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        if (_exclusiveMode.W <= 0 || _exclusiveMode.H <= 0)
        {
            FallBackToBorderless(WindowPlacement.ExclusiveRefusal(false, 0, 0, _exclusiveMode.W, _exclusiveMode.H)!);
            return;
        }
        Raylib.SetWindowSize(_exclusiveMode.W, _exclusiveMode.H);
        Raylib.ToggleFullscreen();
        _exclusiveCheckFrame = FramesShown + SettleFrames;
    }

    // A window system that keeps the monitor's mode to itself (a virtual display, a compositor
    // that refuses) leaves the window short of the monitor or not fullscreen at all.
    private void CheckExclusive()
    {
        _exclusiveCheckFrame = -1;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        bool fullscreen = Raylib.IsWindowFullscreen();
        if (WindowPlacement.ExclusiveRefusal(fullscreen, w, h, _exclusiveMode.W, _exclusiveMode.H) is { } why)
        {
            if (fullscreen)
            {
                Raylib.ToggleFullscreen();
                RestorePlace();
            }
            FallBackToBorderless(why);
        }
        else Log.Info($"Exclusive fullscreen: {w}x{h} pixels, the monitor's mode {_exclusiveMode.W}x{_exclusiveMode.H}.");
    }

    private void FallBackToBorderless(string why)
    {
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        _exclusiveRefused = true;
        Log.Warning($"Exclusive fullscreen was not given ({why}): the window covers the monitor borderless instead, and the choice is kept.");
    }

    // Back from exclusive fullscreen the window takes the place it had before.
    private void RestorePlace()
    {
        var p = _windowedPlace;
        if (p.Width < WindowPreferences.MinSide || p.Height < WindowPreferences.MinSide) return;
        Raylib.SetWindowSize(p.Width, p.Height);
        Raylib.SetWindowPosition(p.X, p.Y);
    }

    /// <summary>The window's place on the desktop, in the window system's units.</summary>
    private static ScreenRect CurrentPlace()
    {
        var at = Raylib.GetWindowPosition();
        return new ScreenRect((int)at.X, (int)at.Y, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// Puts the window where it belongs and shows it: the command line's size, the remembered
    /// place fitted to today's monitors, or a first portrait size within the monitor's work area.
    /// </summary>
    private void PlaceWindow()
    {
        var monitors = MonitorAreas.Read();
        int current = Math.Clamp(Raylib.GetCurrentMonitor(), 0, Math.Max(0, monitors.Count - 1));
        var home = monitors.Count > 0 ? monitors[current] : new MonitorArea(new ScreenRect(0, 0, _options.Width, _options.Height), new ScreenRect(0, 0, _options.Width, _options.Height), 1f);
        _remember = !_options.PlacementGiven && World.Preferences.FilePath is not null;
        ScreenRect place;
        var mode = _options.Fullscreen ? WindowMode.Borderless : WindowMode.Windowed;
        if (_options.PlacementGiven)
        {
            // As told, whatever the monitor: only the position is chosen, centred in the work area.
            var area = home.WorkArea;
            place = new ScreenRect(area.X + Math.Max(0, (area.Width - _options.Width) / 2), area.Y + Math.Max(0, (area.Height - _options.Height) / 2), _options.Width, _options.Height);
        }
        else if (WindowPreferences.Remembered(World.Preferences) is { } r)
        {
            var remembered = new ScreenRect(r.X, r.Y, r.Width, r.Height);
            place = WindowPlacement.Fit(remembered, monitors);
            if (place != remembered) Log.Info($"The window's remembered place ({remembered}) does not fit the monitors now; it opens at {place}.");
            mode = WindowPreferences.RememberedMode(World.Preferences);
        }
        else place = WindowPlacement.First(home);
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        _savedPlace = place;
        _windowedPlace = place;
        if (mode == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
        else if (mode == WindowMode.Fullscreen) EnterExclusive();
        _monitor = WindowPlacement.MonitorOf(place, monitors);
        _monitorBounds = _monitor >= 0 ? monitors[_monitor].Bounds : default;
        var scale = Raylib.GetWindowScaleDPI();
        Log.Info($"Window placed: {place}, {Describe(mode)}, on a monitor of {home.Bounds.Width}x{home.Bounds.Height} (work area {home.WorkArea}), scale {scale.Y:0.##}{(_remember ? "" : "; the command line's place is not remembered")}.");
    }

    /// <summary>
    /// Each frame: posts the window's focus to the input model when it changes, reports and keeps
    /// a new place once it has settled, and fits the window to a monitor that changed under it.
    /// </summary>
    private void TrackWindow()
    {
        bool attentive = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (attentive != _attentive && LiveInput)
        {
            _attentive = attentive;
            World.Input.Post(InputEvent.Focus(attentive));
            Log.Info(attentive ? "Window focus gained." : Raylib.IsWindowMinimized() ? "Window minimised: focus lost." : "Window focus lost.");
        }
        if (Raylib.IsWindowMinimized()) return;
        bool full = Covering;
        var place = CurrentPlace();
        (int, int) pixels = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (place != _shownPlace || full != _shownFullscreen || pixels != _shownPixels)
        {
            _shownPlace = place;
            _shownFullscreen = full;
            _shownPixels = pixels;
            _placeChangedFrame = FramesShown;
        }
        // Reported and kept once it has stood still for a few frames: a drag writes once, not every
        // frame, and the window system has answered the last change by then.
        // A monitor that changes under a still window (its mode, or unplugged): a cheap look once a second.
        if (!full && _placeChangedFrame < 0 && FramesShown % 60 == 59)
        {
            int m = Raylib.GetCurrentMonitor();
            var size = (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            if (size != _monitorSize)
            {
                bool known = _monitorSize != default;
                _monitorSize = size;
                if (known) RefitToMonitor(place);
            }
        }
        if (_placeChangedFrame >= 0 && FramesShown - _placeChangedFrame >= SettleFrames)
        {
            _placeChangedFrame = -1;
            var s = Raylib.GetWindowScaleDPI();
            Log.Info($"Window is {pixels.Item1}x{pixels.Item2} pixels at {place.X},{place.Y}{(full ? ", fullscreen" : "")} (scale {s.Y:0.##}).");
            if (!full) SavePlace(force: false);
            if (!full) RefitToMonitor(place);
        }
    }

    // The window went to another monitor, or its monitor changed size: keep it whole on one.
    private void RefitToMonitor(ScreenRect place)
    {
        var monitors = MonitorAreas.Read();
        int m = WindowPlacement.MonitorOf(place, monitors);
        var bounds = m >= 0 ? monitors[m].Bounds : default;
        if (m == _monitor && bounds == _monitorBounds && m >= 0) return;
        _monitor = m;
        _monitorBounds = bounds;
        var fitted = WindowPlacement.Fit(place, monitors);
        if (fitted == place || (m >= 0 && WindowPlacement.FitsIn(place, monitors[m].WorkArea))) return;
        Log.Info($"The window no longer fits its monitor; moved to {fitted}.");
        Raylib.SetWindowSize(fitted.Width, fitted.Height);
        Raylib.SetWindowPosition(fitted.X, fitted.Y);
    }

    private void SavePlace(bool force)
    {
        if (!_remember || Raylib.IsWindowMinimized()) return;
        var place = CurrentPlace();
        if (place.Width < WindowPreferences.MinSide || place.Height < WindowPreferences.MinSide) return;
        if (!force && place == _savedPlace) return;
        _savedPlace = place;
        WindowPreferences.Remember(World.Preferences, place.X, place.Y, place.Width, place.Height);
    }

    /// <summary>
    /// Feeds what happened on the mouse and keyboard since the last frame to the engine's event
    /// queue. Keys come from the library's queue of presses, so a key tapped and let go between two
    /// frames still arrives as a press and then a release; releases are read from the held state.
    /// The mouse has no queue: its flags show a button's state, and the clicks they cannot show
    /// come from the raw events (<see cref="RawMouseButtons"/>) where the X server has them.
    /// </summary>
    private void PostInput()
    {
        var input = World.Input;
        // The library scales the mouse to its logical screen on a high-DPI desktop, with a factor it
        // does not follow through resizes; the engine's screen is the pixels, which the window
        // system's cursor already counts in (on macOS it counts points).
        Raylib.SetMouseScale(1f, 1f);
        var m = Raylib.GetMousePosition();
        if (OperatingSystem.IsMacOS()) m *= Raylib.GetWindowScaleDPI();
        // The engine's screen has its origin at the bottom-left, y up.
        var p = new Vector2(m.X, World.ScreenHeight - m.Y);
        if (p != _lastPointer)
        {
            input.PostPointer(p);
            _lastPointer = p;
        }
        if (!_rawTried)
        {
            _rawTried = true;
            _raw = RawMouseButtons.TryOpen();
        }
        _raw?.Read(Raylib.IsCursorOnScreen());
        for (int b = 0; b < _buttonsHeld.Length; b++)
        {
            var button = (MouseButton)b;
            bool pressed = Raylib.IsMouseButtonPressed(button);
            bool down = Raylib.IsMouseButtonDown(button);
            int presses = 0, releases = 0;
            // Let go and pressed again since the last frame: both reach the game, in that order.
            if (pressed && _buttonsHeld[b]) releases += PostButton(input, b, false);
            if (pressed || (down && !_buttonsHeld[b])) presses += PostButton(input, b, true);
            if (_buttonsHeld[b] && !down) releases += PostButton(input, b, false);
            // Whole clicks within one read of the window's events (a quick click, a touchpad tap):
            // the library's flags show none of them, the raw events do.
            for (int missed = _raw?.MissedClicks(b, presses, releases) ?? 0; missed > 0; missed--)
            {
                bool held = _buttonsHeld[b];
                PostButton(input, b, !held);
                PostButton(input, b, held);
            }
        }

        foreach (var key in _pressed)
        {
            if (!KeyboardMap.TryIndex(key, out int i)) continue;
            // Held as far as the game knows, yet pressed anew: it was let go in between.
            if (_keysHeld[i]) input.PostKey(KeyboardMap.Pairs[i].Key, false);
            _keysHeld[i] = true;
            input.PostKey(KeyboardMap.Pairs[i].Key, true);
        }
        var pairs = KeyboardMap.Pairs;
        for (int i = 0; i < pairs.Length; i++)
        {
            if (!_keysHeld[i] || Raylib.IsKeyDown(pairs[i].Raylib)) continue;
            _keysHeld[i] = false;
            input.PostKey(pairs[i].Key, false);
        }
        _pad.Post(input);
    }

    private int PostButton(InputState input, int button, bool pressed)
    {
        _buttonsHeld[button] = pressed;
        input.PostButton(button, pressed);
        return 1;
    }

    /// <summary>Saves what has been drawn so far this frame (the HUD included) as an image.</summary>
    private static bool SaveScreenshot(string path) => ScreenshotFile.Save(path);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The place the player leaves the window in is the one the next run opens in.
        if (World is not null && !Covering) SavePlace(force: false);
        Renderer.Dispose();
        Fonts.Dispose();
        _raw?.Dispose();
        Engine.Audio.BackendFactory = null;
        Audio.Dispose();
        Raylib.CloseWindow();
        World?.Preferences.Flush();
        Log.EndRun();
        DataFolder.Release();
    }
}

/// <summary>The window library could not open its window (no usable GL context on the display).</summary>
internal sealed class WindowNotOpenedException : Exception;
