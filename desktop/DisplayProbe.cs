using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Asks the X server whether a display can be opened before the window library tries: opening a
/// window without one kills the process natively, with no exception to catch. The same goes for
/// a display whose OpenGL cannot give a 3.3 context that can be made current (a loaded server may
/// fail it): the window library would go on with GL functions it never loaded and crash, so the
/// probe makes such a context current itself first, and a display that cannot is refused. The
/// probe's connection to a usable display stays open for the process: were it the server's only
/// client, closing it would reset a virtual server just as the window library connects.
/// </summary>
public static unsafe partial class DisplayProbe
{
    private const string LibGL = "libGL.so.1";

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport(LibGL)]
    private static partial IntPtr* glXChooseFBConfig(IntPtr display, int screen, int* attributes, out int count);

    [LibraryImport(LibGL)]
    private static partial IntPtr glXCreatePbuffer(IntPtr display, IntPtr config, int* attributes);

    [LibraryImport(LibGL)]
    private static partial void glXDestroyPbuffer(IntPtr display, IntPtr pbuffer);

    [LibraryImport(LibGL)]
    private static partial int glXMakeContextCurrent(IntPtr display, IntPtr draw, IntPtr read, IntPtr context);

    [LibraryImport(LibGL)]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);

    [LibraryImport(LibGL, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr glXGetProcAddressARB(string name);

    [LibraryImport(LibGL)]
    private static partial IntPtr glGetString(int name);

    private static int s_xErrors;

    // Xlib's own handler ends the process on an error; while probing an error only counts.
    [UnmanagedCallersOnly]
    private static int CountError(IntPtr display, IntPtr error)
    {
        Interlocked.Increment(ref s_xErrors);
        return 0;
    }

    // The GL functions the window's renderer starts with: a context that lacks one is no use.
    private static readonly string[] s_required = ["glGenVertexArrays", "glBindVertexArray", "glGenBuffers", "glCreateShader", "glUniformMatrix4fv", "glDrawElementsInstanced"];

    /// <summary>
    /// Makes an OpenGL 3.3 core context current on an off-screen surface of <paramref name="display"/>,
    /// as the window library will, and checks the GL functions load; null when it works, or why not.
    /// </summary>
    private static string? UsableGlProblem(IntPtr display)
    {
        IntPtr previous = IntPtr.Zero, context = IntPtr.Zero, pbuffer = IntPtr.Zero;
        IntPtr* configs = null;
        s_xErrors = 0;
        try
        {
            previous = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&CountError);
            int* fb = stackalloc int[] { 0x8010 /* DRAWABLE_TYPE */, 0x4 /* PBUFFER_BIT */, 0x8011 /* RENDER_TYPE */, 0x1 /* RGBA_BIT */,
                8 /* RED_SIZE */, 8, 9 /* GREEN_SIZE */, 8, 10 /* BLUE_SIZE */, 8, 12 /* DEPTH_SIZE */, 16, 0 };
            configs = glXChooseFBConfig(display, XDefaultScreen(display), fb, out int count);
            if (configs is null || count <= 0) return "no frame buffer configuration";
            var create = glXGetProcAddressARB("glXCreateContextAttribsARB");
            if (create == IntPtr.Zero) return "no way to ask for an OpenGL 3.3 context";
            int* ctx = stackalloc int[] { 0x2091 /* MAJOR */, 3, 0x2092 /* MINOR */, 3, 0x9126 /* PROFILE_MASK */, 0x1 /* CORE */, 0 };
            context = ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create)(display, configs[0], IntPtr.Zero, 1, ctx);
            XSync(display, 0);
            if (context == IntPtr.Zero || s_xErrors > 0) return "an OpenGL 3.3 context could not be made";
            int* pb = stackalloc int[] { 0x8041 /* PBUFFER_WIDTH */, 16, 0x8040 /* PBUFFER_HEIGHT */, 16, 0 };
            pbuffer = glXCreatePbuffer(display, configs[0], pb);
            XSync(display, 0);
            if (pbuffer == IntPtr.Zero || s_xErrors > 0) return "no surface to draw on could be made";
            if (glXMakeContextCurrent(display, pbuffer, pbuffer, context) == 0 || s_xErrors > 0) return "the OpenGL context could not be made current";
            if (glGetString(0x1F02 /* VERSION */) == IntPtr.Zero) return "the OpenGL context gives no version";
            foreach (var name in s_required)
                if (glXGetProcAddressARB(name) == IntPtr.Zero) return $"OpenGL lacks {name}";
            return null;
        }
        finally
        {
            if (context != IntPtr.Zero) glXMakeContextCurrent(display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
            if (pbuffer != IntPtr.Zero) glXDestroyPbuffer(display, pbuffer);
            if (context != IntPtr.Zero) glXDestroyContext(display, context);
            if (configs is not null) XFree((IntPtr)configs);
            XSync(display, 0);
            XSetErrorHandler(previous);
        }
    }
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
            bool glx = XQueryExtension(d, "GLX", out _, out _, out _) != 0;
            string? problem = null;
            if (glx)
            {
                try { problem = UsableGlProblem(d); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { problem = "the OpenGL library (libGL.so.1) is not installed"; }
            }
            // A usable display stays connected: closing the last client makes a virtual X server
            // reset, and the window opened next would find it refusing connections for a moment.
            if (glx && problem is null && s_held == IntPtr.Zero) s_held = d;
            else XCloseDisplay(d);
            string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
            reason = !glx ? $"display '{display}' has no OpenGL (GLX)"
                : problem is not null ? $"display '{display}' gave no usable OpenGL 3.3 context: {problem}"
                : "";
            return glx && problem is null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 library (libX11.so.6) is not installed";
            return false;
        }
    }
}
