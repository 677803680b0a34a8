using static Velmora.Tests.SceneFlow.SceneFlowRun;

namespace Velmora.Tests.SceneFlow;

public class SceneCatalogueTests
{
    // T1, A, T2, B, C with the tutorials T1 and T2.
    private static SceneData[] Catalogue() =>
        [Tutorial("T1"), Level("A"), Tutorial("T2"), Level("B"), Level("C")];

    /// <summary>Played entries as the save file gives them back: new objects, written "Key" or "Key:Default".</summary>
    private static List<SceneData> Played(string played) =>
        played.Length == 0
            ? new()
            : played.Split(' ').Select(p => p.EndsWith(":Default", StringComparison.Ordinal)
                ? Level(p[..^":Default".Length])
                : Tutorial(p)).ToList();

    public static TheoryData<int, string, string> Lookups => new()
    {
        // The worked example: every level won in turn.
        { 1, "", "T1" },
        { 2, "T1", "A" },
        { 3, "T1", "T2" },
        { 4, "T1 T2", "B" },
        { 5, "T1 T2", "C" },
        { 6, "T1 T2", "A" },
        { 7, "T1 T2", "B" },
        // Levels 3 to 8 with both tutorials played cycle A, B, C.
        { 3, "T1 T2", "A" },
        { 8, "T1 T2", "C" },
        // Nothing played: C is the last entry, C + 1 the first again.
        { 5, "", "C" },
        { 6, "", "T1" },
        // 0 and below give the first remaining entry, as P + 1 does; the lowest level must not wrap round.
        { 0, "", "T1" },
        { -4, "", "T1" },
        { -4, "T1 T2", "A" },
        { int.MinValue, "T1 T2", "A" },
        { int.MaxValue, "", "A" }, // (2^31 − 1) mod 5 = 2: position 1
        // A saved T1 matches the catalogue's T1 by value; the same key as Default does not, and an
        // entry the catalogue does not hold no longer counts in P (it made the last entries unreachable).
        { 2, "T1:Default", "A" },
        { 5, "Gone Gone2 T1", "C" },
        { 4, "Gone T1 T2", "B" },
    };

    [Theory, MemberData(nameof(Lookups))]
    public void Level_numbers_map_to_entries(int level, string played, string expected)
    {
        var catalogue = Catalogue();
        var entry = SceneHelper.PickEntry(catalogue, Played(played), level);
        Assert.Equal(expected, entry.runtimeKey);
        Assert.Contains(catalogue, e => ReferenceEquals(e, entry)); // the catalogue's own object
    }

    public static TheoryData<SceneData[], string, int> Refusals => new()
    {
        { [], "", 1 },                                          // empty catalogue
        { [Tutorial("T1"), Tutorial("T2")], "T1 T2", 3 },       // tutorials only, all won
        { [Tutorial("T1"), Level("A"), Tutorial("T1"), Level("B")], "T1", 4 }, // a played entry listed twice: fewer remain than M
    };

