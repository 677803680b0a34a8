using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Antline.Replays;

namespace Antline.Tests.Replays;

/// <summary>Runs the game as --record and --replay do, in this process, and edits replay files the way damage would.</summary>
internal static class ReplayFixture
{
    public sealed record Played(int Code, string[] Lines, string Errors);

    /// <summary>`--headless --autoplay --levels N --data-dir D --record FILE`; returns its level lines.</summary>
    public static Played Record(string dataDir, string file, int levels, params string[] more)
    {
        Log.WriteToConsole = false;
        var output = new StringWriter();
        int code = GameRunner.RunHeadless(GameOptions.Parse(["--headless", "--autoplay", "--levels", levels.ToString(), "--data-dir", dataDir, "--record", file, .. more]), output);
        return new Played(code, SplitLines(output.ToString()), "");
    }

    /// <summary>`--headless --replay FILE [more]`; <paramref name="dataFolder"/> sees the replay's folder before it goes.</summary>
    public static Played Replay(string file, Action<string>? dataFolder = null, params string[] more)
    {
        Log.WriteToConsole = false;
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = ReplayRun.Headless(GameOptions.Parse(["--headless", "--replay", file, .. more]), output, errors, dataFolder);
        return new Played(code, SplitLines(output.ToString()), errors.ToString());
    }

    public static string[] SplitLines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    /// <summary>The save files of a data folder, by name, as text.</summary>
    public static Dictionary<string, string> SaveFiles(string folder)
        => new[] { "Player.json", "preferences.json" }.Where(n => File.Exists(Path.Combine(folder, n)))
            .ToDictionary(n => n, n => File.ReadAllText(Path.Combine(folder, n)));

    /// <summary>The file's lines as JSON objects (each line must parse).</summary>
    public static List<JsonObject> ReadLines(string file)
        => File.ReadAllLines(file).Select(l => (JsonObject)JsonNode.Parse(l)!).ToList();

    /// <summary>Writes <paramref name="lines"/> with every checksum made good again, as a careful forger would.</summary>
    public static void WriteResummed(string file, IEnumerable<JsonObject> lines)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var sb = new StringBuilder();
        foreach (var line in lines)
        {
            if (line.ContainsKey("sum")) line["sum"] = ReplayFileReader.SumText(hash);
            var bytes = Encoding.UTF8.GetBytes(line.ToJsonString() + "\n");
            hash.AppendData(bytes);
            sb.Append(Encoding.UTF8.GetString(bytes));
        }
        File.WriteAllText(file, sb.ToString());
    }

    /// <summary>A small valid replay: frames 1..3 with input, a level line at frame 3, closed at frame 5.</summary>
    public static string SmallFile(string folder)
    {
        string path = Path.Combine(folder, "small.jsonl");
        using var w = ReplayFileWriter.Create(path, ReplayFile.CurrentGameVersion, 42, true, 540, 960,
            new ReplaySave { PlayerJson = null, Preferences = new SortedDictionary<string, int>(StringComparer.Ordinal) { ["Gold"] = 7 } });
        w.Frame(1, 1f / 60f, 540, 960, [InputEvent.PointerMove(new Vector2(10.5f, 20.25f)), InputEvent.Button(0, true)]);
        w.Frame(2, 0.0213f, 540, 960, [InputEvent.Button(0, false), InputEvent.KeyChange(Key.Left, true)]);
        w.Frame(3, 0.0213f, 600, 1000, [InputEvent.KeyChange(Key.Left, false), InputEvent.PadConnection(true, canRumble: false),
            InputEvent.Pad(GamepadButton.South, true), InputEvent.PadStick(GamepadAxis.LeftX, -0.75f), InputEvent.PadConnection(false),
            InputEvent.Focus(false), InputEvent.Focus(true)]);
        w.LevelLine(3, "level=1 scene=levels/x result=Win ants=3 gold=5 total=12");
        w.Frame(4, 0.0213f, 600, 1000, []);
        w.Finish(5);
        return path;
    }
}
