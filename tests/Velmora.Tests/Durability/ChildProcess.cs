using System.Diagnostics;

namespace Velmora.Tests.Durability;

/// <summary>The save loop helper (tests/SaveLoop) run as a child process, its output lines collected as they come.</summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly object _gate = new();

    public static string HelperPath => Path.Combine(AppContext.BaseDirectory, "SaveLoop.dll");

    /// <summary>The dotnet host this test runs on, so that the child runs on the same runtime.</summary>
    public static string DotnetPath => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)
        ? host
        : Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    /// <param name="prefix">Arguments before the dotnet host (for example a program that changes user first).</param>
    public ChildProcess(string mode, string dataFolder, IReadOnlyList<string>? prefix = null)
    {
        var start = new ProcessStartInfo(prefix is { Count: > 0 } ? prefix[0] : DotnetPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (prefix is { Count: > 0 })
        {
            foreach (var a in prefix.Skip(1)) start.ArgumentList.Add(a);
            start.ArgumentList.Add(DotnetPath);
        }
        start.ArgumentList.Add(HelperPath);
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(dataFolder);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_gate) _lines.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_gate) _lines.Add("stderr " + e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    /// <summary>Waits until a line starting with <paramref name="prefix"/> has come, the child has ended, or the time is up.</summary>
    public string? WaitForLine(string prefix, int timeoutMs = 15_000)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            var line = Lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
            if (line is not null) return line;
            if (_process.HasExited) break;
            Thread.Sleep(1);
        }
        return Lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
    }

    /// <summary>SIGKILL: no handler, no flush, no chance to tidy up.</summary>
    public void Kill()
    {
        try { _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { } // it had ended already
        WaitForEnd();
    }

    /// <summary>Waits for the child to end and for its last output lines to arrive.</summary>
    public int WaitForEnd(int timeoutMs = 30_000)
    {
        if (!_process.WaitForExit(timeoutMs))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("The save helper did not end: " + string.Join(" | ", Lines));
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
