/*
 * Plays the shipped levels on autoplay in two runs over one data folder, to check that a won
 * tutorial is not served again. The first run wins each tutorial and leaves the list of played
 * ones in the save file. The test then edits the level number in that file, and the second run
 * starts from it. The first run must be disposed before the edit, and both runs must use the same
 * folder.
 */
using System.Text.Json.Nodes;
using Velmora;

namespace Antline.Tests.WholeGame;

public class TutorialSequenceTests
{
    [Fact]
    public void Won_tutorials_leave_the_sequence_and_stay_out_in_the_next_run()
    {
        var catalogue = AutoplayRun.Catalogue();
        var tutorials = catalogue.Where(e => e.sceneType == SceneType.Tutorial).Select(e => e.runtimeKey).ToList();
        var levels = catalogue.Where(e => e.sceneType != SceneType.Tutorial).Select(e => e.runtimeKey).ToList();
        string data = HeadlessHost.NewTempFolder();
        string save = Path.Combine(data, Game.FileName);

        using (var run = new AutoplayRun(data))
        {
            foreach (var key in tutorials)
            {
                run.WinNextLevel(tries: 3);
                Assert.Equal(key, run.Outcomes[^1].SceneKey);
            }
            var played = AutoplayRun.ReadJson(save).GetProperty("gameData").GetProperty("playedTutorialScenes")
                .EnumerateArray().Select(e => e.GetProperty("runtimeKey").GetString()).ToList();
            Assert.Equal(tutorials, played);
        }

        // Skip ahead to the last level of the catalogue, as if the player had played through: the
        // sequence then wraps round to the first ordinary level, not to the first tutorial.
        var saved = JsonNode.Parse(File.ReadAllText(save))!;
        // Level numbers count from 1, so the catalogue's size is the number of its last level.
        // With 10 entries, level 10 is the last and level 11 has to wrap to levels[0].
        saved["gameData"]!["level"] = catalogue.Count;
        File.WriteAllText(save, saved.ToJsonString());

        using (var run = new AutoplayRun(data))
        {
            run.WinNextLevel(tries: 3);
            run.WinNextLevel(tries: 3);
            // Up to three tries are allowed per level, so only wins are kept; a lost try would
            // otherwise shift the two indexes below.
            var wins = run.Outcomes.Where(o => o.Result == GameResult.Win).ToList();
            Assert.Equal((catalogue.Count, levels[^1]), (wins[0].LevelNo, wins[0].SceneKey));
            Assert.Equal((catalogue.Count + 1, levels[0]), (wins[1].LevelNo, wins[1].SceneKey));
            Assert.DoesNotContain(run.Outcomes, o => tutorials.Contains(o.SceneKey));
        }
    }
}
