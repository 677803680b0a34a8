/*
 * Builds small levels, puts obstacles on ants or on the leader, and checks what each death shows
 * and when it ends. Simulated time moves only when a test calls Steps, Seconds or RunUntil, so
 * each assert reads a chosen moment of a death. The first tests cover ants of the crowd, with
 * their texts, effects and cut-off parts; the later ones cover the leader, with and without an ant
 * to shield it, and the result of the level. The obstacle that sets the kind of death is cached in
 * Ant.LastObstacle, a static that answers for the current World, so a test with two runs must make
 * the right one current before it reads.
 */
using Antline;
using Velmora;

namespace Antline.Tests.Crowd;

public class CrowdDeathTests
{
    /// <summary>
    /// Seconds from the contact until a dying ant is destroyed. The other parts of a death keep
    /// their own time: the text lasts half a second, and the burst is checked as gone after two.
    /// </summary>
    private const float Death = 0.75f;

    /// <summary>An ant well to the side of the leader, and an obstacle over its visible body on the next step.</summary>
    private static (Ant Ant, Obstacle Obstacle) AntOnObstacle(CrowdLevel level, ObstacleTypeEnum type, float x = -2f)
    {
        var ant = level.PlaceAnt(new Vector3(x, 0f, 0f));
        // Centred on the body, not on the ant's own position, so that the next step makes the
        // contact.
        var obstacle = level.PlaceObstacle(type, ant.body!.Position, new Vector3(0.8f, 1f, 0.8f));
        return (ant, obstacle);
    }

    /// <summary>The level's copies of the cut effect with particles in flight.</summary>
    private static List<GameObject> Bursts(CrowdLevel level)
        => level.Roots("Cut Particle(Clone)").Where(r => r.GetComponentsInChildren<ParticleSystem>().Any(p => p.ParticleCount > 0)).ToList();

    /// <summary>
    /// The checks shared by the four kinds come first, then the switch looks at each kind halfway
    /// through its death.
    /// </summary>
    [Theory]
    [InlineData(ObstacleTypeEnum.Knife)]
    [InlineData(ObstacleTypeEnum.Hand)]
    [InlineData(ObstacleTypeEnum.FlySwatter)]
    [InlineData(ObstacleTypeEnum.Spray)]
    public void An_obstacle_kills_an_ant_in_its_own_way(ObstacleTypeEnum type)
    {
        using var level = CrowdLevel.Start();
        var (ant, _) = AntOnObstacle(level, type);
        // Read before the step, because the death moves things: the body goes to the ant's origin
        // and a cut ant slides forward.
        var at = ant.body!.Position;
        level.Steps(1);

        // Out of the crowd at the contact, with the pose frozen and the death text rising where it died.
        Assert.Empty(level.Leader.Crowd);
        // The number counts the ants without the leader, so losing the one ant gives 0.
        Assert.Equal("0", level.Leader.countText.Text);
        Assert.False(ant.anim.Enabled);
        Assert.Equal(1, level.Haptics(HapticKind.LightImpact));
        Assert.Equal(Vector3.Zero, ant.body.LocalPosition);
        var text = Assert.Single(level.Roots("Dead Text"));
        Assert.True(ant.deadTextCanvas.ActiveInHierarchy);
        // The text is the ant's own canvas, not a copy, and is found among the root objects once
        // the ant has died.
        Assert.Same(ant.deadTextCanvas, text);

        var particles = Bursts(level);
        // A spray kills without the cut effect; the other three kinds play it once, a quarter unit
        // above where the body was.
        Assert.Equal(type == ObstacleTypeEnum.Spray ? 0 : 1, particles.Count);
        if (particles.Count == 1) Assert.Equal(at.Y + 0.25f, particles[0].Transform.Position.Y, 3);

        // Halfway is 0.375 seconds in, when the ant is still there and its change of shape is
        // under way.
        level.Seconds(Death / 2f);
        var scale = ant.Transform.LocalScale;
        switch (type)
        {
            case ObstacleTypeEnum.Knife:
                // The chopped parts hang together under one new root object, which falls behind
                // the contact while the rest of the ant moves ahead of it.
                var part = Assert.Single(level.Roots("Cut Off Part"));
                Assert.All(ant.choppedParts, p => Assert.Same(part.Transform, p.Transform.Parent));
                Assert.True(part.Transform.Position.Z < at.Z);
                Assert.True(ant.Transform.Position.Z > at.Z);
                break;
            case ObstacleTypeEnum.Spray:
                Assert.InRange(scale.X, 0.025f, 0.039f);
                // A spray shrinks width and height alike, unlike the flattening below.
                Assert.Equal(scale.X, scale.Y);
                break;
            default:
                // Flattened: lower and wider at once. The outer bounds, 0.02 and 0.06, are the end
                // values the leader's own flattening reaches further down.
                Assert.InRange(scale.Y, 0.02f, 0.039f);
                Assert.InRange(scale.X, 0.041f, 0.06f);
                break;
        }

        // One step past the full time, so the assert does not hang on the exact frame in which the
        // ant is destroyed.
        level.Seconds(Death / 2f + CrowdLevel.Step);
        Assert.True(ant.IsDestroyed);
        Assert.Empty(level.Roots("Cut Off Part"));
        Assert.Empty(level.Roots("Dead Text"));
        // Brings the time since the contact to about two seconds, by when the burst has no
        // particles left.
        level.Seconds(2f - Death);
        Assert.Empty(Bursts(level));
    }