    [Theory, MemberData(nameof(Refusals))]
    public void Lookups_that_no_entry_can_answer_fail_out_of_range(SceneData[] catalogue, string played, int level)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneHelper.PickEntry(catalogue, Played(played), level));
    }

    [Fact]
    public void Winning_every_level_plays_each_tutorial_once_then_cycles_the_others_and_saves_them()
    {
        using var run = Start(Catalogue()).WaitForCatalogue();
        var keys = new List<string?>();
        for (int i = 0; i < 7; i++)
        {
            var entry = SceneHelper.GetSceneDataAt(DataHelper.LevelNo).Result;
            keys.Add(entry.runtimeKey);
            SceneHandler.AnnounceLevelActive(entry);
            Play(GameResult.Win);
        }

        Assert.Equal(["T1", "A", "T2", "B", "C", "A", "B"], keys);
        Assert.Equal(["T1", "T2"], DataHelper.Data.playedTutorialScenes.Select(e => e.runtimeKey));
        var saved = File.ReadAllText(Path.Combine(Application.PersistentDataPath, "Player.json"));
        Assert.Contains("\"level\": 8", saved);
        Assert.Equal(2, saved.Split("\"runtimeKey\"").Length - 1);
    }

    public static TheoryData<SceneType, GameResult[], int> Ends => new()
    {
        { SceneType.Tutorial, [GameResult.Win], 1 },
        { SceneType.Tutorial, [GameResult.Win, GameResult.Win], 1 }, // listed once, not twice
        { SceneType.Tutorial, [GameResult.Lose], 0 },
        { SceneType.Tutorial, [GameResult.Lose, GameResult.Win], 1 },
        { SceneType.Default, [GameResult.Win], 0 },
    };

    [Theory, MemberData(nameof(Ends))]
    public void Only_won_tutorials_are_recorded_and_each_only_once(SceneType type, GameResult[] ends, int recorded)
    {
        using var run = Start([new SceneData("X", type), Level("A"), Level("B")]).WaitForCatalogue();
        var entry = SceneHelper.GetSceneDataAt(1).Result;
        SceneHandler.AnnounceLevelActive(entry);
        foreach (var end in ends) Play(end);

        Assert.Equal(recorded, DataHelper.Data.playedTutorialScenes.Count);
        if (recorded > 0) Assert.Same(entry, DataHelper.Data.playedTutorialScenes[0]);
        // Whatever the ends, the next level is the catalogue's next remaining entry.
        int wins = ends.Count(e => e == GameResult.Win);
        Assert.Equal(1 + wins, DataHelper.LevelNo);
        var next = SceneHelper.GetSceneDataAt(DataHelper.LevelNo).Result;
        string expected = (type, wins) switch
        {
            (_, 0) => "X",
            (SceneType.Tutorial, 1) => "A",
            (SceneType.Tutorial, _) => "B",
            (SceneType.Default, _) => "A",
            _ => throw new InvalidOperationException(),
        };
        Assert.Equal(expected, next.runtimeKey);
    }

    [Fact]
    public void A_save_that_already_lists_a_tutorial_twice_loads_as_it_is_and_gains_no_third()
    {
        const string player = """
            { "gameData": { "level": 3, "reviewPromptRequested": false,
                "playedTutorialScenes": [ { "runtimeKey": "T1", "sceneType": 1 }, { "runtimeKey": "T1", "sceneType": 1 } ] },
              "settings": { "reviewPromptLevel": 3, "targetFramerate": 60 } }
            """;
        using var run = Start(Catalogue(), playerJson: player).WaitForCatalogue();
        Assert.Equal(2, DataHelper.Data.playedTutorialScenes.Count);

        // P overcounts by one: levels 3, 4, 5 give A, T2, B and C is never reached.
        Assert.Equal(["A", "T2", "B", "A"], new[] { 3, 4, 5, 6 }.Select(l => SceneHelper.GetSceneDataAt(l).Result.runtimeKey));

        SceneHandler.AnnounceLevelActive(Tutorial("T1"));
        Play(GameResult.Win);
        Assert.Equal(2, DataHelper.Data.playedTutorialScenes.Count);
        var saved = File.ReadAllText(Path.Combine(Application.PersistentDataPath, "Player.json"));
        Assert.Equal(2, saved.Split("\"runtimeKey\"").Length - 1); // the save keeps what it held
    }

    [Fact]
    public void A_request_made_before_the_catalogue_loaded_completes_in_the_frame_it_arrives()
    {
        using var run = Start(Catalogue());
        Assert.False(CatalogueLoaded);
        var request = SceneHelper.GetSceneDataAt(2);
        var keyRequest = SceneHelper.GetLoadingScreenKey();
        Assert.False(request.IsCompleted);

        int loadedAt = -1, answeredAt = -1;
        for (int i = 0; i < 10 && answeredAt < 0; i++)
        {
            run.Host.Step();
            if (CatalogueLoaded && loadedAt < 0) loadedAt = run.Frame;
            if (request.IsCompleted) answeredAt = run.Frame;
        }

        Assert.True(loadedAt > 0);
        Assert.Equal(loadedAt, answeredAt);
        Assert.Equal("A", request.Result.runtimeKey);
        Assert.True(keyRequest.IsCompleted);
        Assert.Equal(LoadingScreenKey, keyRequest.Result);
    }

    [Theory]
    [InlineData(null)]                                                   // no catalogue file
    [InlineData("{ \"loadingScreen\": \"x\", \"sceneData\": [ null ] }")] // a hole in the list
    [InlineData("[1, 2, 3]")]                                             // not a catalogue
    public void A_failed_start_up_fails_waiting_requests_with_the_reason_instead_of_hanging(string? catalogueJson)
    {
        using var run = StartWithCatalogueText(catalogueJson);
        run.Host.RethrowExceptions = false;
        var request = SceneHelper.GetSceneDataAt(1);
        run.Host.Step(5);

        Assert.False(CatalogueLoaded);
        Assert.True(request.IsFaulted);
        Assert.Contains("'SceneData'", request.Exception!.Message);
        Assert.IsType<ContentLoadException>(request.Exception.InnerException);
        // The start-up error itself is on the log as an unhandled error.
        Assert.Contains(run.Errors(), e => e.Contains("SceneData", StringComparison.Ordinal));
    }

    [Fact]
    public void A_catalogue_that_never_arrives_fails_the_request_after_the_time_out()
    {
        using var run = Start(Catalogue()).WaitForCatalogue();
        run.Host.RethrowExceptions = false;
        CatalogueLoaded = false; // as if start-up were still under way
        var request = SceneHelper.GetSceneDataAt(1);

        run.Host.StepSeconds(SceneHelper.CatalogueWaitTimeout - 0.5f);
        Assert.False(request.IsCompleted);
        run.Host.StepSeconds(1f);
        Assert.True(request.IsFaulted);
        Assert.IsType<TimeoutException>(request.Exception);
        Assert.Contains("SceneData", request.Exception!.Message);
        run.Host.Step(2);
        Assert.Contains(run.Errors(), e => e.Contains("still not loaded after 10 s", StringComparison.Ordinal));
    }
}
