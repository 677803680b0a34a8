/*
 * Drives LevelManager through whole scene changes on a host stepped by hand: a completed level
 * holds the next scene of a five-entry build list, a failed one holds the current scene again, and
 * ActivateScene lets the held scene on screen. At prepares the run, and Finish or the test itself
 * steps and activates the load. The outcome is read from the static LevelManager and Preferences
 * while the run is still open.
 */
namespace Antline.Tests.SceneFlow;

public class LevelManagerTests
{
    private static readonly string[] BuildList = ["start", "level1", "level2", "level3", "level4"];

    /// <summary>A run whose build list holds five scenes, with the scene at <paramref name="activeIndex"/> on screen.</summary>
    private static FlowRun At(int activeIndex, string? root = null)
    {
        var run = FlowRun.Start([], root: root);
        // With "start" at index 0, build index n is the scene "level" plus n, so index 3 is
        // "level3" in the tests below.
        foreach (var key in BuildList) FlowRun.AddScene(key);
        SceneBuildList.Set(BuildList);
        ContentLoader.LoadScene(activeIndex);
        // Drops what the set-up activated, so that a test sees only the scenes its own calls
        // brought up.
        run.Activated.Clear();
        return run;
    }

    /// <summary>Lets the held load build, checks it waits, and activates it.</summary>
    private static void Finish(FlowRun run)
    {
        // The load needs frames to build, and ActivateScene needs frames again to swap the scenes.
        // The pattern below also fails when nothing is pending.
        run.Host.Step(3);
        Assert.True(LevelManager.PendingLoad is { IsLoaded: true, IsDone: false });
        LevelManager.ActivateScene();
        run.Host.Step(2);
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(4, 1)] // past the end the flow goes back to index 1, not to the start scene
    [InlineData(1, 2)]
    [InlineData(0, 1)]
    public void A_completed_level_loads_the_next_build_index_and_stores_it(int activeIndex, int expected)
    {
        using var run = At(activeIndex);
        LevelManager.LevelCompleted();
        Finish(run);

        Assert.Equal(expected, LevelManager.GetLevelIndex());
        Assert.Equal(expected, Preferences.GetInt(LevelManager.LastSceneKey));
        Assert.Equal(2, Preferences.GetInt(LevelManager.LevelKey)); // fresh install: 1 + 1
    }

    [Fact]
    public void Each_completed_level_counts_one_up_and_a_failed_level_reloads_the_same_scene_without_counting()
    {
        using var run = At(3);
        // A stored 7 differs from the fresh value, so staying at 7 after the failure and reaching
        // 8 after the win both show that the stored counter is used.
        Preferences.SetInt(LevelManager.LevelKey, 7);
        // The reloaded scene has a marker of the same name, so only a reference taken before the
        // reload can show that the old copy was destroyed.
        var before = GameObject.Find(FlowRun.MarkerName("level3"))!;

        LevelManager.LevelFailed();
        Finish(run);

        Assert.Equal(3, LevelManager.GetLevelIndex());
        Assert.True(before.IsDestroyed); // a fresh copy of the same scene
        Assert.NotNull(GameObject.Find(FlowRun.MarkerName("level3")));
        Assert.Equal(3, Preferences.GetInt(LevelManager.LastSceneKey));
        Assert.Equal(7, LevelManager.GetPrefIndex());

        LevelManager.LevelCompleted();
        Finish(run);
        Assert.Equal(8, LevelManager.GetPrefIndex());
        Assert.Equal(4, Preferences.GetInt(LevelManager.LastSceneKey));
    }

    [Fact]
    public void The_current_scene_stays_until_the_held_load_is_activated_and_then_nothing_is_pending()
    {
        using var run = At(2);
        LevelManager.LevelCompleted();
        // More frames than Finish waits, so a load that activated itself would be seen here.
        run.Host.Step(10);

        Assert.Equal(2, LevelManager.GetLevelIndex());
        var pending = LevelManager.PendingLoad;
        Assert.NotNull(pending);
        Assert.True(pending.IsLoaded);
        Assert.Empty(run.Activated);

        LevelManager.ActivateScene();
        run.Host.Step(2);
        Assert.Equal(3, LevelManager.GetLevelIndex());
        Assert.Null(LevelManager.PendingLoad);
        Assert.Equal(["level3"], run.Activated);

        // Nothing is held now: activating again only warns.
        LevelManager.ActivateScene();
        run.Host.Step(2);
        Assert.Equal(3, LevelManager.GetLevelIndex());
        Assert.True(Log.Contains(LogLevel.Warning, "no scene load is waiting"));
    }

    [Fact]
    public void The_last_scene_is_index_1_on_a_fresh_install_and_the_stored_one_in_a_later_run()
    {
        // Both runs use this folder, so the second reads the preferences the first one left. The
        // first run is disposed before the second starts.
        var root = HeadlessHost.NewTempFolder();
        using (var run = At(0, root))
        {
            Assert.False(Preferences.HasKey(LevelManager.LastSceneKey));
            LevelManager.LoadLastScene();
            run.Host.Step(3);
            Assert.Equal(1, LevelManager.GetLevelIndex());
            Assert.Null(LevelManager.PendingLoad); // not a held load

            // LevelFailed is called with scene 3 active and no ActivateScene follows, so the index
            // 3 read by the next run does not depend on the reload being activated.
            ContentLoader.LoadScene(3);
            LevelManager.LevelFailed();
        }

        using (var run = At(0, root))
        {
            LevelManager.LoadLastScene();
            // The run begins at index 0 and a fresh install would go to 1, so reaching 3 can only
            // come from the stored index.
            run.Host.Step(3);
            Assert.Equal(3, LevelManager.GetLevelIndex());
        }
    }
}
