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
