using Velmora;

namespace Antline.Tests.Levels;

/// <summary>Every shipped level can be won: a lane stays clear past every obstacle, and a careful player wins it.</summary>
public class LevelWinnableTests
{
    /// <summary>The least room the leader and the front of its crowd need between hazards.</summary>
    public const float LaneWidth = 1.2f;

    public static TheoryData<string> Keys => LevelContent.KeyData();

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_obstacle_leaves_a_clear_lane_and_no_food_lies_within_reach_of_one(string key)
    {
        using var run = new LevelRun();
        var file = LevelContent.Read(key);
        Assert.True(run.Load(key).Succeeded);
        var hazards = LevelHazards.Sample(run.Host);
        float limit = file.Track.HalfWidth - LevelSceneBuilder.SteeringInset;

        Assert.Equal(file.Obstacles.Count, hazards.Hazards.Count);
        foreach (var h in hazards.Hazards)
        {
            Assert.True(h.Seen && h.MaxX - h.MinX > 0.3f, $"{key}: {h} never reached the table");
            var (x, width) = hazards.WidestGap(h.MinZ - 0.5f, h.MaxZ + 0.5f, -limit, limit);
            Assert.True(width >= LaneWidth, $"{key}: past {h} the widest lane is {width:0.##} wide at x {x:0.##}");
        }
        foreach (var f in EngineObject.FindObjectsByType<Food>())
        {
            var p = f.Transform.Position;
            var near = hazards.Hazards.FirstOrDefault(h => h.MinZ - 2f < p.Z && p.Z < h.MaxZ + 2f && h.MinX - 0.8f < p.X && p.X < h.MaxX + 0.8f);
            Assert.True(near is null, $"{key}: {f.Name} at {p} lies within reach of {near}");
        }
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_careful_player_wins_every_level_within_three_tries(string key)
    {
        var results = new List<string>();
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            using var run = new LevelRun();
            var file = LevelContent.Read(key);
            Assert.True(run.Load(key).Succeeded);
            var hazards = LevelHazards.Sample(run.Host);
            var bot = new LevelBot(run.Host, file, hazards);
            var result = bot.Play(maxFrames: 60 * 180);
            var leader = PlayerController.Instance;
            results.Add($"try {attempt}: {result}, most ants {bot.MostAnts}, at the finish {bot.AntsAtFinish}, leader at z {leader.Transform.Position.Z:0.#}");
            if (result == GameResult.Win && bot.AntsAtFinish > 0) return;
        }
        Assert.Fail($"{key} was not won: {string.Join("; ", results)}");
    }
}
