/*
 * Follows the hand-over from the splash to the first level, once by booting through
 * GameScenes.LoadSplash and waiting, and once by calling LoadNextLevel on a SplashTimeline
 * configured by hand. The run's ActiveKey and Activated list show which scenes came up and in what
 * order.
 */
using Velmora;

namespace Antline.Tests.SceneFlow;

public class SplashTests
{
    [Fact]
    public void The_game_boots_into_the_splash_which_hands_over_to_the_saved_level_behind_the_loading_screen()
    {
        using var run = FlowRun.Start(["levels/A", "levels/B"], GameScenes.LoadSplash);
        Assert.Equal(SplashScene.Key, run.ActiveKey);
        Assert.NotNull(EngineObject.FindFirstObjectByType<Canvas>());

        // Stops a tenth of a second before the hand-over, when no other scene may have come up.
        run.Host.StepSeconds(SplashScene.HandOverTime - 0.1f);
        Assert.Equal(SplashScene.Key, run.ActiveKey);
        Assert.Empty(run.Activated);

        run.RunUntilActive("levels/A", 300);
        Assert.Equal([LoadingScreenScene.Key, "levels/A"], run.Activated);
        Assert.Equal(LevelState.Loaded, StateOf(Game.LevelData));
        Assert.Equal("levels/A", Game.LevelData.SceneData?.runtimeKey);
        Assert.Equal(1, Game.LevelData.LevelNo);
    }

    [Theory]
    [InlineData(true, 0.5f, 0.25f, new[] { LoadingScreenScene.Key, "levels/A" }, 2 + 30 + 15 + 1)]
    [InlineData(false, 5f, 5f, new[] { "levels/A" }, 2)] // plain: no loading screen, no activation delay
    public void The_hand_over_loads_plainly_or_behind_the_loading_screen(
        bool withLoadingScreen, float minLoadingScreen, float activationDelay, string[] activated, int approxFrames)
    {
        using var run = FlowRun.Start(["levels/A"]);
        var splash = new GameObject("splash").AddComponent<SplashTimeline>().Configure(withLoadingScreen, minLoadingScreen, activationDelay);
        run.Host.Step(3); // the catalogue is in

        splash.LoadNextLevel();
        int frames = run.Host.RunUntil(() => run.ActiveKey == "levels/A", 200, "the level");

        Assert.Equal(activated, run.Activated);
        // At 60 frames a second, 0.5 s is 30 frames and 0.25 s is 15, so the first case accepts 48
        // to 51. The plain case accepts 2 to 5, which shows its two 5 s settings are ignored.
        Assert.InRange(frames, approxFrames, approxFrames + 3);
    }

    /// <summary>
    /// State is not public, so it is read by name through reflection.
    /// </summary>
    private static LevelState StateOf(LevelData record)
        => (LevelState)typeof(LevelData).GetProperty("State", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(record)!;
}
