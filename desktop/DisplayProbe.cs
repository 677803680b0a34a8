using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Asks the X server whether a display can be opened before the window library tries: opening a
/// window without one kills the process natively, with no exception to catch.
/// </summary>
public static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    private static IntPtr s_held;

    /// <summary>
    /// Keeps one connection to the display open until the process ends, so that closing a window
    /// (the last client) does not make the X server reset under the next window opened.
    /// </summary>
    public static void HoldConnection()
    {
        if (s_held != IntPtr.Zero || !OperatingSystem.IsLinux()) return;
        try { s_held = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>True when a window can be opened; <paramref name="reason"/> says why not.</summary>
    public static bool HasDisplay(out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "";
            return true;
        }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                var name = Environment.GetEnvironmentVariable("DISPLAY");
                reason = string.IsNullOrEmpty(name) ? "DISPLAY is not set" : $"display '{name}' cannot be opened";
                return false;
            }
            // Without GLX the window library cannot make a GL context, and crashes trying.
            bool gl = XQueryExtension(d, "GLX", out _, out _, out _) != 0;
            XCloseDisplay(d);
            reason = gl ? "" : $"display '{Environment.GetEnvironmentVariable("DISPLAY")}' has no OpenGL (GLX)";
            return gl;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 library (libX11.so.6) is not installed";
            return false;
        }
    }
}
