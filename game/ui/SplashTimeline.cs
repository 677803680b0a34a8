using Engine;
using Velmora;

namespace Antline;

/// <summary>Placed in the splash scene; its timeline calls <see cref="LoadNextLevel"/> when the splash ends.</summary>
public sealed class SplashTimeline : Behaviour
{
    [SerializeField] private bool loadLevelWithLoadingScreen;
    [SerializeField] private float minLoadingScreenDuration;
    [SerializeField] private float sceneActivationDuration;

    /// <summary>Sets what the scene author would set; the scene builder calls it.</summary>
    internal SplashTimeline Configure(bool withLoadingScreen, float minLoadingScreen, float activationDelay)
    {
        loadLevelWithLoadingScreen = withLoadingScreen;
        minLoadingScreenDuration = minLoadingScreen;
        sceneActivationDuration = activationDelay;
        return this;
    }

    /// <summary>Loads the saved level, behind the loading screen or plainly without an activation delay.</summary>
    public void LoadNextLevel()
    {
        if (loadLevelWithLoadingScreen)
            SceneHandler.LoadLevelWithLoadingScreen(minLoadingScreenDuration, sceneActivationDuration);
        else
            SceneHandler.LoadLevel();
    }
}
