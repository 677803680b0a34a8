using Velmora;

namespace Antline.Tests.Levels;

/// <summary>
/// Plays a loaded level through the input model as a careful player would: it taps to start, then
/// holds the steering keys to move the leader toward the next food when it comes before the next
/// obstacle, and otherwise into the widest clear lane past that obstacle. It knows where the obstacles reach from a sample of
/// the live level (<see cref="LevelHazards"/>), as a player learns a level by watching it.
/// </summary>
internal sealed class LevelBot
{
    private const float LookAhead = 7f;
    private const float DeadZone = 0.08f;

    private readonly HeadlessHost _host;
    private readonly LevelHazards _hazards;
    private readonly LevelFile _level;
    private Key? _held;

    public LevelBot(HeadlessHost host, LevelFile level, LevelHazards hazards)
    {
        _host = host;
        _level = level;
        _hazards = hazards;
    }

    public int MostAnts { get; private set; }

    /// <summary>Called after every frame of the run, for a test that watches the level as it plays.</summary>
    public Action? Watch { get; set; }

    /// <summary>The crowd's size when the leader reached the finish; −1 when it never did.</summary>
    public int AntsAtFinish { get; private set; } = -1;

    /// <summary>Plays until the level ends; returns its result.</summary>
    public GameResult Play(int maxFrames)
    {
        var leader = PlayerController.Instance;
        EndScreenController.Instance.TappedToStart();
        float limit = _level.Track.HalfWidth - LevelSceneBuilder.SteeringInset;
        for (int f = 0; f < maxFrames && Game.LevelData.Result == GameResult.None; f++)
        {
            if (!leader.LevelFinished) Steer(leader.Transform.Position, limit);
            else Hold(null);
            bool finished = leader.LevelFinished;
            _host.Step();
            Watch?.Invoke();
            MostAnts = Math.Max(MostAnts, leader.Crowd.Count);
            if (!finished && leader.LevelFinished && Game.LevelData.Result == GameResult.None) AntsAtFinish = leader.Crowd.Count;
        }
        Hold(null);
        return Game.LevelData.Result;
    }

    private void Steer(Vector3 p, float limit)
    {
        float target = p.X;
        var ahead = _hazards.Hazards.Where(h => h.Seen && h.MaxZ > p.Z - 0.8f).OrderBy(h => h.MinZ).ToList();
        float nextHazard = ahead.Count > 0 ? ahead[0].MinZ : float.PositiveInfinity;
        // Food first when it comes before the next obstacle, then the clear lane past the obstacle.
        var food = EngineObject.FindObjectsByType<Food>().Select(f => f.Transform.Position)
            .Where(f => f.Z > p.Z + 0.3f && f.Z < nextHazard - 1f && f.Z - p.Z < 14f).OrderBy(f => f.Z).ToList();
        if (food.Count > 0) target = food[0].X;
        else if (nextHazard < p.Z + LookAhead)
        {
            var near = ahead.Where(h => h.MinZ < p.Z + LookAhead).ToList();
            var (x, width) = _hazards.WidestGap(near.Min(h => h.MinZ) - 0.5f, near.Max(h => h.MaxZ) + 0.5f, -limit, limit);
            target = x + width * 0.5f;
        }
        float dx = target - p.X;
        Hold(dx > DeadZone ? Key.Right : dx < -DeadZone ? Key.Left : null);
    }

    private void Hold(Key? key)
    {
        if (_held == key) return;
        if (_held is { } old) _host.KeyUp(old);
        if (key is { } k) _host.KeyDown(k);
        _held = key;
    }
}
