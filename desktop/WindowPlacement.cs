namespace Engine.Desktop;

/// <summary>A rectangle on the desktop in the window system's screen units, y down from the top-left.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool Contains(int x, int y) => x >= X && x < Right && y >= Y && y < Bottom;

    public int OverlapArea(ScreenRect o)
    {
        long w = Math.Min(Right, o.Right) - Math.Max(X, o.X), h = Math.Min(Bottom, o.Bottom) - Math.Max(Y, o.Y);
        return w <= 0 || h <= 0 ? 0 : (int)Math.Min(int.MaxValue, w * h);
    }

    public ScreenRect Intersect(ScreenRect o)
    {
        int x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        int r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return r <= x || b <= y ? default : new ScreenRect(x, y, r - x, b - y);
    }

    public override string ToString() => $"{Width}x{Height} at {X},{Y}";
}

/// <summary>One monitor: its whole area and the part windows may use (without panels and docks).</summary>
public readonly record struct MonitorArea(ScreenRect Bounds, ScreenRect WorkArea, float Scale);

/// <summary>
/// Where the window goes: the first size from the monitor's work area, a remembered place checked
/// against the monitors there are now. Pure arithmetic, so it is tested without a window.
/// </summary>
public static class WindowPlacement
{
    /// <summary>The share of the work area's height a first window takes at most.</summary>
    public const float MaxHeightShare = 0.9f;

    /// <summary>Room kept above a window for the title bar the window manager adds.</summary>
    public const int TitleBarAllowance = 40;

    /// <summary>
    /// The first window on <paramref name="monitor"/>: portrait 9:16, the designed 540 × 960 times the
    /// monitor's scale, but at most 90 % of the work area's height (and of its width), placed in the
    /// work area with more room above it than below for the title bar.
    /// </summary>
    public static ScreenRect First(MonitorArea monitor, int designWidth = DesktopOptions.DefaultWidth, int designHeight = DesktopOptions.DefaultHeight)
    {
        var area = monitor.WorkArea;
        float scale = float.IsFinite(monitor.Scale) && monitor.Scale > 0f ? monitor.Scale : 1f;
        float height = MathF.Min(designHeight * scale, area.Height * MaxHeightShare);
        float width = height * designWidth / designHeight;
        if (width > area.Width * MaxHeightShare)
        {
            width = area.Width * MaxHeightShare;
            height = width * designHeight / designWidth;
        }
        int w = Math.Max(WindowPreferences.MinSide, (int)width), h = Math.Max(WindowPreferences.MinSide, (int)height);
        return Inside(new ScreenRect(0, 0, w, h), area, centre: true);
    }

    /// <summary>
    /// A remembered place as it can be shown now: on the monitor it mostly lies on, made no larger
    /// than that work area (the shape kept) and moved inside it; on none of them (a monitor
    /// unplugged), the same size on the first monitor, centred.
    /// </summary>
    public static ScreenRect Fit(ScreenRect remembered, IReadOnlyList<MonitorArea> monitors)
    {
        if (monitors.Count == 0) return remembered;
        int best = -1, bestArea = 0;
        for (int i = 0; i < monitors.Count; i++)
        {
            int a = remembered.OverlapArea(monitors[i].Bounds);
            if (a > bestArea) { best = i; bestArea = a; }
        }
        if (best < 0) return Inside(Shrunk(remembered, monitors[0].WorkArea), monitors[0].WorkArea, centre: true);
        return Inside(Shrunk(remembered, monitors[best].WorkArea), monitors[best].WorkArea, centre: false);
    }

    /// <summary>The index of the monitor a window mostly lies on, or -1 when it lies on none.</summary>
    public static int MonitorOf(ScreenRect window, IReadOnlyList<MonitorArea> monitors)
    {
        int best = -1, bestArea = 0;
        for (int i = 0; i < monitors.Count; i++)
        {
            int a = window.OverlapArea(monitors[i].Bounds);
            if (a > bestArea) { best = i; bestArea = a; }
        }
        return best;
    }

    /// <summary>True when the window lies wholly in <paramref name="area"/>, with room for its title bar.</summary>
    public static bool FitsIn(ScreenRect window, ScreenRect area)
        => window.X >= area.X && window.Right <= area.Right && window.Bottom <= area.Bottom
           && window.Y >= area.Y + Math.Min(TitleBarAllowance, Math.Max(0, area.Height - window.Height));

    private static ScreenRect Shrunk(ScreenRect r, ScreenRect area)
    {
        int maxW = area.Width, maxH = Math.Max(WindowPreferences.MinSide, area.Height - Math.Min(TitleBarAllowance, area.Height / 10));
        if (r.Width <= maxW && r.Height <= maxH) return r;
        // In whole numbers, so a shape is kept to the pixel: the tighter side sets the scale.
        bool widthBound = (long)maxW * r.Height <= (long)maxH * r.Width;
        int w = widthBound ? maxW : (int)((long)r.Width * maxH / r.Height);
        int h = widthBound ? (int)((long)r.Height * maxW / r.Width) : maxH;
        return r with { Width = Math.Max(WindowPreferences.MinSide, w), Height = Math.Max(WindowPreferences.MinSide, h) };
    }

    /// <summary>
    /// Why an exclusive fullscreen asked for in a monitor's mode of <paramref name="modeWidth"/> x
    /// <paramref name="modeHeight"/> was not given, from what the window shows once it settled,
    /// or null when it was: fullscreen, and at least the mode's pixels (a high-DPI desktop counts
    /// the mode in points and shows more pixels).
    /// </summary>
    public static string? ExclusiveRefusal(bool fullscreen, int width, int height, int modeWidth, int modeHeight)
    {
        if (modeWidth <= 0 || modeHeight <= 0) return $"the monitor reports no video mode ({modeWidth}x{modeHeight})";
        if (!fullscreen) return "the window system left the window windowed";
        if (width < modeWidth - 2 || height < modeHeight - 2) return $"the window is {width}x{height} on a {modeWidth}x{modeHeight} monitor";
        return null;
    }

    private static ScreenRect Inside(ScreenRect r, ScreenRect area, bool centre)
    {
        int spareX = area.Width - r.Width, spareY = area.Height - r.Height;
        // Two thirds of the spare height above: the title bar sits there.
        int top = Math.Min(TitleBarAllowance, Math.Max(0, spareY));
        int x = centre ? area.X + spareX / 2 : Math.Clamp(r.X, area.X, Math.Max(area.X, area.Right - r.Width));
        int y = centre ? area.Y + Math.Max(top, spareY * 2 / 3) : Math.Clamp(r.Y, area.Y + top, Math.Max(area.Y + top, area.Bottom - r.Height));
        if (spareY < 0) y = area.Y;
        return r with { X = x, Y = y };
    }
}
