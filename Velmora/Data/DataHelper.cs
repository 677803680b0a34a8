using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Velmora;

/// <summary>
/// Typed access to the saved player data, and the JSON save and load of plain records. A save
/// replaces the file durably and keeps the previous version as "*.bak"; a load that meets a
/// damaged file keeps it aside under a numbered "*.bad" name and falls back to the backup.
/// </summary>
public static class DataHelper
{
    public const string BackupSuffix = ".bak";
    public const string DamagedSuffix = ".bad";

    /// <summary>Save files are a few hundred bytes; anything this large is not one of ours.</summary>
    public const int MaxFileBytes = 1 << 20;

    // The one place the save's JSON form is defined, for writing and reading alike. Reading is
    // strict: every member must be there and no other (a flipped bit in a name is damage, not a
    // default), nesting is bounded, and a member given twice is damage, not "last one wins".
    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        NewLine = "\n",
        MaxDepth = 64,
        AllowDuplicateProperties = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        // Generated at build time (SaveJson): the records this framework saves.
        TypeInfoResolver = SaveJson.Default.WithAddedModifier(RequireEveryMember),
    };

    private static void RequireEveryMember(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var member in info.Properties) member.IsRequired = true;
    }

    private static byte[] ToJson<T>(T data, JsonTypeInfo<T>? info) => JsonSerializer.SerializeToUtf8Bytes(data, info ?? TypeInfo<T>());

    private static T? FromJson<T>(string text, JsonTypeInfo<T>? info) => JsonSerializer.Deserialize(text, info ?? TypeInfo<T>());

    /// <summary>
    /// The save's strict JSON form for records the framework does not know (a game's own file):
    /// the same reading rules as "Player.json" over the generated code of <paramref name="resolver"/>.
    /// Pass the type info it gives to the overloads of <see cref="TrySave{T}(T, string, JsonTypeInfo{T}, IFileSystem?)"/> and <see cref="TryLoad{T}(out T, string, JsonTypeInfo{T}, IFileSystem?)"/>.
    /// </summary>
    public static JsonSerializerOptions StrictOptions(IJsonTypeInfoResolver resolver)
        => new(s_json) { TypeInfoResolver = resolver.WithAddedModifier(RequireEveryMember) };

    // A record type the save's generated code does not know is refused (NotSupportedException).
    private static JsonTypeInfo<T> TypeInfo<T>() => (JsonTypeInfo<T>)s_json.GetTypeInfo(typeof(T));

    // Save files found damaged that could not be moved aside: their next save must not rotate them
    // over the good backup. Full paths; a path leaves the set once a save has replaced the file.
    private static HashSet<string> DamagedInPlace => FrameworkRun.Current.DamagedInPlace;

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
    /// false when the folder is missing, the text would be more than a load accepts, or the write
    /// fails; the file that was there before is then left as it was. A failure is logged once
    /// while it keeps failing, and the next save tries again. Goes through the run's file system
    /// unless <paramref name="fileSystem"/> is given.
    /// </summary>
    public static bool TrySave<T>(T data, string path, IFileSystem? fileSystem = null) => Save(data, path, null, fileSystem);

    /// <summary>As <see cref="TrySave{T}(T, string, IFileSystem?)"/>, for a record written by <paramref name="info"/> (from <see cref="StrictOptions"/>).</summary>
    public static bool TrySave<T>(T data, string path, JsonTypeInfo<T> info, IFileSystem? fileSystem = null) => Save(data, path, info, fileSystem);

    private static bool Save<T>(T data, string path, JsonTypeInfo<T>? info, IFileSystem? fileSystem)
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
        if (folder is null || !fs.DirectoryExists(folder)) return Failed(full, "Directory does not exists");
        try
        {
            var json = ToJson(data, info);
            // Whatever is written must load again: a file over the cap would be refused, backup and all.
            if (json.Length > MaxFileBytes)
                return Failed(full, $"Cannot save '{full}': it would be {json.Length} bytes, more than the {MaxFileBytes} a save may hold; the file there is kept");
            bool damagedInPlace;
            lock (DamagedInPlace) damagedInPlace = DamagedInPlace.Contains(full);
            AtomicFile.Write(full, json, damagedInPlace ? null : full + BackupSuffix, fs);
            if (damagedInPlace) lock (DamagedInPlace) DamagedInPlace.Remove(full);
            if (DataFolder.SaveSucceeded(full)) Log.Info($"Saved '{full}' again.");
            return true;
        }
        catch (Exception e)
        {
            return Failed(full, $"Cannot save '{full}': {e.Message}");
        }
    }

    // One line while the same file keeps failing; the caller's data stays in memory for the next save.
    private static bool Failed(string full, string message)
    {
        if (DataFolder.SaveFailed(full, message)) Log.Error(message);
        return false;
    }

    /// <summary>True unless the last save of <paramref name="path"/> failed: the file holds what memory holds as of that save.</summary>
    public static bool IsSaved(string path) => !DataFolder.IsFailing(Path.GetFullPath(path));

    /// <summary>
    /// Reads a record of type <typeparamref name="T"/> from <paramref name="path"/>. Returns false,
    /// quietly, when there is no file (the backup is for damage, not for absence). A file that
    /// cannot be read or parsed, that lacks a member or has one the record does not know, that
    /// would not fit when saved again, or that is not a plain file at all (a link, a directory)
    /// is moved aside to a numbered "*.bad" and the backup "*.bak" is read in its place; one error
    /// on the log names the files. Values the game never writes are mended or dropped, with a
    /// warning, and the rest kept.
    /// </summary>
    public static bool TryLoad<T>([MaybeNullWhen(false)] out T data, string path, IFileSystem? fileSystem = null) where T : class
        => Load(out data, path, null, fileSystem);

    /// <summary>As <see cref="TryLoad{T}(out T, string, IFileSystem?)"/>, for a record read by <paramref name="info"/> (from <see cref="StrictOptions"/>).</summary>
    public static bool TryLoad<T>([MaybeNullWhen(false)] out T data, string path, JsonTypeInfo<T> info, IFileSystem? fileSystem = null) where T : class
        => Load(out data, path, info, fileSystem);

    private static bool Load<T>([MaybeNullWhen(false)] out T data, string path, JsonTypeInfo<T>? info, IFileSystem? fileSystem) where T : class
    {
        var fs = fileSystem ?? Application.FileSystem;
        var backup = path + BackupSuffix;
        AtomicFile.RemoveLeftovers(path, fs);
        if (DataFiles.SetAsideIfNotPlain(backup, fs) is { } refused) Log.Warning(refused);
        TryKind(fs, path, out var kind, out var why);
        data = null;
        if (kind == FileKind.Missing) return false;
        if (kind == FileKind.File && TryRead(fs, path, info, out data, out why)) return true;

        string kept;
        try
        {
            kept = $"kept it as '{DataFiles.SetAside(path, fs)}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = $"could not move it aside ({e.Message})";
            try { lock (DamagedInPlace) DamagedInPlace.Add(Path.GetFullPath(path)); }
            catch (Exception p) when (p is ArgumentException or NotSupportedException or PathTooLongException) { }
        }

        string backupNote;
        TryKind(fs, backup, out var backupKind, out var backupWhy);
        if (backupKind == FileKind.Missing)
        {
            backupNote = $"there is no backup '{backup}'";
        }
        else if (backupKind == FileKind.File && TryRead(fs, backup, info, out data, out backupWhy))
        {
            Log.Error($"Save file '{path}' is damaged ({why}); {kept} and loaded the backup '{backup}'.");
            return true;
        }
        else
        {
            // The next save would rotate the main file over it: it is kept aside as well.
            string where;
            try { where = $"kept it as '{DataFiles.SetAside(backup, fs)}'"; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { where = $"could not move it aside ({e.Message})"; }
            backupNote = $"the backup '{backup}' is damaged too ({backupWhy}; {where})";
        }
        Log.Error($"Save file '{path}' is damaged ({why}); {kept}; {backupNote}; using defaults.");
        data = null;
        return false;
    }

    /// <summary>What is at the path; anything but a plain file or nothing comes with the reason it is damage.</summary>
    private static void TryKind(IFileSystem fs, string path, out FileKind kind, out string why)
    {
        try { kind = fs.KindOf(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kind = FileKind.Other;
            why = e.Message;
            return;
        }
        why = kind switch
        {
            FileKind.Link => "it is a link, not a plain file; links are never followed",
            FileKind.Directory => "it is a directory, not a file",
            FileKind.Other => "it is not a plain file",
            _ => "",
        };
    }

    private static bool TryRead<T>(IFileSystem fs, string path, JsonTypeInfo<T>? info, [MaybeNullWhen(false)] out T data, out string why) where T : class
    {
        data = null;
        byte[] bytes;
        try
        {
            bytes = fs.ReadAllBytes(path, MaxFileBytes);
        }
        catch (InvalidDataException e)
        {
            why = e.Message;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            why = e.Message;
            return false;
        }
        var notes = new List<string>();
        if (!Parse(bytes, info, out data, out why, notes)) return false;
        if (notes.Count > 0)
            Log.Warning($"Save file '{path}' held values the game never writes; kept the rest: {string.Join("; ", notes)}.");
        return true;
    }

    /// <summary>
    /// The one reader of a saved record, for the save file and for a save carried elsewhere (a
    /// replay's starting save): UTF-8 JSON of at most <see cref="MaxFileBytes"/>, every member
    /// there and no other, nothing given twice, values the game never writes mended or dropped
    /// (each noted in <paramref name="notes"/>), and small enough to be saved again. False with
    /// the reason when it is not one.
    /// </summary>
    public static bool TryParse<T>(ReadOnlySpan<byte> bytes, [MaybeNullWhen(false)] out T data, out string why, List<string>? notes = null) where T : class
        => Parse(bytes, null, out data, out why, notes);

    private static bool Parse<T>(ReadOnlySpan<byte> bytes, JsonTypeInfo<T>? info, [MaybeNullWhen(false)] out T data, out string why, List<string>? notes) where T : class
    {
        data = null;
        try
        {
            if (bytes.Length > MaxFileBytes)
            {
                why = $"larger than {MaxFileBytes} bytes";
                return false;
            }
            var text = s_strictUtf8.GetString(bytes);
            // A hand edit may have added a byte-order mark; the text is still ours.
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            data = FromJson(text, info);
            if (data is null)
            {
                why = "the file holds null";
                return false;
            }
            if (data is IRepairable repairable) repairable.Repair(notes ?? new List<string>());
            // Accepted now, it must also be accepted after the next save rewrites it indented.
            int rewritten = ToJson(data, info).Length;
            if (rewritten > MaxFileBytes)
            {
                why = $"it would be {rewritten} bytes once saved again, more than the {MaxFileBytes} a save may hold";
                data = null;
                return false;
            }
            why = "";
            return true;
        }
        catch (JsonException e)
        {
            why = Printable.Shown(e.Message, 200);
        }
        catch (DecoderFallbackException)
        {
            why = "not UTF-8 text";
        }
        catch (NotSupportedException e)
        {
            why = e.Message;
        }
        data = null;
        return false;
    }
}
