namespace Engine;

/// <summary>What a host needs to start a run.</summary>
public sealed class RunOptions
{
    /// <summary>The persistent data folder; null uses the platform default.</summary>
    public string? DataFolder { get; init; }

    /// <summary>A run that touches no data folder at all (a screen that only explains why the folder cannot be had).</summary>
    public bool NoDataFolder { get; init; }

    /// <summary>Saves and stored preferences go through this; null is the disk (tests put in a recording one).</summary>
    public IFileSystem? FileSystem { get; init; }

    /// <summary>The content loader's folder; null uses "content" beside the program.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>Builds the first scene; it is activated after the before-scene-load phase.</summary>
    public Action<Scene>? FirstScene { get; init; }

    public string FirstSceneName { get; init; } = "Start";

    /// <summary>Loads the first scene some other way (for example by key); wins over <see cref="FirstScene"/>.</summary>
    public Func<World, Scene>? FirstSceneLoader { get; init; }

    /// <summary>The run's start-up hooks; null uses the list the starting assembly names (<see cref="StartupHooksAttribute"/>).</summary>
    public IReadOnlyList<StartupHook>? Startup { get; init; }

    public int Seed { get; init; } = 12345;

    /// <summary>What <see cref="Application.IsHeadless"/> says in this run; null lets the host say. A replay runs as the recorded host did.</summary>
    public bool? Headless { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    public float FixedDeltaTime { get; init; } = 0.02f;
    public int MaxFixedStepsPerFrame { get; init; } = 8;
}

/// <summary>Starting a run: a fresh world, the log, the start-up phases and the first scene.</summary>
public static class EngineRun
{
    /// <summary>
    /// Makes the world current and goes through every start-up phase. The data folder is checked
    /// and locked first: a folder that cannot be written or that another game holds stops the
    /// run here, before anything is loaded or written.
    /// </summary>
    /// <exception cref="DataFolderException">The data folder is busy or unusable.</exception>
    public static World Start(RunOptions options, IReadOnlyList<StartupHook> hooks)
    {
        // The run before this one writes what it still holds before the next one reads the folder.
        if (World.HasCurrent) World.Current.Preferences.Flush();
        string? dataFolder = null;
        if (!options.NoDataFolder)
        {
            dataFolder = Path.GetFullPath(options.DataFolder ?? Application.DefaultDataFolder());
            DataFolder.Claim(dataFolder);
        }
        Log.BeginRun(dataFolder);
        var world = new World(new WorldOptions
        {
            DataFolder = dataFolder,
            FileSystem = options.FileSystem,
            ContentFolder = options.ContentFolder,
            Seed = options.Seed,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            FixedDeltaTime = options.FixedDeltaTime,
            MaxFixedStepsPerFrame = options.MaxFixedStepsPerFrame,
        });
        World.Current = world;
        world.Startup = hooks;

        StartupPhases.Run(hooks, StartupPhase.SubsystemRegistration);
        StartupPhases.Run(hooks, StartupPhase.AfterAssembliesLoaded);
        StartupPhases.Run(hooks, StartupPhase.BeforeSceneLoad);
        if (options.FirstSceneLoader is not null)
        {
            options.FirstSceneLoader(world);
        }
        else if (options.FirstScene is not null)
        {
            var scene = world.Scenes.Build(options.FirstSceneName, options.FirstScene, buildIndex: 0);
            world.Scenes.Activate(scene);
        }
        StartupPhases.Run(hooks, StartupPhase.AfterSceneLoad);
        return world;
    }
}
