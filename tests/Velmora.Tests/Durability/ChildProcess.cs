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
        start.RedirectStandardInput = true;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Received(e.Data, "");
        _process.ErrorDataReceived += (_, e) => Received(e.Data, "stderr ");
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Only a guard against a child that hangs; no test waits for time to pass.</summary>
    private const int HangGuardMs = 300_000;

    private int _streamsOpen = 2;

    private void Received(string? line, string prefix)
    {
        lock (_gate)
        {
            if (line is null) _streamsOpen--; // the end of one of the child's output streams
            else _lines.Add(prefix + line);
            Monitor.PulseAll(_gate);
        }
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    /// <summary>Waits until a line starting with <paramref name="prefix"/> has come, or the child has ended.</summary>
    public string? WaitForLine(string prefix) => WaitForLines(prefix, 1).FirstOrDefault();

    /// <summary>
    /// Waits until <paramref name="count"/> lines starting with <paramref name="prefix"/> have come,
    /// woken by each line the child writes, or until the child has closed its output. Returns
    /// those lines (fewer when the child ended first).
    /// </summary>
    public List<string> WaitForLines(string prefix, int count)
    {
        var clock = Stopwatch.StartNew();
        lock (_gate)
        {
            while (true)
            {
                var found = _lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Take(count).ToList();
                if (found.Count >= count || _streamsOpen == 0) return found;
                int left = HangGuardMs - (int)clock.ElapsedMilliseconds;
                if (left <= 0) throw new TimeoutException($"The save helper wrote no '{prefix}' line in {HangGuardMs / 1000} s: " + string.Join(" | ", _lines));
                Monitor.Wait(_gate, left);
            }
        }
    }

    /// <summary>Sends a line to the child's standard input.</summary>
    public void Send(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>SIGKILL: no handler, no flush, no chance to tidy up.</summary>
    public void Kill()
    {
        try { _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { } // it had ended already
        WaitForEnd();
    }

    /// <summary>Waits for the child to end and for its last output lines to arrive.</summary>
    public int WaitForEnd(int timeoutMs = HangGuardMs)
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

/// <summary>
/// Classes that start child processes run alone: a child holds copies of this process's files
/// from its start to its exec, the data folder's lock among them, so a folder let go and taken
/// again meanwhile by a test beside it would read as held by another game.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ChildProcessRuns
{
    public const string Name = "Child processes";
}
