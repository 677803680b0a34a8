namespace Velmora;

/// <summary>
/// The framework's scene loader, a door to the current run's loader state. This file holds the
/// activation event; the loading routines live beside it in the same partial class.
/// </summary>
public static partial class SceneHandler
{
    /// <summary>Raised once per completed load, after the level scene is active, with its catalogue entry.</summary>
    internal static event Action<SceneData>? LevelLoadedAndActivated
    {
        add => FrameworkRun.Current.LevelLoadedAndActivated += value;
        remove => FrameworkRun.Current.LevelLoadedAndActivated -= value;
    }

    /// <summary>Raises <see cref="LevelLoadedAndActivated"/>; nothing happens without subscribers.</summary>
    internal static void AnnounceLevelActive(SceneData data) => FrameworkRun.Current.LevelLoadedAndActivated?.Invoke(data);
}
