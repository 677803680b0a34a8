using Antline.Tests.Crowd;

namespace Antline.Tests.Levels;

/// <summary>The level camera keeps the whole crowd on the screen as it grows.</summary>
public class CameraCrowdTests
{
    /// <summary>Ants whose screen point lies outside the view, as "x,z → screen" lines.</summary>
    private static List<string> OffScreen(Camera camera, PlayerController leader)
    {
        var off = new List<string>();
        foreach (var ant in leader.Crowd.Append<Component>(leader))
        {
            var p = ant.Transform.Position;
            foreach (var q in new[] { p, p + Vector3.UnitY * 0.2f })
            {
                var s = camera.WorldToScreenPoint(q);
                if (s.Z <= 0f || s.X < 0f || s.X > camera.PixelWidth || s.Y < 0f || s.Y > camera.PixelHeight)
                {
                    off.Add($"{ant.Name} at ({p.X:0.00}, {p.Z:0.00}) → {s}");
                    break;
                }
            }
        }
        return off;
    }

    [Fact]
    public void A_crowd_of_82_spread_behind_the_leader_stays_on_screen_as_the_camera_eases_back_and_up()
    {
        CameraFollow follow = null!;
        using var level = CrowdLevel.Start(o =>
        {
            o.NestZ = 80f;
            o.FinishZ = 78f;
            o.Build = l =>
            {
                var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
                cam.AddComponent<Camera>();
                follow = cam.AddComponent<CameraFollow>();
                follow.leader = l.Leader.Transform;
                follow.nest = l.Nest.Transform;
                follow.crowd = l.Leader;
            };
        });
        level.Host.World.ScreenWidth = 540;
        level.Host.World.ScreenHeight = 960;
        level.Seconds(0.5f);
        var camera = follow.GetComponent<Camera>()!;
        var alone = camera.Transform.Position - level.Leader.Transform.Position;
        Assert.Equal(1f, follow.PullBack, 3);

        // A crowd spread wide and deep behind the leader, held in that shape as the leader runs (the
        // way a big crowd strings out behind it after a birth or a meal).
        var spread = new List<(Ant Ant, Vector3 Offset)>();
        for (int i = 0; i < 82; i++)
        {
            var at = new Vector3((i % 9 - 4) * 0.3f, 0f, -0.4f - (i / 9) * 0.5f);
            var ant = level.PlaceAnt(level.Leader.Transform.Position + at);
            ant.rb.IsKinematic = true;
            spread.Add((ant, at));
        }
        Assert.Equal(82, level.Leader.Crowd.Count);
        level.Hud.TappedToStart();
        int frames = 0;
        var peak = new List<string>();
        for (; frames < 60 * 4; frames++)
        {
            level.Steps(1);
            foreach (var (ant, at) in spread) ant.Transform.Position = level.Leader.Transform.Position + at;
            // Given a second to ease, the camera holds the whole crowd from then on.
            if (frames >= 50) peak = OffScreen(camera, level.Leader);
            if (peak.Count > 0) break;
        }
        Assert.True(peak.Count == 0, $"after {frames} steps, off the screen:\n" + string.Join("\n", peak.Take(10)));
        var pulled = camera.Transform.Position - level.Leader.Transform.Position;
        Assert.True(follow.PullBack > 1.1f, $"pull-back {follow.PullBack}");
        Assert.True(pulled.Y > alone.Y + 0.3f && pulled.Z < alone.Z - 0.3f, $"the camera stayed at {pulled} (alone {alone})");
        Assert.Equal(82, level.Leader.Crowd.Count);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    public void At_the_peak_of_the_busiest_level_every_ant_is_on_screen(int width, int height)
    {
        // The busiest level: the most ants it can breed and place.
        var key = LevelContent.Keys().OrderByDescending(k =>
        {
            var f = LevelContent.Read(k);
            return f.Ants.Count + f.Food.Sum(x => x.EatCount);
        }).First();
        using var host = LevelRun.StartShipped(key, width, height);
        var file = LevelContent.Read(key);
        var bot = new LevelBot(host, file, LevelHazards.Sample(host));
        var leader = PlayerController.Instance;
        var camera = Camera.Main!;

        // Watched every frame of the run: once the crowd has held its size for a second (the
        // camera's time to ease), every ant is on the screen. The peak is the largest such crowd.
        int peak = 0, heldFrames = 0, last = -1;
        float lowest = 1f;
        var faults = new List<string>();
        bot.Watch = () =>
        {
            if (leader.LevelFinished) return;
            int n = leader.Crowd.Count;
            heldFrames = n == last ? heldFrames + 1 : 0;
            last = n;
            if (heldFrames < 60) return;
            var off = OffScreen(camera, leader);
            if (off.Count > 0 && faults.Count < 5) faults.Add($"{n} ants, z {leader.Transform.Position.Z:0.0}:\n  " + string.Join("\n  ", off.Take(5)));
            if (n > peak) lowest = leader.Crowd.Min(a => camera.WorldToScreenPoint(a.Transform.Position).Y) / camera.PixelHeight;
            peak = Math.Max(peak, n);
        };
        bot.Play(60 * 240);
        Assert.True(faults.Count == 0, $"{key}: " + string.Join("\n", faults));
        Assert.True(peak >= 40, $"{key}: the crowd peaked at only {peak} (most {bot.MostAnts})");
        Console.WriteLine($"{key} {width}x{height}: peak {peak}, most {bot.MostAnts}, lowest ant at {lowest:0.000} of the height, pull {EngineObject.FindFirstObjectByType<CameraFollow>()!.PullBack:0.00}");
    }
}
