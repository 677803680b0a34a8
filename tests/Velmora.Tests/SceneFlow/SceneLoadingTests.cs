using static Velmora.Tests.SceneFlow.SceneFlowRun;

namespace Velmora.Tests.SceneFlow;

public class SceneLoadingTests
{
    private const float Frame = HeadlessHost.DefaultFrame;

    private static SceneData[] TwoLevels() => [Level("levels/A"), Level("levels/B")];

    private static SceneFlowRun Ready(SceneData[] catalogue, string? loadingScreen = LoadingScreenKey)
    {
        var run = Start(catalogue, loadingScreen);
        foreach (var e in catalogue) run.AddScene(e.runtimeKey!);
        return run.WaitForCatalogue();
    }

    // Frames counted from the request; a build of N frames is loaded after N frames and the
    // activation follows in the loader's next step.
    [Theory]
    [InlineData(0f, 1, 1f, 2)]
    [InlineData(-3f, 1, 1f, 2)]       // a negative delay is no delay
    [InlineData(float.NaN, 1, 1f, 2)]
    [InlineData(1f, 1, 1f, 61)]       // the delay is the longer part
    [InlineData(0f, 30, 1f, 31)]      // the load is the longer part
    [InlineData(1f, 90, 1f, 91)]      // both run at once: not 60 + 90
    [InlineData(1f, 1, 0f, 61)]       // unscaled: a stopped game clock does not hold the delay
    public void A_plain_load_activates_once_both_the_delay_and_the_load_are_done(float delay, int buildFrames, float timeScale, int expectedFrames)
    {
        using var run = Start([Level("levels/A")]);
        run.AddScene("levels/A", buildFrames);
        run.WaitForCatalogue();
        Time.TimeScale = timeScale;
        int asked = run.Frame;

        SceneHandler.LoadLevel(1, delay);
        run.Host.Step(expectedFrames - 1);
        Assert.Empty(run.Activations);
        Assert.Null(run.ActiveKey); // the first scene stays on screen meanwhile
        run.Host.Step();

        var (frame, entry, activeKey) = Assert.Single(run.Activations);
        Assert.Equal(asked + expectedFrames, frame);
        Assert.Equal("levels/A", entry.runtimeKey);
        Assert.Equal("levels/A", activeKey);
        Assert.False(Loading);
    }

    [Fact]
    public void A_load_asked_for_before_the_catalogue_arrived_waits_for_it_and_loads_the_saved_level()
    {
        using var run = Start(TwoLevels());
        run.AddScenes("levels/A", "levels/B");
        Assert.False(CatalogueLoaded);
        SceneHandler.LoadLevel();
        run.RunUntilActivated(maxFrames: 10);
        Assert.Equal("levels/A", run.ActiveKey);
    }

    public static TheoryData<bool, bool> RequestPairs => new() { { false, false }, { false, true }, { true, false }, { true, true } };

    private static void Ask(bool withLoadingScreen, int level)
    {
        if (withLoadingScreen) SceneHandler.LoadLevelWithLoadingScreen(level, 0f, 0f);
        else SceneHandler.LoadLevel(level);
    }

    [Theory, MemberData(nameof(RequestPairs))]
    public void Of_two_requests_in_one_frame_only_the_first_loads(bool firstWithScreen, bool secondWithScreen)
    {
        using var run = Ready(TwoLevels());
        Ask(firstWithScreen, 1);
        Ask(secondWithScreen, 2);
        run.Host.Step(120);

        var (_, entry, _) = Assert.Single(run.Activations);
        Assert.Equal("levels/A", entry.runtimeKey);
        Assert.Equal("levels/A", run.ActiveKey);
    }

    [Fact]
    public void A_load_asked_for_by_an_activation_handler_is_dropped_and_a_later_one_loads()
    {
        using var run = Ready(TwoLevels());
        void AskAgain(SceneData _)
        {
            SceneHandler.LoadLevel(2);
            SceneHandler.LoadLevelWithLoadingScreen(2);
        }
        SceneHandler.LevelLoadedAndActivated += AskAgain;
        SceneHandler.LoadLevel(1);
        run.Host.Step(180);
        SceneHandler.LevelLoadedAndActivated -= AskAgain;

        Assert.Single(run.Activations);
        Assert.Equal("levels/A", run.ActiveKey);
        Assert.False(Loading);

        SceneHandler.LoadLevel(2);
        run.RunUntilActivated(2);
        Assert.Equal("levels/B", run.ActiveKey);
    }

