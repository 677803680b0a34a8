namespace Engine;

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
        DataFolderHold? hold = null;
        if (!options.NoDataFolder)
        {
            dataFolder = Path.GetFullPath(options.DataFolder ?? Application.DefaultDataFolder());
            hold = DataFolder.ClaimForNextRun(dataFolder);
        }
        // The run's log begins before its world is made: what loading its preferences says is the run's.
        var log = new RunLog();
        World world;
        using (Log.WritingTo(log, dataFolder))
        {
            world = new World(new WorldOptions
            {
                Log = log,
                FolderHold = hold,
                DataFolder = dataFolder,
                FileSystem = options.FileSystem,
                ContentFolder = options.ContentFolder,
                Seed = options.Seed,
                ScreenWidth = options.ScreenWidth,
                ScreenHeight = options.ScreenHeight,
                FixedDeltaTime = options.FixedDeltaTime,
                MaxFixedStepsPerFrame = options.MaxFixedStepsPerFrame,
            });
        }
        world.IsHeadless = Application.NextRunHeadless;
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
