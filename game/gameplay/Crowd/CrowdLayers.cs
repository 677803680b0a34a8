using Engine;

namespace Antline;

/// <summary>
/// Collision layers of the level. The leader and its ants share one layer that does not meet
/// itself, so a crowd of thousands never tests ant against ant; food, coins, obstacles and the
/// finish stay on the default layer, which meets the crowd.
/// </summary>
public static class CrowdLayers
{
    public const int Default = 0;
    public const int Crowd = 8;

    /// <summary>Sets the matrix for the current run; safe to call again.</summary>
    public static void Apply() => Physics.IgnoreLayerCollision(Crowd, Crowd);

    [RunAtStartup(StartupPhase.BeforeSceneLoad)]
    private static void ApplyForRun() => Apply();
}
