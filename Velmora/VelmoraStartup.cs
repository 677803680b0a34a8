using Engine;

[assembly: StartupHooks(typeof(Velmora.VelmoraStartup))]

namespace Velmora;

/// <summary>The framework's start-up hooks after the engine's: the explicit list a run goes through.</summary>
public static class VelmoraStartup
{
    public static IReadOnlyList<StartupHook> Hooks { get; } = StartupList.Combine(
        EngineStartup.Hooks,
        StartupList.Of(typeof(DataHelper)),
        StartupList.Of(typeof(Game)),
        StartupList.Of(typeof(ReviewPromptHandler)),
        StartupList.Of(typeof(SceneHandler)),
        StartupList.Of(typeof(SceneHelper)));
}