    [Fact]
    public void Try_again_after_a_loss_brings_a_fresh_copy_with_the_same_entry_and_next_after_a_win_the_next_level()
    {
        using var run = Ready(TwoLevels());
        SceneHandler.LoadLevel();
        run.RunUntilActivated(1);
        var firstCopy = GameObject.Find(MarkerName("levels/A"))!;
        Play(GameResult.Lose);

        SceneHandler.LoadLevel(1f); // Try Again
        run.Host.Step(59);
        Assert.Single(run.Activations); // the 1 s delay holds the current copy on screen
        run.RunUntilActivated(2, maxFrames: 5);

        Assert.Same(run.Activations[0].Entry, run.Activations[1].Entry);
        Assert.Equal(LevelState.Loaded, TestRun.StateOf(Game.LevelData));
        Assert.True(firstCopy.IsDestroyed);
        var secondCopy = GameObject.Find(MarkerName("levels/A"));
        Assert.NotNull(secondCopy);
        Assert.NotSame(firstCopy, secondCopy);

        Play(GameResult.Win);
        SceneHandler.LoadLevel(1f); // Next
        run.RunUntilActivated(3, maxFrames: 70);
        Assert.Equal("levels/B", run.Activations[2].Entry.runtimeKey);
    }

    // Keys with "{root}" name the run's scratch folder, which holds "secret.json" beside the content folder.
    public static TheoryData<string> RefusedKeys => new()
    {
        "../secret",
        "levels/../../secret",
        "..\\secret",
        "levels\\A",
        "{root}/secret",
        "levels/Missing",
    };

    [Theory, MemberData(nameof(RefusedKeys))]
    public void A_level_key_that_is_refused_or_missing_fails_the_load_naming_it_and_a_later_load_can_run(string keyTemplate)
    {
        var root = HeadlessHost.NewTempFolder();
        File.WriteAllText(Path.Combine(root, "secret.json"), "{}");
        var key = keyTemplate.Replace("{root}", root);
        using var run = Start([Level(key), Level("levels/A")], root: root);
        run.AddScene("levels/A");
        run.Host.RethrowExceptions = false;
        // A scene file handler for every key: a file it is asked to turn into a scene was opened.
        var read = new List<string>();
        ContentLoader.RegisterSceneFileHandler("", ".json", (k, _) => { read.Add(k); return SceneBuild.Once(_ => { }); });
        run.WaitForCatalogue();

        SceneHandler.LoadLevel(1);
        run.Host.Step(30);

        Assert.Empty(run.Activations);
        Assert.Null(run.ActiveKey);
        Assert.Empty(read);
        Assert.False(Loading);
        Assert.Contains(run.Errors(), e => e.Contains(ContentKey.Quote(key), StringComparison.Ordinal));

        SceneHandler.LoadLevel(2);
        run.RunUntilActivated(1, maxFrames: 10);
        Assert.Equal("levels/A", run.ActiveKey);
    }

    /// <summary>The value a load through the loading screen reports at its i-th frame, from the two halves.</summary>
    private static List<int> ExpectedProgress(float minTime, int buildFrames)
    {
        var values = new List<int>();
        for (int i = 1; ; i++)
        {
            float loadShare = Math.Min(1f, i / (float)buildFrames);
            float elapsed = i * Frame;
            float timeShare = minTime > 0f ? Math.Min(1f, elapsed / minTime) : 1f;
            values.Add((int)MathF.Floor((loadShare + timeShare) * 0.5f * 100f));
            if (i >= buildFrames && elapsed >= minTime - 1e-5f) return values;
        }
    }

