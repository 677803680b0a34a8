using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Stored preference integers, kept in "preferences.json" in the data folder. Every change is
/// written at once with a durable replace; the previous good file stays as a backup. A damaged
/// file is kept aside with a ".bad" suffix, logged, and the backup or the defaults take over.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    private const long MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;

    public PreferenceStore(string? dataFolder)
    {
        if (dataFolder is null) return;
        _path = Path.Combine(dataFolder, FileName);
        Load();
    }

    public string? FilePath => _path;

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Stores the value and writes the file; returns false (and logs) when the write failed.</summary>
    public bool SetInt(string key, int value)
    {
        _values[key] = value;
        return Save();
    }

    public bool DeleteKey(string key) => _values.Remove(key) && Save();

    public bool DeleteAll()
    {
        _values.Clear();
        return Save();
    }

    private bool Save()
    {
        if (_path is null) return true;
        try
        {
            var json = JsonSerializer.Serialize(new SortedDictionary<string, int>(_values, StringComparer.Ordinal),
                new JsonSerializerOptions { WriteIndented = true });
            AtomicFile.WriteText(_path, json, _path + ".bak");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Cannot save preferences to '{_path}': {e.Message}");
            return false;
        }
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path))
        {
            if (_path is not null && File.Exists(_path + ".bak") && TryRead(_path + ".bak", out var fromBackup, out _))
            {
                Log.Warning($"Preferences '{_path}' are missing; restored them from the backup.");
                Fill(fromBackup);
            }
            return;
        }
        if (TryRead(_path, out var values, out var why))
        {
            Fill(values);
            return;
        }
        var bad = _path + ".bad";
        try { File.Move(_path, bad, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { bad = "(could not move it aside: " + e.Message + ")"; }
        if (File.Exists(_path + ".bak") && TryRead(_path + ".bak", out var backup, out _))
        {
            Log.Error($"Preferences file '{_path}' is damaged ({why}); kept it as '{bad}' and loaded the backup.");
            Fill(backup);
        }
        else
        {
            Log.Error($"Preferences file '{_path}' is damaged ({why}); kept it as '{bad}' and started from defaults.");
        }
    }

    private void Fill(Dictionary<string, int> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }

    private static bool TryRead(string path, out Dictionary<string, int> values, out string why)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) { why = $"larger than {MaxFileBytes} bytes"; return false; }
            var bytes = File.ReadAllBytes(path);
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 4 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) { why = "not a JSON object"; return false; }
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) { why = "unexpected token"; return false; }
                var key = reader.GetString()!;
                if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var v))
                { why = $"'{key}' is not an integer"; return false; }
                if (!values.TryAdd(key, v)) { why = $"'{key}' appears twice"; return false; }
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) { why = "trailing content"; return false; }
            why = "";
            return true;
        }
        catch (JsonException e) { why = e.Message; return false; }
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
}
