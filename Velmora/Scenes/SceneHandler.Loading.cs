using System.Runtime.ExceptionServices;

namespace Velmora;

public static partial class SceneHandler
{
    private const float DefaultSceneActivationDuration = 0f;
    private const float DefaultMinLoadingScreenDuration = 1.0f;
    private const float DefaultSceneActivationAfterLoadingScreenDuration = 0.5f;

    /// <summary>Level scenes get their frame's share of the loader's work before other loads.</summary>
    private const int LoadPriority = 100;

    /// <summary>A completion fraction from here on means built and waiting for activation.</summary>
    private const float LoadedFraction = 0.9f;

    /// <summary>The percentages 0 to 100 of a load through the loading screen, delivered on the frame loop.</summary>
    public static FrameProgress<int> LoadingProgress => FrameworkRun.Current.LoadingProgress;

    /// <summary>True while a load routine runs; every request made meanwhile is dropped.</summary>
    private static bool Loading
    {
        get => FrameworkRun.Current.Loading;
        set => FrameworkRun.Current.Loading = value;
    }

    /// <summary>
    /// Raised, on the frame loop, when a level could not be loaded: the level number and the reason
    /// (also on the log, as one line). Without a subscriber the player would be left on whatever
    /// screen was showing, so the game puts up a screen that offers a retry.
    /// </summary>
    public static event Action<LevelLoadFailure>? LevelLoadFailed
    {
        add => FrameworkRun.Current.LevelLoadFailed += value;
        remove => FrameworkRun.Current.LevelLoadFailed -= value;
    }

    /// <summary>Loads the saved level; the current scene stays on screen until the new one activates.</summary>
    public static void LoadLevel(float sceneActivationDuration = DefaultSceneActivationDuration)
        => LoadLevel(DataHelper.LevelNo, sceneActivationDuration);

    /// <summary>
    /// Loads <paramref name="level"/> and activates it once it has loaded and at least
    /// <paramref name="sceneActivationDuration"/> unscaled seconds have passed (below 0 counts as 0).
    /// Dropped while another load runs.
    /// </summary>
    public static void LoadLevel(int level, float sceneActivationDuration = DefaultSceneActivationDuration)
    {
        if (Loading) return;
        LoadAndActivateLevelAt(level, NotBelowZero(sceneActivationDuration)).Forget();
    }

    /// <summary>Loads the saved level behind the loading screen.</summary>
    public static void LoadLevelWithLoadingScreen(float minLoadingScreenDuration = DefaultMinLoadingScreenDuration,
        float sceneActivationDuration = DefaultSceneActivationAfterLoadingScreenDuration)
        => LoadLevelWithLoadingScreen(DataHelper.LevelNo, minLoadingScreenDuration, sceneActivationDuration);

    /// <summary>
    /// Replaces the current scene by the loading screen, loads <paramref name="level"/> while the
    /// screen shows the progress for at least <paramref name="minLoadingScreenDuration"/> seconds
    /// (below 0 counts as 0), waits <paramref name="sceneActivationDuration"/> more unscaled seconds
    /// (a negative value fails the load) and activates the level. Dropped while another load runs.
    /// </summary>
    public static void LoadLevelWithLoadingScreen(int level, float minLoadingScreenDuration = DefaultMinLoadingScreenDuration,
        float sceneActivationDuration = DefaultSceneActivationAfterLoadingScreenDuration)
    {
        if (Loading) return;
        LoadAndActivateLevelWithLoadingScreenAt(level, NotBelowZero(minLoadingScreenDuration), sceneActivationDuration).Forget();
    }

    // NaN would slip past a plain maximum and fail the wait; it means no time as much as −3 does.
    private static float NotBelowZero(float seconds) => seconds > 0f ? seconds : 0f;

    private static SceneLoadOperation GetAsyncOperationHandle(string? key, LoadSceneMode loadSceneMode = LoadSceneMode.Single, bool activateOnLoad = false)
    {
        var op = ContentLoader.LoadSceneAsync(key!, loadSceneMode, activateOnLoad, LoadPriority);
        // A refused or unknown key fails here, before any wait, with the loader's error naming it.
        ThrowIfFailed(op);
        return op;
    }

    private static void ThrowIfFailed(ContentOperation op)
    {
        if (op.Status == ContentOperationStatus.Failed) ExceptionDispatchInfo.Throw(op.Error!);
    }

    /// <summary>One line on the log and the event: a failed load is reported, not thrown at the frame loop as a trace.</summary>
    private static void Failed(int level, Exception e)
    {
        var reason = e is AggregateException { InnerException: { } inner } ? inner.Message : e.Message;
        Log.Error($"Level {level} could not be loaded: {reason}");
        FrameworkRun.Current.LevelLoadFailed?.Invoke(new LevelLoadFailure(level, reason));
    }

    private static async FrameTask LoadAndActivateLevelAt(int level, float sceneActivationDuration = DefaultSceneActivationDuration)
    {
        Loading = true;
        try
        {
            var entry = await SceneHelper.GetSceneDataAt(level);
            var op = GetAsyncOperationHandle(entry.runtimeKey);
            await FrameTask.Delay(sceneActivationDuration, unscaled: true);
            await op.UntilLoaded();
            await op.Activate();
            AnnounceLevelActive(entry);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Loading = false;
            Failed(level, e);
        }
        finally
        {
            // Also after a failure, so that a later request (a retry) can run.
            Loading = false;
        }
    }

    private static async FrameTask LoadAndActivateLevelWithLoadingScreenAt(int level, float minLoadingScreenDuration, float sceneActivateDuration)
    {
        Loading = true;
        try
        {
            var progress = LoadingProgress;
            var key = await SceneHelper.GetLoadingScreenKey();
            if (string.IsNullOrEmpty(key))
                throw new ArgumentNullException("loadingScreen",
                    $"The scene catalogue '{SceneDataContainer.AssetKey}' names no loading-screen scene; the level is not loaded.");
            var screen = GetAsyncOperationHandle(key);
            await screen.UntilLoaded();
            await screen.Activate();

            var entry = await SceneHelper.GetSceneDataAt(level);
            var op = GetAsyncOperationHandle(entry.runtimeKey);

            // The minimum time runs on the frame loop's real-time clock, so a run on a manual
            // clock sees the same values as one in the window.
            var time = World.Current.Time;
            double start = time.UnscaledTime;
            while (true)
            {
                await FrameTask.Yield();
                // A failed load never reaches the loaded fraction: stop here instead of spinning.
                ThrowIfFailed(op);
                float loadShare = Math.Clamp(op.Progress / LoadedFraction, 0f, 1f);
                float timeShare = minLoadingScreenDuration > 0f
                    ? Math.Clamp((float)(time.UnscaledTime - start) / minLoadingScreenDuration, 0f, 1f)
                    : 1f;
                progress.Report((int)MathF.Floor((loadShare + timeShare) * 0.5f * 100f));
                if (op.Progress >= LoadedFraction && (float)(time.UnscaledTime - start) >= minLoadingScreenDuration) break;
            }

            await FrameTask.Delay(sceneActivateDuration, unscaled: true);
            await op.UntilLoaded();
            await op.Activate();
            AnnounceLevelActive(entry);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Loading = false;
            Failed(level, e);
        }
        finally
        {
            Loading = false;
        }
    }
}

/// <summary>A level that could not be loaded, and why, in one line.</summary>
public sealed record LevelLoadFailure(int Level, string Reason);
