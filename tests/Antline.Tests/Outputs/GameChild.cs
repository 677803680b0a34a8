using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Antline.Tests.Outputs;

/// <summary>
/// The built game as a child process whose standard output and error are read as they come, so a
/// test acts on what the game reports (its first level line, a child it started) and never on time.
/// </summary>
internal sealed class GameChild : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);
    private readonly Process _process;
    private readonly List<string> _out = new(), _err = new();
    private readonly object _gate = new();

    private GameChild(Process process) => _process = process;

    public int Id => _process.Id;

    /// <summary>Starts the game with <paramref name="args"/>; <paramref name="tempFolder"/> becomes its TMPDIR, <paramref name="display"/> runs it under xvfb-run.</summary>
    public static GameChild Start(IEnumerable<string> args, string? tempFolder = null, bool display = false, Action<IDictionary<string, string?>>? env = null)
    {
        string dll = typeof(GameRunner).Assembly.Location;
        var start = new ProcessStartInfo(display ? "xvfb-run" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display)
            foreach (var a in new[] { "-a", "-n", Random.Shared.Next(100, 30000).ToString(), "-s", "-screen 0 1080x1920x24", "dotnet" }) start.ArgumentList.Add(a);
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (tempFolder is not null)
        {
            start.Environment["TMPDIR"] = tempFolder;
            // The runtime's own diagnostics socket would sit in the folder the test inspects.
            start.Environment["DOTNET_EnableDiagnostics"] = "0";
        }
        env?.Invoke(start.Environment);
        var child = new GameChild(Process.Start(start)!);
        child._process.OutputDataReceived += (_, e) => child.Add(child._out, e.Data);
        child._process.ErrorDataReceived += (_, e) => child.Add(child._err, e.Data);
        child._process.BeginOutputReadLine();
        child._process.BeginErrorReadLine();
        return child;
    }

    /// <summary>Runs the game to its end; returns its exit code and what it wrote.</summary>
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        using var child = Start(args);
        int code = child.WaitForExit();
        return (code, child.Output, child.Errors);
    }

    private void Add(List<string> lines, string? line)
    {
        if (line is null) return;
        lock (_gate)
        {
            lines.Add(line);
            Monitor.PulseAll(_gate);
        }
    }

    public string Output { get { lock (_gate) return string.Join('\n', _out); } }

    public string Errors { get { lock (_gate) return string.Join('\n', _err); } }

    /// <summary>Waits until a line of standard output (or, with <paramref name="errors"/>, of standard error) satisfies <paramref name="match"/>; fails when the game ends first.</summary>
    public string WaitForLine(Func<string, bool> match, bool errors = false)
    {
        var deadline = DateTime.UtcNow + Limit;
        lock (_gate)
        {
            int seen = 0;
            while (true)
            {
                var lines = errors ? _err : _out;
                for (; seen < lines.Count; seen++) if (match(lines[seen])) return lines[seen];
                if (_process.HasExited)
                {
                    // Its last lines may still be on their way.
                    Monitor.Exit(_gate);
                    try { _process.WaitForExit(); }
                    finally { Monitor.Enter(_gate); }
                    for (; seen < lines.Count; seen++) if (match(lines[seen])) return lines[seen];
                    Assert.Fail($"the game ended (exit {_process.ExitCode}) before the line it was waited for:\n{string.Join('\n', _out)}\n{string.Join('\n', _err)}");
                }
                if (DateTime.UtcNow > deadline) Assert.Fail("the game never printed the line it was waited for");
                Monitor.Wait(_gate, 200);
            }
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Signal(int number) => Assert.Equal(0, kill(_process.Id, number));

    public int WaitForExit()
    {
        if (!_process.WaitForExit(Limit))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not end within {Limit}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
