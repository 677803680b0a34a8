/*
 * Checks the first round of a bot run that the test collection shares, without playing anything
 * itself. The catalogue is walked in order while one cursor moves through the run's outcomes, one
 * step per attempt, so losses and wins must line up with the entries. Once the walk is done the
 * cursor marks the end of that round, and the report, printed-line and exception checks are
 * bounded by it.
 */
using Antline.Tests.Soak;
using Velmora;
using Xunit.Abstractions;

namespace Antline.Tests.WholeGame;

/// <summary>The bot's run from a fresh save (<see cref="BotLongRun"/>, shared with the soak): its first round is the catalogue.</summary>
[Collection(BotLongRunCollection.Name)]
public class AutoplayCatalogueTests(BotLongRun run, ITestOutputHelper output)
{
    private const int Tries = 3;

    [Fact]
    public void The_bot_wins_every_level_of_the_catalogue_within_three_tries()
    {
        var catalogue = run.Catalogue;
        Assert.True(catalogue.Count >= 15, $"the catalogue lists {catalogue.Count} levels");
        Assert.Equal([SceneType.Tutorial, SceneType.Tutorial], catalogue.Take(2).Select(e => e.sceneType));

        var outcomes = run.Outcomes;
        var tries = new List<(string Key, int Tries)>();
        int next = 0;
        foreach (var entry in catalogue)
        {
            // A loss replays the same level; a win moves on along the catalogue.
            for (int t = 1; ; t++)
            {
                // Checked before the outcome is indexed, so a stalled or too short run fails with
                // its cause rather than with an index error.
                Assert.True(next < outcomes.Count, $"the run ended after {outcomes.Count} levels, before {entry.runtimeKey} was won"
                    + (run.Stalled is null ? $" (ANTLINE_SOAK_LEVELS={run.Levels} is too few for the catalogue)" : $": {run.Stalled}"));
                var o = outcomes[next++];
                Assert.Equal(entry.runtimeKey, o.SceneKey);
                if (o.Result == GameResult.Win) { tries.Add((entry.runtimeKey ?? "", t)); break; }
                // Reached only after a loss: t = 1 and t = 2 pass and replay the entry, while a
                // loss at t = 3 fails, so the inner loop always ends.
                Assert.True(t < Tries, $"lost {Tries} times in a row:\n{string.Join("\n", run.Printed.Take(next))}");
            }
        }

        foreach (var r in run.BotReports.Take(next))
            output.WriteLine($"level {r.LevelNo} {r.SceneKey}: {r.Result}, {r.AntsLost} ants lost, {r.Seconds:0.0} s");
        output.WriteLine(string.Join("\n", run.Printed.Take(next)));
        output.WriteLine(string.Join(", ", tries.Select(e => $"{e.Key}: {e.Tries}")));
        Assert.Equal(catalogue.Count, outcomes.Take(next).Count(o => o.Result == GameResult.Win));
        Assert.Equal(outcomes.Take(next).Select(o => o.ToString()), run.Printed.Take(next));
        Assert.DoesNotContain(run.Exceptions, e => e.Level <= next);
    }
}
