namespace Engine;

/// <summary>Facts about the running program: its data folder, frame rate, and quitting.</summary>
public static class Application
{
    /// <summary>
    /// The program's name, as the program gives it once at start: the folder its data lives in by
    /// default, its window's title, the start of its temporary folders' names. The engine names no
    /// product of its own.
    /// </summary>
    public static string ProductName
    {
        get => s_productName;
        set
        {
            // It becomes a folder name: one plain name, never a path.
            if (string.IsNullOrWhiteSpace(value) || value.IndexOfAny(['/', '\\', '\0']) >= 0 || value is "." or "..")
                throw new ArgumentException($"'{value}' cannot name a program's folder.", nameof(value));
            s_productName = value;
        }
    }

    private static string s_productName = "Engine";

    /// <summary>The folder saves live in for this run (never some other folder: see <see cref="HasDataFolder"/>).</summary>
    /// <exception cref="InvalidOperationException">The run was started without a data folder.</exception>
    public static string PersistentDataPath => World.Current.DataFolder
        ?? throw new InvalidOperationException("This run has no data folder: it saves nothing.");

    /// <summary>False for a run started without a data folder (<see cref="RunOptions.NoDataFolder"/>), which must write nothing.</summary>
    public static bool HasDataFolder => World.HasCurrent && World.Current.DataFolder is not null;

    /// <summary>What saves go through in this run; the disk outside a run.</summary>
    public static IFileSystem FileSystem => World.HasCurrent ? World.Current.FileSystem : DiskFileSystem.Instance;

    public static int TargetFrameRate
    {
        get => World.Current.TargetFrameRate;
        set => World.Current.TargetFrameRate = value;
    }

    /// <summary>
    /// True when the run has no window. A host sets it before it starts a run on its thread; the
    /// run keeps what it was then.
    /// </summary>
    public static bool IsHeadless
    {
        get => World.HasCurrent ? World.Current.IsHeadless : !t_nextRunWindowed;
        internal set => t_nextRunWindowed = !value;
    }

    // What the next run started on this thread takes for IsHeadless (false, the default, is headless).
    [ThreadStatic] private static bool t_nextRunWindowed;

    internal static bool NextRunHeadless => !t_nextRunWindowed;

    public static void Quit() => World.Current.QuitRequested = true;

    /// <summary>
    /// XDG data folder on Linux ($XDG_DATA_HOME or ~/.local/share), local application data elsewhere,
    /// each with the product's own folder inside.
    /// </summary>
    public static string DefaultDataFolder() => DefaultDataFolder(ProductName);

    /// <inheritdoc cref="DefaultDataFolder()"/>
    public static string DefaultDataFolder(string product)
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(xdg, product);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), product);
    }
}
