using System.Reflection;
using System.Text;

namespace Velmora.Tests;

/// <summary>Starts headless runs of the framework and reads what they leave in the data folder.</summary>
internal static class TestRun
{
    public static HeadlessHost Start(string? folder = null)
    {
        Log.WriteToConsole = false;
        return HeadlessHost.Start(new RunOptions { DataFolder = folder ?? HeadlessHost.NewTempFolder(), FirstScene = _ => { } },
            typeof(TestRun).Assembly);
    }

    /// <summary>A data folder that already holds these files.</summary>
    public static string FolderWith(params (string Name, byte[] Bytes)[] files)
    {
        var folder = HeadlessHost.NewTempFolder();
        foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(folder, name), bytes);
        return folder;
    }

    public static string FolderWith(string playerJson) => FolderWith(("Player.json", Utf8(playerJson)));

    /// <summary>
    /// A whole "Player.json" with every member, as compact JSON; <paramref name="played"/> is the
    /// inside of the played array, raw. The reader refuses a file that lacks a member.
    /// </summary>
    public static string Save(int level = 1, bool review = false, int reviewLevel = 3, int fps = 60, string played = "")
        => "{\"gameData\":{\"level\":" + level + ",\"reviewPromptRequested\":" + (review ? "true" : "false")
            + ",\"playedTutorialScenes\":[" + played + "]},\"settings\":{\"reviewPromptLevel\":" + reviewLevel
            + ",\"targetFramerate\":" + fps + "}}";

    public static byte[] Utf8(string text) => new UTF8Encoding(false).GetBytes(text);

    public static string SavePath => Path.Combine(Application.PersistentDataPath, "Player.json");

    public static string? SavedText => File.Exists(SavePath) ? File.ReadAllText(SavePath) : null;

    /// <summary>What the scene loader does once a level scene is active.</summary>
    public static void Load(SceneData? data = null) => SceneHandler.AnnounceLevelActive(data ?? new SceneData("Level_1", SceneType.Default));

    public static LevelState StateOf(LevelData record)
        => (LevelState)typeof(LevelData).GetProperty("State", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(record)!;

    /// <summary>Log entries of one level written while <paramref name="act"/> ran.</summary>
    public static List<string> LoggedDuring(LogLevel level, Action act)
    {
        int before = Log.Entries.Count;
        act();
        return Log.Entries.Skip(before).Where(e => e.Level == level).Select(e => e.Message).ToList();
    }

    public static string[] TempFilesIn(string folder)
        => Directory.GetFileSystemEntries(folder).Where(p => p.EndsWith(".tmp", StringComparison.Ordinal)).ToArray();
}
