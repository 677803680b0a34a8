/*
 * Checks how the crowd runs, breeds, brakes and is counted by driving a small built level in
 * physics steps of 0.02 s and reading the state left behind. Every test starts its own CrowdLevel
 * and disposes it at the end. Start has already run one frame, so the behaviours are subscribed
 * before a test calls the HUD or the hub. Births enter through the HUD's OnFoodEaten and braking
 * through the hub's AntsOnFood; the leader's moveSpeed, Crowd list and count label show most of
 * the outcome.
 */
using Antline;

namespace Antline.Tests.Crowd;

public class CrowdRunTests
{
    [Fact]
    public void Tap_to_start_brings_the_leader_to_cruising_speed_half_a_second_later_running_along_z()
    {
        using var level = CrowdLevel.Start();
        var leader = level.Leader;
        var abdomen = leader.antAss.Transform;
        // A full second without a tap must leave the leader at the origin with no speed.
        level.Seconds(1f);
        Assert.Equal(Vector3.Zero, leader.Transform.Position);
        Assert.Equal(0f, leader.moveSpeed);

        // Off the centre line on purpose: x must still be 0.7 after the run, which shows that the
        // leader goes straight along z and is not drawn to the middle.
        leader.Transform.Position = new Vector3(0.7f, 0f, 0f);
        // The tap returns once the button has gone, and timing counts from there: 0.22 s is still
        // inside the ramp (between 1.75 and 3.325 units/s), and a further 0.28 s completes the
        // half second.
        level.TapStartButton().Seconds(0.22f);
        Assert.InRange(leader.moveSpeed, 0.5f * CrowdLevel.Cruise, 0.95f * CrowdLevel.Cruise);
        level.Seconds(0.28f);
        Assert.Equal(CrowdLevel.Cruise, leader.moveSpeed, 4);

        var before = leader.Transform.Position;
        level.Seconds(1f);
        var after = leader.Transform.Position;
        // Fifty steps of 0.02 s at 3.5 units/s make 3.5 units, so the distance covered must equal
        // the cruising speed.
        Assert.Equal(before.Z + CrowdLevel.Cruise, after.Z, 3);
        Assert.Equal(0.7f, after.X, 5);
        Assert.Equal(0f, after.Y, 5);
        Assert.Equal(Vector3.One, abdomen.LocalScale);
    }

    /// <summary>
    /// The pull is 4 units/s times the distance, with the distance capped at 1: 3 behind gives 4,
    /// 0.5 behind gives 2, and an ant on the leader does not move.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f)]
    [InlineData(0.5f, 2f)]
    [InlineData(0f, 0f)]
    public void An_ant_closes_on_the_leader_at_four_times_its_distance_up_to_one(float behind, float closingSpeed)
    {
        using var level = CrowdLevel.Start();
        var ant = level.PlaceAnt(new Vector3(0f, 0f, -behind));
        level.Steps(1);
        // PlaceAnt puts the ant back at its spot with no velocity, so z plus the starting distance
        // is the travel of one step: 0.08 for the first case, 0.04 for the second.
        float moved = ant.Transform.Position.Z + behind;
        Assert.Equal(closingSpeed * CrowdLevel.Step, moved, 3);
        Assert.Equal(0f, ant.Transform.Position.X, 5);
    }

