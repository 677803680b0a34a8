/*
 * Checks the level catalogue as a whole instead of playing its levels. The first three tests read
 * each catalogue entry together with its parsed level file through Levels(), and look at order,
 * count, pattern names and the first tutorial's hints. The last starts the game headless through
 * SceneAt with a prepared save, and compares the key of the level that loads with the catalogue's
 * order.
 */
using Velmora;

namespace Antline.Tests.Levels;

/// <summary>What the shipped catalogue promises as a whole: thirty levels, two tutorials first, something new on each level after the sixth.</summary>
public class LevelPatternTests
{
    private static List<(SceneData Entry, LevelFile File)> Levels()
        => LevelReport.Catalogue().Select(e => (e, LevelContent.Read(e.runtimeKey!))).ToList();

    [Fact]
    public void The_catalogue_holds_two_tutorials_then_thirty_levels_or_more()
    {
        var levels = Levels();
        Assert.Equal([SceneType.Tutorial, SceneType.Tutorial], levels.Take(2).Select(l => l.Entry.sceneType));
        Assert.True(levels.Skip(2).Count(l => l.Entry.sceneType == SceneType.Default) >= 30, $"only {levels.Count - 2} levels after the tutorials");
        // Both sides are sorted, so only membership counts: a level key missing from the
        // catalogue, an entry without a level key, or a key listed twice on one side fails.
        Assert.Equal(LevelContent.Keys().Order(StringComparer.Ordinal), levels.Select(l => l.Entry.runtimeKey).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Every_level_after_the_sixth_names_a_pattern_no_earlier_level_had()
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var levels = Levels();
        for (int i = 0; i < levels.Count; i++)
        {
            var (entry, file) = levels[i];
            // The index is zero-based and counts the tutorials, so checking starts at the seventh
            // entry. The first six may repeat or omit patterns, but theirs are still recorded
            // below and barred to later levels.
            if (i >= 6)
            {
                Assert.False(string.IsNullOrWhiteSpace(file.Pattern), $"{entry.runtimeKey} names no pattern");
                Assert.True(!seen.Contains(file.Pattern), $"{entry.runtimeKey}: \"{file.Pattern}\" was already the pattern of an earlier level");
            }
            if (file.Pattern.Length > 0) seen.Add(file.Pattern);
        }
    }

    [Fact]
    public void The_first_tutorial_says_to_stay_on_the_food_until_it_is_eaten()
    {
        var tutorial = Levels()[0].File;
        Assert.NotEmpty(tutorial.Food);
        Assert.Contains(tutorial.Hints, h => h.Text.Contains("food", StringComparison.OrdinalIgnoreCase) && h.Text.Contains("eaten", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Past_the_last_level_the_catalogue_wraps_to_the_first_level_after_the_tutorials()
    {
        var catalogue = LevelReport.Catalogue();
        var tutorials = catalogue.Where(e => e.sceneType == SceneType.Tutorial).ToList();
        var mains = catalogue.Where(e => e.sceneType == SceneType.Default).ToList();
        // A player who has won both tutorials and every level after them is at this level number.
        int afterLast = tutorials.Count + mains.Count + 1;
        // With 2 tutorials and 30 main levels, afterLast is 33: 32 must load the thirtieth main
        // level, 33 the first and 34 the second.
        Assert.Equal(mains[^1].runtimeKey, SceneAt(afterLast - 1, tutorials));
        Assert.Equal(mains[0].runtimeKey, SceneAt(afterLast, tutorials));
        Assert.Equal(mains[1].runtimeKey, SceneAt(afterLast + 1, tutorials));
    }

    /// <summary>The scene the game loads for a save at <paramref name="level"/> with <paramref name="won"/> tutorials.</summary>
    private static string? SceneAt(int level, List<SceneData> won)
    {
        Log.WriteToConsole = false;
        string data = HeadlessHost.NewTempFolder();
        var options = GameOptions.Parse(["--headless", "--data-dir", data]);
        var game = GameRunner.RunOptionsFor(options);
        var run = new RunOptions
        {
            DataFolder = data,
            Startup = game.Startup,
            FirstSceneLoader = world =>
            {
                // The save is filled in before the game's own loader runs, because that loader
                // picks the scene from it.
                Game.Player.gameData.level = level;
                Game.Player.gameData.playedTutorialScenes.AddRange(won);
                return game.FirstSceneLoader!(world);
            },
        };
        using var host = HeadlessHost.Start(run, typeof(GameRunner).Assembly);
        string? key = null;
        // Subscribed once the host has started, so the level must finish loading during the steps
        // RunUntil makes.
        Game.LevelData.StateChanged += (state, record) => { if (state == LevelState.Loaded) key = record.SceneData?.runtimeKey; };
        host.RunUntil(() => key is not null, 60 * 60, "a level to load");
        return key;
    }
}
