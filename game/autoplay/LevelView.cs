using Engine;

namespace Antline.Autoplay;

/// <summary>A coin or a food item the crowd can sweep up, as the bot sees it.</summary>
public struct Pickup
{
    public float X;
    public float Z;

    /// <summary>Half the item's reach across and along the track (its trigger volume).</summary>
    public float HalfX;
    public float HalfZ;

    /// <summary>What it is worth to the plan: gold for a coin, ants born for food.</summary>
    public float Worth;

    public bool IsFood;
}

/// <summary>
/// The bot's read-only picture of a level: the leader and its crowd, the pickups and the
/// obstacles with their trackers. Found once when the level comes up (nothing but ants is made
/// later) and refreshed every frame.
/// </summary>
public sealed class LevelView
{
    private readonly List<HazardTracker> _hazards = new();
    private readonly List<(Coin Coin, float Radius)> _coins = new();
    private readonly List<Food> _foods = new();
    private readonly List<Pickup> _pickups = new();
    private HashSet<Ant> _crowd = new();
    private HashSet<Ant> _crowdNow = new();

    public LevelView(PlayerController leader, double now)
    {
        Leader = leader;
        Steering = leader.dragSteering;
        foreach (var o in EngineObject.FindObjectsByType<Obstacle>())
            if (o.GameObject.Scene == leader.GameObject.Scene) _hazards.Add(new HazardTracker(o, now));
        foreach (var c in EngineObject.FindObjectsByType<Coin>())
            if (c.GameObject.Scene == leader.GameObject.Scene) _coins.Add((c, c.GetComponent<SphereCollider>()?.Radius ?? 0.2f));
        foreach (var f in EngineObject.FindObjectsByType<Food>())
            if (f.GameObject.Scene == leader.GameObject.Scene) _foods.Add(f);
        _hazards.Sort(static (a, b) => a.MinZ.CompareTo(b.MinZ));
        var hub = leader.ge;
        FinishZ = hub is not null && hub.antNest != null ? hub.antNest.Transform.Position.Z : float.PositiveInfinity;
        foreach (var c in EngineObject.FindObjectsByType<BoxCollider>())
        {
            if (c.GameObject.Scene != leader.GameObject.Scene || !c.CompareTag(CrowdTags.Finish)) continue;
            FinishZ = MathF.Min(FinishZ, c.Transform.Position.Z + c.Center.Z - c.Size.Z * 0.5f);
        }
    }

    public PlayerController Leader { get; }

    public DragSteering Steering { get; }

    public IReadOnlyList<HazardTracker> Hazards => _hazards;

    /// <summary>Coins and food still on the track.</summary>
    public IReadOnlyList<Pickup> Pickups => _pickups;

    /// <summary>Where the finish begins along the track.</summary>
    public float FinishZ { get; }

    public float LeaderX { get; private set; }
    public float LeaderZ { get; private set; }

    /// <summary>Living ants in the crowd.</summary>
    public int AntCount { get; private set; }

    /// <summary>The crowd's reach from the leader: to the left, to the right (both positive) and backward.</summary>
    public float CrowdLeft { get; private set; }
    public float CrowdRight { get; private set; }
    public float CrowdBack { get; private set; }

    /// <summary>Mean x of the crowd's ants (the leader's x without ants).</summary>
    public float CrowdCentreX { get; private set; }

    /// <summary>Forward speed now and the cruising speed.</summary>
    public float Speed { get; private set; }
    public float CruisingSpeed { get; private set; }

    /// <summary>Ants that left the crowd before the finish (killed), since the level came up.</summary>
    public int AntsLost { get; private set; }

    /// <summary>The food the crowd is eating now, if any; it is lost if the crowd walks off it.</summary>
    public Pickup? Meal { get; private set; }

    /// <summary>Seconds the crowd is still expected to stand eating (0 when it is not eating).</summary>
    public float EatingFor { get; private set; }

    private void CountLosses(IReadOnlyList<Ant> crowd)
    {
        // At the finish the ants leave the crowd for the nest: those are not losses.
        if (Leader.LevelFinished) return;
        _crowdNow.Clear();
        for (int i = 0; i < crowd.Count; i++) _crowdNow.Add(crowd[i]);
        foreach (var a in _crowd)
            if (!_crowdNow.Contains(a)) AntsLost++;
        (_crowd, _crowdNow) = (_crowdNow, _crowd);
    }

    /// <summary>Reads the frame just played.</summary>
    public void Refresh(double now, float frame)
    {
        foreach (var h in _hazards) h.Observe(now, frame);

        var p = Leader.Transform.Position;
        LeaderX = p.X;
        LeaderZ = p.Z;
        Speed = Leader.moveSpeed;
        CruisingSpeed = Leader.CruisingSpeed;

        var crowd = Leader.Crowd;
        AntCount = crowd.Count;
        float minX = p.X, maxX = p.X, minZ = p.Z, sumX = 0f;
        for (int i = 0; i < crowd.Count; i++)
        {
            var a = crowd[i];
            var at = a.body is { } body ? body.Position : a.Transform.Position;
            minX = MathF.Min(minX, at.X);
            maxX = MathF.Max(maxX, at.X);
            minZ = MathF.Min(minZ, at.Z);
            sumX += at.X;
        }
        CountLosses(crowd);
        CrowdCentreX = crowd.Count > 0 ? sumX / crowd.Count : p.X;
        CrowdLeft = p.X - minX + HazardTracker.AntReach;
        CrowdRight = maxX - p.X + HazardTracker.AntReach;
        CrowdBack = p.Z - minZ + HazardTracker.AntReach;

        _pickups.Clear();
        for (int i = _coins.Count - 1; i >= 0; i--)
        {
            var (c, r) = _coins[i];
            if (c == null || !c.GameObject.ActiveInHierarchy) { _coins.RemoveAt(i); continue; }
            var at = c.Transform.Position;
            _pickups.Add(new Pickup { X = at.X, Z = at.Z, HalfX = r, HalfZ = r, Worth = c.value });
        }

        float eating = 0f;
        Meal = null;
        for (int i = _foods.Count - 1; i >= 0; i--)
        {
            var f = _foods[i];
            if (f == null || !f.GameObject.ActiveInHierarchy) { _foods.RemoveAt(i); continue; }
            var at = f.Transform.Position;
            var box = f.GetComponent<BoxCollider>();
            float hx = box is null ? 0.4f : MathF.Abs(box.Size.X) * 0.5f;
            float hz = box is null ? 0.4f : MathF.Abs(box.Size.Z) * 0.5f;
            float cx = box is null ? 0f : box.Center.X, cz = box is null ? 0f : box.Center.Z;
            if (f.NumberOfAntsEating > 0)
            {
                // Eaten up when the body-seconds taken reach the number of pieces.
                float left = f.foodPieces.Count - (f.eatCount - f.EatCountCurrent);
                float seconds = MathF.Max(0f, left) / f.NumberOfAntsEating;
                if (seconds >= eating)
                {
                    eating = seconds;
                    Meal = new Pickup { X = at.X + cx, Z = at.Z + cz, HalfX = hx, HalfZ = hz, Worth = f.eatCount, IsFood = true };
                }
                continue; // being eaten: the crowd should stay on it rather than reach it
            }
            _pickups.Add(new Pickup { X = at.X + cx, Z = at.Z + cz, HalfX = hx, HalfZ = hz, Worth = f.eatCount, IsFood = true });
        }
        EatingFor = eating;
    }
}
