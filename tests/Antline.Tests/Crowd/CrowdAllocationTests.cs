using Antline;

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
}
