using System.Reflection;
using System.Text.Json;

namespace Velmora.Tests.SceneFlow;

/// <summary>
/// A headless run with its own content folder: a catalogue written as "SceneData.json", level
/// scenes registered in code that each leave a marker object, and a record of every
/// <see cref="SceneHandler.LevelLoadedAndActivated"/> raise.
/// </summary>
internal sealed class SceneFlowRun : IDisposable
{
    public const string LoadingScreenKey = "screens/Loading";

    private SceneFlowRun(string root, HeadlessHost host)
    {
        Root = root;
        Host = host;
        SceneHandler.LevelLoadedAndActivated += OnActivated;
    }

    public string Root { get; }

    public string ContentFolder => Path.Combine(Root, "content");

    public HeadlessHost Host { get; }

    /// <summary>Each raise: the frame, the entry, and the key of the active scene at that moment.</summary>
    public List<(int Frame, SceneData Entry, string? ActiveKey)> Activations { get; } = new();

    public static SceneData Tutorial(string key) => new(key, SceneType.Tutorial);

    public static SceneData Level(string key) => new(key, SceneType.Default);

    /// <summary>Starts a run whose catalogue lists <paramref name="entries"/>; null writes no catalogue at all.</summary>
    public static SceneFlowRun Start(SceneData[]? entries, string? loadingScreen = LoadingScreenKey, string? playerJson = null, string? root = null)
    {
        string? json = entries is null ? null : JsonSerializer.Serialize(new
        {
            loadingScreen,
            sceneData = entries.Select(e => new { e.runtimeKey, sceneType = e.sceneType.ToString() }),
        });
        return StartWithCatalogueText(json, playerJson, root);
    }

    /// <summary>As <see cref="Start"/>, with the catalogue file's text as given; <paramref name="root"/> is the run's scratch folder.</summary>
    public static SceneFlowRun StartWithCatalogueText(string? catalogueJson, string? playerJson = null, string? root = null)
    {
        root ??= HeadlessHost.NewTempFolder();
        var content = Path.Combine(root, "content");
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(content);
        Directory.CreateDirectory(data);
        if (catalogueJson is not null) File.WriteAllText(Path.Combine(content, "SceneData.json"), catalogueJson);
        if (playerJson is not null) File.WriteAllText(Path.Combine(data, "Player.json"), playerJson);
        Log.WriteToConsole = false;
        var host = HeadlessHost.Start(new RunOptions
        {
            DataFolder = data,
            ContentFolder = content,
            FirstScene = _ => new GameObject("first"),
        }, typeof(SceneFlowRun).Assembly);
        var run = new SceneFlowRun(root, host);
        run.AddScene(LoadingScreenKey);
        return run;
    }

    /// <summary>Registers a scene that takes <paramref name="buildFrames"/> frames to build (progress k/N of the build after k frames).</summary>
    public void AddScene(string key, int buildFrames = 1)
        => ContentLoader.RegisterScene(key, _ => SceneBuild.InChunks(Enumerable.Range(0, buildFrames).ToList(), 1,
            i => { if (i == 0) new GameObject(MarkerName(key)); }));

    public static string MarkerName(string key) => "scene:" + key;

    public void AddScenes(params string[] keys)
    {
        foreach (var k in keys) AddScene(k);
    }

    public string? ActiveKey => World.Current.Scenes.Active.Key;

    public int Frame => World.Current.Time.FrameCount;

    /// <summary>Steps until the catalogue is loaded.</summary>
    public SceneFlowRun WaitForCatalogue()
    {
        Host.RunUntil(() => CatalogueLoaded, 10, "the scene catalogue");
        return this;
    }

    public static bool CatalogueLoaded
    {
        get => (bool)HelperProperty("Initialized").GetValue(null)!;
        set => HelperProperty("Initialized").SetValue(null, value);
    }

    public static bool Loading => (bool)typeof(SceneHandler).GetProperty("Loading", BindingFlags.Static | BindingFlags.NonPublic)!.GetValue(null)!;

    private static PropertyInfo HelperProperty(string name)
        => typeof(SceneHelper).GetProperty(name, BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>Steps frame by frame until an activation is recorded or <paramref name="maxFrames"/> pass.</summary>
    public void RunUntilActivated(int count = 1, int maxFrames = 600)
        => Host.RunUntil(() => Activations.Count >= count, maxFrames, $"{count} level activation(s)");

    /// <summary>Plays a loaded level to its end with <paramref name="result"/>, as the HUD and end screen do.</summary>
    public static void Play(GameResult result)
    {
        Game.Start();
        Game.End(result);
    }

    public List<string> Errors() => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();

    private void OnActivated(SceneData entry) => Activations.Add((Frame, entry, ActiveKey));

    public void Dispose()
    {
        SceneHandler.LevelLoadedAndActivated -= OnActivated;
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
