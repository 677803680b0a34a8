/*
 * Checks the timing and motion of the Obstacle component on bare objects, without the templates'
 * models. Add builds an obstacle inside the host's start callback; the tests then step frame by
 * frame, turn the sampled state into a list of changes or turns, and compare it with times worked
 * out from DelayTime. A fixed seed makes the random pauses repeatable, and the order in which
 * obstacles are created decides which draw each one gets. Swinging kinds are read through Turn,
 * sprays through their cloud and volume.
 */
using Antline;

namespace Antline.Tests.Items;

public class ObstacleTests
{
    private const int Seed = 4242;

    /// <summary>
    /// Builds the least an obstacle needs to run. Its fields are set after AddComponent returns, so
    /// the component can rely on them only from a later point than its own creation. A spray also
    /// gets a cloud and a volume, both off, as its cycle starts with the off phase.
    /// </summary>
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

        // A second generator with the same seed repeats the draws, so this loop must make the same
        // calls in the same order as the obstacles did. For "Spray Spray" there are four draws:
        // the second is the first spray's pause and the fourth is the second's.
        var replay = new Rng(Seed);
        foreach (var o in obstacles)
        {
            float pause = replay.Range(1f, 2f);
            if (o.obstacleType == ObstacleTypeEnum.Spray)
            {
                // The first draw is thrown away for a spray but must still be made. Skipping it
                // would shift the sequence for this obstacle and the ones after it.
                pause = replay.Range(2f, 4f);
                Assert.InRange(o.DelayTime, 2f, 4f);
            }
            else Assert.InRange(o.DelayTime, 1f, 2f);
            Assert.Equal(pause, o.DelayTime);
        }
        // Equal pauses would make obstacles move in step, so no two may match.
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
        // The state flips near 1, 2, 3 and 4 pauses. Stopping at 4.5 catches those four changes
        // and leaves half a pause of margin before a fifth.
        while (host.Time.Time < pause * 4.5f)
        {
            host.Step(1, ItemScenes.Frame);
            bool now = spray.spray!.ActiveSelf;
            // Compared on every frame, so the volume may not lag the cloud by even one step.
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

    [Theory]
    [InlineData(ObstacleTypeEnum.Knife)]
    [InlineData(ObstacleTypeEnum.Hand)]
    [InlineData(ObstacleTypeEnum.Spray)]
    public void A_level_may_fix_the_pause_and_hold_back_the_first_cycle(ObstacleTypeEnum type)
    {
        const float pause = 1.5f, offset = 2f;
        Obstacle o = null!;
        using var host = ItemScenes.Start(_ =>
        {
            o = Add(type, 0f);
            // A level's own pause replaces the random draw, as DelayTime must then equal it
            // exactly. The offset is added to the first wait only: 1.5 + 2 gives a FirstDelay of
            // 3.5.
            o.pause = pause;
            o.offset = offset;
        }, Seed);
        Assert.Equal(pause, o.DelayTime);
        Assert.Equal(pause + offset, o.FirstDelay);
        // Moving (or puffing) first at pause + offset, and next a whole cycle later, with no offset again.
        var starts = new List<float>();
        bool was = false;
        // Runs to 11 s, which holds at least two starts for both sorts: a spray at about 3.5 and
        // 6.5 s, a swing at about 3.5 and 7 s. Later starts may be recorded too, but only the
        // first two are checked.
        while (host.Time.Time < offset + 3 * pause + 4.5f)
        {
            host.Step(1, ItemScenes.Frame);
            bool now = type == ObstacleTypeEnum.Spray ? o.sprayCollider!.Enabled : MathF.Abs(Turn(o)) > 0.01f;
            if (now && !was) starts.Add((float)host.Time.Time);
            was = now;
        }
        // A spray is off and then on for one pause each, 3 s in all. A swing waits one pause and
        // takes 2 s to go out and back, 3.5 s in all.
        float cycle = type == ObstacleTypeEnum.Spray ? 2 * pause : pause + 2f;
        Assert.InRange(starts[0], offset + pause, offset + pause + 2 * ItemScenes.Frame);
        Assert.InRange(starts[1] - starts[0], cycle - 2 * ItemScenes.Frame, cycle + 2 * ItemScenes.Frame);
    }

    // Signed turn of the obstacle about its swing axis, in degrees.
    private static float Turn(Obstacle o)
    {
        // The hand tips about x and the other kinds about z. DeltaAngle takes the shortest way
        // from 0, so an angle read as 270 becomes -90 and can be compared with a signed peak.
        var e = o.Transform.EulerAngles;
        return EulerMath.DeltaAngle(0f, o.obstacleType == ObstacleTypeEnum.Hand ? e.X : e.Z);
    }

    [Theory]
    [InlineData(ObstacleTypeEnum.Knife, false, -90f)]
    [InlineData(ObstacleTypeEnum.Knife, true, 90f)]
    [InlineData(ObstacleTypeEnum.FlySwatter, false, -90f)]
    [InlineData(ObstacleTypeEnum.FlySwatter, true, 90f)]
    [InlineData(ObstacleTypeEnum.Hand, false, -15f)]
    [InlineData(ObstacleTypeEnum.Hand, true, -15f)]
    public void Swings_wait_their_pause_go_out_for_a_second_come_back_and_repeat(ObstacleTypeEnum type, bool onRight, float peak)
    {
        Obstacle o = null!;
        using var host = ItemScenes.Start(_ => o = Add(type, 0f, onRight), Seed);
        float p = o.DelayTime;
        var samples = new List<(float T, float Turn)>();
        // Covers two whole cycles, which end at 2p + 4, with half a second to spare.
        while (host.Time.Time < 2 * p + 4.5f)
        {
            host.Step(1, ItemScenes.Frame);
            samples.Add(((float)host.Time.Time, Turn(o)));
        }
        // Takes the sample nearest in time, since frames seldom fall exactly on the moment asked
        // for.
        float At(float t) => samples.MinBy(s => MathF.Abs(s.T - t)).Turn;
        const float F = ItemScenes.Frame;

        Assert.All(samples.Where(s => s.T < p), s => Assert.Equal(0f, s.Turn, 3));
        // The swatter eases in, so it is fastest as it reaches its peak and a sample a fraction of
        // a frame away can be degrees off. That is why it gets the wider tolerance here and at the
        // second peak.
        Assert.Equal(peak, At(p + 1f), type == ObstacleTypeEnum.FlySwatter ? 8f : 0.5f);
        Assert.Equal(0f, At(p + 2f + F), 1f);
        // Back at rest for the whole second pause, then out again.
        Assert.All(samples.Where(s => s.T > p + 2f + 2 * F && s.T < 2 * p + 2f), s => Assert.Equal(0f, s.Turn, 3));
        // The second peak follows a first cycle of p + 2, another pause and one second out. With p
        // = 1.5 the peaks fall at 2.5 s and 6 s.
        Assert.Equal(peak, At(2 * p + 3f), type == ObstacleTypeEnum.FlySwatter ? 10f : 1f);

        // The swatter winds back a little before it slams (ease-in back); the others never turn the wrong way.
        var first = samples.Where(s => s.T < p + 2f).Select(s => s.Turn * MathF.Sign(peak)).ToArray();
        // The turns were multiplied by the sign of the peak, so towards the peak is positive on
        // either side: -45 on the way to -90 counts as 45. A negative value is therefore a turn
        // the wrong way.
        if (type == ObstacleTypeEnum.FlySwatter) Assert.InRange(first.Min(), -12f, -5f);
        else Assert.True(first.Min() > -0.01f);
        Assert.True(first.Max() <= MathF.Abs(peak) + 0.01f);
    }

    [Fact]
    public void Two_knives_created_together_drift_apart()
    {
        Obstacle a = null!, b = null!;
        using var host = ItemScenes.Start(_ => { a = Add(ObstacleTypeEnum.Knife, -1f); b = Add(ObstacleTypeEnum.Knife, 1f); }, Seed);
        // The moments each knife leaves rest: pause, then every pause + 2 s after that.
        var starts = new Dictionary<Obstacle, List<float>> { [a] = new(), [b] = new() };
        var resting = new Dictionary<Obstacle, bool> { [a] = true, [b] = true };
        // The longest pause is 2 s, which puts a third start at 3 * 2 + 2 * 2 = 10 s, so 12 s
        // yields the three starts per knife that are read below.
        while (host.Time.Time < 12f)
        {
            host.Step(1, ItemScenes.Frame);
            foreach (var o in new[] { a, b })
            {
                bool rest = MathF.Abs(Turn(o)) < 1e-3f;
                // Only the step from rest to motion counts, so a swing lasting many frames adds
                // one start.
                if (resting[o] && !rest) starts[o].Add((float)host.Time.Time);
                resting[o] = rest;
            }
        }
        float gap = a.DelayTime - b.DelayTime;
        Assert.NotEqual(0f, gap);
        // Start number i comes at (i + 1) pauses plus 2i seconds of swinging. The swinging cancels
        // between the knives, so pauses of 1.8 and 1.3 put them 0.5, 1.0 and 1.5 s apart.
        for (int i = 0; i < 3; i++)
            Assert.Equal((i + 1) * gap, starts[a][i] - starts[b][i], 0.07f);
    }
}
