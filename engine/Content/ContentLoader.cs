using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Content;

/// <summary>
/// Finds data assets and scenes by text key for the current run. Data assets are JSON files
/// "&lt;key&gt;.json" in the content folder; scenes are builders registered in code or files that a
/// registered handler turns into builders. Keys follow <see cref="ContentKey"/>: nothing outside
/// the content folder is ever opened. Loads run over frames, driven by the run's frame loop;
/// every failure names the key.
/// </summary>
public static class ContentLoader
{
    private static ContentSystem System => ContentSystem.For(World.Current);

    [RunAtStartup(StartupPhase.SubsystemRegistration, Order = -1000)]
    private static void RegisterForRun() => ContentSystem.For(World.Current);

    /// <summary>The content folder (full path) loads read from.</summary>
    public static string Folder => System.Folder.FullPath;

    /// <summary>Largest file the loader reads, in bytes (default 16 MiB).</summary>
    public static int MaxFileBytes
    {
        get => System.MaxFileBytes;
        set => System.MaxFileBytes = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>How much of a scene file is read per frame (default 256 KiB).</summary>
    public static int ReadBytesPerFrame
    {
        get => System.ReadBytesPerFrame;
        set => System.ReadBytesPerFrame = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Operations that are still running or have yet to tell their waiters.</summary>
    public static int PendingOperations => System.PendingCount;

    /// <summary>
    /// Sets the content folder (or keeps the run's: <see cref="RunOptions.ContentFolder"/>, else
    /// "content" beside the program) and reports whether it exists. Loads work without it too;
    /// they use the run's folder.
    /// </summary>
    public static ContentInitOperation InitializeAsync(string? folder = null) => System.Initialize(folder);

    /// <summary>Loads "&lt;key&gt;.json" as a <typeparamref name="T"/> through its generated JSON code (a <c>JsonSerializerContext</c>'s type info).</summary>
    public static AssetLoadOperation<T> LoadAssetAsync<T>(string key, JsonTypeInfo<T> type, int priority = 0)
        => System.LoadAsset(key, priority, type);

    /// <summary>Loads "&lt;key&gt;.json" as a <typeparamref name="T"/> by reflection (fields included, enums by name or number, comments allowed).</summary>
    [RequiresUnreferencedCode(ContentSystem.ReflectionJson)]
    [RequiresDynamicCode(ContentSystem.ReflectionJson)]
    public static AssetLoadOperation<T> LoadAssetAsync<T>(string key, int priority = 0, JsonSerializerOptions? options = null)
        => System.LoadAsset<T>(key, priority, options);

    /// <summary>Loads a data asset at once through its generated JSON code; throws <see cref="ContentLoadException"/> on failure.</summary>
    public static T LoadAsset<T>(string key, JsonTypeInfo<T> type) => Finish(System.LoadAsset(key, 0, type));

    /// <summary>Loads a data asset at once by reflection; throws <see cref="ContentLoadException"/> on failure.</summary>
    [RequiresUnreferencedCode(ContentSystem.ReflectionJson)]
    [RequiresDynamicCode(ContentSystem.ReflectionJson)]
    public static T LoadAsset<T>(string key, JsonSerializerOptions? options = null) => Finish(System.LoadAsset<T>(key, 0, options));

    private static T Finish<T>(AssetLoadOperation<T> op)
    {
        if (!op.IsDone) op.Step();
        return op.Result;
    }

    /// <summary>Registers a scene built in code under <paramref name="key"/>; a later registration replaces it.</summary>
    public static void RegisterScene(string key, SceneBuilder builder) => System.RegisterScene(key, builder);

    /// <summary>Registers a scene built in code in a single frame.</summary>
    public static void RegisterScene(string key, Action<Scene> build) => System.RegisterScene(key, SceneBuild.Once(build));

    /// <summary>
    /// True when a scene load of <paramref name="key"/> would find a scene (registered in code, or a
    /// file a handler covers); otherwise <paramref name="reason"/> is the error the load would give.
    /// Lets a list of keys be checked once, before any of them is loaded.
    /// </summary>
    public static bool CanFindScene(string? key, out string reason) => System.CanFindScene(key, out reason);

    /// <summary>True when a scene is registered in code under <paramref name="key"/>.</summary>
    public static bool HasRegisteredScene(string key) => System.HasRegisteredScene(key);

    /// <summary>
    /// Lets keys under <paramref name="folder"/> (all keys when empty) name scene files
    /// "&lt;key&gt;&lt;extension&gt;" in the content folder, turned into builders by <paramref name="handler"/>.
    /// Scenes registered in code win over files; handlers are tried in the order registered.
    /// </summary>
    public static void RegisterSceneFileHandler(string folder, string extension, SceneFileHandler handler)
        => System.RegisterSceneFileHandler(folder, extension, handler);

    /// <summary>
    /// Starts loading the scene under <paramref name="key"/>. With <paramref name="activateOnLoad"/>
    /// false the built scene waits (progress 0.9) until <see cref="SceneLoadOperation.Activate"/>.
    /// </summary>
    public static SceneLoadOperation LoadSceneAsync(string key, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 0)
        => System.LoadScene(key, mode, activateOnLoad, priority);

    /// <summary>Starts loading the scene at <paramref name="buildIndex"/> of the build list.</summary>
    public static SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 0)
        => System.LoadScene(buildIndex, mode, activateOnLoad, priority);

    /// <summary>Loads, builds and activates a scene at once; throws <see cref="ContentLoadException"/> on failure.</summary>
    public static Scene LoadScene(string key, LoadSceneMode mode = LoadSceneMode.Single)
        => RunNow(System.LoadScene(key, mode, true, 0, track: false));

    /// <summary>Loads, builds and activates the scene at a build index at once.</summary>
    public static Scene LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
        => RunNow(System.LoadScene(buildIndex, mode, true, 0, track: false));

    private static Scene RunNow(SceneLoadOperation op)
    {
        try { op.RunToEnd(); }
        catch (Exception e) { op.Abort(e); }
        op.ThrowIfFailed();
        return op.Scene!;
    }

    public static void Release(ContentOperation operation) => operation.Release();
}
