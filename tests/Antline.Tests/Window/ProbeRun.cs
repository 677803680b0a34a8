using System.Diagnostics;
using System.Globalization;

namespace Antline.Tests.Window;

/// <summary>One run of <see cref="WindowProbe"/> in a child process on its own virtual screen, and what it printed.</summary>
internal sealed class ProbeResult
{
    public required int ExitCode { get; init; }
    public required string Errors { get; init; }
    public required string Folder { get; init; }
    public required string DataFolder { get; init; }
    public required List<string[]> Lines { get; init; }

    /// <summary>The values of every line printed with <paramref name="key"/>, in order.</summary>
    public List<string[]> All(string key) => Lines.Where(l => l[0] == key).Select(l => l[1..]).ToList();

    public string[] One(string key)
    {
        var found = All(key);
        Assert.True(found.Count == 1, $"expected one '{key}' line, found {found.Count}\n{Errors}");
        return found[0];
    }

    public string Shot(string name) => Path.Combine(Folder, name + ".png");

    public static Rect R(string text)
    {
        var v = text.Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return new Rect(v[0], v[1], v[2], v[3]);
    }

    public static Vector2 P(string text)
    {
        var v = text.Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return new Vector2(v[0], v[1]);
    }

    public static float F(string text) => float.Parse(text, CultureInfo.InvariantCulture);
}

internal static class ProbeRun
{
    public static string? XvfbRun => Replays.WindowReplayTests.XvfbRun;

    /// <summary>Plays <paramref name="probe"/> in a window of <paramref name="size"/> ("540x960") with a fresh data folder.</summary>
    public static ProbeResult Start(string probe, string size, params string[] extra) => StartIn(probe, size, HeadlessHost.NewTempFolder(), extra);

    /// <summary>Plays <paramref name="probe"/> on the data folder <paramref name="data"/>; with no <paramref name="size"/> the window is placed as a player's run places it (and remembers it).</summary>
    public static ProbeResult StartIn(string probe, string? size, string data, params string[] extra)
    {
        string folder = HeadlessHost.NewTempFolder();
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A screen larger than any window asked for, and a random first server number so that runs
        // started at the same moment stay off each other's display.
        foreach (var a in new[] { "-a", "-n", Random.Shared.Next(100, 30000).ToString(), "-s", "-screen 0 2000x2000x24", dotnet, typeof(WindowProbe).Assembly.Location,
                     "--probe", probe, "--out", folder, "--data-dir", data })
            psi.ArgumentList.Add(a);
        if (size is not null)
        {
            psi.ArgumentList.Add("--windowed");
            psi.ArgumentList.Add(size);
        }
        foreach (var a in extra) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the probe '{probe}' at {size} did not finish");
        }
        var lines = stdout.Result.Split('\n')
            .Where(l => l.StartsWith(WindowProbe.Prefix, StringComparison.Ordinal))
            .Select(l => l[WindowProbe.Prefix.Length..].TrimEnd().Split(' '))
            .ToList();
        var result = new ProbeResult { ExitCode = p.ExitCode, Errors = stderr.Result, Folder = folder, DataFolder = data, Lines = lines };
        Assert.True(p.ExitCode == 0, $"probe '{probe}' at {size} exited with {p.ExitCode}\n{stderr.Result}");
        Assert.DoesNotContain(lines, l => l[0] == "timeout");
        return result;
    }
}
