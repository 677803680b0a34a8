using System.Diagnostics;
using System.Text.Json;
using Antline.Autoplay;
using Velmora;
using Xunit.Abstractions;

namespace Antline.Tests.Levels;

/// <summary>
/// The level report over every shipped level: skill wins every level within three tries, and no
/// fixed strategy that ignores the track (standing still, holding an edge, a steady or a random
/// sweep) wins a level after the tutorials. Each level is played in a run of the game of its own
/// (the game's --level-report, several at a time). One seed by default; ANTLINE_LEVEL_SEEDS=1,2,3
/// plays the long matrix (run it in Release).
/// </summary>
[Collection(ChildRuns.LevelReport)]
public class LevelReportTests(ITestOutputHelper output)
{
    private const int Tutorials = 2;

    private static IReadOnlyList<int> Seeds => (Environment.GetEnvironmentVariable("ANTLINE_LEVEL_SEEDS") ?? "")
        .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Select(int.Parse).DefaultIfEmpty(12345).ToList();

    private static readonly PlayerStyle[] Blind =
        [PlayerStyle.Idle, PlayerStyle.Sweeper, PlayerStyle.HoldLeft, PlayerStyle.HoldRight, PlayerStyle.RandomSweep];

    /// <summary>The least share of the crowd's drawn bodies the camera must show whole in every frame of play.</summary>
    private const float InViewShare = 0.9f;

