using System.Text.Json;
using Velmora;

namespace Antline.Tests.WholeGame;

/// <summary>
/// The game as `--headless --autoplay --data-dir D` starts it, in this process: the game's run
/// options (splash first, the shipped content), its session and its bot, stepped frame by frame.
/// </summary>
internal sealed class AutoplayRun : IDisposable
{
    /// <summary>Simulated frames one level may take at most, the end screen included.</summary>
    public const int FramesPerLevel = 60 * 180;

    public AutoplayRun(string dataDir, params string[] args) : this(dataDir, contentFolder: null, args) { }

    /// <summary>A run over <paramref name="contentFolder"/> in place of the shipped content, when given.</summary>
    public AutoplayRun(string dataDir, string? contentFolder, params string[] args)
    {
        DataDir = dataDir;
        Log.WriteToConsole = false;
        Options = GameOptions.Parse(["--headless", "--autoplay", "--data-dir", dataDir, .. args]);
        (Host, Session) = GameRunner.StartHeadless(Options, Output, contentFolder);
    }

    /// <summary>A scratch content folder whose catalogue plays just the level <paramref name="json"/> (under "levels/test").</summary>
    public static string ContentWithOneLevel(string json)
    {
        string root = Path.Combine(HeadlessHost.NewTempFolder(), "content");
        Directory.CreateDirectory(Path.Combine(root, "levels"));
        File.WriteAllText(Path.Combine(root, "levels", "test.json"), json);
        File.WriteAllText(Path.Combine(root, "SceneData.json"),
            "{ \"loadingScreen\": \"LoadingScreen\", \"sceneData\": [ { \"runtimeKey\": \"levels/test\", \"sceneType\": \"Default\" } ] }");
        return root;
    }

    public string DataDir { get; }

    public GameOptions Options { get; }

    public HeadlessHost Host { get; }

    public GameSession Session { get; }

    public AutoplayBot Bot => Session.Bot!;

    /// <summary>What the session printed.</summary>
    public StringWriter Output { get; } = new();

    public IReadOnlyList<LevelOutcome> Outcomes => Session.Outcomes;

    /// <summary>Plays until the next level has ended and the bot has left its end screen; returns how it ended.</summary>
    public LevelOutcome PlayLevel()
    {
        int target = Session.Outcomes.Count + 1;
        for (int frames = 0; Session.Outcomes.Count < target; frames++)
        {
            Assert.True(frames < FramesPerLevel, $"no level ended in {frames} frames; bot phase {Bot.CurrentPhase}, lines so far:\n{Output}");
            Session.BeforeFrame();
            Host.Step();
        }
        return Session.Outcomes[^1];
    }

    /// <summary>Plays until the level now due is won, at most <paramref name="tries"/> times; returns the tries it took.</summary>
    public int WinNextLevel(int tries)
    {
        for (int t = 1; t <= tries; t++)
            if (PlayLevel().Result == GameResult.Win) return t;
        Assert.Fail($"lost {tries} times in a row:\n{Output}");
        return tries;
    }

    /// <summary>The shipped catalogue, as the game reads it.</summary>
    public static IReadOnlyList<SceneData> Catalogue()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        return ContentLoader.LoadAsset<SceneDataContainer>(SceneDataContainer.AssetKey).sceneData.ToList();
    }

    public static JsonElement ReadJson(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement.Clone();

    public void Dispose()
    {
        Session.Dispose();
        Host.Dispose();
    }
}
