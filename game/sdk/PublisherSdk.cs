using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Antline.Sdk;

/// <summary>
/// Stand-in for the publisher's SDK: start-up and the game-progression events. Every call is
/// appended as one JSON line to "analytics.jsonl" in the data folder (time, event, number,
/// parameters) and flushed with that line, so a crash loses nothing already sent. The file is
/// capped: at <see cref="MaxFileBytes"/> it becomes "analytics.jsonl.1" and a new one starts.
/// Delivery problems are logged as warnings and never reach the game.
/// </summary>
public static class PublisherSdk
{
    public const string FileName = "analytics.jsonl";

    /// <summary>About 3,500 levels of events; the older half is kept in ".1".</summary>
    public const long MaxFileBytes = 1L << 20;

    public const string StartUpEvent = "start_up";
    public const string LevelUpEvent = "level_up";
    public const string MissionStartedEvent = "mission_started";
    public const string MissionFailedEvent = "mission_failed";
    public const string MissionCompleteEvent = "mission_complete";

    private static readonly JsonWriterOptions s_writer = new() { Indented = false };

    /// <summary>Whether start-up ran in this run.</summary>
    public static bool IsStarted { get; private set; }

    /// <summary>Where the events go in the current run.</summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    [RunAtStartup(StartupPhase.SubsystemRegistration)]
    private static void ResetForNewRun() => IsStarted = false;

    /// <summary>The SDK's core start-up; later calls in the same run do nothing.</summary>
    public static void StartUp()
    {
        if (IsStarted) return;
        IsStarted = true;
        Send(StartUpEvent, null, null);
    }

    public static void LevelUp(int level, IDictionary<string, object?> parameters) => Send(LevelUpEvent, level, parameters);

    public static void MissionStarted(int missionId, IDictionary<string, object?> parameters) => Send(MissionStartedEvent, missionId, parameters);

    public static void MissionFailed(IDictionary<string, object?> parameters) => Send(MissionFailedEvent, null, parameters);

    public static void MissionComplete(IDictionary<string, object?> parameters) => Send(MissionCompleteEvent, null, parameters);

    private static void Send(string name, int? number, IDictionary<string, object?>? parameters)
    {
        if (!IsStarted && name != StartUpEvent)
        {
            Log.Warning($"Publisher SDK: '{name}' sent before start-up; dropped.");
            return;
        }
        // A run without a data folder keeps no analytics.
        if (!Application.HasDataFolder) return;
        string path;
        byte[] line;
        try
        {
            path = FilePath;
            line = Encode(name, number, parameters);
        }
        catch (Exception e)
        {
            Log.Warning($"Publisher SDK: cannot encode '{name}' ({e.GetType().Name}: {e.Message}); dropped.");
            return;
        }
        try
        {
            // Through the data folder's own opening: a link planted at the name is set aside, never appended through.
            if (DataFiles.Append(path, line, MaxFileBytes, Application.FileSystem) is { } found) Log.Warning("Publisher SDK: " + found);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Publisher SDK: cannot write '{name}' to '{FileName}' ({e.Message}); dropped.");
        }
    }

    private static byte[] Encode(string name, int? number, IDictionary<string, object?>? parameters)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, s_writer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            json.WriteString("event", name);
            if (number.HasValue) json.WriteNumber("number", number.Value);
            else json.WriteNull("number");
            json.WriteStartObject("parameters");
            if (parameters is not null)
            {
                foreach (var (key, value) in parameters)
                {
                    json.WritePropertyName(key);
                    WriteValue(json, value);
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    // Values of any type: numbers, booleans, texts, maps and lists as themselves, anything else
    // (and anything nested too deep to be data) as its invariant text. No reflection: the
    // program ships trimmed and native-compiled.
    private static void WriteValue(Utf8JsonWriter json, object? value, int depth = 0)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); return;
            case string s: json.WriteStringValue(s); return;
            case bool b: json.WriteBooleanValue(b); return;
            case char c: json.WriteStringValue(c.ToString()); return;
            case Enum e: json.WriteRawValue(Convert.ToString(Convert.ChangeType(e, e.GetTypeCode(), CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)!, skipInputValidation: true); return;
            case int or long or short or sbyte or byte or ushort or uint or ulong or decimal:
                json.WriteRawValue(Convert.ToString(value, CultureInfo.InvariantCulture)!, skipInputValidation: true); return;
            case double d when double.IsFinite(d): json.WriteNumberValue(d); return;
            case float f when float.IsFinite(f): json.WriteNumberValue(f); return;
            case DateTime t: json.WriteStringValue(t); return;
            case DateTimeOffset t: json.WriteStringValue(t); return;
            case Guid g: json.WriteStringValue(g); return;
        }
        if (depth < MaxValueDepth)
        {
            if (value is IEnumerable<KeyValuePair<string, object?>> map)
            {
                json.WriteStartObject();
                foreach (var (key, item) in map)
                {
                    json.WritePropertyName(key);
                    WriteValue(json, item, depth + 1);
                }
                json.WriteEndObject();
                return;
            }
            if (value is System.Collections.IEnumerable list)
            {
                json.WriteStartArray();
                foreach (var item in list) WriteValue(json, item, depth + 1);
                json.WriteEndArray();
                return;
            }
        }
        json.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
    }

    private const int MaxValueDepth = 32;
}
