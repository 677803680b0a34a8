namespace Antline.Autoplay;

/// <summary>
/// Plans where the leader should be across the track over the next few seconds. The road ahead is
/// cut into lanes (across) and short time steps (ahead, at the speed the crowd is expected to run);
/// each lane at each step costs the ants the crowd is expected to lose there, given where every
/// obstacle reaches at that moment, and earns the coins and food its front sweeps up. A shortest
/// path over the grid, moving at most a few lanes per step, gives the lane to head for now.
/// </summary>
public sealed class LanePlanner
{
    public const float StepSeconds = 0.1f;
    public const int Steps = 30;
    public const float LaneWidth = 0.1f;

    /// <summary>Fastest sideways move the plan asks of the leader, in units per second.</summary>
    public const float MaxSideSpeed = 4f;

    // How far the crowd trails a sideways move of its leader: ants close the gap at about 4 per second.
    private const float CrowdLag = 2.5f;
    private const float CrowdCatchUp = 4f;
    private const float MinCrowdReach = 0.34f;
    private const float TimeMargin = 0.12f;
    private const float SpaceMargin = 0.08f;
    private const float BrakeSeconds = 0.5f;

    private const float CoinWeight = 0.5f;
    private const float FoodWeight = 0.8f;
    private const float MoveWeight = 0.01f;
    private const float PickupMargin = 0.05f;
    private const float LeaderSweep = 0.3f;
    private const float CoreShare = 0.6f;
    private const float CentreWeight = 0.002f;
    private const float EverWeight = 0.15f;

    private readonly float[] _z = new float[Steps + 1];
    private readonly float[] _v = new float[Steps + 1];
    private readonly List<Area>[] _danger = new List<Area>[Steps + 1];
    private readonly List<Area>[] _ever = new List<Area>[Steps + 1];
    private readonly List<Pickup>[] _reached = new List<Pickup>[Steps + 1];
    private float[] _cost = [];
    private int[] _from = [];

    public LanePlanner()
    {
        for (int i = 0; i <= Steps; i++)
        {
            _danger[i] = new List<Area>();
            _ever[i] = new List<Area>();
            _reached[i] = new List<Pickup>();
        }
    }

    /// <summary>Lane positions of the last plan, one per step (index 0: now).</summary>
    public float[] Path { get; private set; } = new float[Steps + 1];

