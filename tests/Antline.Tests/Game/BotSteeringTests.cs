using Velmora;

namespace Antline.Tests.WholeGame;

/// <summary>The bot's steering on a level laid out so that the straight road is the wrong one.</summary>
public class BotSteeringTests
{
    // A slapping hand on the middle of the road, sprays from both sides, knives from both sides at
    // different places, and the food and the coins off to the sides.
    private const string Gauntlet = """
        {
          "version": 1,
          "name": "Gauntlet",
          "track": { "length": 62, "width": 4.5 },
          "leader": { "x": 0, "z": 1, "moveSpeed": 3.6 },
          "ants": [
            { "x": 0.2, "z": 0.4 }, { "x": -0.2, "z": 0.5 }, { "x": 0.1, "z": 0.2 }, { "x": -0.1, "z": 0.7 },
            { "x": 0.3, "z": 0.8 }, { "x": -0.3, "z": 0.3 }, { "x": 0, "z": 0.6 }, { "x": 0.25, "z": 0.1 }
          ],
          "food": [ { "kind": "Apple", "x": 1.5, "z": 8, "pieces": 3, "eatCount": 6 } ],
          "obstacles": [
            { "kind": "Hand", "x": 0, "z": 14 },
            { "kind": "Spray", "x": -2, "z": 22, "onRight": false },
            { "kind": "Spray", "x": 2, "z": 29, "onRight": true },
            { "kind": "Knife", "x": 2, "z": 37, "onRight": true },
            { "kind": "Knife", "x": -2, "z": 44, "onRight": false },
            { "kind": "FlySwatter", "x": 2, "z": 50, "onRight": true }
          ],
          "coins": [
            { "x": -1.5, "z": 16 }, { "x": -1.5, "z": 17 }, { "x": -1.5, "z": 18 }, { "x": -1.5, "z": 19 }
          ],
          "stars": { "two": 5, "three": 10 },
          "finish": { "z": 56 },
          "nest": { "z": 59 }
        }
        """;

    private static (LevelOutcome Outcome, BotLevelReport Report) Play(bool steers)
    {
        using var run = new AutoplayRun(HeadlessHost.NewTempFolder(), AutoplayRun.ContentWithOneLevel(Gauntlet));
        run.Bot.Steers = steers;
        var outcome = run.PlayLevel();
        return (outcome, run.Bot.Reports[^1]);
    }

    [Fact]
    public void The_bot_steers_round_every_obstacle_to_the_food_and_coins_where_a_straight_run_loses_ants()
    {
        var (straight, straightReport) = Play(steers: false);
        var (steered, steeredReport) = Play(steers: true);

        // The layout is a fair test: running straight costs ants and passes every pickup by.
        Assert.True(straightReport.AntsLost > 0, $"a straight run lost no ant: {straight}");
        Assert.Equal(0, straight.Gold);

        Assert.Equal(GameResult.Win, steered.Result);
        Assert.Equal(0, steeredReport.AntsLost);
        // Every ant placed and every ant bred from the food reaches the finish.
        Assert.Equal(8 + 6, steered.Ants);
        Assert.True(steered.Gold > 0, $"no coin was picked up: {steered}");
    }

    // A leader alone, with a hand on its straight road: running straight it dies.
    private const string LoneLeader = """
        {
          "version": 1,
          "name": "Alone",
          "track": { "length": 28, "width": 4.5 },
          "leader": { "x": 0, "z": 1, "moveSpeed": 3.6 },
          "obstacles": [ { "kind": "Hand", "x": 0, "z": 10 } ],
          "stars": { "two": 1, "three": 2 },
          "finish": { "z": 20 },
          "nest": { "z": 24 }
        }
        """;

    [Fact]
    public void After_a_loss_the_bot_taps_try_again_and_plays_the_same_level_until_it_wins()
    {
        using var run = new AutoplayRun(HeadlessHost.NewTempFolder(), AutoplayRun.ContentWithOneLevel(LoneLeader));
        run.Bot.Steers = false;
        var first = run.PlayLevel();
        var second = run.PlayLevel();
        run.Bot.Steers = true;
        var third = run.PlayLevel();

        Assert.Equal([GameResult.Lose, GameResult.Lose, GameResult.Win], new[] { first.Result, second.Result, third.Result });
        Assert.All([first, second, third], o => Assert.Equal((1, "levels/test"), (o.LevelNo, o.SceneKey)));
        Assert.Equal(2, AutoplayRun.ReadJson(Path.Combine(run.DataDir, Game.FileName)).GetProperty("gameData").GetProperty("level").GetInt32());
    }

    [Fact]
    public void An_autoplay_run_that_never_gets_a_level_gives_up_with_an_error_instead_of_running_for_ever()
    {
        // The only level is refused by the level reader, so the loading screen never hands over.
        using var run = new AutoplayRun(HeadlessHost.NewTempFolder(), AutoplayRun.ContentWithOneLevel("{ \"version\": 1 }"), "--levels", "1");
        run.Host.RethrowExceptions = false;
        int frames = 0;
        for (; !run.Session.Finished && frames < 60 * (int)(GameSession.StallSeconds + 60); frames++)
        {
            run.Session.BeforeFrame();
            run.Host.Step();
        }
        Assert.True(run.Session.Finished, "the run was still going");
        Assert.Equal(GameSession.ExitStalled, run.Session.ExitCode);
        Assert.Empty(run.Outcomes);
        Assert.True(Log.Contains(LogLevel.Error, "Autoplay: no level has ended"));
        Assert.InRange(frames / 60f, GameSession.StallSeconds - 1f, GameSession.StallSeconds + 1f);
    }
}
