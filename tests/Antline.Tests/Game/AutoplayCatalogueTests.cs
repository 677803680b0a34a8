using Velmora;
using Xunit.Abstractions;

namespace Antline.Tests.WholeGame;

public class AutoplayCatalogueTests(ITestOutputHelper output)
{
    [Fact]
    public void The_bot_wins_every_level_of_the_catalogue_within_three_tries()
    {
        var catalogue = AutoplayRun.Catalogue();
        Assert.True(catalogue.Count >= 15, $"the catalogue lists {catalogue.Count} levels");
        Assert.Equal([SceneType.Tutorial, SceneType.Tutorial], catalogue.Take(2).Select(e => e.sceneType));

        using var run = new AutoplayRun(HeadlessHost.NewTempFolder());
        var tries = new List<(string Key, int Tries)>();
        foreach (var entry in catalogue)
        {
            int before = run.Outcomes.Count;
            int t = run.WinNextLevel(tries: 3);
            // A loss replays the same level; a win moves on along the catalogue.
            Assert.All(run.Outcomes.Skip(before), o => Assert.Equal(entry.runtimeKey, o.SceneKey));
            tries.Add((entry.runtimeKey ?? "", t));
        }

        foreach (var r in run.Bot.Reports)
            output.WriteLine($"level {r.LevelNo} {r.SceneKey}: {r.Result}, {r.AntsLost} ants lost, {r.Seconds:0.0} s");
        output.WriteLine(run.Output.ToString());
        output.WriteLine(string.Join(", ", tries.Select(e => $"{e.Key}: {e.Tries}")));
        Assert.Equal(catalogue.Count, run.Outcomes.Count(o => o.Result == GameResult.Win));
        Assert.Equal(run.Outcomes.Select(o => o.ToString()), run.Output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
    }
}
