using Engine;

namespace Antline;

/// <summary>Registers the code-built scenes with the content loader for every run, before the first scene loads.</summary>
internal static class GameScenes
{
    [RunAtStartup(StartupPhase.BeforeSceneLoad)]
    private static void Register()
    {
        ContentLoader.RegisterScene(SplashScene.Key, SplashScene.Build);
        ContentLoader.RegisterScene(LoadingScreenScene.Key, LoadingScreenScene.Build);
        // What the player must see when the game cannot carry on as usual.
        LoadFailedScreen.Watch();
        SaveWarningBanner.Watch();
    }

    /// <summary>For a host's first scene: loads and activates the splash by key.</summary>
    public static Scene LoadSplash(World world) => ContentLoader.LoadScene(SplashScene.Key);
}
