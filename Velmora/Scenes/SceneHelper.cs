namespace Velmora;

/// <summary>
/// Owns the scene catalogue at run time: loads it once after the first scene, answers which entry
/// plays a level number and which key names the loading screen (both wait for the catalogue), and
/// records won tutorial scenes in the saved player data.
/// </summary>
internal static class SceneHelper
{
    /// <summary>How long a request waits for a catalogue that has not arrived, in unscaled seconds.</summary>
    internal const float CatalogueWaitTimeout = 10f;

    private static SceneDataContainer? DataContainer
    {
        get => FrameworkRun.Current.Catalogue;
        set => FrameworkRun.Current.Catalogue = value;
    }

    private static bool Initialized
    {
        get => FrameworkRun.Current.CatalogueLoaded;
        set => FrameworkRun.Current.CatalogueLoaded = value;
    }

    /// <summary>Why start-up ended without a catalogue; null while it runs or after it succeeded.</summary>
    private static Exception? StartupError
    {
        get => FrameworkRun.Current.CatalogueError;
        set => FrameworkRun.Current.CatalogueError = value;
    }

    private static IReadOnlyList<SceneData> SceneData => DataContainer!.sceneData;

    private static IReadOnlyList<SceneData> PlayedTutorialScenes => DataHelper.Data.playedTutorialScenes;

    [RunAtStartup(StartupPhase.AfterSceneLoad)]
    private static void Init()
    {
        // Before the first wait: tutorials are tracked even while the catalogue loads.
        Game.LevelData.StateChanged += LevelStateChanged;
        LoadCatalogue().Forget();
    }

    private static async FrameTask LoadCatalogue()
    {
        var run = World.Current;
        try
        {
            await ContentLoader.InitializeAsync();
            var op = ContentLoader.LoadAssetAsync(SceneDataContainer.AssetKey, FrameworkJson.Catalogue);
            var container = await op;
            // A run that ended while its catalogue loaded must not fill in the next run's.
            if (!ReferenceEquals(run, World.Current)) return;
            CheckCatalogue(container, PlayedTutorialScenes);
            DataContainer = container;
            op.Release();
            Initialized = true;
        }
        catch (Exception e)
        {
            if (ReferenceEquals(run, World.Current)) StartupError = e;
            throw;
        }
    }

