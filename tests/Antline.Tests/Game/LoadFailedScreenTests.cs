using Velmora;

namespace Antline.Tests.WholeGame;

/// <summary>
/// A level whose file is missing comes up: instead of a loading screen that never ends, the
/// player sees why, with Retry (the same level again), Skip (on to the next one) and Quit.
/// </summary>
public class LoadFailedScreenTests
{
    private static string Content()
    {
        string root = Path.Combine(HeadlessHost.NewTempFolder(), "content");
        Directory.CreateDirectory(Path.Combine(root, "levels"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "levels", "tutorial-01.json"), Path.Combine(root, "levels", "test.json"));
        File.WriteAllText(Path.Combine(root, "SceneData.json"), """
            { "loadingScreen": "LoadingScreen", "sceneData": [
              { "runtimeKey": "levels/test", "sceneType": "Default" },
              { "runtimeKey": "levels/missing", "sceneType": "Default" },
              { "runtimeKey": "levels/test", "sceneType": "Tutorial" } ] }
            """);
        return root;
    }

    private static Canvas? Screen() => EngineObject.FindObjectsByType<Canvas>().FirstOrDefault(c => c.Name == LoadFailedScreen.Name);

    private static Button ButtonOf(Canvas screen, string label)
        => screen.GameObject.GetComponentsInChildren<Button>().Single(b => b.Name == label + " Button");

    [Fact]
    public void A_level_that_fails_to_load_shows_why_and_offers_retry_skip_and_quit()
    {
        var data = HeadlessHost.NewTempFolder();
        File.WriteAllText(Path.Combine(data, Game.FileName), """
            {"gameData":{"level":2,"reviewPromptRequested":false,"playedTutorialScenes":[]},"settings":{"reviewPromptLevel":3,"targetFramerate":60}}
            """);
        using var run = new AutoplayRun(data, Content(), "--levels", "5");

        // Named once at start-up, then shown when the level comes up.
        run.Host.RunUntil(() => Screen() is not null, 1200, "the load-failed screen");
        Assert.Contains(Log.Errors, e => e.Message.StartsWith("Scene catalogue 'SceneData': entry 1 cannot be played", StringComparison.Ordinal));
        var screen = Screen()!;
        var lines = screen.GameObject.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains("LEVEL 2 DID NOT LOAD", lines);
        Assert.Contains(lines, l => l.Contains("levels/missing", StringComparison.Ordinal));

        // Retry tries the same level again: it fails the same way, and the screen comes back.
        Assert.True(ButtonOf(screen, "Retry").Click());
        run.Host.Step(2);
        run.Host.RunUntil(() => Screen() is { } again && !ReferenceEquals(again, screen), 600, "the screen after a retry");
        Assert.Equal(2, DataHelper.LevelNo);

        // Skip moves the saved level on and loads it.
        Assert.True(ButtonOf(Screen()!, "Skip").Click());
        run.Host.RunUntil(() => Game.LevelData.LevelNo == 3 && Screen() is null, 1200, "the next level");
        Assert.Equal(3, DataHelper.LevelNo);
        Assert.Contains("levels/test", World.Current.Scenes.Active.Key);
    }

    [Fact]
    public void Quit_on_the_screen_ends_the_run()
    {
        var data = HeadlessHost.NewTempFolder();
        File.WriteAllText(Path.Combine(data, Game.FileName), """
            {"gameData":{"level":2,"reviewPromptRequested":false,"playedTutorialScenes":[]},"settings":{"reviewPromptLevel":3,"targetFramerate":60}}
            """);
        using var run = new AutoplayRun(data, Content(), "--levels", "5");
        run.Host.RunUntil(() => Screen() is not null, 1200, "the load-failed screen");
        Assert.True(ButtonOf(Screen()!, "Quit").Click());
        Assert.True(run.Host.World.QuitRequested);
    }

    [Theory]
    [InlineData("Retry", 0)]
    [InlineData("Skip", 1)]
    [InlineData("Quit", 2)]
    public void Each_button_on_the_screen_is_reached_with_the_arrows_and_pressed_with_Enter(string label, int rights)
    {
        var data = HeadlessHost.NewTempFolder();
        File.WriteAllText(Path.Combine(data, Game.FileName), """
            {"gameData":{"level":2,"reviewPromptRequested":false,"playedTutorialScenes":[]},"settings":{"reviewPromptLevel":3,"targetFramerate":60}}
            """);
        using var run = new AutoplayRun(data, Content(), "--levels", "5");
        run.Host.RunUntil(() => Screen() is not null, 1200, "the load-failed screen");
        var clicked = new List<string>();
        UIEventSystem.Current!.ButtonClicked += b => clicked.Add(b.Name);
        // The first arrow shows the focus on the first button; each further one moves it right.
        for (int i = 0; i <= rights; i++) run.Host.PressKey(Key.Right).Step(2);
        Assert.Equal(label + " Button", UIEventSystem.Current!.SelectedButton?.Name);
        run.Host.PressKey(Key.Enter).Step(2);
        Assert.Equal([label + " Button"], clicked);
    }
}
