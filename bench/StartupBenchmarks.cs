using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench;

/// <summary>
/// Start-up of the shipped program, one fresh process per invocation, for the three ways it can be
/// compiled: JIT (the release archives: self-contained, single file, trimmed), the same with
/// ReadyToRun code, and NativeAOT (the native archive). FirstLevelLine is from process start to the
/// first level line of a headless autoplay run (splash, loading and a whole level played as fast
/// as the machine allows); FirstFrame is from process start to the first frame the window drew,
/// so it needs a display: run it under Xvfb,
///   xvfb-run -a -s "-screen 0 1080x1920x24" dotnet run -c Release --project bench -- --filter '*Startup*'
/// The builds are published into out/bench/startup/ on first use (about a minute each).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15, invocationCount: 1)]
public class StartupBenchmarks
{
    public enum Compiled { Jit, ReadyToRun, NativeAot }

    [Params(Compiled.Jit, Compiled.ReadyToRun, Compiled.NativeAot)]
    public Compiled Build;

    private string _program = null!;
    private string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        string root = RepositoryRoot();
        string dir = Path.Combine(root, "out", "bench", "startup", Build.ToString());
        _program = Path.Combine(dir, OperatingSystem.IsWindows() ? "Antline.exe" : "Antline");
        // Always republished: a stale build would measure another program.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        var args = new List<string>
        {
            "publish", Path.Combine(root, "game", "Antline.csproj"), "-c", "Release", "-r", "linux-x64", "--self-contained", "true",
            "-nologo", "-v", "quiet", "-p:DebugType=none", "-o", dir,
        };
        args.AddRange(Build switch
        {
            Compiled.Jit => ["-p:PublishSingleFile=true", "-p:PublishTrimmed=true"],
            Compiled.ReadyToRun => ["-p:PublishSingleFile=true", "-p:PublishTrimmed=true", "-p:PublishReadyToRun=true"],
            _ => ["-p:PublishAot=true", .. NativeLinker()],
        });
        var (code, output) = Run("dotnet", args, root);
        if (code != 0 || !File.Exists(_program)) throw new InvalidOperationException($"publishing the {Build} build failed:\n{output}");
    }

    [IterationSetup]
    public void FreshData() => _data = Directory.CreateTempSubdirectory("antline-startup-").FullName;

    [IterationCleanup]
    public void RemoveData()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Benchmark]
    public void FirstLevelLine() => StartUntil(["--headless", "--autoplay", "--levels", "1", "--seed", "1"], stdout: true, "level=");

    [Benchmark]
    public void FirstFrame()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("FirstFrame needs a display: run the benchmark under xvfb-run -a");
        StartUntil(["--quit-after", "30"], stdout: false, "First frame shown.");
    }

    // Starts the program and returns once a line of its output starts with `marker`; then ends it.
    private void StartUntil(string[] args, bool stdout, string marker)
    {
        var psi = new ProcessStartInfo(_program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(_data);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var watched = stdout ? p.StandardOutput : p.StandardError;
        var other = stdout ? p.StandardError : p.StandardOutput;
        var drain = other.ReadToEndAsync();
        string? line;
        while ((line = watched.ReadLine()) is not null)
            if (line.Contains(marker, StringComparison.Ordinal)) break;
        if (line is null) throw new InvalidOperationException($"the {Build} build ended without '{marker}': {drain.Result}");
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
    }

    private static IEnumerable<string> NativeLinker()
    {
        // NativeAOT links with clang; Debian installs it as clang-NN when the plain name is missing.
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
        if (path.Any(d => File.Exists(Path.Combine(d, "clang")))) yield break;
        var versioned = path.Where(Directory.Exists)
            .SelectMany(d => Directory.GetFiles(d, "clang-*"))
            .Select(Path.GetFileName)
            .Where(n => n is not null && int.TryParse(n["clang-".Length..], out _))
            .OrderBy(n => int.Parse(n!["clang-".Length..]))
            .LastOrDefault();
        if (versioned is not null) yield return "-p:CppCompilerAndLinker=" + versioned;
    }

    private static (int Code, string Output) Run(string file, IEnumerable<string> args, string workingDirectory)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDirectory };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Antline.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the benchmark runs inside a checkout of the game");
    }
}
