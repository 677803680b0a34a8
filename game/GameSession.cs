using Engine;
using Velmora;

namespace Antline;

/// <summary>
/// One level end as the session printed it. The gold and the total are what is stored on disk;
/// <see cref="NotSaved"/> says what the game holds that the disk does not (a save is failing).
/// </summary>
public sealed record LevelOutcome(int LevelNo, string SceneKey, GameResult Result, int Ants, int Gold, int Total, string? NotSaved = null)
{
    /// <summary>The stars the end screen gave (not part of the printed line).</summary>
    public int Stars { get; init; }

    /// <summary>The crowd the stars counted: the ants home, or fewer when fewer came to the feast.</summary>
    public int StarAnts { get; init; }

    public override string ToString()
        => $"level={LevelNo} scene={SceneKey} result={Result} ants={Ants} gold={Gold} total={Total}" + (NotSaved is null ? "" : " not-saved=" + NotSaved);
}

/// <summary>
/// Watches one run of the game from outside the scenes: prints a line for every level that ends,
/// counts them for --levels, and drives the autoplay bot when asked.
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <summary>Simulated seconds an autoplay run may go without a level ending before it gives up.</summary>
    public const float StallSeconds = 600f;

    /// <summary>Exit code of an autoplay run that stopped making progress.</summary>
    public const int ExitStalled = 1;

    private readonly World _world;
    private readonly GameOptions _options;
    private readonly TextWriter _out;
    private readonly List<LevelOutcome> _outcomes = new();
    private LevelData? _record;
    private PendingLevel? _pending;
    private GameEngine? _hub;
    private int _antsAtFinish;
    private bool _finishCounted;
    private double _lastProgress;
    private bool _stalled;

    private sealed record PendingLevel(int LevelNo, string SceneKey, GameResult Result, int Ants);

    public GameSession(World world, GameOptions options, TextWriter? output = null)
    {
        _world = world;
        _options = options;
        _out = output ?? Console.Out;
        _record = Game.LevelData;
        _record.StateChanged += OnStateChanged;
        EndScreenController.LevelLeft += OnLevelLeft;
        Bot = options.Autoplay ? new AutoplayBot(world, options.Player, options.Seed) : null;
    }

    public AutoplayBot? Bot { get; }

    /// <summary>Raised once a level's line has been written (a recording keeps it; a replay checks it).</summary>
    public event Action<LevelOutcome>? LevelEnded;

    /// <summary>The WAV file the run's sound goes to (--audio-out), closed with the session.</summary>
    public WavFileBackend? SoundFile { get; init; }

    public int LevelsEnded => _outcomes.Count;

    /// <summary>Every level end so far, in order.</summary>
    public IReadOnlyList<LevelOutcome> Outcomes => _outcomes;

    /// <summary>True once the run has done what --levels asked for, or an autoplay run has stalled.</summary>
    public bool Finished => _stalled || _options.Levels is { } n && _outcomes.Count >= n;

    public int ExitCode => _stalled ? ExitStalled : 0;

    /// <summary>Called before each frame: the bot posts its input for the frame.</summary>
    public void BeforeFrame()
    {
        Bot?.Step();
        if (Bot is null || _stalled) return;
        double now = _world.Time.Time;
        if (now - _lastProgress <= StallSeconds) return;
        _stalled = true;
        Log.Error($"Autoplay: no level has ended in the last {StallSeconds:0} s of play (bot phase {Bot.CurrentPhase}); giving up.");
    }

    private void OnStateChanged(LevelState state, LevelData data)
    {
        switch (state)
        {
            case LevelState.Loaded:
                // The crowd that reaches the finish is counted when the hub announces it; the ants
                // leave the crowd list as they walk into the nest, before the level ends.
                Unhook();
                _antsAtFinish = 0;
                _finishCounted = false;
                Preferences.Flush();
                _totalAtLoad = PlayerProfile.For(_world).StoredCollectedGold;
                _hub = GameEngine.Instance;
                if (_hub is not null) _hub.LevelFinished += OnFinish;
                break;
            case LevelState.Ended:
                int ants = data.Result == GameResult.Win ? _antsAtFinish : 0;
                _pending = new PendingLevel(data.LevelNo, data.SceneData?.runtimeKey ?? "", data.Result, ants);
                break;
        }
    }

    private int _totalAtLoad;

    private void OnFinish(Vector3 nest)
    {
        // The first announcement counts: later ones (more ants touching the finish) change nothing.
        // Nobody takes an ant off the list while the announcement runs.
        if (_finishCounted || PlayerController.Instance is not { } leader) return;
        _finishCounted = true;
        _antsAtFinish = leader.Crowd.Count;
    }

    private void Unhook()
    {
        if (_hub is not null) _hub.LevelFinished -= OnFinish;
        _hub = null;
    }

    // The line is written when the player leaves the end screen, once the level's gold is stored.
    private void OnLevelLeft(EndScreenController hud)
    {
        if (_pending is null) return;
        var p = _pending;
        _pending = null;
        _lastProgress = _world.Time.Time;
        // What the disk holds, not what was hoped: the gold waiting for the frame's end is written now.
        Preferences.Flush();
        var profile = PlayerProfile.For(_world);
        int total = profile.StoredCollectedGold;
        int held = profile.CollectedGold;
        var notSaved = new List<string>();
        if (Application.HasDataFolder && !DataHelper.IsSaved(Path.Combine(Application.PersistentDataPath, Game.FileName)))
            notSaved.Add("level=" + DataHelper.LevelNo);
        if (held != total) notSaved.Add("total=" + held);
        // The level's gold is what it added to the stored total: after a win its coins at face
        // value plus the counted reward when collected, after a loss nothing.
        var outcome = new LevelOutcome(p.LevelNo, p.SceneKey, p.Result, p.Ants, total - _totalAtLoad, total,
            notSaved.Count == 0 ? null : string.Join(",", notSaved))
        { Stars = hud.Stars, StarAnts = Math.Min(hud.AntsHome, hud.CrowdAtFeast) };
        _outcomes.Add(outcome);
        _out.WriteLine(outcome.ToString());
        _out.Flush();
        LevelEnded?.Invoke(outcome);
    }

    public void Dispose()
    {
        if (_record is not null) _record.StateChanged -= OnStateChanged;
        _record = null;
        Unhook();
        EndScreenController.LevelLeft -= OnLevelLeft;
        Bot?.Detach();
        SoundFile?.Dispose();
    }
}
