/*
 * Covers the small reactions to events in a run: the camera shake after a hazard kill, the kill
 * report with its sound, and the pop of the crowd count. Causes enter through the hub or by
 * placing ants and obstacles in a CrowdLevel. The animated effects are stepped at 1/60 s, finer
 * than the crowd's own step, and must end back at the pose they started from.
 */
using Antline.Tests.Crowd;

namespace Antline.Tests.Finish;

public class FeedbackTests
{
    [Fact]
    public void A_hazard_kill_shakes_the_camera_briefly_and_it_comes_back_to_its_place()
    {
        CameraShake shake = null!;
        Transform cam = null!;
        // Build runs before the level's first frame, so the shake already has its hub when its
        // behaviour starts.
        using var level = CrowdLevel.Start(o => o.Build = l =>
        {
            var go = new GameObject("Camera");
            go.AddComponent<Camera>();
            shake = go.AddComponent<CameraShake>();
            shake.hub = l.Hub;
            cam = go.Transform;
            cam.Position = new Vector3(0f, 4f, -5f);
        });
        var ant = level.PlaceAnt(new Vector3(0f, 0f, -0.5f));
        level.Steps(2);
        var rest = cam.Position;
        // Forty kills in one moment are one shake.
        for (int i = 0; i < 40; i++) level.Hub.HazardKilled(ant.Transform.Position);
        level.Host.Step(1, 1f / 60f);
        Assert.True(shake.Shaking);
        Assert.NotEqual(rest, cam.Position);
        float most = 0f;
        int frames = 0;
        // The cap of 60 frames ends the loop even if the shake never stops, and the range below
        // then fails. Twelve to sixteen frames are 0.2 to 0.27 s.
        while (shake.Shaking && frames < 60)
        {
            most = MathF.Max(most, (cam.Position - rest).Length());
            level.Host.Step(1, 1f / 60f);
            frames++;
        }
        Assert.InRange(frames, 12, 16);
        // The lower bound demands a visible movement. The upper one shows that forty kills do not
        // add up beyond the strength of a single shake.
        Assert.InRange(most, 0.03f, shake.strength);
        level.Host.Step(1, 1f / 60f);
        Assert.True((cam.Position - rest).Length() < 1e-5f, $"left at {cam.Position - rest} off its place");
    }

    [Fact]
    public void An_ant_killed_by_an_obstacle_reports_the_kill_to_the_hub()
    {
        using var level = CrowdLevel.Start();
        var kills = new List<Vector3>();
        level.Hub.HazardKill += kills.Add;
        for (int i = 0; i < 3; i++) level.PlaceAnt(new Vector3(-0.2f + 0.2f * i, 0f, -0.4f));
        // The spray collider is the obstacle's own box here, so it is switched on by hand to make
        // the volume deadly when the crowd arrives. At 4 wide it spans all three ants.
        level.PlaceObstacle(ObstacleTypeEnum.Spray, new Vector3(0f, 0f, 2f), new Vector3(4f, 1f, 0.5f)).sprayCollider!.Enabled = true;
        level.TapToStart();
        level.Host.RunUntil(() => kills.Count >= 3, 300, "three kills", CrowdLevel.Step);
        Assert.Equal(3, kills.Count);
        Assert.Equal(3, GameAudio.Count(SoundEvent.AntDeath));
    }

    [Fact]
    public void The_crowd_count_pops_when_it_changes()
    {
        using var level = CrowdLevel.Start();
        var holder = level.Leader.countText.Transform.Parent!;
        var pop = holder.GetComponent<CountPop>()!;
        // Twenty frames let any pop from the level's start run out, so the size taken next is the
        // resting one.
        level.Steps(20);
        var size = holder.LocalScale;
        Assert.False(pop.Popping);
        level.PlaceAnt(new Vector3(0f, 0f, -0.4f));
        level.Host.Step(1, 1f / 60f);
        Assert.True(pop.Popping);
        level.Host.Step(5, 1f / 60f);
        Assert.True(holder.LocalScale.X > size.X * 1.2f);
        level.Host.Step(10, 1f / 60f);
        Assert.False(pop.Popping);
        // Exact equality matters: a pop that ended slightly off would make the label drift with
        // each change of the crowd.
        Assert.Equal(size, holder.LocalScale);
    }
}