    [Fact]
    public void The_ants_one_obstacle_kills_in_one_moment_show_one_count_of_how_many_died()
    {
        using var level = CrowdLevel.Start();
        // Five ants from x = -2 to x = -1.8, close enough for one hand to cover.
        var group = Enumerable.Range(0, 5).Select(i => level.PlaceAnt(new Vector3(-2f + 0.05f * i, 0f, 0f))).ToList();
        var lone = level.PlaceAnt(new Vector3(2f, 0f, 0f));
        // In line with the group but three units behind, out of the hand's reach until it is
        // moved.
        var late = level.PlaceAnt(new Vector3(-2f, 0f, -3f));
        // A hand over the group's bodies, another over the lone ant: both strike in the same step.
        var centre = group.Aggregate(Vector3.Zero, (sum, a) => sum + a.body!.Position) / group.Count;
        level.PlaceObstacle(ObstacleTypeEnum.Hand, centre, new Vector3(1.6f, 1f, 1.6f));
        level.PlaceObstacle(ObstacleTypeEnum.Hand, lone.body!.Position, new Vector3(0.8f, 1f, 0.8f));
        level.Steps(1);

        // Seven ants were placed and six are dead: the five, the lone one, and not the late one.
        Assert.Single(level.Leader.Crowd);
        // Sorted, so the order in which the texts were made does not matter.
        List<string> Texts() => level.Roots("Dead Text").Select(t => t.GetComponent<TextMesh>()!.Text).Order().ToList();
        Assert.Equal(["-1", "-5"], Texts());

        // One more at the same hand within the moment counts on the same text.
        late.Transform.Position += new Vector3(0f, 0f, 3f);
        // The rigid body is sent to the same place as the transform, so the physics step meets the
        // hand there too.
        late.rb.MovePosition(late.Transform.Position);
        level.Steps(2);
        Assert.True(late.HasLeftCrowd);
        // The group's text goes from -5 to -6 and no third text appears; the other hand's count
        // stays at -1.
        Assert.Equal(["-1", "-6"], Texts());
        // Longer than the half second a text lasts, even if counted from the late ant's death.
        level.Seconds(0.6f);
        Assert.Empty(level.Roots("Dead Text"));
    }

    [Fact]
    public void The_death_text_rises_half_a_unit_in_half_a_second()
    {
        using var level = CrowdLevel.Start();
        var (ant, _) = AntOnObstacle(level, ObstacleTypeEnum.Hand);
        level.Steps(1);
        var text = Assert.Single(level.Roots("Dead Text")).Transform;
        Assert.Same(ant.deadTextCanvas.Transform, text);
        // It starts above the ant's head (6 model units at the ant's scale) and ends half a unit higher.
        float head = 6f * AntTemplates.AntScale;
        var over = ant.Transform.Position;
        Assert.Equal(new Vector2(over.X, over.Z), new Vector2(text.Position.X, text.Position.Z));
        // One step in, the text may have begun to rise, so its height is only bounded here; the
        // exact height is checked at the end.
        Assert.InRange(text.Position.Y - over.Y, head, head + 0.5f);
        level.Seconds(0.5f);
        Assert.Equal(over.Y + head + 0.5f, text.Position.Y, 3);
        // The text reaches its full height before it goes: it is still there after the half second
        // and destroyed a step later.
        level.Steps(1);
        Assert.True(text.IsDestroyed);
    }

