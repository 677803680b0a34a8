using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Ctrl-C (SIGINT), SIGTERM and SIGHUP end a run as quitting does: the running world is asked to
/// quit at its next frame, so every run cleans up after itself (temporary folders and files go,
/// an output not made leaves its name as it was) and the program exits with 128 + the signal's
/// number. A second signal of the same kind ends the process at once.
/// </summary>
public static class StopSignals
{
    private static readonly object s_gate = new();
    private static readonly List<PosixSignalRegistration> s_registrations = new();
    private static int s_signal;

    /// <summary>Raised on the signal's own thread when the first stop signal arrives (stop child processes here).</summary>
    public static event Action? Stopping;

    /// <summary>True once a stop signal has arrived.</summary>
    public static bool Requested => Volatile.Read(ref s_signal) != 0;

    /// <summary>The number of the signal that arrived (2 for SIGINT, 15 for SIGTERM, 1 for SIGHUP), or 0.</summary>
    public static int Signal => Volatile.Read(ref s_signal);

    /// <summary>The exit code a program stopped by a signal ends with: 128 + the signal's number, as a shell reports it.</summary>
    public static int ExitCode => 128 + Signal;

    /// <summary><paramref name="code"/>, or <see cref="ExitCode"/> when a signal stopped the run.</summary>
    public static int ExitCodeOr(int code) => Requested ? ExitCode : code;

    /// <summary>Starts handling the stop signals for this process (once; later calls do nothing).</summary>
    public static void Install()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsBrowser()) return;
        lock (s_gate)
        {
            if (s_registrations.Count > 0) return;
            foreach (var (signal, number) in new[] { (PosixSignal.SIGINT, 2), (PosixSignal.SIGTERM, 15), (PosixSignal.SIGHUP, 1) })
                s_registrations.Add(PosixSignalRegistration.Create(signal, context => Arrived(context, number)));
        }
    }

    private static void Arrived(PosixSignalContext context, int number)
    {
        // The second one is not held back: a run that does not stop can still be stopped.
        if (Interlocked.CompareExchange(ref s_signal, number, 0) != 0) return;
        context.Cancel = true;
        try { Stopping?.Invoke(); }
        catch (Exception e) { Console.Error.WriteLine($"[error] Stopping on signal {number}: {Printable.Shown(e.Message, 200)}"); }
    }

    /// <summary>Acts as if signal <paramref name="number"/> had arrived (tests; a host that stops for the same reasons).</summary>
    public static void Raise(int number)
    {
        if (Interlocked.CompareExchange(ref s_signal, number, 0) != 0) return;
        Stopping?.Invoke();
    }

    /// <summary>Sends the signal that arrived (SIGTERM when none has) to child process <paramref name="child"/>, so that it stops and cleans up as this one does.</summary>
    public static void Forward(System.Diagnostics.Process child)
    {
        try
        {
            if (child.HasExited) return;
            if (OperatingSystem.IsWindows()) { child.Kill(entireProcessTree: true); return; }
            kill(child.Id, Requested ? Signal : 15);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Forgets a signal that arrived (a test process that goes on to another run).</summary>
    public static void Clear() => Volatile.Write(ref s_signal, 0);
}
