using System.Diagnostics;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>Starts the showcase window in a child process, under Xvfb when it is installed.</summary>
internal static class WindowRun
{
    public static string? XvfbRun => FindOnPath("xvfb-run");

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Unavailable => XvfbRun is null && !HasDisplay
        ? "neither a display (DISPLAY) nor xvfb-run is available to open a window"
        : null;

    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>Runs the showcase program with <paramref name="args"/>; <paramref name="env"/> changes its environment.</summary>
    public static Result Start(IEnumerable<string> args, bool useXvfb = true, Action<IDictionary<string, string?>>? env = null, int timeoutSeconds = 180, string serverArgs = "")
    {
        string dll = typeof(ShowcaseProgram).Assembly.Location;
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (useXvfb && XvfbRun is { } xvfb)
        {
            psi.FileName = xvfb;
            // A random first server number keeps runs started at the same moment off each other's display.
            string server = Random.Shared.Next(100, 30000).ToString();
            foreach (var a in new[] { "-a", "-n", server, "-s", ("-screen 0 1080x1920x24 " + serverArgs).Trim(), dotnet }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = dotnet;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        env?.Invoke(psi.Environment);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The window program did not finish within {timeoutSeconds} s.");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string? Xdotool => FindOnPath("xdotool");

    /// <summary>
    /// Runs the showcase under Xvfb while <paramref name="driver"/> (a shell script; $W is the
    /// window) plays the user. The driver starts once the program says it is showing frames, and
    /// the program ends once the driver is done: nothing waits for time to pass, so a slow machine
    /// only makes the run longer. The driver may wait for a line of the program's log with
    /// <c>wait_for 'TEXT'</c> (the log so far is in $LOG). <paramref name="setup"/> runs on the
    /// virtual screen before the program starts (setting root window properties, say: the server
    /// then keeps them although the setting client goes away).
    /// </summary>
    public static Result StartDriven(IEnumerable<string> args, string driver, int timeoutSeconds = 180, string screen = "1080x1920", string setup = "")
    {
        string dll = typeof(ShowcaseProgram).Assembly.Location;
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        string Quote(string a) => "'" + a.Replace("'", "'\\''") + "'";
        var signals = Engine.HeadlessHost.NewTempFolder();
        string ready = Path.Combine(signals, "ready"), quit = Path.Combine(signals, "quit"), log = Path.Combine(signals, "log");
        // A program that dies (a crash in the window's set-up) ends the run at once with its own
        // exit code: nothing waits on a window that will never come.
        var script = (setup.Length > 0 ? setup + "; " : "") +
                     $"LOG={Quote(log)}; : > \"$LOG\"; " +
                     $"{Quote(dotnet)} {Quote(dll)} {string.Join(' ', args.Select(Quote))} --ready-file {Quote(ready)} --quit-file {Quote(quit)} 2> >(tee -a \"$LOG\" >&2) & P=$!; " +
                     "wait_for() { until grep -qF -- \"$1\" \"$LOG\"; do kill -0 $P 2>/dev/null || return 1; sleep 0.05; done; }; " +
                     $"until [ -e {Quote(ready)} ] || ! kill -0 $P 2>/dev/null; do sleep 0.1; done; " +
                     "kill -0 $P 2>/dev/null || { wait $P; exit $?; }; " +
                     "W=; until [ -n \"$W\" ] || ! kill -0 $P 2>/dev/null; do W=$(xdotool search --name " + ShowcaseProgram.Name + " 2>/dev/null | head -1); [ -n \"$W\" ] || sleep 0.1; done; " +
                     "[ -n \"$W\" ] || { wait $P; exit $?; }; " +
                     driver + $"; touch {Quote(quit)}; wait $P";
        var psi = new ProcessStartInfo { FileName = XvfbRun!, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Without -noreset the server forgets the setup's properties when its client leaves.
        foreach (var a in new[] { "-a", "-n", Random.Shared.Next(100, 30000).ToString(), "-s", $"-screen 0 {screen}x24 -noreset", "bash", "-c", script }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The window program did not finish within {timeoutSeconds} s.");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The pixels of a PNG, read with the image loader (no window needed).</summary>
    public static unsafe (int Width, int Height, uint[] Rgba) ReadPng(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0, $"'{path}' could not be read as an image");
            var colors = Raylib.LoadImageColors(image);
            var pixels = new uint[image.Width * image.Height];
            for (int i = 0; i < pixels.Length; i++)
            {
                var c = colors[i];
                pixels[i] = c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24);
            }
            Raylib.UnloadImageColors(colors);
            return (image.Width, image.Height, pixels);
        }
        finally { Raylib.UnloadImage(image); }
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}

/// <summary>A test that drives a real window with synthetic mouse input; needs Xvfb and xdotool.</summary>
public sealed class DrivenWindowFactAttribute : FactAttribute
{
    /// <param name="tools">Further programs the driver runs; the test is skipped, naming them, where one is missing.</param>
    public DrivenWindowFactAttribute(params string[] tools)
    {
        if (WindowRun.XvfbRun is null) Skip = "Input test skipped: xvfb-run is not installed.";
        else if (WindowRun.Xdotool is null) Skip = "Input test skipped: xdotool (to press the mouse) is not installed.";
        else if (tools.FirstOrDefault(t => WindowRun.FindOnPath(t) is null) is { } missing) Skip = $"Window test skipped: {missing} is not installed.";
    }
}

/// <summary>A test that opens a real window; skipped, with the reason, where no window can be opened.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowRun.Unavailable is { } why) Skip = "Window test skipped: " + why + ".";
    }
}

/// <summary>A table of window cases, skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowRun.Unavailable is { } why) Skip = "Window test skipped: " + why + ".";
    }
}
