namespace Velmora;

/// <summary>
/// The facade the game reports the life of a level to, and the owner of the saved player. Its
/// state belongs to the current run (each run has its own); <see cref="Init"/> loads the player at
/// the earliest start-up phase of every run.
/// </summary>
public static partial class Game
{
    public const string FileName = "Player.json";

    private static LevelDataSource DataSource => FrameworkRun.Current.DataSource;

    /// <summary>The single level record of this run.</summary>
    public static LevelData LevelData => FrameworkRun.Current.LevelData;

    [RunAtStartup(StartupPhase.SubsystemRegistration)]
    private static void Init()
    {
        SceneHandler.LevelLoadedAndActivated += OnLevelLoaded;
        Player = LoadData();
        ApplySettings(Player.settings);
    }

    private static void OnLevelLoaded(SceneData data) => DataSource.OnLoad(data);

    /// <summary>The player has started the level.</summary>
    public static void Start() => DataSource.Start();

    /// <summary>Progress during play, 0..100 (values outside are clamped after a warning).</summary>
    public static void UpdateProgress(int progress) => DataSource.UpdateProgress(progress);

    /// <summary>
    /// Ends the level. Every <see cref="LevelData.StateChanged"/> handler runs first and still sees
    /// the number of the level just played; only then does a win raise the saved level and save.
    /// </summary>
    public static void End(GameResult gameResult)
    {
        DataSource.End(gameResult);
        // At the last representable level a win stays there rather than wrapping back to level 1.
        if (gameResult == GameResult.Win && DataHelper.LevelNo < int.MaxValue) DataHelper.LevelNo = DataHelper.LevelNo + 1;
    }
}
