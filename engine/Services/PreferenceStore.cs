using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Stored preference integers, kept in "preferences.json" in the data folder. Every change is
/// written at once with a durable replace; the previous good file stays as a backup. A damaged
/// file (unreadable, too large, not a flat object of integers, a key twice, or a value outside a
/// declared range) is kept aside with a ".bad" suffix, logged, and the backup or the defaults
/// take over.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    public const int MaxFileBytes = 1 << 20;
    private const int MaxDepth = 64;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int Min, int Max)> _ranges = new(StringComparer.Ordinal);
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

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Every stored integer as loaded or set, for taking a copy of the save.</summary>
    public IReadOnlyDictionary<string, int> Values => _values;

    /// <summary>Stores the value and writes the file; returns false (and logs) when the write failed or the value is out of its range.</summary>
    public bool SetInt(string key, int value)
    {
        if (_ranges.TryGetValue(key, out var range) && (value < range.Min || value > range.Max))
        {
            // Stored, it would make the whole file count as damaged at the next start.
            Log.Error($"Preference '{key}' cannot be {value}: it must stay within {range.Min}..{range.Max}; kept {GetInt(key)}.");
            return false;
        }
        _values[key] = value;
        return Save();
    }

    public bool DeleteKey(string key) => _values.Remove(key) && Save();

    public bool DeleteAll()
    {
        _values.Clear();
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

    private bool Save()
    {
        if (_path is null) return true;
        try
        {
            var json = JsonSerializer.Serialize(new SortedDictionary<string, int>(_values, StringComparer.Ordinal),
                new JsonSerializerOptions { WriteIndented = true });
            AtomicFile.WriteText(_path, json, _mainIsSound ? _path + ".bak" : null, _fs);
            _mainIsSound = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Cannot save preferences to '{_path}': {e.Message}");
            return false;
        }
    }

    private void Load()
    {
        var path = _path!;
        AtomicFile.RemoveLeftovers(path, _fs);
        if (!_fs.FileExists(path))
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
            return;
        }
        Damaged(why);
    }

    /// <summary>The main file is damaged: keep it aside, then load the backup or start from defaults.</summary>
    private void Damaged(string why)
    {
        var path = _path!;
        var bad = path + ".bad";
        try { _fs.Move(path, bad, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bad = "(could not move it aside: " + e.Message + ")";
            _mainIsSound = false;
        }
        if (_fs.FileExists(path + ".bak") && TryRead(path + ".bak", out var backup, out _))
        {
            Log.Error($"Preferences file '{path}' is damaged ({why}); kept it as '{bad}' and loaded the backup.");
            Fill(backup);
        }
        else
        {
            Log.Error($"Preferences file '{path}' is damaged ({why}); kept it as '{bad}' and started from defaults.");
        }
    }

    /// <summary>The values came from the backup, which breaks a rule declared since: start from defaults, keep the backup.</summary>
    private void BackupDamaged(string why)
        => Log.Error($"Preferences backup '{_path}.bak' is damaged ({why}); kept it and started from defaults.");

    private void Fill(Dictionary<string, int> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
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
                { why = $"'{key}' is not an integer"; return false; }
                if (!values.TryAdd(key, v)) { why = $"'{key}' appears twice"; return false; }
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
}
