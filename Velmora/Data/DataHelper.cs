using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;

namespace Velmora;

/// <summary>
/// Typed access to the saved player data, and the JSON save and load of plain records. A save
/// replaces the file durably and keeps the previous version as "*.bak"; a load that meets a
/// damaged file keeps it aside as "*.bad" and falls back to the backup.
/// </summary>
public static class DataHelper
{
    public const string BackupSuffix = ".bak";
    public const string DamagedSuffix = ".bad";

    /// <summary>Save files are a few hundred bytes; anything this large is not one of ours.</summary>
    public const int MaxFileBytes = 1 << 20;

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        NewLine = "\n",
        // Reading is strict: nesting is bounded, and a field given twice is damage, not "last one wins".
        MaxDepth = 64,
        AllowDuplicateProperties = false,
    };

    // Save files found damaged that could not be moved aside: their next save must not rotate them
    // over the good backup. Full paths; a path leaves the set once a save has replaced the file.
    private static readonly HashSet<string> s_damagedInPlace = new(StringComparer.Ordinal);

    /// <summary>Before <c>Game.Init</c> loads the player (same phase, lower order).</summary>
    [RunAtStartup(StartupPhase.SubsystemRegistration, Order = -2)]
    private static void ResetForNewRun()
    {
        lock (s_damagedInPlace) s_damagedInPlace.Clear();
    }

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static GameData Data => Game.Player.gameData;

    public static Settings Settings => Game.Player.settings;

    /// <summary>The saved level number; writing keeps it at 1 or more and saves the file.</summary>
    public static int LevelNo
    {
        get => Data.level;
        set
        {
            Data.level = Math.Max(1, value);
            Game.SaveData();
        }
    }

    /// <summary>Whether the review prompt is due; writing saves the file, also when the value is unchanged.</summary>
    public static bool ReviewPromptRequested
    {
        get => Data.reviewPromptRequested;
        set
        {
            Data.reviewPromptRequested = value;
            Game.SaveData();
        }
    }

    /// <summary>
    /// Writes <paramref name="data"/> as pretty-printed UTF-8 JSON to <paramref name="path"/>. Returns
    /// false, with an error on the log, when the folder is missing or the write fails; the file
    /// that was there before is then left as it was. Goes through the run's file system unless
    /// <paramref name="fileSystem"/> is given.
    /// </summary>
    public static bool TrySave<T>(T data, string path, IFileSystem? fileSystem = null)
    {
        var fs = fileSystem ?? Application.FileSystem;
        string full;
        string? folder;
        try
        {
            full = Path.GetFullPath(path);
            folder = Path.GetDirectoryName(full);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"Cannot save '{path}': {e.Message}");
            return false;
        }
        if (folder is null || !fs.DirectoryExists(folder))
        {
            Log.Error("Directory does not exists");
            return false;
        }
        try
        {
            var json = JsonSerializer.Serialize(data, s_json);
            bool damagedInPlace;
            lock (s_damagedInPlace) damagedInPlace = s_damagedInPlace.Contains(full);
            AtomicFile.WriteText(full, json, damagedInPlace ? null : full + BackupSuffix, fs);
            if (damagedInPlace) lock (s_damagedInPlace) s_damagedInPlace.Remove(full);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Cannot save '{full}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Reads a record of type <typeparamref name="T"/> from <paramref name="path"/>. Returns false,
    /// quietly, when there is no file. A file that cannot be read or parsed, or that breaks the
    /// record's own rules, is moved aside to "*.bad" and the backup "*.bak" is read in its place
    /// (also when the file is missing); an error on the log names the files. Fields the file lacks
    /// keep the record's defaults; unknown fields are ignored; a field given twice is damage.
    /// </summary>
    public static bool TryLoad<T>([MaybeNullWhen(false)] out T data, string path, IFileSystem? fileSystem = null) where T : class
    {
        var fs = fileSystem ?? Application.FileSystem;
        var backup = path + BackupSuffix;
        AtomicFile.RemoveLeftovers(path, fs);
        if (!fs.FileExists(path))
        {
            data = null;
            if (!fs.FileExists(backup)) return false;
            if (TryRead(fs, backup, out data, out var backupWhy))
            {
                Log.Warning($"Save file '{path}' is missing; loaded its backup '{backup}'.");
                return true;
            }
            Log.Warning($"Save file '{path}' is missing and its backup '{backup}' is damaged ({backupWhy}); using defaults.");
            return false;
        }

        if (TryRead(fs, path, out data, out var why)) return true;

        var bad = path + DamagedSuffix;
        string kept;
        try
        {
            fs.Move(path, bad, overwrite: true);
            kept = $"kept it as '{bad}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = $"could not move it to '{bad}' ({e.Message})";
            try { lock (s_damagedInPlace) s_damagedInPlace.Add(Path.GetFullPath(path)); }
            catch (Exception p) when (p is ArgumentException or NotSupportedException or PathTooLongException) { }
        }

        string backupNote;
        if (!fs.FileExists(backup))
        {
            backupNote = $"there is no backup '{backup}'";
        }
        else if (TryRead(fs, backup, out data, out var backupWhy))
        {
            Log.Error($"Save file '{path}' is damaged ({why}); {kept} and loaded the backup '{backup}'.");
            return true;
        }
        else
        {
            backupNote = $"the backup '{backup}' is damaged too ({backupWhy})";
        }
        Log.Error($"Save file '{path}' is damaged ({why}); {kept}; {backupNote}; using defaults.");
        data = null;
        return false;
    }

    private static bool TryRead<T>(IFileSystem fs, string path, [MaybeNullWhen(false)] out T data, out string why) where T : class
    {
        data = null;
        try
        {
            var bytes = fs.ReadAllBytes(path, MaxFileBytes);
            var text = s_strictUtf8.GetString(bytes);
            // A hand edit may have added a byte-order mark; the text is still ours.
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            data = JsonSerializer.Deserialize<T>(text, s_json);
            if (data is null)
            {
                why = "the file holds null";
                return false;
            }
            why = "";
            return true;
        }
        catch (JsonException e)
        {
            why = e.Message;
        }
        catch (DecoderFallbackException)
        {
            why = "not UTF-8 text";
        }
        catch (InvalidDataException e)
        {
            why = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            why = e.Message;
        }
        data = null;
        return false;
    }
}
