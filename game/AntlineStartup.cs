/*
 * Gathers the start-up hooks of the framework and of each listed game class into one list, and
 * names the class holding that list in an assembly attribute.
 */
using Antline.Sdk;
using Engine;
using Velmora;

[assembly: StartupHooks(typeof(Antline.AntlineStartup))]

namespace Antline;

/// <summary>The game's start-up hooks after the framework's and the engine's: the explicit list a run goes through.</summary>
public static class AntlineStartup
{
    /// <summary>
    /// Built once, when the class is first initialised, and the same list is returned from then on.
    /// The framework's own list is the first argument, followed by one typeof entry per game class.
    /// </summary>
    public static IReadOnlyList<StartupHook> Hooks { get; } = StartupList.Combine(
        VelmoraStartup.Hooks,
        StartupList.Of(typeof(AntPool)),
        StartupList.Of(typeof(CrowdLayers)),
        StartupList.Of(typeof(DesignerTools)),
        StartupList.Of(typeof(DisplaySettings)),
        StartupList.Of(typeof(EndScreenController)),
        StartupList.Of(typeof(GameAudio)),
        StartupList.Of(typeof(GameEngine)),
        StartupList.Of(typeof(GameScenes)),
        StartupList.Of(typeof(HapticManager)),
        StartupList.Of(typeof(LevelManager)),
        StartupList.Of(typeof(LevelSceneBuilder)),
        StartupList.Of(typeof(Palette)),
        StartupList.Of(typeof(PauseMenu)),
        StartupList.Of(typeof(PlayerController)),
        StartupList.Of(typeof(PublisherSdk)),
        StartupList.Of(typeof(StoredIntegers)));
}