    [Theory]
    [InlineData(1f, 1)]     // instant scene, 1 s minimum: about 50 climbing to 100 over the second
    [InlineData(-1f, 1)]    // no minimum: one report, at once
    [InlineData(-1f, 30)]   // no minimum: never below 50, done when the load is
    [InlineData(0.5f, 120)] // slow load: after the minimum the time half stays at 50 and the value follows the load
    [InlineData(2f, 30)]
    public void The_loading_screen_reports_load_and_time_as_one_half_each(float minTime, int buildFrames)
    {
        using var run = Start([Level("levels/A")]);
        run.AddScene("levels/A", buildFrames);
        run.WaitForCatalogue();
        var reported = new List<int>();
        SceneHandler.LoadingProgress.ProgressChanged += (sender, value) =>
        {
            Assert.Same(SceneHandler.LoadingProgress, sender);
            reported.Add(value);
        };

        SceneHandler.LoadLevelWithLoadingScreen(1, minTime, 0f);
        run.RunUntilActivated(1, maxFrames: 400);

        var expected = ExpectedProgress(minTime, buildFrames);
        Assert.Equal(expected.Count, reported.Count);
        for (int i = 0; i < expected.Count; i++)
            Assert.InRange(reported[i], expected[i] - 1, expected[i] + 1);
        Assert.Equal(reported.OrderBy(v => v), reported);
        Assert.InRange(reported[^1], 99, 100);
        if (minTime <= 0f) Assert.All(reported, v => Assert.True(v >= 50, $"{v} is below 50"));
        if (minTime >= 1f && buildFrames == 1) Assert.InRange(reported[0], 50, 52);
    }

    [Fact]
    public void The_loading_screen_replaces_the_scene_first_and_the_level_follows_after_the_activation_delay()
    {
        using var run = Ready(TwoLevels());
        SceneHandler.LoadLevelWithLoadingScreen(1, 0.5f, 0.25f);
        run.Host.Step(2);
        Assert.Equal(LoadingScreenKey, run.ActiveKey);
        run.RunUntilActivated(1, maxFrames: 120);
        int frames = run.Activations[0].Frame;
        Assert.Equal("levels/A", run.ActiveKey);
        Assert.True(GameObject.Find(MarkerName(LoadingScreenKey)) is null);
        // 2 frames for the screen, 30 for the minimum, 15 for the delay, 1 to activate.
        Assert.InRange(frames - 1, 2 + 30 + 15, 2 + 30 + 15 + 3);
    }

    public static TheoryData<string?, float, string, string?> ScreenFailures => new()
    {
        // An empty or missing loading-screen key fails before any scene changes.
        { "", 0.5f, "loadingScreen", null },
        { null, 0.5f, "loadingScreen", null },
        // Later failures leave the loading screen up.
        { LoadingScreenKey, -1f, "seconds", LoadingScreenKey },
    };

    [Theory, MemberData(nameof(ScreenFailures))]
    public void A_load_through_the_loading_screen_that_fails_logs_why_and_leaves_the_screen_it_reached(
        string? loadingScreen, float activationDelay, string mentioned, string? activeAfter)
    {
        using var run = Ready(TwoLevels(), loadingScreen);
        run.Host.RethrowExceptions = false;
        SceneHandler.LoadLevelWithLoadingScreen(1, 0f, activationDelay);
        run.Host.Step(30);

        Assert.Empty(run.Activations);
        Assert.Equal(activeAfter, run.ActiveKey);
        Assert.Contains(run.Errors(), e => e.Contains(mentioned, StringComparison.Ordinal));
        Assert.False(Loading);

        // Plain loads do not need the key, and the guard is free again.
        SceneHandler.LoadLevel(2);
        run.RunUntilActivated(1, maxFrames: 10);
        Assert.Equal("levels/B", run.ActiveKey);
    }

    [Fact]
    public void A_level_that_fails_to_build_behind_the_loading_screen_ends_the_load_instead_of_spinning()
    {
        using var run = Start([Level("levels/Broken"), Level("levels/A")]);
        run.AddScene("levels/A");
        ContentLoader.RegisterScene("levels/Broken", _ => throw new InvalidOperationException("the level is broken"));
        run.WaitForCatalogue();
        run.Host.RethrowExceptions = false;

        SceneHandler.LoadLevelWithLoadingScreen(1, 0f, 0f);
        run.Host.Step(20);

        Assert.Empty(run.Activations);
        Assert.Equal(LoadingScreenKey, run.ActiveKey);
        Assert.False(Loading);
        Assert.Contains(run.Errors(), e => e.Contains("the level is broken", StringComparison.Ordinal));
    }
}