    /// <summary>Plans from the view's state at run time <paramref name="now"/>; returns the x to head for next.</summary>
    public float Plan(LevelView view, double now)
    {
        float minX = float.IsFinite(view.Steering.MinX) ? view.Steering.MinX : view.LeaderX - 3f;
        float maxX = float.IsFinite(view.Steering.MaxX) ? view.Steering.MaxX : view.LeaderX + 3f;
        int lanes = Math.Max(1, (int)MathF.Floor((maxX - minX) / LaneWidth + 1e-3f) + 1);
        int reach = Math.Max(1, (int)MathF.Round(MaxSideSpeed * StepSeconds / LaneWidth));
        int cells = (Steps + 1) * lanes;
        if (_cost.Length < cells)
        {
            _cost = new float[cells];
            _from = new int[cells];
        }

        PredictRun(view);
        Collect(view, now);

        int n = view.AntCount;
        float left = MathF.Max(view.CrowdLeft, MinCrowdReach);
        float right = MathF.Max(view.CrowdRight, MinCrowdReach);
        float back = MathF.Max(view.CrowdBack, MinCrowdReach);
        float antWeight = 1f + 6f / (n + 1);
        float leaderWeight = n == 0 ? 10000f : 3f;
        float offset0 = view.CrowdCentreX - view.LeaderX;

        int start = Math.Clamp((int)MathF.Round((view.LeaderX - minX) / LaneWidth), 0, lanes - 1);
        Array.Fill(_cost, float.PositiveInfinity, 0, lanes);
        _cost[start] = 0f;

        for (int i = 1; i <= Steps; i++)
        {
            int row = i * lanes, prevRow = (i - 1) * lanes;
            float t = i * StepSeconds;
            float trail = offset0 * MathF.Exp(-CrowdCatchUp * t);
            var meal = view.Meal;
            // Past the finish nothing counts; a step with nothing along the crowd costs only the move.
            bool done = _z[i - 1] > view.FinishZ || (_danger[i].Count == 0 && _ever[i].Count == 0 && _reached[i].Count == 0 && (meal is null || t > view.EatingFor));
            for (int lane = 0; lane < lanes; lane++)
            {
                float x = minX + lane * LaneWidth;
                float best = float.PositiveInfinity;
                int bestFrom = -1;
                int lo = Math.Max(0, lane - reach), hi = Math.Min(lanes - 1, lane + reach);
                for (int p = lo; p <= hi; p++)
                {
                    float c0 = _cost[prevRow + p];
                    if (float.IsPositiveInfinity(c0)) continue;
                    // A move costs a little more the later it comes, so the plan moves in good time.
                    float c = c0 + MoveWeight * (1f + i / (float)Steps) * Math.Abs(p - lane);
                    if (!done)
                    {
                        float xp = minX + p * LaneWidth;
                        float lagged = x + (xp - x) * CrowdLag;
                        // Somewhere between the leader and where it was: every spot it may cover is at
                        // risk, and only a spot it covers either way is sure to be swept up.
                        float spanFrom = MathF.Min(x, lagged) + MathF.Min(0f, trail) - left;
                        float spanTo = MathF.Max(x, lagged) + MathF.Max(0f, trail) + right;
                        // Ants thin out toward the crowd's edge: only the leader's own track and the
                        // crowd's core sweep an item up for sure.
                        float sureFrom = MathF.Min(x - LeaderSweep, MathF.Max(x, lagged) + MathF.Max(0f, trail) - CoreShare * left);
                        float sureTo = MathF.Max(x + LeaderSweep, MathF.Min(x, lagged) + MathF.Min(0f, trail) + CoreShare * right);
                        c += CellCost(i, x, spanFrom, spanTo, sureFrom, sureTo, back, n, antWeight, leaderWeight);
                        if (meal is { } m && t <= view.EatingFor)
                            c += (1f - Covered(m, sureFrom, sureTo)) * m.Worth * FoodWeight;
                    }
                    if (c < best)
                    {
                        best = c;
                        bestFrom = p;
                    }
                }
                _cost[row + lane] = best + CentreWeight * MathF.Abs(x);
                _from[row + lane] = bestFrom;
            }
        }

        int last = Steps * lanes;
        int end = 0;
        for (int lane = 1; lane < lanes; lane++)
            if (_cost[last + lane] < _cost[last + end]) end = lane;
        var path = Path;
        for (int i = Steps, lane = end; i >= 0; i--)
        {
            path[i] = minX + Math.Max(0, lane) * LaneWidth;
            if (i > 0) lane = Math.Max(0, _from[i * lanes + lane]);
        }
        return path[1];
    }

    /// <summary>Where the leader will be along the track at each step, braking while the crowd eats.</summary>
    private void PredictRun(LevelView view)
    {
        float v = view.Speed, cruise = view.CruisingSpeed, z = view.LeaderZ;
        float rate = cruise / BrakeSeconds;
        _z[0] = z;
        _v[0] = v;
        for (int i = 1; i <= Steps; i++)
        {
            float t = i * StepSeconds;
            v = t <= view.EatingFor ? MathF.Max(0f, v - rate * StepSeconds) : MathF.Min(cruise, v + rate * StepSeconds);
            z += v * StepSeconds;
            _z[i] = z;
            _v[i] = v;
        }
    }

