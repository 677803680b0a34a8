/*
 * Checks the obstacle prefabs built by ObstacleTemplates, running them in a headless host and
 * reading what they do to a body or what they show. Objects are made inside the ItemScenes.Start
 * callback, which has run by the time Start returns, so the null! locals it fills can be used
 * straight after. From there a test steps the host and reads state between steps. The first test
 * covers reach and timing, the second a spray's starting state and wiring, and the last two the
 * posed hand under key and pointer input.
 */
using Antline;

namespace Antline.Tests.Items;

public class ObstacleTemplateTests
{
    private const int Seed = 77;
    private const float ObstacleZ = 5f;

    // A body of the crowd that notes when it first touched an obstacle.
    private sealed class Victim : Behaviour
    {
        /// <summary>
        /// Stays null until the first touch, so null after the run means the obstacle never reached
        /// this body.
        /// </summary>
        public float? HitAt;
        protected override void OnTriggerEnter(Collider other)
        {
            // Both the tag and the component must be on the touched object itself, so a template
            // with its collider on an untagged child would count as no hit. The ??= keeps the
            // earliest time, because a later touch must not hide one that came before the pause
            // ended.
            if (other.CompareTag("Obstacle") && other.GetComponent<Obstacle>() is not null) HitAt ??= (float)Time.TimeSinceStart;
        }
    }

    [Theory]
    // kind, on the right, where the obstacle stands (x), where the ant stands (x, z offset), hit?
    [InlineData(ObstacleTypeEnum.Knife, false, -1.75f, -0.8f, 0f, true)]    // under the blade's sweep
    [InlineData(ObstacleTypeEnum.Knife, false, -1.75f, 1.0f, 0f, false)]    // the far half of the track stays clear
    [InlineData(ObstacleTypeEnum.Knife, false, -1.75f, -1.5f, 0f, false)]   // under the handle
    [InlineData(ObstacleTypeEnum.Knife, true, 1.75f, 0.8f, 0f, true)]
    [InlineData(ObstacleTypeEnum.Knife, true, 1.75f, -1.0f, 0f, false)]
    [InlineData(ObstacleTypeEnum.FlySwatter, true, 1.75f, 0.25f, 0f, true)] // the head lands near the middle
    [InlineData(ObstacleTypeEnum.FlySwatter, true, 1.75f, 1.3f, 0f, false)] // under the handle
    [InlineData(ObstacleTypeEnum.FlySwatter, false, -1.75f, -0.25f, 0f, true)]
    [InlineData(ObstacleTypeEnum.Hand, false, 0f, 0f, -1.1f, true)]         // under the raised fingers: only the slap reaches
    [InlineData(ObstacleTypeEnum.Hand, false, 0f, 0.9f, -1.1f, false)]
    [InlineData(ObstacleTypeEnum.Spray, false, -1.9f, -1.0f, 0f, true)]     // in the cloud's path
    [InlineData(ObstacleTypeEnum.Spray, false, -1.9f, 0.8f, 0f, false)]
    [InlineData(ObstacleTypeEnum.Spray, true, 1.9f, 1.0f, 0f, true)]
    public void An_obstacle_reaches_the_ants_in_its_path_only_after_its_pause(ObstacleTypeEnum kind, bool onRight, float x, float antX, float antDz, bool hit)
    {
        Obstacle obstacle = null!;
        Victim ant = null!;
        using var host = ItemScenes.Start(_ =>
        {
            var root = ObstacleTemplates.Create(kind, onRight);
            root.Transform.Position = new Vector3(x, 0f, ObstacleZ);
            obstacle = root.GetComponentInChildren<Obstacle>(includeInactive: true)!;
            // The body has radius 0.08 and its centre at height 0.08, so it rests on the ground
            // like an ant. antDz shifts it along the track from the obstacle; only the Hand rows
            // use that.
            ant = ItemScenes.Body("Ant", new Vector3(antX, 0.08f, ObstacleZ + antDz), radius: 0.08f).AddComponent<Victim>();
        }, Seed);
        Assert.Equal(kind, obstacle.obstacleType);
        Assert.Equal("Obstacle", obstacle.Tag);
        Assert.NotNull(obstacle.GetComponent<Collider>());

        // Long enough for a full first action of either sort. With a pause of 1.5 the run lasts
        // 5.5 s: a swing is out and back by 3.5 s, and a spray's cloud is on from 1.5 s to 3 s.
        host.StepSeconds(obstacle.DelayTime * 2f + 2.5f, ItemScenes.Frame);
        if (!hit) { Assert.Null(ant.HitAt); return; }
        Assert.NotNull(ant.HitAt);
        // A body touched while the obstacle still rests would have a time at or below the pause,
        // so this catches a resting collider that already overlaps the ant's place.
        Assert.True(ant.HitAt > obstacle.DelayTime, $"hit at {ant.HitAt} before the pause {obstacle.DelayTime} ended");
    }

