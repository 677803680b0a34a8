/*
 * Plays the first tutorial in the real game loop and checks the camera on each frame of the run.
 * After the start tap the test steps frame by frame until the leader finishes, then waits for the
 * win and checks the view of the nest. No steering keys are pressed.
 */
using Velmora;

namespace Antline.Tests.Levels;

/// <summary>Levels played headless from the start tap to the nest.</summary>
public class LevelPlayTests
{
    private static bool OnScreen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        // The depth test is needed because a point behind the camera can still project to
        // coordinates inside the screen.
        return p.Z > 0f && p.X >= 0f && p.X <= camera.PixelWidth && p.Y >= 0f && p.Y <= camera.PixelHeight;
    }

    [Fact]
    public void In_a_real_level_the_camera_keeps_the_leader_in_view_to_the_finish_then_frames_it_on_the_nest_lift_until_the_win()
    {
        using var run = new LevelRun();
        Assert.True(run.Load("levels/tutorial-01").Succeeded);
        run.Host.Step();
        var leader = PlayerController.Instance;
        var nest = GameEngine.Instance.antNest.Transform;
        var camera = Camera.Main!;
        var follow = camera.GetComponent<CameraFollow>()!;
        EndScreenController.Instance.TappedToStart();

        float lastZ = camera.Transform.Position.Z;
        int frames = 0;
        while (!leader.LevelFinished && frames++ < 60 * 60)
        {
            run.Host.Step();
            Assert.True(OnScreen(camera, leader.Transform.Position), $"frame {frames}: leader {leader.Transform.Position} out of view");
            // The camera may move back only once it has begun its finishing move. The small
            // tolerance absorbs float rounding.
            if (!follow.Finishing)
                Assert.True(camera.Transform.Position.Z >= lastZ - 1e-4f, $"frame {frames}: the camera backs away during the run");
            Assert.True(camera.Transform.Position.Z < leader.Transform.Position.Z);
            lastZ = camera.Transform.Position.Z;
        }
        // The loop also ends after 3600 frames, so this tells a real finish from running out of
        // time.
        Assert.True(leader.LevelFinished, "the leader never reached the finish");

        run.Host.RunUntil(() => Game.LevelData.Result == GameResult.Win, 60 * 20, "the level is won");
        Assert.True(follow.Finishing);
        Assert.True(leader.Transform.Position.Y > nest.Position.Y + 1f, "the leader rides the lift");
        run.Host.StepSeconds(2f);
        Assert.True(OnScreen(camera, nest.Position), "nest base out of view");
        Assert.True(OnScreen(camera, leader.Transform.Position), "leader on the lift out of view");
    }
}
