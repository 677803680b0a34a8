/*
 * Starts the game's assembly with --benchmark under xvfb-run and checks the text it prints. The
 * one test builds the command line, waits up to four minutes for the child, checks its exit code,
 * then picks out the figure lines with a regular expression. Timings need only have the right
 * form, while frames, draw calls, triangles and ants have lower bounds.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Antline.Tests.Replays;

namespace Antline.Tests.Window;

/// <summary>--benchmark in the real window on a virtual screen, as a child process: what it prints, never how fast.</summary>
[Collection(ChildRuns.Window)]
public class BenchmarkWindowTests
{
    /// <summary>
    /// Anchored at both ends: a line with extra text or other decimals doesn't match, so it shows
    /// up below as a wrong count of figure lines.
    /// </summary>
    private static readonly Regex Figures = new(
        @"^(?<what>.+): (?<frames>\d+) frames, p50 \d+\.\d\d ms, p95 \d+\.\d\d ms, p99 \d+\.\d\d ms, p99\.9 \d+\.\d\d ms, longest \d+\.\d\d ms, \d+ fps at p95; " +
        @"draw calls (?<calls>\d+) \(most \d+\), triangles (?<tris>\d+) \(most \d+\), ants drawn (?<ants>\d+) \(most (?<most>\d+)\)$");

    [XvfbFact]
    public void The_benchmark_plays_its_levels_and_prints_each_ones_figures_and_the_runs()
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(WindowReplayTests.XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each entry whole, so the -screen text with its spaces stays the
        // single value of -s.
        foreach (var a in new[] { "-a", "-n", Random.Shared.Next(100, 30000).ToString(), "-s", "-screen 0 1080x1920x24", dotnet, typeof(GameRunner).Assembly.Location,
                     "--benchmark", "--windowed", "540x960", "--data-dir", HeadlessHost.NewTempFolder() })
            psi.ArgumentList.Add(a);
        // The first tutorial alone, the shortest level: the shape of the lines is the same for any set.
        psi.Environment["ANTLINE_BENCHMARK_LEVELS"] = "1";
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; a full one would block it until the
        // timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            // The game runs beneath xvfb-run, so killing the wrapper alone could leave it running.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the benchmark did not end");
        }
        Assert.True(p.ExitCode == 0, stderr.Result);
        // Bracketed lines are dropped first, so that lines[0] is the benchmark's heading.
        var lines = stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => !l.StartsWith('[')).ToList();

        Assert.Equal("Benchmark: the bot plays 1 level at 540x960, frame rate uncapped.", lines[0]);
        var figures = lines.Select(l => Figures.Match(l)).Where(m => m.Success).ToList();
        Assert.True(figures.Count == 2, $"one line for the level and one for the run:\n{stdout.Result}");
        Assert.Equal(["levels/tutorial-01", "all levels"], figures.Select(m => m.Groups["what"].Value));
        Assert.Contains(lines, l => l.StartsWith("level=1 scene=levels/tutorial-01 ", StringComparison.Ordinal));
        foreach (var m in figures)
        {
            Assert.True(int.Parse(m.Groups["frames"].Value) > 300, m.Value);
            Assert.True(int.Parse(m.Groups["calls"].Value) > 0 && long.Parse(m.Groups["tris"].Value) > 0, m.Value);
            // The crowd is drawn: the leader and its ants.
            Assert.True(int.Parse(m.Groups["most"].Value) >= 2, m.Value);
        }
        // Holds because one level is played: its frames are the whole run's.
        Assert.Equal(figures[0].Groups["frames"].Value, figures[1].Groups["frames"].Value);
    }
}