    [Fact]
    public void The_death_cause_the_pools_and_the_leave_listeners_belong_to_the_run_that_made_them()
    {
        using var level = CrowdLevel.Start();
        var (_, knife) = AntOnObstacle(level, ObstacleTypeEnum.Knife, x: -2f);
        level.Steps(1);
        Action<EndScreenController> listener = _ => { };
        EndScreenController.LevelLeft += listener;
        var first = World.Current;
        // Counted with the test's own listener included, and compared again once the second run is
        // over.
        int listening = EndScreenController.LevelLeftHandlers!.GetInvocationList().Length;
        Assert.Same(knife, Ant.LastObstacle);
        Assert.NotNull(EffectPool.Of(level.CutParticle));

        // A second run on this thread sees none of the first one's state, and leaves it alone.
        using (var other = HeadlessHost.StartWith(_ => { }))
        {
            // Starting the second host makes its world the current one, so the same statics now
            // answer for that run.
            Assert.Null(Ant.LastObstacle);
            Assert.Null(EffectPool.Of(level.CutParticle));
            Assert.Null(EndScreenController.LevelLeftHandlers);
            // A write in the second run, which must not clear the knife remembered by the first.
            Ant.LastObstacle = null;
        }
        // The statics speak for the first run again only after its world is made current.
        first.MakeCurrent();
        Assert.Same(knife, Ant.LastObstacle);
        Assert.Equal(ObstacleTypeEnum.Knife, Ant._lastObstacleType);
        Assert.NotNull(EffectPool.Of(level.CutParticle));
        Assert.Equal(listening, EndScreenController.LevelLeftHandlers!.GetInvocationList().Length);
        EndScreenController.LevelLeft -= listener;
    }

    /// <summary>
    /// The first obstacle stays cached until the ant it killed is gone, and deaths that begin in
    /// the meantime take its kind.
    /// </summary>
    [Fact]
    public void Ants_that_hit_a_knife_and_a_spray_within_the_death_both_die_by_the_knife()
    {
        using var level = CrowdLevel.Start();
        var (first, knife) = AntOnObstacle(level, ObstacleTypeEnum.Knife, x: -2f);
        level.Steps(1);
        Assert.Same(knife, Ant.LastObstacle);

        // Well within the 0.75 seconds of the first death, so the knife is still cached when the
        // spray strikes.
        level.Seconds(0.3f);
        var (second, _) = AntOnObstacle(level, ObstacleTypeEnum.Spray, x: 2f);
        level.Steps(1);
        Assert.Equal(ObstacleTypeEnum.Knife, Ant._lastObstacleType);
        Assert.Equal(2, level.Roots("Cut Off Part").Count);
        // The second burst is the knife's doing, as a spray alone plays none.
        Assert.Equal(2, EffectPool.Of(level.CutParticle)!.Played);
        Assert.Equal(new Vector3(AntTemplates.AntScale), second.Transform.LocalScale);

        // The first death ends and empties the cache: the next obstacle sets its own kind.
        level.Seconds(0.5f);
        Assert.True(first.IsDestroyed);
        // The second ant is still dying here, so it is the end of the first death that empties the
        // cache, not the end of the last.
        Assert.Null(Ant.LastObstacle);
        var (third, spray) = AntOnObstacle(level, ObstacleTypeEnum.Spray, x: 4f);
        level.Steps(1);
        Assert.Same(spray, Ant.LastObstacle);
        level.Seconds(0.2f);
        var shrivelling = third.Transform.LocalScale;
        Assert.True(shrivelling.X < AntTemplates.AntScale);
        Assert.Equal(shrivelling.X, shrivelling.Y);
        // The parts are still on the ant, so no knife death was mixed into this one.
        Assert.All(third.choppedParts, p => Assert.True(p.Transform.IsChildOf(third.Transform)));
    }

    [Fact]
    public void One_ant_shields_the_leader()
    {
        using var level = CrowdLevel.Start();
        // The ant stands three units from the knife: it shields the leader by being in the crowd,
        // not by being in the way.
        level.PlaceAnt(new Vector3(-3f, 0f, 0f));
        level.PlaceObstacle(ObstacleTypeEnum.Knife, Vector3.Zero);
        level.Seconds(2f);
        Assert.False(level.Leader.LevelFinished);
        // Neither flattened nor shrunk after two seconds in contact.
        Assert.Equal(Vector3.One * AntTemplates.AntScale, level.Leader.Transform.LocalScale);
        Assert.Empty(level.Roots("Cut Off Part"));
        Assert.Equal(GameResult.None, Game.LevelData.Result);
    }

