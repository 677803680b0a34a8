using Engine;
using Velmora;

namespace Antline;

/// <summary>
/// Watches one run of the game from outside the scenes: prints a line for every level that ends,
/// counts them for --levels, and drives the autoplay bot when asked.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly World _world;
    private readonly GameOptions _options;
    private readonly TextWriter _out;
    private LevelData? _record;
    private PendingLevel? _pending;
    private int _levelsEnded;

    private sealed record PendingLevel(int LevelNo, string SceneKey, GameResult Result, int Ants);

    public GameSession(World world, GameOptions options, TextWriter? output = null)
    {
        _world = world;
        _options = options;
        _out = output ?? Console.Out;
        _record = Game.LevelData;
        _record.StateChanged += OnStateChanged;
        EndScreenController.LevelLeft += OnLevelLeft;
        Bot = options.Autoplay ? new AutoplayBot(world) : null;
    }

    public AutoplayBot? Bot { get; }

    public int LevelsEnded => _levelsEnded;

    /// <summary>True once the run has done what --levels asked for.</summary>
    public bool Finished => _options.Levels is { } n && _levelsEnded >= n;

    public int ExitCode => 0;

    /// <summary>Called before each frame: the bot posts its input for the frame.</summary>
    public void BeforeFrame() => Bot?.Step();

    private void OnStateChanged(LevelState state, LevelData data)
    {
        if (state != LevelState.Ended) return;
        int ants = data.Result == GameResult.Win && PlayerController.Instance is { } leader && leader ? leader.Crowd.Count : 0;
        _pending = new PendingLevel(data.LevelNo, data.SceneData?.runtimeKey ?? "", data.Result, ants);
    }

    // The line is written when the player leaves the end screen, once the level's gold is stored.
    private void OnLevelLeft(EndScreenController hud)
    {
        if (_pending is null) return;
        var p = _pending;
        _pending = null;
        _levelsEnded++;
        int total = Preferences.GetInt(EndScreenController.GoldKey, 0);
        _out.WriteLine($"level={p.LevelNo} scene={p.SceneKey} result={p.Result} ants={p.Ants} gold={hud.LevelGold} total={total}");
        _out.Flush();
    }

    public void Dispose()
    {
        if (_record is not null) _record.StateChanged -= OnStateChanged;
        _record = null;
        EndScreenController.LevelLeft -= OnLevelLeft;
    }
}
