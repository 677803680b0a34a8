using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Stored preference integers, kept in "preferences.json" in the data folder. A change is in
/// memory at once and on disk by the end of the frame: the store of the current run writes at
/// most once per frame (a burst of changes, such as coins landing one by one, costs one durable
/// replace), and a store outside a run writes at once. The previous good file stays as a
/// backup. A damaged file (unreadable, too large, not a flat object of integers, a key twice, a
/// value outside a declared range, a key the program does not know once it has declared its keys,
/// or not a plain file at all) is kept aside under a numbered ".bad" name, logged, and the backup
/// or the defaults take over; a damaged read never replaces the backup.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    public const int MaxFileBytes = 1 << 20;
    private const int MaxDepth = 64;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    // What the file on disk holds: the values loaded or last written.
    private readonly Dictionary<string, int> _stored = new(StringComparer.Ordinal);
    private bool _dirty;
    private readonly Dictionary<string, (int Min, int Max)> _ranges = new(StringComparer.Ordinal);
    // Set once the program has declared every key it stores: any other key in a file is damage
    // (a misspelt "Gold" is not a fresh total of 0), and storing one is refused.
    private bool _knownKeysOnly;
    private readonly string? _path;
    private readonly IFileSystem _fs;

    // False while the main file is a damaged one that could not be moved aside: the next save must
    // not rotate it over the good backup.
    private bool _mainIsSound = true;

    public PreferenceStore(string? dataFolder, IFileSystem? fileSystem = null)
    {
        _fs = fileSystem ?? DiskFileSystem.Instance;
        if (dataFolder is null) return;
        _path = Path.Combine(dataFolder, FileName);
        Load();
    }

    public string? FilePath => _path;

    /// <summary>
    /// Whether the current run's store gathers the changes of a frame into one write at its end
    /// (the default). Off, every change is written at once, as a store outside a run always is.
    /// </summary>
    public bool CoalesceWrites { get; set; } = true;

    /// <summary>True while a change is in memory but not yet written.</summary>
    public bool HasPendingWrite => _dirty;

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>The value the file on disk holds (loaded or last written), which may lag <see cref="GetInt"/> until the frame ends or a write fails.</summary>
    public int GetStoredInt(string key, int defaultValue = 0) => _stored.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Every stored integer as the run sees it (loaded or set), for taking a copy of the save.</summary>
    public IReadOnlyDictionary<string, int> Values => _values;

    /// <summary>
    /// Stores the value; the file follows by the end of the frame (or at once outside a run).
    /// Returns false (and logs) when the value is out of its range, or when a write made at once failed.
    /// </summary>
    public bool SetInt(string key, int value)
    {
        if (_knownKeysOnly && !_ranges.ContainsKey(key))
        {
            // Stored, it would make the whole file count as damaged at the next start.
            Log.Error($"Preference '{Printable.Shown(key)}' is not one this program stores; it is not kept.");
            return false;
        }
        if (_ranges.TryGetValue(key, out var range) && (value < range.Min || value > range.Max))
        {
            // Stored, it would make the whole file count as damaged at the next start.
            Log.Error($"Preference '{key}' cannot be {value}: it must stay within {range.Min}..{range.Max}; kept {GetInt(key)}.");
            return false;
        }
        _values[key] = value;
        return Changed();
    }

    public bool DeleteKey(string key) => _values.Remove(key) && Changed();

    public bool DeleteAll()
    {
        _values.Clear();
        return Changed();
    }

    /// <summary>Forgets every value and removes the file and its backup, so nothing can bring them back.</summary>
    public bool EraseAll()
    {
        _values.Clear();
        _dirty = false;
        if (_path is null) return true;
        try
        {
            DataFiles.DeleteIfPresent(_path, _fs);
            DataFiles.DeleteIfPresent(_path + ".bak", _fs);
            _stored.Clear();
            _mainIsSound = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot remove the preferences '{_path}': {e.Message}");
            return false;
        }
    }

    /// <summary>Writes a pending change now; true when the file holds what memory holds.</summary>
    public bool Flush() => !_dirty || Save();

    private bool Changed()
    {
        if (_path is null) return true;
        _dirty = true;
        if (CoalesceWrites && World.HasCurrent && ReferenceEquals(World.Current.Preferences, this))
        {
            World.Current.GetOrAddSystem(static w => new PreferenceFlushSystem(w.Preferences), FramePhase.Persistence);
            return true;
        }
        return Save();
    }

    /// <summary>
    /// Declares the values <paramref name="key"/> may hold. A value outside them, in the file
    /// already loaded or in a later file, makes that file damaged; <see cref="SetInt"/> refuses one.
    /// </summary>
    public void RequireRange(string key, int min, int max)
    {
        if (min > max) throw new ArgumentOutOfRangeException(nameof(max), max, $"The range of '{key}' is empty ({min}..{max}).");
        _ranges[key] = (min, max);
        if (_path is null || !_values.TryGetValue(key, out var v) || (v >= min && v <= max)) return;
        var why = $"'{key}' is {v}, outside {min}..{max}";
        _values.Clear();
        if (_fs.FileExists(_path)) Damaged(why);
        else BackupDamaged(why);
    }

    /// <summary>True once <see cref="DeclareKnownKeys"/> has named every key the program stores.</summary>
    public bool KnownKeysOnly => _knownKeysOnly;

    /// <summary>The keys declared so far with their ranges.</summary>
    public IReadOnlyDictionary<string, (int Min, int Max)> DeclaredKeys => _ranges;

    /// <summary>
    /// Declares every key the program stores, each with the values it may hold, and from then on
    /// knows no other: a file (the one loaded, or a backup read later) holding another key is
    /// damaged, and <see cref="SetInt"/> refuses one.
    /// </summary>
    public void DeclareKnownKeys(IEnumerable<PreferenceKey> keys)
    {
        foreach (var k in keys)
        {
            if (k.Min > k.Max) throw new ArgumentOutOfRangeException(nameof(keys), k.Max, $"The range of '{k.Name}' is empty ({k.Min}..{k.Max}).");
            _ranges[k.Name] = (k.Min, k.Max);
        }
        // Known before anything is checked, so a backup read in place of a damaged file is held to the same keys.
        _knownKeysOnly = true;
        if (_path is null) return;
        foreach (var (key, v) in _values)
        {
            string why;
            if (!_ranges.TryGetValue(key, out var range)) why = $"'{Printable.Shown(key)}' is not a key this program stores";
            else if (v < range.Min || v > range.Max) why = $"'{key}' is {v}, outside {range.Min}..{range.Max}";
            else continue;
            _values.Clear();
            if (_fs.FileExists(_path)) Damaged(why);
            else BackupDamaged(why);
            return;
        }
    }

    private bool Save()
    {
        _dirty = false;
        if (_path is null) return true;
        try
        {
            var snapshot = new SortedDictionary<string, int>(_values, StringComparer.Ordinal);
            var json = JsonSerializer.Serialize(snapshot, EngineJson.Default.SortedDictionaryStringInt32);
            AtomicFile.WriteText(_path, json, _mainIsSound ? _path + ".bak" : null, _fs);
            _mainIsSound = true;
            _stored.Clear();
            foreach (var (k, v) in snapshot) _stored[k] = v;
            if (DataFolder.SaveSucceeded(_path)) Log.Info($"Preferences are saved to '{_path}' again.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // One line while it keeps failing: the next change tries again, and the player is shown it.
            var message = $"Cannot save preferences to '{_path}': {e.Message}";
            if (DataFolder.SaveFailed(_path, message)) Log.Error(message + "; trying again at the next change.");
            return false;
        }
    }

    private void Load()
    {
        var path = _path!;
        AtomicFile.RemoveLeftovers(path, _fs);
        if (DataFiles.SetAsideIfNotPlain(path + ".bak", _fs) is { } refused) Log.Warning(refused);
        var kind = _fs.KindOf(path);
        if (kind is not (FileKind.File or FileKind.Missing))
        {
            Damaged($"it is {Describe(kind)}, not a plain file");
            return;
        }
        if (kind == FileKind.Missing)
        {
            if (!_fs.FileExists(path + ".bak")) return;
            if (TryRead(path + ".bak", out var fromBackup, out var backupWhy))
            {
                Log.Warning($"Preferences '{path}' are missing; restored them from the backup.");
                Fill(fromBackup);
            }
            else
            {
                Log.Error($"Preferences '{path}' are missing and the backup '{path}.bak' is damaged ({backupWhy}); started from defaults.");
            }
            return;
        }
        if (TryRead(path, out var values, out var why))
        {
            Fill(values);
            foreach (var (k, v) in values) _stored[k] = v;
            return;
        }
        Damaged(why);
    }

    private static string Describe(FileKind kind) => kind switch
    {
        FileKind.Link => "a link",
        FileKind.Directory => "a directory",
        _ => "a special file",
    };

    /// <summary>The main file is damaged: keep it aside, then load the backup or start from defaults.</summary>
    private void Damaged(string why)
    {
        var path = _path!;
        _stored.Clear();
        string bad;
        try { bad = DataFiles.SetAside(path, _fs); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bad = "(could not move it aside: " + e.Message + ")";
            _mainIsSound = false;
        }
        var backupPath = path + ".bak";
        var backupKind = _fs.KindOf(backupPath);
        if (backupKind == FileKind.File && TryRead(backupPath, out var backup, out _))
        {
            Log.Error($"Preferences file '{path}' is damaged ({why}); kept it as '{bad}' and loaded the backup.");
            Fill(backup);
            return;
        }
        // A damaged backup would be replaced by the next save's rotation: it is kept aside too.
        string backupNote = "";
        if (backupKind != FileKind.Missing)
        {
            try { backupNote = $"; its backup is damaged too, kept as '{DataFiles.SetAside(backupPath, _fs)}'"; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { backupNote = $"; its backup is damaged too ({e.Message})"; }
        }
        Log.Error($"Preferences file '{path}' is damaged ({why}); kept it as '{bad}'{backupNote}; started from defaults.");
    }

    /// <summary>The values came from the backup, which breaks a rule declared since: start from defaults, keep the backup.</summary>
    private void BackupDamaged(string why)
        => Log.Error($"Preferences backup '{_path}.bak' is damaged ({why}); kept it and started from defaults.");

    private void Fill(Dictionary<string, int> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
        // What came from the backup is not what the main file holds, so only a direct load counts as stored.
    }

    private bool TryRead(string path, out Dictionary<string, int> values, out string why)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            var bytes = _fs.ReadAllBytes(path, MaxFileBytes);
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) { why = "not a JSON object"; return false; }
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) { why = "unexpected token"; return false; }
                var key = reader.GetString()!;
                if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var v))
                { why = $"'{Printable.Shown(key)}' is not an integer"; return false; }
                if (!values.TryAdd(key, v)) { why = $"'{Printable.Shown(key)}' appears twice"; return false; }
                if (_knownKeysOnly && !_ranges.ContainsKey(key)) { why = $"'{Printable.Shown(key)}' is not a key this program stores"; return false; }
                if (_ranges.TryGetValue(key, out var range) && (v < range.Min || v > range.Max))
                { why = $"'{key}' is {v}, outside {range.Min}..{range.Max}"; return false; }
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) { why = "trailing content"; return false; }
            why = "";
            return true;
        }
        catch (JsonException e) { why = e.Message; return false; }
        catch (InvalidDataException e) { why = e.Message; return false; }
        catch (InvalidOperationException e) { why = e.Message; return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = e.Message; return false; }
    }
}

/// <summary>A stored integer the program keeps, and the values it may hold.</summary>
public readonly record struct PreferenceKey(string Name, int Min = int.MinValue, int Max = int.MaxValue);

/// <summary>Writes the current run's pending preference change once per frame, after the frame's other systems.</summary>
internal sealed class PreferenceFlushSystem(PreferenceStore store) : IWorldSystem
{
    public const int Order = (int)FramePhase.Persistence;

    public void FixedStep() { }

    public void Frame() => store.Flush();
}

/// <summary>Static view of the current run's stored preferences.</summary>
public static class Preferences
{
    private static PreferenceStore S => World.Current.Preferences;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static bool SetInt(string key, int value) => S.SetInt(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static bool DeleteKey(string key) => S.DeleteKey(key);
    public static bool DeleteAll() => S.DeleteAll();
    public static void RequireRange(string key, int min, int max) => S.RequireRange(key, min, max);
    public static void DeclareKnownKeys(IEnumerable<PreferenceKey> keys) => S.DeclareKnownKeys(keys);
    public static int GetStoredInt(string key, int defaultValue = 0) => S.GetStoredInt(key, defaultValue);
    public static bool Flush() => S.Flush();
    public static bool EraseAll() => S.EraseAll();
}