    /// <summary>For every step: the obstacles' reach at that moment, and the pickups the front passes.</summary>
    private void Collect(LevelView view, double now)
    {
        float back = MathF.Max(view.CrowdBack, MinCrowdReach);
        for (int i = 0; i <= Steps; i++)
        {
            _danger[i].Clear();
            _ever[i].Clear();
            _reached[i].Clear();
        }
        for (int i = 1; i <= Steps; i++)
        {
            float zFrom = _z[i] - back - 1f, zTo = _z[i] + 1f;
            double t0 = now + (i - 0.5) * StepSeconds - TimeMargin, t1 = now + (i + 0.5) * StepSeconds + TimeMargin;
            foreach (var h in view.Hazards)
            {
                var ever = h.Ever;
                if (ever.IsEmpty || ever.MaxZ < zFrom) continue;
                if (ever.MinZ > zTo) break; // sorted by their nearest reach
                var d = h.DangerBetween(t0, t1);
                if (!d.IsEmpty) AddIfAlong(_danger[i], d.Inflate(HazardTracker.AntReach + SpaceMargin), i, back);
                else AddIfAlong(_ever[i], ever.Inflate(HazardTracker.AntReach), i, back);
            }
            foreach (var p in view.Pickups)
                if (p.Z - p.HalfZ <= _z[i] && p.Z - p.HalfZ > _z[i - 1]) _reached[i].Add(p);
                else if (i == 1 && p.Z - p.HalfZ <= _z[0] && p.Z + p.HalfZ >= _z[0] - back) _reached[i].Add(p);
        }
    }

    /// <summary>Keeps <paramref name="a"/> for step <paramref name="i"/> when it lies along the crowd then.</summary>
    private void AddIfAlong(List<Area> into, Area a, int i, float back)
    {
        if (a.MaxZ < _z[i] - back || a.MinZ > _z[i] + HazardTracker.AntReach) return;
        into.Add(a);
    }

    private float CellCost(int i, float x, float spanFrom, float spanTo, float sureFrom, float sureTo, float back, int n, float antWeight, float leaderWeight)
    {
        float z = _z[i];
        float zFrom = z - back, zTo = z + HazardTracker.AntReach;
        float width = MathF.Max(0.01f, spanTo - spanFrom);
        float cost = 0f;
        var danger = _danger[i];
        for (int k = 0; k < danger.Count; k++)
        {
            var d = danger[k];
            if (d.MaxZ < zFrom || d.MinZ > zTo) continue;
            float fx = d.OverlapX(spanFrom, spanTo) / width;
            float fz = MathF.Min(1f, (d.Depth + _v[i] * StepSeconds) / back);
            cost += n * fx * fz * antWeight;
            if (d.Contains(x, z)) cost += leaderWeight;
        }
        var ever = _ever[i];
        for (int k = 0; k < ever.Count; k++)
        {
            var d = ever[k];
            if (d.MaxZ < zFrom || d.MinZ > zTo) continue;
            float fx = d.OverlapX(spanFrom, spanTo) / width;
            float fz = MathF.Min(1f, (d.Depth + _v[i] * StepSeconds) / back);
            cost += (n + 1) * fx * fz * EverWeight;
        }
        var reached = _reached[i];
        for (int k = 0; k < reached.Count; k++)
        {
            var p = reached[k];
            float share = Covered(p, sureFrom, sureTo);
            if (share > 0f) cost -= share * (p.IsFood ? p.Worth * FoodWeight : p.Worth * CoinWeight);
        }
        return cost;
    }

    /// <summary>The share of an item's width the crowd surely covers (with a margin), so the plan aims at its middle.</summary>
    private static float Covered(in Pickup p, float sureFrom, float sureTo)
    {
        if (sureFrom > sureTo) return 0f;
        float covered = MathF.Min(p.X + p.HalfX, sureTo - PickupMargin) - MathF.Max(p.X - p.HalfX, sureFrom + PickupMargin);
        return covered <= 0f ? 0f : MathF.Min(1f, covered / MathF.Max(0.01f, 2f * p.HalfX));
    }
}
