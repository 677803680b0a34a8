using Velmora;

namespace Antline.Tests.WholeGame;

/// <summary>
/// The game as `--headless --data-dir D` starts it, with nobody at the controls but the test: the
/// splash, the shipped levels, the session; input only through the input model, as a player gives it.
/// </summary>
internal sealed class PlayerRun : IDisposable
{
    public PlayerRun(string? dataDir = null, params string[] args)
    {
        DataDir = dataDir ?? HeadlessHost.NewTempFolder();
        Log.WriteToConsole = false;
        var options = GameOptions.Parse(["--headless", "--data-dir", DataDir, .. args]);
        (Host, Session) = GameRunner.StartHeadless(options, Output);
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public GameSession Session { get; }
    public StringWriter Output { get; } = new();

    public EndScreenController Hud => EndScreenController.Instance;
    public PlayerController Leader => PlayerController.Instance;

    public Vector2 ScreenCentre => new(Host.World.ScreenWidth / 2f, Host.World.ScreenHeight / 2f);

    public int? StoredGold => Preferences.HasKey(EndScreenController.GoldKey) ? Preferences.GetInt(EndScreenController.GoldKey) : null;

    /// <summary>Steps until a level (other than <paramref name="after"/>) is up and waits for its start.</summary>
    public EndScreenController WaitForLevel(EndScreenController? after = null, int maxFrames = 1200)
    {
        Host.RunUntil(() => EndScreenController.Instance is { } h && h != after && !h.IsDestroyed && h.tapToStartButton.ActiveInHierarchy
                            && PlayerController.Instance is { IsDestroyed: false } && Game.LevelData.SceneData is not null
                            && SceneManagerHasOnlyOneLevel(), maxFrames, "a level waiting for its start");
        return Hud;
    }

    private static bool SceneManagerHasOnlyOneLevel() => EngineObject.FindObjectsByType<EndScreenController>().Count == 1;

    public void Step(int frames = 1) => Host.Step(frames);

    public void Press(Key key) { Host.PressKey(key); Host.Step(2); }

    public void Dispose()
    {
        Session.Dispose();
        Host.Dispose();
    }
}
