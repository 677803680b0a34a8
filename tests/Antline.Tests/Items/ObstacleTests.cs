using Antline;

namespace Antline.Tests.Items;

public class ObstacleTests
{
    private const int Seed = 4242;

    private static Obstacle Add(ObstacleTypeEnum type, float x, bool onRight = false)
    {
        var go = new GameObject(type.ToString()) { Tag = "Obstacle" };
        go.Transform.Position = new Vector3(x, 0f, 10f);
        var obstacle = go.AddComponent<Obstacle>();
        obstacle.obstacleType = type;
        obstacle.onRight = onRight;
        if (type == ObstacleTypeEnum.Spray)
        {
            var cloud = new GameObject("Cloud", go.Transform);
            cloud.SetActive(false);
            var volume = go.AddComponent<BoxCollider>();
            volume.Enabled = false;
            obstacle.spray = cloud;
            obstacle.sprayCollider = volume;
        }
        return obstacle;
    }

    [Theory]
    [InlineData("Knife Knife")]
    [InlineData("Spray Spray")]
    [InlineData("Knife Spray Hand FlySwatter Spray")]
    public void Each_obstacle_draws_its_own_pause_and_a_spray_draws_twice(string kinds)
    {
        var types = kinds.Split(' ').Select(Enum.Parse<ObstacleTypeEnum>).ToArray();
        var obstacles = new List<Obstacle>();
        using var host = ItemScenes.Start(_ =>
        {
            for (int i = 0; i < types.Length; i++) obstacles.Add(Add(types[i], i));
        }, Seed);

        var replay = new Rng(Seed);
        foreach (var o in obstacles)
        {
            float pause = replay.Range(1f, 2f);
            if (o.obstacleType == ObstacleTypeEnum.Spray)
            {
                pause = replay.Range(2f, 4f);
                Assert.InRange(o.DelayTime, 2f, 4f);
            }
            else Assert.InRange(o.DelayTime, 1f, 2f);
            Assert.Equal(pause, o.DelayTime);
        }
        Assert.Equal(obstacles.Count, obstacles.Select(o => o.DelayTime).Distinct().Count());
    }

    [Fact]
    public void A_spray_is_off_for_its_pause_then_on_for_as_long_with_its_volume_on_exactly_while_shown()
    {
        Obstacle spray = null!;
        using var host = ItemScenes.Start(_ => spray = Add(ObstacleTypeEnum.Spray, 0f), Seed);
        float pause = spray.DelayTime;
        var changes = new List<(float At, bool Shown)>();
        bool shown = false;
        while (host.Time.Time < pause * 4.5f)
        {
            host.Step(1, ItemScenes.Frame);
            bool now = spray.spray!.ActiveSelf;
            Assert.Equal(now, spray.sprayCollider!.Enabled);
            if (now != shown) changes.Add(((float)host.Time.Time, now));
            shown = now;
        }

        Assert.Equal([true, false, true, false], changes.Select(c => c.Shown));
        float last = 0f;
        foreach (var (at, _) in changes)
        {
            // Each phase is timed from the frame the last one began, and ends on the first frame past it.
            Assert.InRange(at - last, pause, pause + ItemScenes.Frame);
            last = at;
        }
    }
}
