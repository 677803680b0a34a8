/*
 * Checks CameraFollow against a simple scene in which Runner plays the leader and bare transforms
 * play the nest and its lift. Start builds the scene and hands back a Stage holding the parts the
 * tests steer and measure. A test changes the runner's speed or the lift's height, steps the host
 * so the camera can ease, then compares the camera's position with the follow's own settings or
 * projects points to the screen. The crowd field is left unset here.
 */
namespace Antline.Tests.Levels;

/// <summary>The level camera on a stand-in leader that runs along +z and a nest with its lift.</summary>
public class CameraFollowTests
{
    /// <summary>Moves its object along +z at a steady speed, like the leader's run.</summary>
    private sealed class Runner : Behaviour
    {
        public float speed = 4f;
        public float sideways;
        /// <summary>
        /// Scaled by the frame's time, so the distance covered per second does not depend on the
        /// frame rate; the frame rate comparison needs this.
        /// </summary>
        protected override void Update() => Transform.Position += new Vector3(sideways, 0f, speed) * Time.DeltaTime;
    }

    private sealed class Stage
    {
        public Runner Leader = null!;
        public Transform Nest = null!;
        public Transform Lift = null!;
        public Camera Camera = null!;
        public CameraFollow Follow = null!;
    }

    private static HeadlessHost Start(out Stage stage)
    {
        // A lambda cannot capture an out parameter, so the scene fills this local and stage is set
        // from it afterwards.
        var s = new Stage();
        var host = HeadlessHost.StartWith(_ =>
        {
            var nest = new GameObject("Nest");
            nest.Transform.Position = new Vector3(0f, 0f, 60f);
            new GameObject("Mound", nest.Transform);
            var lift = new GameObject("Lift", nest.Transform);
            lift.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            s.Nest = nest.Transform;
            s.Lift = lift.Transform;

            var leader = new GameObject("Leader");
            leader.Transform.Position = new Vector3(0f, 0f, 1f);
            s.Leader = leader.AddComponent<Runner>();

            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            s.Camera = cam.AddComponent<Camera>();
            s.Follow = cam.AddComponent<CameraFollow>();
            s.Follow.leader = leader.Transform;
            s.Follow.nest = nest.Transform;
        });
        stage = s;
        return host;
    }

    /// <summary>
    /// Passes only for a point in front of the camera and within the pixel bounds. The depth check
    /// matters because a point behind the camera can still project to coordinates inside the
    /// screen.
    /// </summary>
    private static void AssertOnScreen(Camera camera, Vector3 world, string what)
    {
        var p = camera.WorldToScreenPoint(world);
        Assert.True(p.Z > 0f && p.X >= 0f && p.X <= camera.PixelWidth && p.Y >= 0f && p.Y <= camera.PixelHeight,
            $"{what} at {world} is off the screen: {p}");
    }

    [Fact]
    public void The_camera_stays_behind_and_above_the_running_leader_with_the_leader_low_in_the_middle_of_the_screen()
    {
        using var host = Start(out var s);
        host.Step();
        var cam = s.Camera.Transform.Position;
        var leader = s.Leader.Transform.Position;
        Assert.True(cam.Y > leader.Y + 3f && cam.Z < leader.Z - 3f, $"camera {cam} is not behind and above the leader {leader}");

        // Five looks, 2 s apart, cover 40 units at speed 4. The leader ends near z = 41, still
        // well short of the nest at 60, so the finish framing stays out of this test.
        foreach (var _ in Enumerable.Range(0, 5))
        {
            host.StepSeconds(2f);
            cam = s.Camera.Transform.Position;
            leader = s.Leader.Transform.Position;
            // Steady running leaves the camera a steady distance behind (the follow lag of speed / sharpness included).
            Assert.InRange(leader.Z - cam.Z, -s.Follow.offset.Z, -s.Follow.offset.Z + s.Leader.speed / s.Follow.sharpness + 0.05f);
            // Height gets no allowance for lag, unlike the distance behind, because the runner
            // never changes its height.
            Assert.InRange(cam.Y - leader.Y, s.Follow.offset.Y - 0.01f, s.Follow.offset.Y + 0.01f);
            var screen = s.Camera.WorldToScreenPoint(leader);
            Assert.InRange(screen.X, s.Camera.PixelWidth * 0.45f, s.Camera.PixelWidth * 0.55f);
            Assert.InRange(screen.Y, s.Camera.PixelHeight * 0.1f, s.Camera.PixelHeight * 0.5f);
        }
        Assert.True(s.Leader.Transform.Position.Z > 40f);
    }

