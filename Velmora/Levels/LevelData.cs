namespace Velmora;

/// <summary>
/// The record of the current level, one for the whole run and reused from level to level. It turns
/// the level reports into states and announces every state assignment through
/// <see cref="StateChanged"/>. Reports out of order are accepted after a warning.
/// </summary>
public sealed class LevelData
{
    private const string LoadedWhileStartedWarning = "Level loaded. Previous state: State";
    private const string StartedTwiceWarning = "Level started. Previous state: State";
    private const string ProgressBeforeStartWarning = "You should start the game before updating the progress.";
    private const string ProgressRangeWarning = "Value must between [0-100]";
    private const string EndedWithoutStartWarning = "Level completed. Previous state: State";

    private LevelState _state;

    /// <summary>Raised on every state assignment, also when the state did not change.</summary>
    public event Action<LevelState, LevelData>? StateChanged;

    /// <summary>The saved level number as it was when the level loaded.</summary>
    public int LevelNo { get; private set; }

    /// <summary>The catalogue entry of the loaded scene (shared with the catalogue, not owned).</summary>
    public SceneData? SceneData { get; private set; }

    /// <summary>Progress reported during play, 0..100.</summary>
    public int Progress { get; private set; }

    public GameResult Result { get; private set; }

    /// <summary>Seconds played, on the run's unscaled clock: the time scale does not touch it.</summary>
    public float Playtime => (float)(_playedBeforeStart + (_startedAt is double since ? Math.Max(0d, _clock() - since) : 0d));

    // The run's unscaled time; the clock of the run that was current when the record was made.
    private readonly Func<double> _clock;
    private double _playedBeforeStart;
    private double? _startedAt;

    private LevelState State
    {
        get => _state;
        set
        {
            _state = value;
            StateChanged?.Invoke(value, this);
        }
    }

    internal LevelData(ILevelDataSource dataSource, Func<double> clock)
    {
        ArgumentNullException.ThrowIfNull(dataSource);
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
        dataSource.Loaded += OnLoaded;
        dataSource.Started += OnStart;
        dataSource.Progress += UpdateProgress;
        dataSource.Ended += LevelCompleted;
    }

    private void OnLoaded(SceneData? data)
    {
        if (_state == LevelState.Started) Log.Warning(LoadedWhileStartedWarning);
        int levelNo = DataHelper.LevelNo;
        SceneData = data;
        LevelNo = levelNo;
        Progress = 0;
        Result = GameResult.None;
        _playedBeforeStart = 0d;
        _startedAt = null;
        State = LevelState.Loaded;
    }

    private void OnStart()
    {
        if (_state == LevelState.Started) Log.Warning(StartedTwiceWarning);
        State = LevelState.Started;
        _startedAt ??= _clock();
    }

    private void UpdateProgress(int progress)
    {
        if (_state != LevelState.Started) Log.Warning(ProgressBeforeStartWarning);
        if (progress is < 0 or > 100)
        {
            Log.Warning(ProgressRangeWarning);
            progress = Math.Clamp(progress, 0, 100);
        }
        Progress = progress;
    }

    private void LevelCompleted(GameResult gameResult)
    {
        if (_state != LevelState.Started) Log.Warning(EndedWithoutStartWarning);
        if (_startedAt is double since) _playedBeforeStart += Math.Max(0d, _clock() - since);
        _startedAt = null;
        Result = gameResult;
        State = LevelState.Ended;
    }
}
