using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The mouse buttons' presses and releases in the order they happened, read from the X server's
/// input extension (raw events, on a connection of its own), for the clicks the window library
/// cannot show: it keeps only each button's state, so a press and its release that arrive in one
/// read of the window's events (a quick click, a touchpad tap) leave no trace there. Where there
/// is no X server with the extension (another system, a Wayland-only session) it stays closed and
/// reports nothing.
/// </summary>
internal sealed unsafe class RawMouseButtons : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int EventBytes = 192;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, byte* name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);

    private IntPtr _display;
    private int _opcode;

    // Presses and releases read here that the window library has not shown yet, per button in the
    // window library's numbering (left, right, middle).
    private readonly int[] _presses = new int[3];
    private readonly int[] _releases = new int[3];

    /// <summary>True while the raw events are being read.</summary>
    public bool IsOpen => _display != IntPtr.Zero;

    /// <summary>Opens its own connection and asks for the raw button events; false (and closed) where that cannot be had.</summary>
    public static RawMouseButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var raw = new RawMouseButtons();
        try
        {
            if (raw.Open()) return raw;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
        raw.Dispose();
        return null;
    }

    private bool Open()
    {
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero) return false;
        ReadOnlySpan<byte> name = "XInputExtension\0"u8;
        fixed (byte* n = name)
            if (XQueryExtension(_display, n, out _opcode, out _, out _) == 0) return false;
        // 2.1 or later: raw events come even while another client holds the pointer's grab, as the
        // window does from a press to its release.
        int major = 2, minor = 2;
        if (XIQueryVersion(_display, ref major, ref minor) != 0 || (major == 2 && minor < 1)) return false;
        byte* bits = stackalloc byte[4];
        for (int i = 0; i < 4; i++) bits[i] = 0;
        bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        XISelectEvents(_display, XDefaultRootWindow(_display), &mask, 1);
        XFlush(_display);
        return true;
    }

    /// <summary>Reads what arrived since the last call; <paramref name="count"/> false drops it (the pointer is elsewhere).</summary>
    public void Read(bool count)
    {
        if (!IsOpen) return;
        byte* ev = stackalloc byte[EventBytes];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            int kind = *(int*)(ev + 36);
            if (kind != XIRawButtonPress && kind != XIRawButtonRelease) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            // XIRawEvent: detail (the X button number) at 56.
            int detail = *(int*)(*(byte**)(ev + 48) + 56);
            XFreeEventData(_display, ev);
            int button = detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (!count || button < 0) continue;
            if (kind == XIRawButtonPress) _presses[button]++;
            else _releases[button]++;
        }
    }

    /// <summary>
    /// Settles one button after the window library's own flags were posted (<paramref name="shownPresses"/>
    /// presses and <paramref name="shownReleases"/> releases this frame): returns how many whole clicks
    /// the library did not show. A press or release it has not shown yet waits for it.
    /// </summary>
    public int MissedClicks(int button, int shownPresses, int shownReleases)
    {
        if (!IsOpen || (uint)button >= (uint)_presses.Length) return 0;
        _presses[button] = Math.Max(0, _presses[button] - shownPresses);
        _releases[button] = Math.Max(0, _releases[button] - shownReleases);
        int missed = Math.Min(_presses[button], _releases[button]);
        _presses[button] -= missed;
        _releases[button] -= missed;
        return missed;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
