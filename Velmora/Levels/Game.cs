namespace Velmora;

/// <summary>
/// The facade the game reports the life of a level to, and the owner of the saved player. Its
/// state belongs to the current run: <see cref="Init"/> builds it afresh at the earliest start-up
/// phase of every run.
/// </summary>
public static partial class Game
{
    public const string FileName = "Player.json";

    private static LevelDataSource DataSource = null!;

    /// <summary>The single level record of this run.</summary>
    public static LevelData LevelData { get; private set; } = null!;

    static Game() => CreateRunState();

    /// <summary>Source, record and save path for a new run; also the static initialisation, so nothing sees them unset.</summary>
    private static void CreateRunState()
    {
        DataSource = new LevelDataSource();
        LevelData = new LevelData(DataSource, RunClock());
        // A run without a data folder (one that only reads content) neither loads nor saves a player;
        // it must never fall back to the player's real folder, which another game may hold.
        FilePath = World.HasCurrent
            ? (Application.HasDataFolder ? Path.Combine(Application.PersistentDataPath, FileName) : "")
            : Path.Combine(Application.DefaultDataFolder(), FileName);
        Player = new Player();
        DataReset = null;
    }

    // Play time is counted on the unscaled clock of the run the record belongs to.
    private static Func<double> RunClock()
    {
        if (!World.HasCurrent) return static () => 0d;
        var time = World.Current.Time;
        return () => time.UnscaledTime;
    }

    [RunAtStartup(StartupPhase.SubsystemRegistration)]
    private static void Init()
    {
        CreateRunState();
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
