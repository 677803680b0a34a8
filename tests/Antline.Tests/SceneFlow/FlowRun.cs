using System.Reflection;
using System.Text.Json;
using Velmora;

namespace Antline.Tests.SceneFlow;

/// <summary>
/// A headless run of the game's scene flow with its own content folder: a catalogue whose loading
/// screen is the game's code-built one, and test level scenes registered in code that each leave
/// a marker object. Records the key of every scene activated.
/// </summary>
internal sealed class FlowRun : IDisposable
{
    private readonly bool _ownsRoot;

    private FlowRun(string root, bool ownsRoot, Func<World, Scene>? firstScene)
    {
        Root = root;
        _ownsRoot = ownsRoot;
        Log.WriteToConsole = false;
        Host = HeadlessHost.Start(new RunOptions
        {
            DataFolder = Path.Combine(root, "data"),
            ContentFolder = Path.Combine(root, "content"),
            FirstScene = _ => new GameObject("first"),
            FirstSceneLoader = firstScene,
        }, typeof(FlowRun).Assembly);
        World.Current.Scenes.SceneActivated += s => Activated.Add(s.Key);
    }

    public string Root { get; }

    public HeadlessHost Host { get; }

    /// <summary>Keys of the scenes activated since the run started, in order.</summary>
    public List<string?> Activated { get; } = new();

    public string? ActiveKey => World.Current.Scenes.Active.Key;

    /// <summary>
    /// Starts a run (in <paramref name="root"/>, kept afterwards, when given) whose catalogue lists <paramref name="levels"/> (all ordinary) with the game's
    /// loading screen; <paramref name="firstScene"/> loads the first scene (by default an empty one).
    /// </summary>
    public static FlowRun Start(string[] levels, Func<World, Scene>? firstScene = null, int buildFrames = 1, string? root = null)
    {
        bool owns = root is null;
        root ??= HeadlessHost.NewTempFolder();
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(content);
        Directory.CreateDirectory(Path.Combine(root, "data"));
        File.WriteAllText(Path.Combine(content, "SceneData.json"), JsonSerializer.Serialize(new
        {
            loadingScreen = LoadingScreenScene.Key,
            sceneData = levels.Select(k => new { runtimeKey = k, sceneType = "Default" }),
        }));
        var run = new FlowRun(root, owns, firstScene);
        // Nothing loads before the first frame, so registering now is in time.
        foreach (var key in levels) AddScene(key, buildFrames);
        return run;
    }

    /// <summary>Registers a scene that takes <paramref name="buildFrames"/> frames to build and holds a marker object.</summary>
    public static void AddScene(string key, int buildFrames = 1)
        => ContentLoader.RegisterScene(key, _ => SceneBuild.InChunks(Enumerable.Range(0, buildFrames).ToList(), 1,
            i => { if (i == 0) new GameObject(MarkerName(key)); }));

    public static string MarkerName(string key) => "scene:" + key;

    public void RunUntilActive(string key, int maxFrames = 600)
        => Host.RunUntil(() => ActiveKey == key, maxFrames, $"scene '{key}' to be active");

    public static T Field<T>(object target, string name)
        => (T)target.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(target)!;

    public void Dispose()
    {
        Host.Dispose();
        if (!_ownsRoot) return;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