    /// <summary>
    /// Checks every entry once, as the catalogue arrives, so that a broken one (a refused key, a
    /// level file that is not there, an unknown type) is named at start-up with its reason rather
    /// than surfacing levels later; such an entry stays in its place, and when its level comes up
    /// the load fails with the same reason for the player to see. Played entries that the
    /// catalogue no longer holds are reported: they no longer count as played.
    /// </summary>
    internal static void CheckCatalogue(SceneDataContainer container, IReadOnlyList<SceneData> played)
    {
        var entries = container.sceneData;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            string? why = null;
            if (!Enum.IsDefined(entry.sceneType)) why = $"its scene type {(int)entry.sceneType} is unknown";
            else if (!ContentLoader.CanFindScene(entry.runtimeKey, out var reason)) why = reason;
            else
            {
                for (int j = 0; j < i; j++)
                    if (entry.Equals(entries[j])) { why = $"it repeats entry {j}"; break; }
            }
            if (why is not null) Log.Error($"Scene catalogue '{SceneDataContainer.AssetKey}': entry {i} cannot be played: {why}");
        }
        if (!string.IsNullOrEmpty(container.loadingScreen) && !ContentLoader.CanFindScene(container.loadingScreen, out var screenWhy))
            Log.Error($"Scene catalogue '{SceneDataContainer.AssetKey}': the loading screen cannot be shown: {screenWhy}");
        var gone = played.Where(p => !Contains(entries, p)).Select(p => p.ToString()).ToList();
        if (gone.Count > 0)
            Log.Warning($"Played tutorial{(gone.Count == 1 ? "" : "s")} {string.Join(", ", gone)} no longer in the scene catalogue; not counted as played.");
    }

    /// <summary>The catalogue entry that plays <paramref name="level"/> (1-based), once the catalogue is there.</summary>
    internal static async FrameTask<SceneData> GetSceneDataAt(int level)
    {
        await WaitForCatalogue();
        return PickEntry(SceneData, PlayedTutorialScenes, level);
    }

    /// <summary>The key of the loading-screen scene as the catalogue gives it (possibly empty).</summary>
    internal static async FrameTask<string?> GetLoadingScreenKey()
    {
        await WaitForCatalogue();
        return DataContainer!.loadingScreen;
    }

    /// <summary>
    /// Waits until the catalogue is loaded. A start-up that failed, or a catalogue that does not
    /// come within <see cref="CatalogueWaitTimeout"/>, fails the request with the reason rather
    /// than leaving it waiting for ever.
    /// </summary>
    private static async FrameTask WaitForCatalogue()
    {
        if (Initialized) return;
        var time = World.Current.Time;
        double deadline = time.UnscaledTime + CatalogueWaitTimeout;
        await FrameTask.WaitUntil(() => Initialized || StartupError is not null || time.UnscaledTime >= deadline);
        if (Initialized) return;
        if (StartupError is { } error)
            throw new InvalidOperationException($"The scene catalogue '{SceneDataContainer.AssetKey}' could not be loaded: {error.Message}", error);
        throw new TimeoutException(
            $"The scene catalogue '{SceneDataContainer.AssetKey}' was still not loaded after {CatalogueWaitTimeout:0.#} s; the request is given up.");
    }

    /// <summary>
    /// Maps a level number to an entry: won tutorials leave the sequence, which cycles over what
    /// remains. Throws <see cref="ArgumentOutOfRangeException"/> when no entry can play. A played
    /// entry the catalogue no longer holds does not count: it would shift every later level and
    /// leave the last ones unreachable.
    /// </summary>
    internal static SceneData PickEntry(IReadOnlyList<SceneData> catalogue, IReadOnlyList<SceneData> played, int level)
    {
        int c = catalogue.Count;
        if (c == 0) throw new ArgumentOutOfRangeException(nameof(level), level, "The scene catalogue has no entries.");
        int p = 0;
        for (int i = 0; i < played.Count; i++)
            if (Contains(catalogue, played[i])) p++;
        if (p == c) throw new ArgumentOutOfRangeException(nameof(level), level, "Every scene of the catalogue has been played.");
        // In 64 bits: a very negative level minus P must not wrap round to a large one.
        long l = Math.Max(1L, (long)level - p);
        long m = c - p;
        long r = l % m;
        long position = r != 0 ? r - 1 : m - 1;

        int index = 0;
        foreach (var entry in catalogue)
        {
            if (Contains(played, entry)) continue;
            if (index == position) return entry;
            index++;
        }
        throw new ArgumentOutOfRangeException(nameof(level), level,
            $"Level {level} maps to position {position}, but only {index} catalogue entries remain after the {p} played ones.");
    }

    private static bool Contains(IReadOnlyList<SceneData> list, SceneData entry)
    {
        for (int i = 0; i < list.Count; i++)
            if (entry.Equals(list[i])) return true;
        return false;
    }

    /// <summary>Records a won tutorial scene once and saves at once.</summary>
    private static void LevelStateChanged(LevelState levelState, LevelData levelData)
    {
        if (levelState != LevelState.Ended || levelData?.SceneData is not { } scene) return;
        if (levelData.Result != GameResult.Win || scene.sceneType != SceneType.Tutorial) return;
        var played = DataHelper.Data.playedTutorialScenes;
        // A second win of the same tutorial would count it twice and skip an entry for good.
        if (Contains(played, scene)) return;
        played.Add(scene);
        Game.SaveData();
    }
}