    [Fact]
    public void Without_ants_a_knife_cuts_the_leader_and_the_level_is_lost_only_when_the_cut_ends()
    {
        using var level = CrowdLevel.Start();
        var leader = level.Leader;
        level.TapToStart().Seconds(0.5f);
        // Just ahead of a leader already running, so the cut happens on the move.
        var at = leader.Transform.Position + new Vector3(0f, 0f, 0.2f);
        level.PlaceObstacle(ObstacleTypeEnum.Knife, at);
        level.Host.RunUntil(() => level.Roots("Cut Off Part").Count == 1, 30, "the cut", CrowdLevel.Step);
        var part = level.Roots("Cut Off Part")[0];
        Assert.All(leader.choppedParts, p => Assert.Same(part.Transform, p.Transform.Parent));
        Assert.Single(Bursts(level));

        // Still steerable while it dies.
        level.Seconds(0.7f);
        Assert.True(leader.dragSteering.Enabled);
        Assert.Equal(GameResult.None, Game.LevelData.Result);

        // About 0.8 seconds after the cut. The result was still None at 0.7, so the loss comes
        // with the end of the cut and not with the contact.
        level.Seconds(0.1f);
        Assert.Equal(GameResult.Lose, Game.LevelData.Result);
        Assert.True(leader.LevelFinished);
        Assert.False(leader.dragSteering.Enabled);
        Assert.False(leader.anim.Enabled);
        Assert.False(leader.countText.Transform.Parent!.GameObject.ActiveSelf);
        Assert.True(level.Hub.LevelFailed);
        Assert.Equal("YOU LOSE", level.Hud.endText.Value);
        // The same as a pitch of -25 degrees.
        Assert.Equal(335f, EulerMath.ToEuler(leader.Transform.Rotation).X, 1);

        // Stopped, and the cut-off head stays on the table.
        float z = leader.Transform.Position.Z;
        level.Seconds(1.3f);
        Assert.Equal(z, leader.Transform.Position.Z, 4);
        Assert.False(part.IsDestroyed);
        Assert.Empty(Bursts(level));
    }

    [Theory]
    [InlineData(ObstacleTypeEnum.Hand)]
    [InlineData(ObstacleTypeEnum.FlySwatter)]
    public void Without_ants_a_hand_or_swatter_flattens_the_leader_in_a_quarter_second(ObstacleTypeEnum type)
    {
        using var level = CrowdLevel.Start();
        level.PlaceObstacle(type, Vector3.Zero);
        level.Steps(1);
        // Brackets the quarter second: no result at 0.2 seconds, a loss at 0.3. A knife takes
        // three times as long.
        level.Seconds(0.2f);
        Assert.Equal(GameResult.None, Game.LevelData.Result);
        level.Seconds(0.1f);
        Assert.Equal(GameResult.Lose, Game.LevelData.Result);
        // Width grows and height falls, while the length keeps the normal scale.
        Assert.Equal(new Vector3(0.06f, 0.02f, AntTemplates.AntScale), level.Leader.Transform.LocalScale);
    }

    [Fact]
    public void Without_ants_a_spray_leaves_the_leader_alone()
    {
        using var level = CrowdLevel.Start();
        level.PlaceObstacle(ObstacleTypeEnum.Spray, Vector3.Zero);
        // Far longer than any death timed in these tests, so a slow one would show as well.
        level.Seconds(2f);
        Assert.False(level.Leader.LevelFinished);
        Assert.Equal(GameResult.None, Game.LevelData.Result);
    }

    [Fact]
    public void A_leader_already_dying_ignores_a_second_obstacle_and_the_finish()
    {
        using var level = CrowdLevel.Start(o => o.FinishZ = 1.5f);
        var leader = level.Leader;
        int ends = 0;
        // Subscribed before the start tap, so an end raised at any point of the run is counted.
        Game.LevelData.StateChanged += (state, _) => { if (state == LevelState.Ended) ends++; };
        // The knife comes first on the track, then the hand, then the finish at 1.5, all close
        // enough to fall within the one death.
        level.PlaceObstacle(ObstacleTypeEnum.Knife, new Vector3(0f, 0f, 0.3f));
        level.PlaceObstacle(ObstacleTypeEnum.Hand, new Vector3(0f, 0f, 0.9f));
        level.TapToStart().Seconds(2f);
        Assert.Equal(1, ends);
        Assert.Equal(GameResult.Lose, Game.LevelData.Result);
        Assert.Single(level.Roots("Cut Off Part"));
        // The finish gave nothing: no multiplier was set besides the single loss.
        Assert.Equal(0, level.Hud.Multiplier);
    }
}
