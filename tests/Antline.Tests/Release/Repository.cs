using System.Diagnostics;

namespace Antline.Tests.Release;

/// <summary>The checkout the tests were built from, and small process helpers for the release tests.</summary>
internal static class Repository
{
    /// <summary>
    /// Worked out once, when the class is first used, by walking up from the test binaries to the
    /// folder that holds the solution file.
    /// </summary>
    public static string Root { get; } = FindRoot();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Antline.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the tests do not run inside a checkout of the game");
    }

    public sealed record Result(int Code, string Out, string Err);

    /// <summary>Runs a program to its end; the limit only stops a hung child, it judges nothing.</summary>
    public static Result Run(string file, IEnumerable<string> args, string? workingDirectory = null,
        IDictionary<string, string?>? env = null, int limitSeconds = 600)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limitSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{file} {string.Join(' ', args)} did not end within {limitSeconds} s");
        }
        // A process the child left behind (a daemon, a crash handler) may hold its output open:
        // the run fails saying so instead of waiting for ever.
        if (!Task.WaitAll([stdout, stderr], TimeSpan.FromSeconds(Math.Min(limitSeconds, 60))))
            Assert.Fail($"{file} {string.Join(' ', args)} ended with {p.ExitCode}, but a process it left kept its output open");
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string? OnPath(string name)
    {
        // The first folder in PATH order wins, and the name must match the file exactly, extension
        // included.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
}