    private static List<LevelReportRow> Report(int seed, string screen = "540x960", PlayerStyle[]? players = null, params string[] extra)
    {
        string dll = typeof(LevelReport).Assembly.Location;
        string csv = Path.Combine(HeadlessHost.NewTempFolder(), "report.csv");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] args = [dll, "--level-report", "--seed", seed.ToString(), "--csv", csv, "--windowed", screen,
            "--players", string.Join(',', (players ?? [PlayerStyle.Skilled, .. Blind]).Select(PlayerNames.Name)), .. extra];
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"the report exited {p.ExitCode}:\n{err.Result}");
        return LevelReport.ParseCsv(File.ReadAllText(csv));
    }

    [Fact]
    public void The_csv_is_written_as_a_file_of_its_own_never_through_a_link()
    {
        string dir = HeadlessHost.NewTempFolder();
        string target = Path.Combine(dir, "elsewhere.txt");
        File.WriteAllText(target, "keep");
        string link = Path.Combine(dir, "report.csv");
        File.CreateSymbolicLink(link, target);
        var (code, err) = RunReport("--level-report", "--report-levels", "tutorial-01", "--players", "idle", "--jobs", "1", "--csv", link);
        // Refused before anything is played.
        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains("is a link", err);
        Assert.Equal("keep", File.ReadAllText(target));
        // A link to a file not there yet would create it where it points.
        string missing = Path.Combine(dir, "not-yet.txt");
        string dangling = Path.Combine(dir, "dangling.csv");
        File.CreateSymbolicLink(dangling, missing);
        (code, err) = RunReport("--level-report", "--report-levels", "tutorial-01", "--players", "idle", "--jobs", "1", "--csv", dangling);
        Assert.Equal(Program.ExitUsage, code);
        Assert.False(File.Exists(missing), "the report was written through a dangling link");

        string plain = Path.Combine(dir, "plain.csv");
        (code, err) = RunReport("--level-report", "--report-levels", "tutorial-01", "--players", "idle", "--jobs", "1", "--csv", plain);
        Assert.True(code == 0, err);
        var row = Assert.Single(LevelReport.ParseCsv(File.ReadAllText(plain)));
        Assert.Equal(("levels/tutorial-01", PlayerStyle.Idle), (row.Level, row.Player));
    }

    private static (int Code, string Err) RunReport(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(LevelReport).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, err.Result);
    }

    [Fact]
    public void Skill_wins_every_level_and_no_fixed_strategy_wins_one_after_the_tutorials()
    {
        // The shipped catalogue, read with the game's own contract: this class starts no run in this process.
        string file = Path.Combine(LevelContent.ContentFolder, SceneDataContainer.AssetKey + ".json");
        var catalogue = JsonSerializer.Deserialize(File.ReadAllText(file), FrameworkJson.Catalogue)!.sceneData.Select(s => s.runtimeKey).ToList();
        var faults = new List<string>();
        foreach (int seed in Seeds)
        {
            var rows = Report(seed, players: [PlayerStyle.Skilled, PlayerStyle.Casual, .. Blind]);
            output.WriteLine($"seed {seed}:\n{LevelReport.Table(rows, [PlayerStyle.Skilled, PlayerStyle.Casual, .. Blind])}");
            Assert.Equal(catalogue, rows.Select(r => r.Level).Distinct());
            var skilled = rows.Where(r => r.Player == PlayerStyle.Skilled).ToList();
            foreach (var r in skilled)
            {
                if (!r.Won) faults.Add($"seed {seed}: {r.Level} is not won by the skilled player in {LevelReport.SkilledTries} tries");
                if (r.InView < InViewShare) faults.Add($"seed {seed}: on {r.Level} at 540x960 only {r.InView:P0} of the crowd's bodies are on the screen in one frame");
            }
            // However it is won, tutorials included, a level lasts long enough to be played.
            foreach (var r in rows.Where(r => r.Won && r.Seconds is < 20f or > 60f))
                faults.Add($"seed {seed}: the {PlayerNames.Name(r.Player)} player wins {r.Level} in {r.Seconds:0.0} s from the tap to its end, not 20 to 60 s");
            var after = catalogue.Skip(Tutorials).ToHashSet();
            foreach (var r in rows.Where(r => Blind.Contains(r.Player) && after.Contains(r.Level) && r.Won))
                faults.Add($"seed {seed}: {r.Level} is won by the {PlayerNames.Name(r.Player)} player");
            // A level won untouched teaches nothing: most levels after the tutorials cost the skilled player ants.
            int costly = skilled.Count(r => after.Contains(r.Level) && r.AntsLost > 0);
            if (costly * 2 <= after.Count) faults.Add($"seed {seed}: the skilled player loses ants on only {costly} of {after.Count} levels");
            // The stars' thresholds are set from the skilled player: three stars on most levels.
            int threeStars = skilled.Count(r => r.Won && r.Stars == StarRating.MostStars);
            if (threeStars * 2 <= skilled.Count) faults.Add($"seed {seed}: the skilled player earns three stars on only {threeStars} of {skilled.Count} levels");
            int peak = skilled.Max(r => r.PeakAnts);
            if (peak < 100) faults.Add($"seed {seed}: the largest crowd is {peak} ants, not in the hundreds");
            // The shop's economy on the casual player's path: a first purchase early, something new
            // every few levels, everything within reach by the last level.
            var lines = ShopEconomy.Lines(rows);
            var reach = ShopEconomy.Reach(lines, ShopCatalogue.ReadFile(Path.Combine(LevelContent.ContentFolder, ShopCatalogue.FileName)));
            output.WriteLine(ShopEconomy.Table(lines, reach));
            foreach (var f in ShopEconomy.Faults(lines, reach)) faults.Add($"seed {seed}: {f}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void With_every_upgrade_bought_no_fixed_strategy_wins_a_level_after_the_tutorials()
    {
        PlayerStyle[] players = [PlayerStyle.Idle, PlayerStyle.HoldLeft, PlayerStyle.HoldRight, PlayerStyle.Sweeper];
        var faults = new List<string>();
        foreach (int seed in Seeds)
        {
            // Blind players lose fast: the whole catalogue is a short report.
            var rows = Report(seed, players: players, extra: "--upgraded");
            output.WriteLine($"seed {seed}, every upgrade bought:\n{LevelReport.Table(rows, players)}");
            Assert.All(rows, r => Assert.True(r.Upgraded));
            var tutorials = rows.Select(r => r.Level).Where(l => l.Contains("tutorial", StringComparison.Ordinal)).ToHashSet();
            Assert.Equal(2, tutorials.Count);
            Assert.Equal(rows.Select(r => r.Level).Distinct().Count() * players.Length, rows.Count);
            foreach (var r in rows.Where(r => r.Won && !tutorials.Contains(r.Level)))
                faults.Add($"seed {seed}: {r.Level} is won by the {PlayerNames.Name(r.Player)} player with every upgrade bought");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void In_a_landscape_window_the_camera_keeps_the_crowds_bodies_on_the_screen_on_every_level()
    {
        // Each frame of play counts the bodies where they are drawn, through the main camera.
        var faults = new List<string>();
        foreach (int seed in Seeds)
        {
            var rows = Report(seed, "1280x720", [PlayerStyle.Skilled]);
            output.WriteLine($"seed {seed}, 1280x720:\n{LevelReport.Table(rows, [PlayerStyle.Skilled])}");
            Assert.NotEmpty(rows);
            foreach (var r in rows.Where(r => r.InView < InViewShare))
                faults.Add($"seed {seed}: on {r.Level} at 1280x720 only {r.InView:P0} of the crowd's bodies are on the screen in one frame");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
