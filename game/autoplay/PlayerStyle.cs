namespace Antline.Autoplay;

/// <summary>
/// How a reference player steers. All of them tap, drag and leave levels the same way, through
/// the input model; only where they want the leader to be differs.
/// </summary>
public enum PlayerStyle
{
    /// <summary>Plans a lane through the obstacles' cycles toward coins and food.</summary>
    Skilled,

    /// <summary>Taps start and never steers.</summary>
    Idle,

    /// <summary>Steers edge to edge and back at a steady pace, whatever lies ahead.</summary>
    Sweeper,

    /// <summary>Steers to the left edge and holds it there.</summary>
    HoldLeft,

    /// <summary>Steers to the right edge and holds it there.</summary>
    HoldRight,

    /// <summary>Steers to random spots across the track at random moments.</summary>
    RandomSweep,

    /// <summary>Steers as <see cref="Skilled"/> does, but never plays the end screen's bonus: it takes the plain Collect.</summary>
    Casual,
}

/// <summary>Where a fixed-strategy player (anything but <see cref="PlayerStyle.Skilled"/>) wants the leader; it never looks at the track.</summary>
public sealed class BlindSteering
{
    /// <summary>Sideways speed of the steady sweep, world units per second.</summary>
    public const float SweepSpeed = 2f;

    private readonly PlayerStyle _style;
    private readonly Random _random;
    private float _sweepTarget;
    private float _randomTarget;
    private double _nextRandom = double.NegativeInfinity;

    public BlindSteering(PlayerStyle style, int seed)
    {
        _style = style;
        _random = new Random(seed);
        _sweepTarget = 1f;
    }

    /// <summary>The most a blind player moves the leader per second (the skilled planner's own limit).</summary>
    public float SideSpeed => _style == PlayerStyle.Sweeper ? SweepSpeed : LanePlanner.MaxSideSpeed;

    /// <summary>The x the player steers toward now; null: it does not steer at all.</summary>
    public float? Target(float leaderX, float minX, float maxX, double now)
    {
        switch (_style)
        {
            case PlayerStyle.Idle:
                return null;
            case PlayerStyle.HoldLeft:
                return minX;
            case PlayerStyle.HoldRight:
                return maxX;
            case PlayerStyle.Sweeper:
                {
                    // Turn at each edge (within a hair, as the limit stops the leader there).
                    float edge = _sweepTarget > 0f ? maxX : minX;
                    if (MathF.Abs(leaderX - edge) < 0.02f) _sweepTarget = -_sweepTarget;
                    return _sweepTarget > 0f ? maxX : minX;
                }
            case PlayerStyle.RandomSweep:
                if (now >= _nextRandom)
                {
                    _randomTarget = minX + (float)_random.NextDouble() * (maxX - minX);
                    _nextRandom = now + 0.3 + _random.NextDouble() * 1.7;
                }
                return _randomTarget;
            default:
                return leaderX;
        }
    }
}
