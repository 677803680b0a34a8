namespace Antline.Tests.Levels;

/// <summary>
/// A headless game run over a scratch copy of the shipped content (the catalogue and the level
/// files), where a test may add level files of its own. The first scene holds one marker object.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    public const string FirstObjectName = "Previous Scene Object";

    public LevelRun(Action<LevelRun>? arrange = null)
    {
        Log.WriteToConsole = false;
        Root = HeadlessHost.NewTempFolder();
        Content = Path.Combine(Root, "content");
        CopyFolder(LevelContent.ContentFolder, Content);
        arrange?.Invoke(this);
        Host = HeadlessHost.Start(new RunOptions
        {
            DataFolder = Path.Combine(Root, "data"),
            ContentFolder = Content,
            FirstScene = _ => new GameObject(FirstObjectName),
            Startup = AntlineStartup.Hooks,
        });
        Host.Step();
    }

    public string Root { get; }

    public string Content { get; }

    public HeadlessHost Host { get; }

    /// <summary>Writes a level file under "levels/"; returns its key.</summary>
    public string WriteLevel(string name, string json)
    {
        File.WriteAllText(Path.Combine(Content, LevelSceneBuilder.Folder, name + LevelSceneBuilder.Extension), json);
        return LevelSceneBuilder.Folder + "/" + name;
    }

    /// <summary>Loads <paramref name="key"/> as the game does (activation held, then allowed) and steps until it ends.</summary>
    public SceneLoadOperation Load(string key, List<float>? progress = null, int maxFrames = 600)
    {
        var op = ContentLoader.LoadSceneAsync(key, LoadSceneMode.Single, activateOnLoad: false, priority: 100);
        for (int i = 0; i < maxFrames && !op.IsDone; i++)
        {
            Host.Step();
            progress?.Add(op.Progress);
            if (op.IsLoaded) op.Activate();
        }
        Assert.True(op.IsDone, $"loading {key} did not end within {maxFrames} frames");
        return op;
    }

    /// <summary>A run on a screen of <paramref name="width"/> x <paramref name="height"/> with the shipped level <paramref name="key"/> loaded and shown.</summary>
    public static HeadlessHost StartShipped(string key, int width, int height)
    {
        Log.WriteToConsole = false;
        var host = HeadlessHost.Start(new RunOptions
        {
            DataFolder = HeadlessHost.NewTempFolder(),
            ContentFolder = LevelContent.ContentFolder,
            ScreenWidth = width,
            ScreenHeight = height,
            FirstScene = _ => { },
            Startup = AntlineStartup.Hooks,
        });
        host.Step();
        var op = ContentLoader.LoadSceneAsync(key, LoadSceneMode.Single, activateOnLoad: false, priority: 100);
        host.RunUntil(() => { if (op.IsLoaded) op.Activate(); return op.IsDone; }, 600, "the level");
        Assert.True(op.Succeeded, op.Error?.Message);
        host.Step(2);
        return host;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
