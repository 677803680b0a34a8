namespace Velmora;

/// <summary>
/// Marks in the save file that the store-review prompt is due, once the player loads a level at
/// or beyond the threshold from the settings. Subscribes ahead of every other level listener.
/// </summary>
internal static class ReviewPromptHandler
{
    private static int ReviewRequestLevel
    {
        get => FrameworkRun.Current.ReviewRequestLevel;
        set => FrameworkRun.Current.ReviewRequestLevel = value;
    }

    [RunAtStartup(StartupPhase.AfterAssembliesLoaded)]
    private static void Init()
    {
        ReviewRequestLevel = 0;
        // Already due in an earlier run: nothing to watch for in this one.
        if (DataHelper.ReviewPromptRequested) return;
        Game.LevelData.StateChanged += OnLevelStateChange;
        ReviewRequestLevel = DataHelper.Settings.reviewPromptLevel;
    }

    private static void OnLevelStateChange(LevelState levelState, LevelData levelData)
    {
        if (levelState != LevelState.Loaded) return;
        if (!DataHelper.ReviewPromptRequested && levelData.LevelNo >= ReviewRequestLevel)
            DataHelper.ReviewPromptRequested = true;
    }
}
