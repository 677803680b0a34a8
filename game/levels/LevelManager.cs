using Engine;

namespace Antline;

/// <summary>
/// A level flow by build index, kept in two stored preferences: the levels are the build list's
/// scenes from index 1 on (index 0, the start scene, is left out when the list wraps round).
/// The next scene loads in the background, held back until <see cref="ActivateScene"/>.
/// </summary>
public static class LevelManager
{
    public const string LevelKey = "Level";
    public const string LastSceneKey = "Last Scene";

    private static SceneLoadOperation? _scene;

    /// <summary>The held load waiting for <see cref="ActivateScene"/>, if any.</summary>
    internal static SceneLoadOperation? PendingLoad => _scene;

    [RunAtStartup(StartupPhase.SubsystemRegistration)]
    private static void ResetForNewRun() => _scene = null;

    /// <summary>Build index of the active scene (−1 when it is not from the build list).</summary>
    public static int GetLevelIndex() => SceneBuildList.ActiveSceneIndex;

    /// <summary>The stored level counter, 1 before the first completed level.</summary>
    public static int GetPrefIndex() => Preferences.GetInt(LevelKey, 1);

    private static void SetPrefIndex(int pref) => Preferences.SetInt(LevelKey, pref);

    /// <summary>Starts loading the next scene of the build list, held back, and counts the level as completed.</summary>
    public static void LevelCompleted()
    {
        int i = GetLevelIndex();
        int p = GetPrefIndex();
        int next = i + 1;
        if (next == SceneBuildList.Count) next = 1;
        Hold(next);
        SetPrefIndex(p + 1);
        Preferences.SetInt(LastSceneKey, next);
    }

    /// <summary>Starts loading the active scene again, held back; the level counter stays.</summary>
    public static void LevelFailed()
    {
        int i = GetLevelIndex();
        Hold(i);
        Preferences.SetInt(LastSceneKey, i);
    }

    /// <summary>Lets the held load replace the current scene.</summary>
    public static void ActivateScene()
    {
        if (_scene is null)
        {
            Log.Warning("LevelManager.ActivateScene: no scene load is waiting for activation.");
            return;
        }
        _scene.Activate();
    }

    /// <summary>Loads the scene last asked for by a completed or failed level, activating it once loaded.</summary>
    public static void LoadLastScene()
    {
        var op = ContentLoader.LoadSceneAsync(Preferences.GetInt(LastSceneKey, 1), LoadSceneMode.Single, activateOnLoad: true);
        op.Completed += ReportFailure;
    }

    private static void Hold(int buildIndex)
    {
        var op = ContentLoader.LoadSceneAsync(buildIndex, LoadSceneMode.Single, activateOnLoad: false);
        _scene = op;
        op.Completed += OnSceneLoaded;
    }

    private static void OnSceneLoaded(ContentOperation asyncOperation)
    {
        // Only the load still held here; an older one that ends late leaves the newer alone.
        if (ReferenceEquals(_scene, asyncOperation)) _scene = null;
        ReportFailure(asyncOperation);
    }

    private static void ReportFailure(ContentOperation op)
    {
        if (op.Status == ContentOperationStatus.Failed) Log.Error($"LevelManager: {op.Error!.Message}");
    }
}
