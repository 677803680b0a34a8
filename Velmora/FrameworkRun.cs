namespace Velmora;

/// <summary>
/// The framework's state of one run: the level record and its source, the loaded player and its
/// file, the scene catalogue, the loader's guard and its events, the review threshold. Each run
/// gets its own on first use, so two runs on two threads never share one, and a new run never
/// sees an earlier one's. The static classes (<see cref="Game"/>, <see cref="SceneHandler"/>, ...)
/// are doors to the current run's.
/// </summary>
internal sealed class FrameworkRun
{
    // Code on a thread with no run (a tool reading the player's save) has a state of that thread's.
    [ThreadStatic] private static FrameworkRun? t_outsideRuns;

    private FrameworkRun(World? run)
    {
        DataSource = new LevelDataSource();
        LevelData = new LevelData(DataSource, RunClock(run));
        // A run without a data folder (one that only reads content) neither loads nor saves a player;
        // it must never fall back to the player's real folder, which another game may hold.
        FilePath = run is not null
            ? (run.DataFolder is { } folder ? Path.Combine(folder, Game.FileName) : "")
            : Path.Combine(Application.DefaultDataFolder(), Game.FileName);
    }

    public static FrameworkRun Current
        => World.HasCurrent ? World.Current.Service(static w => new FrameworkRun(w)) : t_outsideRuns ??= new FrameworkRun(null);

    // Play time is counted on the unscaled clock of the run the record belongs to.
    private static Func<double> RunClock(World? run)
    {
        if (run is null) return static () => 0d;
        var time = run.Time;
        return () => time.UnscaledTime;
    }

    // ---- the level and the player (Game) ------------------------------------------------------
    public readonly LevelDataSource DataSource;
    public readonly LevelData LevelData;
    public readonly string FilePath;
    public Player Player = new();
    public Action? DataReset;

    /// <summary>Save files found damaged that could not be moved aside: their next save must not rotate them over the good backup.</summary>
    public readonly HashSet<string> DamagedInPlace = new(StringComparer.Ordinal);

    // ---- the scene catalogue (SceneHelper) -----------------------------------------------------
    public SceneDataContainer? Catalogue;
    public bool CatalogueLoaded;
    public Exception? CatalogueError;

    // ---- the scene loader (SceneHandler) -------------------------------------------------------
    public Action<SceneData>? LevelLoadedAndActivated;
    public readonly FrameProgress<int> LoadingProgress = new();
    public bool Loading;
    public Action<LevelLoadFailure>? LevelLoadFailed;

    // ---- the review prompt ----------------------------------------------------------------------
    public int ReviewRequestLevel;
}