    [Fact]
    public void Steering_sideways_moves_the_view_only_part_of_the_way_and_keeps_the_leader_on_screen()
    {
        using var host = Start(out var s);
        host.Step();
        s.Leader.sideways = 2f;
        host.StepSeconds(1f);
        s.Leader.sideways = 0f;
        // The camera trails a moving target, so it gets 2 s without sideways motion to settle
        // before its x is compared.
        host.StepSeconds(2f);
        float leaderX = s.Leader.Transform.Position.X;
        Assert.Equal(2f, leaderX, 1);
        // The camera takes only the share sideFollow of the leader's offset, which is 2 after one
        // second at 2 units a second.
        Assert.Equal(leaderX * s.Follow.sideFollow, s.Camera.Transform.Position.X, 1);
        AssertOnScreen(s.Camera, s.Leader.Transform.Position, "leader");
    }

    [Fact]
    public void At_the_finish_the_camera_frames_the_nest_and_the_leader_on_the_rising_lift()
    {
        using var host = Start(out var s);
        // From z = 1 at speed 4 this takes about 14 s. The cap of 2000 stops the test if the
        // leader never arrives.
        host.RunUntil(() => s.Leader.Transform.Position.Z >= 57f, 2000, "the leader reaches the nest");
        // What the hub does at the finish: the leader goes onto the lift, which then rises.
        s.Leader.speed = 0f;
        // The runner has to be stopped first, or its Update would carry it off the lift. Without
        // keeping the world position, and with a zero local position, it sits exactly at the
        // lift's origin and rises with it.
        s.Leader.Transform.SetParent(s.Lift, worldPositionStays: false);
        s.Leader.Transform.LocalPosition = Vector3.Zero;
        foreach (var rise in new[] { 0f, 4f, 8f, 12f })
        {
            // The lift goes from local height 1 up to 13. Both the nest's base and the leader must
            // fit at each height, so the framing has to widen as they move apart.
            s.Lift.LocalPosition = new Vector3(0f, 1f + rise, 0f);
            host.StepSeconds(3f);
            Assert.True(s.Follow.Finishing);
            AssertOnScreen(s.Camera, s.Nest.Position, $"nest base (lift up {rise})");
            AssertOnScreen(s.Camera, s.Leader.Transform.Position + Vector3.UnitY * 0.5f, $"leader on the lift (lift up {rise})");
        }
    }

    [Fact]
    public void The_follow_is_the_same_at_30_and_at_60_frames_a_second()
    {
        // Plays the same two seconds of steering in a fresh host, so the two runs share no state
        // and differ only in frame length.
        Vector3 Run(float frame)
        {
            using var host = Start(out var s);
            host.Step(1, frame);
            s.Leader.sideways = 1.5f;
            host.StepSeconds(1f, frame);
            s.Leader.sideways = -1f;
            host.StepSeconds(1f, frame);
            return s.Camera.Transform.Position;
        }
        var at60 = Run(1f / 60f);
        var at30 = Run(1f / 30f);
        // The single first step is itself one frame long, so the 30 fps leader ends about 4 *
        // (1/30 - 1/60) = 0.067 further along. The tolerance has to cover that as well as the
        // easing.
        Assert.True(Vector3.Distance(at60, at30) < 0.15f, $"60 fps: {at60}, 30 fps: {at30}");
    }
}
