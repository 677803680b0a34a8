using Antline.Autoplay;

namespace Antline.Tests.WholeGame;

/// <summary>The bot's picture of an obstacle against the obstacle itself, frame by frame.</summary>
public class HazardTrackerTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Where the obstacle's volume reaches ant height right now, as the physics sees it.</summary>
    private static Area ActualReach(Obstacle o)
    {
        var volume = o.obstacleType == ObstacleTypeEnum.Spray ? (BoxCollider?)o.sprayCollider : o.GetComponent<BoxCollider>();
        if (volume is null || !volume.Enabled || !volume.GameObject.ActiveInHierarchy) return Area.Empty;
        Span<Vector3> corners = stackalloc Vector3[8];
        var t = volume.Transform;
        Area.BoxCorners(volume.Center, volume.Size, t.Position, t.Rotation, t.LossyScale, corners);
        return Area.LowPart(corners, HazardTracker.AntReach);
    }

    [Theory]
    [InlineData(ObstacleTypeEnum.Knife, false, -2f)]
    [InlineData(ObstacleTypeEnum.Knife, true, 2f)]
    [InlineData(ObstacleTypeEnum.FlySwatter, false, -2f)]
    [InlineData(ObstacleTypeEnum.FlySwatter, true, 2f)]
    [InlineData(ObstacleTypeEnum.Hand, false, 0.5f)]
    [InlineData(ObstacleTypeEnum.Spray, false, -2f)]
    [InlineData(ObstacleTypeEnum.Spray, true, 2f)]
    public void The_predicted_reach_covers_every_moment_the_obstacle_is_down_and_little_more(ObstacleTypeEnum kind, bool onRight, float x)
    {
        Log.WriteToConsole = false;
        Obstacle obstacle = null!;
        using var host = HeadlessHost.StartWith(_ =>
        {
            var root = ObstacleTemplates.Create(kind, onRight);
            root.Transform.Position = new Vector3(x, 0f, 10f);
            obstacle = root.GetComponentInChildren<Obstacle>(includeInactive: true)!;
        });
        // The bot meets the obstacles on the level's first frame, as here.
        host.Step(1, Frame);
        var tracker = new HazardTracker(obstacle, host.Time.Time);
        // The plan looks ahead: what it is told now about a moment 1.5 s away must hold then too.
        const int ahead = 90;
        var foretold = new Queue<Area>();
        int down = 0, warned = 0;
        for (int frame = 0; frame < 60 * 14; frame++)
        {
            host.Step(1, Frame);
            double now = host.Time.Time;
            tracker.Observe(now, Frame);
            foretold.Enqueue(tracker.DangerBetween(now + ahead * Frame - Frame, now + ahead * Frame + Frame));
            var predicted = tracker.DangerBetween(now - Frame, now + Frame);
            var actual = ActualReach(obstacle);
            if (!predicted.IsEmpty) warned++;
            if (foretold.Count > ahead)
            {
                var early = foretold.Dequeue();
                if (!actual.IsEmpty) Assert.True(early.Inflate(0.12f).Contains(actual.MinX, actual.MinZ) && early.Inflate(0.12f).Contains(actual.MaxX, actual.MaxZ),
                    $"frame {frame}: reached {actual}, foretold 1.5 s before as {early}");
            }
            if (actual.IsEmpty) continue;
            down++;
            Assert.True(tracker.Ever.Inflate(0.01f).Contains(actual.MinX, actual.MinZ) && tracker.Ever.Inflate(0.01f).Contains(actual.MaxX, actual.MaxZ), $"frame {frame}: {actual} outside {tracker.Ever}");
            Assert.True(predicted.Inflate(0.05f).Contains(actual.MinX, actual.MinZ) && predicted.Inflate(0.05f).Contains(actual.MaxX, actual.MaxZ),
                $"frame {frame}: reached {actual}, predicted {predicted}");
        }
        Assert.True(down > 0, "the obstacle never came down to the table");
        Assert.True(tracker.PhaseSeen);
        // Warned only around the moments it is really down (the hand's wrist always rests on the table).
        Assert.InRange(warned, down, down + 60);
    }
}
