using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The monitors as the window library sees them, each with the area windows may use: on X11 the
/// desktop's work area (_NET_WORKAREA, which the window manager keeps clear of its panels) cut to
/// the monitor; without one, the whole monitor.
/// </summary>
internal static partial class MonitorAreas
{
    public static List<MonitorArea> Read()
    {
        var list = new List<MonitorArea>();
        Read(list);
        return list;
    }

    /// <summary>The monitors into <paramref name="list"/> (cleared first): the window's loop reads them often, and allocates nothing for it.</summary>
    public static void Read(List<MonitorArea> list)
    {
        list.Clear();
        var work = DesktopWorkArea();
        float scale = Scale();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            var bounds = new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
            if (bounds.Width <= 0 || bounds.Height <= 0) continue;
            var area = work is { } w ? w.Intersect(bounds) : bounds;
            if (area.Width < WindowPreferences.MinSide || area.Height < WindowPreferences.MinSide) area = bounds;
            list.Add(new MonitorArea(bounds, area, scale));
        }
    }

    // The window's content scale (the desktop's text scaling): 1.5 at 150 %, 2 at 200 %.
    private static float Scale()
    {
        var s = Raylib.GetWindowScaleDPI();
        return float.IsFinite(s.Y) && s.Y >= 0.5f && s.Y <= 8f ? s.Y : 1f;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, nint offset, nint length, int delete,
        IntPtr reqType, out IntPtr actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr prop);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    private const int XaCardinal = 6;

    // One connection and the property's name, kept for the process: the work area is read again
    // every second, and a new connection each time would cost the server and the frame.
    private static IntPtr s_display, s_workAreaAtom;
    private static bool s_noDisplay;

    /// <summary>The first desktop's work area, or null where there is no such property (no window manager, not X11).</summary>
    private static ScreenRect? DesktopWorkArea()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            if (s_display == IntPtr.Zero && !s_noDisplay)
            {
                s_display = XOpenDisplay(IntPtr.Zero);
                s_noDisplay = s_display == IntPtr.Zero;
            }
            var d = s_display;
            if (d == IntPtr.Zero) return null;
            // Asked each time until the window manager has made it; once known it stays.
            if (s_workAreaAtom == IntPtr.Zero) s_workAreaAtom = XInternAtom(d, "_NET_WORKAREA", 1);
            var atom = s_workAreaAtom;
            if (atom == IntPtr.Zero) return null;
            if (XGetWindowProperty(d, XDefaultRootWindow(d), atom, 0, 4, 0, XaCardinal, out _, out int format, out var items, out _, out var prop) != 0 || prop == IntPtr.Zero)
                return null;
            try
            {
                // Format 32 comes as C longs.
                if (format != 32 || items < 4) return null;
                long x = Marshal.ReadIntPtr(prop, 0), y = Marshal.ReadIntPtr(prop, IntPtr.Size);
                long w = Marshal.ReadIntPtr(prop, 2 * IntPtr.Size), h = Marshal.ReadIntPtr(prop, 3 * IntPtr.Size);
                if (w <= 0 || h <= 0 || w > int.MaxValue || h > int.MaxValue) return null;
                return new ScreenRect((int)x, (int)y, (int)w, (int)h);
            }
            finally { XFree(prop); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
