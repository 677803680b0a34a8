/*
 * Drives the end of a level on the headless host, from the first touch of the finish to the saved
 * win. A CrowdLevel supplies the hub, leader, nest and HUD, and the tests enter the sequence at
 * different points: by a real run, by calling StartFinishMove, by an ant's touch or by
 * FinishReached. Timings are counted in frames of 0.02 s, so each check depends on the frames
 * stepped before it. Game.LevelData and DataHelper hold the result outside the level object, and
 * the win is read from there.
 */
using Antline;
using Velmora;

namespace Antline.Tests.Crowd;

public class CrowdFinishTests
{
    [Fact]
    public void Seven_ants_at_the_finish_walk_into_the_nest_lift_the_leader_three_and_a_half_and_win_the_level()
    {
        using var level = CrowdLevel.Start(o => { o.FinishZ = 2f; o.NestZ = 4f; });
        var leader = level.Leader;
        // The nest's second child is the lift that later becomes the leader's parent. Its starting
        // height is kept because the rise is measured from there.
        var lift = level.Nest.Transform.GetChild(1);
        float deck = lift.LocalPosition.Y;
        var ants = new List<Ant>();
        for (int i = 0; i < 7; i++) ants.Add(level.PlaceAnt(new Vector3(-0.6f + 0.2f * i, 0f, -0.6f)));
        int finishes = 0;
        Vector3 target = default;
        level.Hub.LevelFinished += pos => { finishes++; target = pos; };

        level.TapToStart();
        // The run stops in the first frame that reports a finish, so the count of exactly one also
        // rules out a second report within that frame.
        level.Host.RunUntil(() => finishes > 0, 200, "the finish", CrowdLevel.Step);
        Assert.Equal(1, finishes);
        Assert.Equal(level.Nest.Transform.Position, target);
        // The multiplier is one plus half the ants, rounded down: 7 / 2 = 3, plus 1 gives 4.
        Assert.Equal(4, level.Hud.Multiplier);
        Assert.Same(lift, leader.Transform.Parent);
        Assert.True(leader.LevelFinished);
        Assert.False(leader.dragSteering.Enabled);
        Assert.False(leader.countText.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal(7, leader.Crowd.Count);
        float z = ants[0].Transform.Position.Z;

        // The jump lands on the lift after half a second, the leader turned about.
        level.Seconds(0.5f);
        Assert.Equal(1, level.Haptics(HapticKind.HeavyImpact));
        Assert.Equal(target + new Vector3(0f, 1f, 0f), leader.Transform.Position);
        Assert.Equal(180f, EulerMath.ToEuler(leader.Transform.Rotation).Y, 1);
        Assert.True(ants[0].Transform.Position.Z > z);

        // The ants reach the nest one second after the finish (the finish frame counts) and disappear into it.
        level.Seconds(0.48f);
        Assert.All(ants, a => Assert.True(a.IsDestroyed));
        Assert.Empty(leader.Crowd);
        Assert.Equal(7, level.Haptics(HapticKind.LightImpact));
        Assert.Equal(deck, lift.LocalPosition.Y, 4);

        // After the one-second delay the lift rises 0.5 per ant over 0.2 s per ant.
        level.Seconds(0.7f);
        // About 1.7 s after the finish the lift is 0.7 s into its rise of 7 * 0.2 = 1.4 s. It must
        // have covered at least half of the 3.5 units without being done, and the win must still
        // be open.
        Assert.InRange(lift.LocalPosition.Y, deck + 1.75f, deck + 3.49f);
        Assert.Equal(GameResult.None, Game.LevelData.Result);
        level.Seconds(0.72f);
        Assert.Equal(deck + 3.5f, lift.LocalPosition.Y, 3);
        // The height is the jump's 1 plus the rise of 7 * 0.5 = 3.5.
        Assert.Equal(target + new Vector3(0f, 4.5f, 0f), leader.Transform.Position);
        Assert.Equal(GameResult.Win, Game.LevelData.Result);
        Assert.Equal(2, DataHelper.LevelNo);
        // Reading the file back proves that the new level number reached the disk and not only
        // memory.
        Assert.True(DataHelper.TryLoad<Player>(out var saved, Path.Combine(Application.PersistentDataPath, Game.FileName)));
        Assert.Equal(2, saved.gameData.level);
    }

    /// <summary>
    /// Ants count up to 24: 30 give the same 1 + 24 / 2 = 13, 24 * 0.5 = 12 units and 24 * 0.2 =
    /// 4.8 s as 24 do. With none the lift stays put, yet the level is still won after the delay.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0f, 0f)]
    [InlineData(1, 1, 0.5f, 0.2f)]
    [InlineData(2, 2, 1f, 0.4f)]
    [InlineData(10, 6, 5f, 2f)]
    [InlineData(24, 13, 12f, 4.8f)]
    [InlineData(30, 13, 12f, 4.8f)]
    public void The_finish_move_sets_the_multiplier_and_lifts_by_the_ants_that_arrived(int ants, int multiplier, float rise, float seconds)
    {
        using var level = CrowdLevel.Start();
        var lift = level.Nest.Transform.GetChild(1);
        float deck = lift.LocalPosition.Y;
        level.Hub.StartFinishMove(ants);
        Assert.Equal(multiplier, level.Hud.Multiplier);
        Assert.Same(lift, level.Leader.Transform.Parent);
        Assert.Equal(Vector3.Zero, level.Leader.Transform.Position);

        // Three frames before the end the win must still be open, and five frames later it must be
        // there, which pins the duration to the one-second delay plus the rise.
        level.Seconds(1f + seconds - 0.06f);
        Assert.Equal(GameResult.None, Game.LevelData.Result);
        // With no ants the lift already stands at its final height, so the strict comparison would
        // fail.
        if (rise > 0f) Assert.True(lift.LocalPosition.Y < deck + rise);
        level.Seconds(0.1f);
        Assert.Equal(deck + rise, lift.LocalPosition.Y, 3);
        Assert.Equal(GameResult.Win, Game.LevelData.Result);
    }

    [Fact]
    public void An_ant_touching_the_finish_starts_it_for_the_whole_crowd()
    {
        // The leader stands still beyond the finish, so only the runner, pulled from z -6 towards
        // the leader at 0, crosses z -3. The other ant never comes near it and must leave the
        // crowd all the same.
        using var level = CrowdLevel.Start(o => o.FinishZ = -3f);
        var runner = level.PlaceAnt(new Vector3(0f, 0f, -6f));
        var other = level.PlaceAnt(new Vector3(2f, 0f, 0f));
        level.Host.RunUntil(() => level.Leader.LevelFinished, 200, "the finish", CrowdLevel.Step);
        Assert.Equal(2, level.Hud.Multiplier);
        Assert.True(runner.HasLeftCrowd);
        Assert.True(other.HasLeftCrowd);
        Assert.False(runner.GetComponent<SphereCollider>()!.Enabled);
        Assert.False(level.Leader.GetComponent<SphereCollider>()!.Enabled);
    }

    [Fact]
    public void A_finish_signal_after_the_finish_changes_nothing_for_the_leader()
    {
        using var level = CrowdLevel.Start();
        level.PlaceAnt(new Vector3(1f, 0f, -1f));
        int ends = 0;
        Game.LevelData.StateChanged += (state, _) => { if (state == LevelState.Ended) ends++; };
        level.Hub.FinishReached();
        level.Steps(1);
        level.Hub.FinishReached();
        Assert.Equal(1, level.Hud.Multiplier);
        // One ant needs 1 s of delay and 0.2 s of rise, so two seconds leave room for a wrongly
        // started second ending to show up, as a second Ended state or as level 3.
        level.Seconds(2f);
        Assert.Equal(1, ends);
        Assert.Equal(GameResult.Win, Game.LevelData.Result);
        Assert.Equal(2, DataHelper.LevelNo);
    }
}
