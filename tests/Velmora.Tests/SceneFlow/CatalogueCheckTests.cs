using static Velmora.Tests.SceneFlow.SceneFlowRun;

namespace Velmora.Tests.SceneFlow;

/// <summary>
/// Every catalogue entry is checked once, when the catalogue loads: a hostile or broken one is
/// named in one line with its reason (no exception trace), and when its level comes up the load
/// fails with that reason to the game, which can retry or skip; the other levels play on.
/// </summary>
public class CatalogueCheckTests
{
    public static TheoryData<string, string> BrokenKeys => new()
    {
        { "levels/../../etc/passwd", "contains '.'" },
        { "/etc/passwd", "starts with '/'" },
        { "levels/a\u0000b", "U+0000" },
        { new string('k', 10_000), "longer than" },
        { "levels/missing", "no scene file" },
    };

    [Theory, MemberData(nameof(BrokenKeys))]
    public void A_broken_entry_is_named_at_start_up_and_its_level_fails_to_the_game_with_the_reason(string key, string why)
    {
        using var run = Start([Level("levels/A"), Level(key), Level("levels/B")]);
        run.AddScenes("levels/A", "levels/B");
        ContentLoader.RegisterSceneFileHandler("levels", ".json", (_, _) => SceneBuild.Once(_ => { }));
        var failures = new List<LevelLoadFailure>();
        SceneHandler.LevelLoadFailed += failures.Add;
        run.WaitForCatalogue();

        var line = Assert.Single(run.Errors());
        Assert.StartsWith("Scene catalogue 'SceneData': entry 1 cannot be played: ", line);
        Assert.Contains(why, line);
        Assert.DoesNotContain("\n", line);

        SceneHandler.LoadLevel(2);
        run.Host.Step(30);

        var failure = Assert.Single(failures);
        Assert.Equal(2, failure.Level);
        Assert.Contains(why, failure.Reason);
        Assert.Empty(run.Activations);
        Assert.False(Loading);
        // One line, not an unhandled-error trace.
        var loadLine = run.Errors()[^1];
        Assert.StartsWith("Level 2 could not be loaded: ", loadLine);
        Assert.DoesNotContain("   at ", loadLine);

        // The others still play.
        SceneHandler.LoadLevel(3);
        run.RunUntilActivated(1, maxFrames: 10);
        Assert.Equal("levels/B", run.ActiveKey);
    }

    [Fact]
    public void Played_entries_the_catalogue_no_longer_holds_are_reported_and_do_not_count()
    {
        const string player = """
            {"gameData":{"level":3,"reviewPromptRequested":false,"playedTutorialScenes":[{"runtimeKey":"Old","sceneType":1},{"runtimeKey":"T1","sceneType":1}]},
             "settings":{"reviewPromptLevel":3,"targetFramerate":60}}
            """;
        using var run = Start([Tutorial("T1"), Level("A"), Level("B"), Level("C")], playerJson: player);
        run.AddScenes("T1", "A", "B", "C");
        run.WaitForCatalogue();

        Assert.Contains("Old (Tutorial)", Assert.Single(Log.Warnings).Message);
        // Counted, "Old" would leave C unreachable (levels would cycle A, B); it is level 3 on, B, C, A.
        Assert.Equal(["B", "C", "A"], new[] { 3, 4, 5 }.Select(l => SceneHelper.GetSceneDataAt(l).Result.runtimeKey));
        Assert.Equal(2, DataHelper.Data.playedTutorialScenes.Count); // kept in the save, in case the entry comes back
    }
}
