namespace Velmora;

public static partial class Game
{
    /// <summary>Raised by <see cref="ResetData"/> after the fresh file was written.</summary>
    internal static event Action? DataReset
    {
        add => FrameworkRun.Current.DataReset += value;
        remove => FrameworkRun.Current.DataReset -= value;
    }

    /// <summary>The loaded player; present from start-up on, replaced only by <see cref="ResetData"/>.</summary>
    public static Player Player
    {
        get => FrameworkRun.Current.Player;
        private set => FrameworkRun.Current.Player = value;
    }

    /// <summary>"Player.json" in the persistent data folder of this run.</summary>
    private static string FilePath => FrameworkRun.Current.FilePath;

    /// <summary>The saved player, or a fresh one with defaults (not written until the first save).</summary>
    private static Player LoadData() => FilePath.Length > 0 && DataHelper.TryLoad<Player>(out var player, FilePath) ? player : new Player();

    private static void ApplySettings(Settings settings) => Application.TargetFrameRate = settings.targetFramerate;

    /// <summary>Writes the whole player file; a failure is logged and the game goes on.</summary>
    public static void SaveData()
    {
        if (FilePath.Length > 0) DataHelper.TrySave(Player, FilePath);
    }

    /// <summary>
    /// Removes the save and its backup, so that neither can bring the old player back, and starts
    /// the player over with defaults in memory (written at the first save). False, with an error
    /// on the log, when a file could not be removed.
    /// </summary>
    public static bool EraseSavedData()
    {
        bool erased = true;
        foreach (var file in FilePath.Length == 0 ? [] : new[] { FilePath, FilePath + DataHelper.BackupSuffix })
        {
            try { DataFiles.DeleteIfPresent(file, Application.FileSystem); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cannot remove '{file}': {e.Message}");
                erased = false;
            }
        }
        Player = new Player();
        FrameworkRun.Current.DataReset?.Invoke();
        return erased;
    }

    /// <summary>Starts the player over with defaults and saves; the frame rate stays as it is.</summary>
    public static void ResetData()
    {
        Player = new Player();
        SaveData();
        FrameworkRun.Current.DataReset?.Invoke();
    }
}