    [Fact]
    public void Ants_run_with_the_leader_on_top_of_their_pull()
    {
        using var level = CrowdLevel.Start();
        // Eight units back keeps the ant more than 1 from the leader throughout, so its pull stays
        // at the full 4 units/s.
        var ant = level.PlaceAnt(new Vector3(0f, 0f, -8f));
        level.TapToStart().Seconds(0.5f);
        float gap = level.Leader.Transform.Position.Z - ant.Transform.Position.Z;
        level.Steps(10);
        // Comparing gaps cancels the run that both share and leaves the pull alone: 4 units/s over
        // ten steps closes 0.8.
        float closed = gap - (level.Leader.Transform.Position.Z - ant.Transform.Position.Z);
        Assert.Equal(4f * 10 * CrowdLevel.Step, closed, 2);
        Assert.Equal(level.Leader.Transform.Rotation, ant.Transform.Rotation);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Eaten_food_breeds_ants_half_a_unit_behind_the_leader_that_grow_and_are_pushed_back_once(bool pooled)
    {
        using var level = CrowdLevel.Start();
        // A pooled birth wakes a copy made ahead; it must come up exactly as a fresh copy does.
        var pool = pooled ? AntPool.Prepare(level.AntTemplate, 3) : null;
        Assert.Empty(level.Leader.Crowd);
        level.Leader.Transform.Position = new Vector3(0.4f, 0f, 5f);
        level.Hud.OnFoodEaten(3);
        // Stops on the very frame the third ant is listed, before the push has moved the newborns,
        // so the birth position can be compared exactly.
        level.Host.RunUntil(() => level.Leader.Crowd.Count == 3, 30, "the birth of three ants", CrowdLevel.Step);
        // All three prepared copies are used up, which proves that the births came from the pool.
        if (pool is not null) Assert.Equal(0, pool.Waiting);

        var born = level.Leader.Crowd.ToArray();
        Assert.All(born, a => Assert.Equal(new Vector3(0.4f, 0f, 4.5f), a.Transform.Position));
        // Set to 0.02 at once; this frame's tween step has already begun the growth.
        Assert.All(born, a => Assert.InRange(a.Transform.LocalScale.X, 0.02f, 0.024f));
        Assert.Equal("3", level.Leader.countText.Text);
        Assert.Equal("+3", level.Hud.birthCountText.Value);

        level.Steps(1);
        // 10000 for one step of 0.02 on a mass of 100: 2 units/s backward, less the step's drag.
        Assert.All(born, a => Assert.InRange(a.rb.Velocity.Z, -2f, -1.8f));
        level.Seconds(0.25f);
        Assert.All(born, a => Assert.Equal(new Vector3(AntTemplates.AntScale), a.Transform.LocalScale));

        var ant = born[0];
        // Two seconds let the birth push die away. Switching the ant off and on then takes it out
        // of the count and back in, and a repeated push would show as about -2 units/s instead of
        // nearly zero.
        level.Seconds(2f);
        ant.GameObject.SetActive(false);
        Assert.Equal("2", level.Leader.countText.Text);
        ant.GameObject.SetActive(true);
        Assert.Equal("3", level.Leader.countText.Text);
        level.Steps(1);
        Assert.InRange(ant.rb.Velocity.Z, -0.01f, 0.01f);
    }

    [Fact]
    public void Ants_born_during_the_run_open_out_into_the_formation_each_at_its_own_distance()
    {
        // The nest and finish are moved far away so that the run cannot reach them while the
        // formation is opening.
        using var level = CrowdLevel.Start(o => { o.NestZ = 200f; o.FinishZ = 198f; });
        for (int i = 0; i < 10; i++) level.PlaceAnt(new Vector3((i % 5 - 2) * 0.2f, 0f, -0.3f - (i / 5) * 0.3f));
        level.TapToStart();
        level.Seconds(1f);
        // Taken before the meal, so that the sixteen newborns can be told apart from the ten ants
        // already running.
        var before = level.Leader.Crowd.ToHashSet();
        level.Hud.OnFoodEaten(16);
        level.Host.RunUntil(() => level.Leader.Crowd.Count == 26, 60, "the birth of sixteen ants", CrowdLevel.Step);
        var born = level.Leader.Crowd.Where(a => !before.Contains(a)).ToList();
        Assert.Equal(16, born.Count);

        // Where each newborn's body is drawn, from its own origin: not all the same way out, as bodies
        // walking out side by side at one speed would be (a ring), but a spread like the crowd's.
        float Reach(Ant a) => Vector3.Distance(CrowdView.DrawnBody(a).Centre, a.Transform.TransformPoint(a.body!.Figure!.Centre));
        // Samples at 0.1, 0.2 and 0.3 s after the birth. The spread is the standard deviation of
        // the reaches; bodies on one ring would all have the same reach and a spread near zero, so
        // it must exceed 15 % of the mean.
        for (int k = 0; k < 3; k++)
        {
            level.Seconds(0.1f);
            var reach = born.Select(a => (double)Reach(a)).ToList();
            double mean = reach.Average(), spread = Math.Sqrt(reach.Average(r => (r - mean) * (r - mean)));
            Assert.True(spread > 0.15 * mean, $"after {0.1f * (k + 1):0.0} s the newborns' bodies are {mean:0.00} ± {spread:0.00} out: on one ring");
        }
        // In a second they are at their places in the crowd.
        level.Seconds(1.2f);
        Assert.All(born, a => Assert.True(Vector3.Distance(a.DrawnOffset, a.FormationOffset) < 0.01f, $"{a.DrawnOffset} is not {a.FormationOffset}"));
    }

    [Fact]
    public void A_birth_of_none_places_no_ant_and_still_shows_the_count()
    {
        using var level = CrowdLevel.Start();
        level.Hud.OnFoodEaten(0);
        // No ant will appear to wait for, so a fixed time is run instead.
        level.Seconds(0.3f);
        Assert.Empty(level.Leader.Crowd);
        Assert.Equal("+0", level.Hud.birthCountText.Value);
    }

    [Fact]
    public void Food_brakes_the_crowd_to_a_halt_and_its_end_brings_back_the_speed_of_the_first_stop()
    {
        using var level = CrowdLevel.Start();
        var leader = level.Leader;
        // Longer than the half-second ramp, so braking starts from full cruising speed.
        level.TapToStart().Seconds(0.6f);
        level.Hub.AntsOnFood(false);
        level.Seconds(0.25f);
        Assert.InRange(leader.moveSpeed, 0.1f, 0.5f * CrowdLevel.Cruise);
        // A second stop in the middle of braking, when the speed is at most half of cruise. It
        // must neither restart the braking nor replace the remembered speed, or the release below
        // would bring back only this lower one.
        level.Hub.AntsOnFood(false);
        level.Seconds(0.26f);
        Assert.Equal(0f, leader.moveSpeed, 4);
        float z = leader.Transform.Position.Z;
        level.Seconds(0.5f);
        Assert.Equal(z, leader.Transform.Position.Z, 5);

        level.Hub.AntsOnFood(true);
        level.Seconds(0.52f);
        Assert.Equal(CrowdLevel.Cruise, leader.moveSpeed, 4);

        // The second food brakes and releases the same reused tween.
        level.Hub.AntsOnFood(false);
        level.Seconds(0.52f);
        Assert.Equal(0f, leader.moveSpeed, 4);
        level.Hub.AntsOnFood(true);
        level.Seconds(0.52f);
        Assert.Equal(CrowdLevel.Cruise, leader.moveSpeed, 4);
    }

    [Fact]
    public void The_abdomen_swells_and_colours_with_the_birth_bar_within_its_range()
    {
        using var level = CrowdLevel.Start();
        var leader = level.Leader;
        level.TapToStart().Seconds(0.1f);
        level.Hud.OnFoodEaten(1);
        level.Steps(4);
        // Read before the last step, because that step writes the scale from this value. A bar of
        // 0.5 would give a scale of 1.5 and a colour halfway between the two; the range check
        // keeps the case away from both ends.
        float bar = MathUtil.Clamp01(level.Hud.BirthBarAmount);
        level.Steps(1);
        // The scale was written in this frame's physics step, from the bar as the last frame left it.
        Assert.InRange(bar, 0.2f, 0.99f);
        Assert.Equal(new Vector3(1f + bar), leader.antAss.Transform.LocalScale);
        var expected = Color.Lerp(leader.assColors[0], leader.assColors[1], bar);
        Assert.Equal(expected, leader.antAssRenderer.Material.Color);

        // Two meals in quick succession leave the bar below zero: the abdomen shows an empty bar.
        level.Hud.OnFoodEaten(1);
        Assert.True(level.Hud.BirthBarAmount < 0f);
        level.Steps(1);
        Assert.Equal(Vector3.One, leader.antAss.Transform.LocalScale);
        Assert.Equal(leader.assColors[0], leader.antAssRenderer.Material.Color);
    }

    [Fact]
    public void The_level_bar_shows_the_leader_s_share_of_the_way_to_the_nest_until_the_leader_dies()
    {
        using var level = CrowdLevel.Start(o => o.NestZ = 20f);
        var leader = level.Leader.Transform;
        var bar = level.Hud.levelBar;
        // With the nest at 20 the fill is z / 20, held between 0 and 1: 5 gives 0.25, while -3 and
        // 40 fall outside and give an empty and a full bar.
        foreach (var (z, fill) in new[] { (-3f, 0f), (5f, 0.25f), (19f, 0.95f), (40f, 1f) })
        {
            leader.Position = new Vector3(0f, 0f, z);
            level.Steps(1);
            Assert.Equal(fill, bar.FillAmount, 4);
        }
        leader.Position = new Vector3(0f, 0f, 10f);
        level.Steps(1);
        level.Hub.PlayerDead();
        // A live leader at 2 would show 0.1; the bar must stay at the 0.5 it had when the leader
        // died.
        leader.Position = new Vector3(0f, 0f, 2f);
        level.Steps(3);
        Assert.Equal(0.5f, bar.FillAmount, 4);
    }

    [Fact]
    public void Ants_in_one_heap_report_no_contacts_with_each_other_or_the_leader()
    {
        using var level = CrowdLevel.Start();
        // The leader stands at the origin too, so all forty ants overlap it as well as each other.
        for (int i = 0; i < 40; i++) level.PlaceAnt(Vector3.Zero);
        level.Steps(3);
        Assert.True(Physics.GetIgnoreLayerCollision(CrowdLayers.Crowd, CrowdLayers.Crowd));
        Assert.Equal(0, World.Current.Physics.ContactCount);

        // The same ants do meet what lies on the table.
        level.PlaceFoodVolume(Vector3.Zero, radius: 3f);
        level.Steps(1);
        // One contact for each of the forty ants and one for the leader.
        Assert.Equal(41, World.Current.Physics.ContactCount);
        Assert.All(level.Leader.Crowd, a => Assert.True(a.IsEating));
    }

    [Fact]
    public void The_count_label_shows_the_crowd_also_after_removing_an_ant_never_listed()
    {
        using var level = CrowdLevel.Start();
        var a = level.PlaceAnt(new Vector3(1f, 0f, -1f));
        level.PlaceAnt(new Vector3(-1f, 0f, -1f));
        Assert.Equal("2", level.Leader.countText.Text);
        // The repeated calls are the point: a second removal must not lower the count again, nor a
        // second addition raise it. The label goes from 2 to 1 and back to 2.
        level.Leader.ChangeAntList(a, false);
        level.Leader.ChangeAntList(a, false);
        Assert.Equal("1", level.Leader.countText.Text);
        level.Leader.ChangeAntList(a, true);
        level.Leader.ChangeAntList(a, true);
        Assert.Equal("2", level.Leader.countText.Text);
    }

    [Fact]
    public void A_birth_from_the_pool_allocates_nothing_where_copying_the_template_does()
    {
        using var level = CrowdLevel.Start();
        // Forty copies cover the 20 warm-up births and the 10 measured ones, leaving the 10 that
        // are checked as still waiting.
        var pool = AntPool.Prepare(level.AntTemplate, 40);
        var at = new Vector3(0f, 0f, -0.5f);
        var rotation = level.AntTemplate.Transform.Rotation;
        // Warm: the crowd list, the physics and render lists grow to their sizes first.
        for (int i = 0; i < 20; i++) AntPool.Spawn(level.AntTemplate, at, rotation);
        // Copying is warmed up as well, so that neither measurement carries one-time costs.
        for (int i = 0; i < 20; i++) EngineObject.Instantiate(level.AntTemplate, at, rotation);
        level.Steps(2);

        // The counter covers this thread only, so allocations on other threads do not disturb the
        // figures.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) AntPool.Spawn(level.AntTemplate, at, rotation);
        long pooled = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) EngineObject.Instantiate(level.AntTemplate, at, rotation);
        long copied = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(10, pool.Waiting);
        // Warm-up and measured births of both kinds: 20 + 20 + 10 + 10.
        Assert.Equal(60, level.Leader.Crowd.Count);
        Assert.True(pooled * 4 < copied, $"a pooled birth took {pooled / 10} B, a copied one {copied / 10} B");
        Assert.Equal(0, pooled);
    }
}
