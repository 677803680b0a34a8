/*
 * Checks which events the SDK bridge writes to the publisher's event file as levels start and end.
 * StartWithBridge saves a player at a chosen level and starts a HUD run whose scene holds the
 * bridge; the tests then drive the HUD or Game directly. Sent reads the file back and turns each
 * line into a short text such as "mission_started 5". The file is shared by the whole run, so Sent
 * returns everything since start-up and not just the latest events.
 */
using System.Text.Json;
using Antline.Sdk;
using Velmora;
using Velmora.SDKHandler;

namespace Antline.Tests.Hud;

public class AnalyticsBridgeTests
{
    /// <summary>
    /// The save is written before the run starts, because the run takes its level number from it.
    /// The arrange callback gets the bridge while the scene is being built, which lets a test keep
    /// a reference to it.
    /// </summary>
    private static HudRun StartWithBridge(int savedLevel, Action<PelidorSDKHandler>? arrange = null)
    {
        var folder = HeadlessHost.NewTempFolder();
        var player = new Player();
        player.gameData.level = savedLevel;
        Assert.True(DataHelper.TrySave(player, Path.Combine(folder, Game.FileName), DiskFileSystem.Instance));
        return HudRun.Start(folder, _ =>
        {
            var bridge = new GameObject("Publisher SDK").AddComponent<PelidorSDKHandler>();
            arrange?.Invoke(bridge);
        });
    }

    /// <summary>Events in the file after start-up, as "event number".</summary>
    private static List<string> Sent()
    {
        // The first line must be the start-up event and is left out of the result, so an empty
        // list means that nothing was sent after it.
        var lines = File.ReadAllLines(PublisherSdk.FilePath);
        Assert.Equal(PublisherSdk.StartUpEvent, Parse(lines[0]).Event);
        return lines.Skip(1).Select(l =>
        {
            var (name, number) = Parse(l);
            return number is null ? name : $"{name} {number}";
        }).ToList();
    }

    /// <summary>
    /// Also checks the shape of every line it reads: a time within the last five minutes and an
    /// empty parameters object. An event that starts to carry parameters would fail here, whichever
    /// test reads it.
    /// </summary>
    private static (string Event, int? Number) Parse(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.True(root.TryGetProperty("time", out var time) && time.GetDateTime() > DateTime.UtcNow.AddMinutes(-5));
        Assert.Equal(JsonValueKind.Object, root.GetProperty("parameters").ValueKind);
        Assert.Empty(root.GetProperty("parameters").EnumerateObject());
        var number = root.GetProperty("number");
        return (root.GetProperty("event").GetString()!, number.ValueKind == JsonValueKind.Null ? null : number.GetInt32());
    }

    /// <summary>
    /// Each row gives the saved level, the steps to take and the events expected. A win at level 5
    /// reports level_up 6 at once, whereas a start sends level_up only at level 1. That is why the
    /// last row has no second level_up 2 when level 2 starts.
    /// </summary>
    public static TheoryData<int, string, string[]> Roads => new()
    {
        { 1, "start", ["level_up 1", "mission_started 1"] },
        { 2, "start", ["mission_started 2"] },
        { 5, "start win", ["mission_started 5", "mission_complete", "level_up 6"] },
        { 5, "start lose", ["mission_started 5", "mission_failed"] },
        { 1, "start lose start", ["level_up 1", "mission_started 1", "mission_failed", "level_up 1", "mission_started 1"] },
        { 3, "load load progress", [] },
        { 3, "start none", ["mission_started 3"] },
        { 1, "start win next start", ["level_up 1", "mission_started 1", "mission_complete", "level_up 2", "mission_started 2"] },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void Level_starts_and_ends_reach_the_sdk_in_order(int savedLevel, string road, string[] expected)
    {
        using var run = StartWithBridge(savedLevel);
        foreach (var step in road.Split(' '))
        {
            switch (step)
            {
                case "load": HudRun.AnnounceLevelLoaded(); break;
                case "progress": Game.UpdateProgress(40); break;
                case "start":
                    // A level number of 0 means that no level has been announced yet. In "start
                    // lose start" the second start finds the number already set and announces
                    // nothing again.
                    if (Game.LevelData.LevelNo == 0) HudRun.AnnounceLevelLoaded();
                    run.Hud.TappedToStart();
                    break;
                case "win": run.Hud.LevelCompleted(true); break;
                case "lose": run.Hud.LevelCompleted(false); break;
                // An end without a win or a loss: its row expects no event after mission_started.
                case "none": Game.End(GameResult.None); break;
                case "next":
                    // Keeps the old HUD, since the instance changes once the next level is up and
                    // that change is what the wait looks for.
                    var leaving = run.Hud;
                    leaving.NextButtonTapped();
                    run.Host.RunUntil(() => EndScreenController.Instance != leaving, 120, "the next level");
                    break;
            }
        }
        Assert.Equal(expected, Sent());
    }

    [Fact]
    public void A_disabled_bridge_sends_nothing_and_sends_again_once_enabled()
    {
        PelidorSDKHandler bridge = null!;
        using var run = StartWithBridge(1, b => bridge = b);
        bridge.Enabled = false;
        HudRun.AnnounceLevelLoaded();
        run.Hud.TappedToStart();
        run.Hud.LevelCompleted(true);
        // The win moved the player to level 2 without a trace in the file. Those events are not
        // made up for later: after enabling, only mission_started 2 appears, with no level_up 2
        // before it.
        Assert.Empty(Sent());

        bridge.Enabled = true;
        HudRun.AnnounceLevelLoaded();
        Game.Start();
        Assert.Equal(["mission_started 2"], Sent());
    }

    [Fact]
    public void The_bridge_survives_scene_changes()
    {
        PelidorSDKHandler bridge = null!;
        using var run = StartWithBridge(2, b => bridge = b);
        var next = World.Current.Scenes.Build("Level 2", _ => { });
        World.Current.Scenes.Activate(next);
        // A frame passes after the change of scene, so the check sees the bridge as the new scene
        // has it.
        run.Host.Step();
        Assert.False(bridge.IsDestroyed);
        HudRun.AnnounceLevelLoaded();
        Game.Start();
        Assert.Equal(["mission_started 2"], Sent());
    }
}
