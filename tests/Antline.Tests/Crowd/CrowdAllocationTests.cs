using System.Text.Json.Nodes;
using Antline;
using Antline.Tests.Levels;
using Antline.Tests.WholeGame;

namespace Antline.Tests.Crowd;

public class CrowdAllocationTests
{
    [Fact]
    public void A_running_crowd_allocates_nothing_per_frame_once_warm()
    {
        using var level = CrowdLevel.Start(o => { o.NestZ = 10_000f; o.FinishZ = 9_000f; });
        for (int i = 0; i < 300; i++) level.PlaceAnt(new Vector3((i % 20 - 10) * 0.1f, 0f, -(i / 20) * 0.1f));
        for (int i = 0; i < 4; i++)
        {
            level.PlaceObstacle((ObstacleTypeEnum)i, new Vector3(i % 2 == 0 ? -3f : 3f, 0f, 5f + i * 4f));
            level.PlaceFoodVolume(new Vector3(i % 2 == 0 ? 3.5f : -3.5f, 0f, 7f + i * 4f));
        }
        level.TapToStart();
        level.Host.Step(240, 1f / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        level.Host.Step(120, 1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(300, level.Leader.Crowd.Count);
        Assert.True(level.Leader.Transform.Position.Z > 10f);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Warm_frames_of_a_shipped_level_with_births_and_deaths_allocate_nothing()
    {
        // Level-14 as shipped but for its coins: a pickup counts the HUD's gold total up in text,
        // new digits each time. Its food breeds over two hundred ants and its obstacles kill most.
        var level = JsonNode.Parse(File.ReadAllText(Path.Combine(LevelContent.LevelsFolder, "level-14" + LevelSceneBuilder.Extension)))!;
        level["coins"] = new JsonArray();
        using var run = new AutoplayRun(HeadlessHost.NewTempFolder(), AutoplayRun.ContentWithOneLevel(level.ToJsonString()));
        // Once through first, so every path of the level has run and every list of the run has grown.
        run.PlayLevel();

        long allocated = 0;
        int frames = 0, births = 0, deaths = 0, crowd = -1;
        int target = run.Outcomes.Count + 1;
        for (int f = 0; run.Outcomes.Count < target; f++)
        {
            Assert.True(f < AutoplayRun.FramesPerLevel, "the second play did not end");
            run.Session.BeforeFrame();
            bool playing = InPlay();
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The frames of play, from the start tap to the finish or the leader's death.
            if (!playing || !InPlay())
            {
                crowd = -1;
                continue;
            }
            frames++;
            allocated += bytes;
            int now = PlayerController.Instance.Crowd.Count;
            if (crowd >= 0 && now > crowd) births += now - crowd;
            crowd = now;
            deaths = GameEngine.Instance.AntsLost;
        }

        Assert.True(frames > 1000, $"{frames} frames of play");
        Assert.True(births > 100 && deaths > 100, $"{births} births and {deaths} deaths");
        Assert.Equal(0, allocated);
    }

    private static bool InPlay() => PlayerController.Instance is { IsDestroyed: false, LevelStarted: true, LevelFinished: false } leader
        && leader != null && GameEngine.Instance is { IsDestroyed: false, LevelFailed: false };
}