    [Fact]
    public void A_spray_starts_with_its_cloud_and_volume_off_and_wires_both()
    {
        using var host = ItemScenes.Start(_ => ObstacleTemplates.Create(ObstacleTypeEnum.Spray));
        var spray = EngineObject.FindFirstObjectByType<Obstacle>()!;
        Assert.False(spray.spray!.ActiveSelf);
        Assert.False(spray.sprayCollider!.Enabled);
        Assert.Same(spray.GameObject, spray.sprayCollider.GameObject);
        // The cloud is inactive at this point, so the search has to include inactive objects to
        // find its particles.
        Assert.NotNull(spray.spray.GetComponentInChildren<ParticleSystem>(includeInactive: true));
    }

    [Theory]
    [InlineData(Key.I, "Flat")]
    [InlineData(Key.Alpha1, "Spread")]
    [InlineData(Key.Alpha2, "Point")]
    [InlineData(Key.Alpha3, "Peace")]
    [InlineData(Key.Alpha4, "Fist")]
    [InlineData(Key.Alpha7, "")]
    public void The_hand_shows_the_pose_its_key_picks(Key key, string pose)
    {
        HandAnimatorManager hand = null!;
        using var host = ItemScenes.Start(_ => hand = ObstacleTemplates.CreatePosedHand().GetComponentInChildren<HandAnimatorManager>(includeInactive: true)!);
        host.Step();
        // The flat pose shows before any key is pressed, so the Key.I row proves that the key
        // keeps it, while the other rows prove a change.
        Assert.Equal("Flat", Shown(hand));
        host.PressKey(key).Step();
        Assert.Equal(pose, Shown(hand));
    }

    /// <summary>
    /// Joins the names of all active pose models, so two poses shown together give a string such as
    /// "Flat Fist" and fail the comparison. With no model active the result is empty, which is what
    /// the Alpha7 row expects.
    /// </summary>
    private static string Shown(HandAnimatorManager hand)
        => string.Join(" ", hand.stateModels.Where(m => m.go!.ActiveSelf).Select(m => m.go!.Name));

    [Fact]
    public void The_hand_drums_its_fingers_while_the_pointer_is_held()
    {
        HandAnimatorManager hand = null!;
        using var host = ItemScenes.Start(_ => hand = ObstacleTemplates.CreatePosedHand().GetComponentInChildren<HandAnimatorManager>(includeInactive: true)!);
        host.Step(2);
        var animator = hand.GetComponent<Animator>()!;
        Assert.Equal("Rest", animator.CurrentStateName);
        host.PointerDown(new Vector2(100f, 100f)).Step(2);
        Assert.Equal("Drum", animator.CurrentStateName);
        var finger = hand.Transform.Find("Poses/Flat/Finger 0")!;
        // The set keeps distinct rotations only. More than 5 in 20 frames means the finger really
        // moves through a range, where a jump between two fixed poses would give just 2.
        var turns = new HashSet<Quaternion>();
        for (int i = 0; i < 20; i++) { host.Step(); turns.Add(finger.LocalRotation); }
        Assert.True(turns.Count > 5);
        host.PointerUp().Step(2);
        Assert.Equal("Rest", animator.CurrentStateName);
    }
}
