/*
 * Starts the built game assembly with dotnet as a child process and judges it by its exit code,
 * its two output streams and the files in its data folder. Standard output is parsed strictly into
 * level lines, which are then compared with the save, the stored gold and the analytics events.
 * The autoplay test runs the game twice on one folder to show that progress carries over; the
 * others cover option errors and the help text.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Antline.Tests.WholeGame;

/// <summary>The built game run as a person runs it from the command line.</summary>
[Collection(ChildRuns.Executable)]
public partial class ExecutableTests
{
    /// <summary>
    /// Applies to each child process separately, so a test that starts the game twice may take up
    /// to twice as long.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    /// <summary>
    /// Anchored at both ends, so extra text on a line is a mismatch. The groups follow the order of
    /// the Line record's parameters, and Lines reads them by number.
    /// </summary>
    [GeneratedRegex(@"^level=(\d+) scene=(\S+) result=(Win|Lose) ants=(\d+) gold=(\d+) total=(\d+)$")]
    private static partial Regex LevelLine();

    private sealed record Line(int Level, string Scene, string Result, int Ants, int Gold, int Total);

    /// <summary>
    /// Runs the game to its end and returns its exit code and full output. ArgumentList passes each
    /// argument separately, so a path with spaces needs no quoting.
    /// </summary>
    private static (int Code, string Out, string Err) RunGame(params string[] args)
    {
        string dll = typeof(GameRunner).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both reads start before the wait: a child that fills one pipe while nobody drains it
        // would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not exit within {Limit}: {string.Join(' ', args)}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Turns standard output into level lines and fails on any other non-empty line, so a stray
    /// message on that stream breaks the tests.
    /// </summary>
    private static List<Line> Lines(string stdout)
    {
        var lines = new List<Line>();
        foreach (var raw in stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var m = LevelLine().Match(raw.TrimEnd('\r'));
            Assert.True(m.Success, $"not a level line: '{raw}'");
            lines.Add(new Line(int.Parse(m.Groups[1].Value), m.Groups[2].Value, m.Groups[3].Value,
                int.Parse(m.Groups[4].Value), int.Parse(m.Groups[5].Value), int.Parse(m.Groups[6].Value)));
        }
        return lines;
    }

    [Fact]
    public void A_headless_autoplay_run_prints_its_levels_and_leaves_the_save_analytics_and_gold_in_step()
    {
        string data = HeadlessHost.NewTempFolder();
        var (code, stdout, stderr) = RunGame("--headless", "--autoplay", "--levels", "3", "--data-dir", data);
        Assert.True(code == 0, $"exit {code}\n{stderr}");
        var lines = Lines(stdout);
        Assert.Equal(3, lines.Count);
        AssertSavedAgrees(data, lines);
        // Each line's gold is what that level added to the total.
        for (int i = 0; i < lines.Count; i++)
            Assert.Equal((i == 0 ? 0 : lines[i - 1].Total) + lines[i].Gold, lines[i].Total);

        // The next run with the same folder carries on from the level reached and the gold total.
        (code, stdout, stderr) = RunGame("--headless", "--autoplay", "--levels", "1", "--data-dir", data);
        Assert.True(code == 0, $"exit {code}\n{stderr}");
        var next = Assert.Single(Lines(stdout));
        var last = lines[^1];
        // A win at level 3 makes the next run start at 4, while a loss there makes it start at 3
        // again.
        Assert.Equal(last.Result == "Win" ? last.Level + 1 : last.Level, next.Level);
        Assert.Equal(last.Total + next.Gold, next.Total);
        // Both runs' lines are passed because the analytics file keeps the first run's events and
        // the second run adds to them.
        AssertSavedAgrees(data, [.. lines, next]);
    }

    /// <summary>
    /// The save and the gold are compared with the last line only, but the mission events with the
    /// whole list, so lines must cover every level played in this folder, oldest first.
    /// </summary>
    private static void AssertSavedAgrees(string data, List<Line> lines)
    {
        var last = lines[^1];
        var save = AutoplayRun.ReadJson(Path.Combine(data, "Player.json"));
        Assert.Equal(last.Result == "Win" ? last.Level + 1 : last.Level, save.GetProperty("gameData").GetProperty("level").GetInt32());
        var prefs = AutoplayRun.ReadJson(Path.Combine(data, "preferences.json"));
        Assert.Equal(last.Total, prefs.GetProperty("Gold").GetInt32());

        // Each level line has its start and its result in the analytics, in the same order.
        var events = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"))
            .Where(l => l.Length > 0)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Select(e => (Name: e.GetProperty("event").GetString()!, Number: e.GetProperty("number").ValueKind == JsonValueKind.Number ? e.GetProperty("number").GetInt32() : (int?)null))
            .Where(e => e.Name.StartsWith("mission_", StringComparison.Ordinal))
            .ToList();
        // Each line becomes two events: level 2 lost gives mission_started with 2, then
        // mission_failed with no number.
        var expected = lines.SelectMany(l => new[] { ("mission_started", (int?)l.Level), (l.Result == "Win" ? "mission_complete" : "mission_failed", (int?)null) });
        // A result event's number is replaced by null before comparing, so only its name and
        // position count.
        Assert.Equal(expected, events.Select(e => (e.Name, e.Name == "mission_started" ? e.Number : null)));
    }

    /// <summary>
    /// The cases are an unknown option, a value that is not a number, a value missing at the end,
    /// and a value missing because another option follows.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--levels", "zero")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "--reset")]
    public void A_wrong_option_prints_one_line_with_a_hint_to_help_and_exits_2(params string[] args)
    {
        var (code, stdout, stderr) = RunGame(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)).TrimEnd('\r');
        // The hint has to repeat the path the game was started with, so that it can be pasted as a
        // working command.
        Assert.EndsWith($" Try 'dotnet {typeof(GameRunner).Assembly.Location} --help'.", line);
    }

    [Fact]
    public void Help_names_the_program_as_it_was_started()
    {
        var (code, stdout, _) = RunGame("--help");
        Assert.Equal(0, code);
        Assert.StartsWith($"Usage: dotnet {typeof(GameRunner).Assembly.Location} [options]", stdout);
    }
}
