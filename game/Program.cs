using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Engine;

namespace Antline;

public static class Program
{
    /// <summary>Exit code of a wrong command line, and of a system that lacks what the game needs (one line says what).</summary>
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        if (OperatingSystem.IsWindows()) WindowsConsole.AttachToParent();
        string program = StartedAs();
        GameOptions options;
        try
        {
            options = GameOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{e.Message} Try '{program} --help'.");
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(GameOptions.Usage(program));
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine(BuildVersion.Text);
            return 0;
        }
        if (SystemNeeds.Missing(window: !options.Headless && !options.LevelReport) is { } missing)
        {
            Console.Error.WriteLine(missing);
            return ExitUsage;
        }
        // Ctrl-C, SIGTERM and SIGHUP end the run as quitting does, so that it cleans up after itself.
        StopSignals.Install();
        int code = options.LevelReport ? Antline.LevelReport.Run(options, Console.Out)
            : options.Headless ? GameRunner.RunHeadless(options) : GameRunner.RunWindow(options);
        return StopSignals.ExitCodeOr(code);
    }

    /// <summary>The program as the user started it, for the usage line: "./Antline", "antline", "dotnet game/Antline.dll".</summary>
    internal static string StartedAs()
    {
        var raw = RawArguments();
        string host = Environment.ProcessPath ?? "";
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            string dll = raw.Skip(1).FirstOrDefault(a => a.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
                ?? Path.GetFileName(Environment.GetCommandLineArgs()[0]);
            return "dotnet " + Quoted(dll);
        }
        string first = raw.Count > 0 ? raw[0] : "";
        // Where only the managed entry is known (a program host), the host's own name is the one typed.
        if (first.Length == 0 || first.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) first = Path.GetFileName(host);
        return Quoted(first.Length > 0 ? first : "Antline");
    }

    // Linux keeps the arguments exactly as given; elsewhere the runtime's list starts with the program as started.
    private static IReadOnlyList<string> RawArguments()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var text = File.ReadAllText("/proc/self/cmdline");
                return text.Split('\0', StringSplitOptions.RemoveEmptyEntries);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return Environment.GetCommandLineArgs();
    }

    private static string Quoted(string s) => s.Contains(' ') ? $"\"{s}\"" : s;
}

/// <summary>What the system must give the game beyond the program itself, checked before the run with one line for what is missing.</summary>
internal static class SystemNeeds
{
    /// <summary>The window library for Linux is built against this glibc.</summary>
    public static readonly Version WindowGlibc = new(2, 35);

    // The names the runtime's OpenSSL shim looks for (the save's checksums are SHA-256).
    private static readonly string[] OpenSslNames = ["libssl.so.3", "libssl.so.1.1", "libssl.so.1.0.2", "libssl.so.1.0.0", "libssl.so.10"];

    // Not inlined: the ahead-of-time compiler for Windows fails on this method's Linux-only calls folded into Main.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static string? Missing(bool window) => OperatingSystem.IsLinux() ? MissingOnLinux(window, CanLoad, GlibcVersion()) : null;

    internal static string? MissingOnLinux(bool window, Func<string, bool> canLoad, Version? glibc)
    {
        string? chosen = Environment.GetEnvironmentVariable("CLR_OPENSSL_VERSION_OVERRIDE");
        var names = string.IsNullOrEmpty(chosen) ? OpenSslNames : ["libssl.so." + chosen];
        if (!names.Any(canLoad))
            return "Antline needs OpenSSL 3 or 1.1 (libssl.so.3: the package libssl3 on Debian and Ubuntu, openssl-libs on Fedora), and this system has none.";
        if (window && glibc is not null && glibc < WindowGlibc)
            return $"The window needs glibc {WindowGlibc} or newer and this system has {glibc}; --headless runs without a window.";
        return null;
    }

    private static bool CanLoad(string name)
    {
        if (!NativeLibrary.TryLoad(name, out var handle)) return false;
        NativeLibrary.Free(handle);
        return true;
    }

    [DllImport("libc.so.6", EntryPoint = "gnu_get_libc_version")]
    private static extern IntPtr GnuGetLibcVersion();

    // Null on a C library other than glibc: the window library's own loading then says what fails.
    private static Version? GlibcVersion()
    {
        try { return Version.TryParse(Marshal.PtrToStringUTF8(GnuGetLibcVersion()), out var v) ? v : null; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}

/// <summary>
/// The Windows program is a GUI program, so the desktop opens no console window for it; started
/// from a terminal it writes its lines to that terminal's console.
/// </summary>
[SupportedOSPlatform("windows")]
internal static class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11;
    private const int StdError = -12;
    private const uint GenericReadWrite = 0x80000000 | 0x40000000;
    private const uint ShareReadWrite = 1 | 2;
    private const uint OpenExisting = 3;

    public static void AttachToParent()
    {
        // Output sent to a pipe or a file is in place already; only a console has to be joined.
        if (!Missing(StdOutput) && !Missing(StdError)) return;
        if (AttachConsole(AttachParentProcess) == 0) return; // started from the desktop: nobody reads the lines
        if (!Missing(StdOutput) && !Missing(StdError)) return;
        IntPtr console = CreateFileW("CONOUT$", GenericReadWrite, ShareReadWrite, IntPtr.Zero, OpenExisting, 0, IntPtr.Zero);
        if (console == -1) return;
        if (Missing(StdOutput)) SetStdHandle(StdOutput, console);
        if (Missing(StdError)) SetStdHandle(StdError, console);
    }

    private static bool Missing(int which) => GetStdHandle(which) is 0 or -1;

    [DllImport("kernel32.dll")]
    private static extern IntPtr GetStdHandle(int which);

    [DllImport("kernel32.dll")]
    private static extern int AttachConsole(int processId);

    [DllImport("kernel32.dll")]
    private static extern int SetStdHandle(int which, IntPtr handle);

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode)]
    private static extern IntPtr CreateFileW(string name, uint access, uint share, IntPtr security, uint disposition, uint flags, IntPtr template);
}
