namespace Velmora;

/// <summary>
/// The framework's scene loader. This file holds the activation event; the loading routines live
/// beside it in the same partial class.
/// </summary>
public static partial class SceneHandler
{
    /// <summary>Raised once per completed load, after the level scene is active, with its catalogue entry.</summary>
    internal static event Action<SceneData>? LevelLoadedAndActivated;

    /// <summary>Raises <see cref="LevelLoadedAndActivated"/>; nothing happens without subscribers.</summary>
    internal static void AnnounceLevelActive(SceneData data) => LevelLoadedAndActivated?.Invoke(data);

    /// <summary>
    /// A new run starts without subscribers. Runs before <c>Game.Init</c> (same phase, lower
    /// order), which subscribes again.
    /// </summary>
    [RunAtStartup(StartupPhase.SubsystemRegistration, Order = -1)]
    private static void ResetForNewRun()
    {
        LevelLoadedAndActivated = null;
        ResetLoadingState();
    }

    /// <summary>The loading half clears its own per-run state here.</summary>
    static partial void ResetLoadingState();
}
