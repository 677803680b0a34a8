using System.Diagnostics;
using Antline.Replays;

namespace Antline.Tests.Replays;

/// <summary>Runs only where a window can be opened on a virtual screen (xvfb-run).</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (WindowReplayTests.XvfbRun is null) Skip = "xvfb-run is not installed: no virtual screen to open the window on";
    }
}

/// <summary>The real window, recorded at its real (uneven) frame times, replayed headless and in the window, each run a child process.</summary>
[Collection(ChildRuns.SecondWindow)]
public class WindowReplayTests
{
    public static string? XvfbRun => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);

    private readonly string _dir = HeadlessHost.NewTempFolder();

    private static (int Code, string Out, string Err) InWindow(params string[] args) => Run(window: true, args);

    private static (int Code, string Out, string Err) Run(bool window, params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(window ? XvfbRun! : dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (window)
            foreach (var a in new[] { "-a", "-n", Random.Shared.Next(100, 30000).ToString(), "-s", "-screen 0 1080x1920x24", dotnet })
                psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(typeof(GameRunner).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not exit: {string.Join(' ', args)}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [XvfbFact]
    public void A_recorded_window_run_replays_headless_to_the_same_lines_and_in_the_window_up_to_a_frame()
    {
        string file = Path.Combine(_dir, "window.jsonl"), shot = Path.Combine(_dir, "frame.png");
        var (code, stdout, stderr) = InWindow("--autoplay", "--levels", "1", "--data-dir", Path.Combine(_dir, "data"), "--record", file);
        Assert.True(code == 0, stderr);
        var lines = ReplayFixture.SplitLines(stdout);
        Assert.Single(lines);
        var recorded = ReplayFileReader.Read(file);
        // Real frame times vary from frame to frame; they are what the replay runs on.
        Assert.True(recorded.Frames.Select(f => f.Seconds).Distinct().Count() > 10, "the window's frame times are recorded");

        // Replayed headless as a child too: this class runs nothing of the game in this process.
        var headless = Run(window: false, "--headless", "--replay", file);
        Assert.True(headless.Code == 0, headless.Err);
        Assert.Equal(lines, ReplayFixture.SplitLines(headless.Out));

        int until = Math.Min(120, recorded.LastFrame);
        (code, stdout, stderr) = InWindow("--replay", file, "--until-frame", until.ToString(), "--screenshot", shot);
        Assert.True(code == 0, stderr);
        Assert.Contains($"Replay '{file}' stopped at frame {until} as asked", stderr);
        Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 1000, "the frame asked for is saved");
    }
}
