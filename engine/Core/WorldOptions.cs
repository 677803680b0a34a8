using System.Runtime.ExceptionServices;

namespace Engine;

public sealed class WorldOptions
{
    public string? DataFolder { get; init; }

    /// <summary>Saves and stored preferences go through this; null is the disk.</summary>
    public IFileSystem? FileSystem { get; init; }

    /// <summary>The folder the content loader reads from; null means "content" beside the program.</summary>
    public string? ContentFolder { get; init; }
    public int Seed { get; init; } = 12345;
    public float FixedDeltaTime { get; init; } = 0.02f;
    public int MaxFixedStepsPerFrame { get; init; } = 8;
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;

    /// <summary>The log the run writes to, begun before the world is made; null starts an empty one.</summary>
    internal RunLog? Log { get; init; }

    /// <summary>The run's claim on its data folder, taken before the world is made; null holds none.</summary>
    internal DataFolderHold? FolderHold { get; init; }
}
