using Engine;

namespace Antline;

/// <summary>
/// The obstacle the crowd is dying by, one per run: the first ant to touch an obstacle while it is
/// empty fills it, and every ant touching any obstacle meanwhile dies by that kind; any ant's
/// disabling empties it. <see cref="Ant.LastObstacle"/> is the door to it.
/// </summary>
public sealed class CrowdDeathCause
{
    public Obstacle? Obstacle;
    public ObstacleTypeEnum Kind;

    public static CrowdDeathCause OfRun => Of(World.Current);

    public static CrowdDeathCause Of(World run) => run.Service(static _ => new CrowdDeathCause());
}
