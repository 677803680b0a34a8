/*
 * Checks how a food is eaten: bodies inside it add up their time, each body-second removes one
 * piece, and the last piece uses the food up and has the HUD breed its count of ants.
 * StartWithFood builds a level with the real hub and HUD and puts the bodies inside the food from
 * the start, while Visitor moves bodies in and out on set steps. The level records the hub's food
 * signals, false for an entry and true for a release, and the births asked of the HUD. The tests
 * also follow what outlives the food: its bite effects and a candy's rod.
 */
using Antline;

namespace Antline.Tests.Items;

public class FoodTests
{
    // Frames of 1/32 s: each has one physics step, and two bodies eat exactly 1/16 body-second per frame.
    private const float Frame = 1f / 32f;
    private static readonly Vector3 FoodAt = new(0f, 0f, 6f);

    /// <summary>
    /// The build callback runs before StartLevel returns, so food is already set when the tuple is
    /// made. The bodies stand 0.1 apart, starting at the food's centre, and so begin eating without
    /// having to move.
    /// </summary>
    private static (HeadlessHost, ItemScenes.Level, Food) StartWithFood(int pieces, int eatCount, int bodies, bool rodCandy = false,
        FoodKind kind = FoodKind.Apple)
    {
        Food food = null!;
        var (host, level) = ItemScenes.StartLevel(l =>
        {
            food = FoodTemplates.Create(kind, pieces, eatCount, rodCandy: rodCandy);
            food.Transform.Position = FoodAt;
            for (int i = 0; i < bodies; i++) ItemScenes.Body($"Eater {i}", FoodAt + new Vector3(0.1f * i, 0.2f, 0f));
        });
        return (host, level, food);
    }

    /// <summary>
    /// One digit per piece in the order they are eaten: "011" means that the first of three is
    /// gone.
    /// </summary>
    private static string Shown(Food food) => string.Concat(food.foodPieces.Select(p => p.ActiveSelf ? '1' : '0'));

    [Fact]
    public void Two_ants_eat_three_pieces_in_half_seconds_and_the_hud_breeds_five_behind_the_leader()
    {
        var (host, level, food) = StartWithFood(pieces: 3, eatCount: 5, bodies: 2);
        using var _ = host;
        var timeline = new List<(int Frame, string Shown)>();
        string last = "111";
        for (int f = 1; f <= 48; f++)
        {
            host.Step(1, Frame);
            // This check comes first because a food that is used up is destroyed, and its pieces
            // can no longer be read. The list gets an entry only when the picture changes.
            if (food.IsDestroyed) { timeline.Add((f, "gone")); break; }
            if (Shown(food) != last) timeline.Add((f, last = Shown(food)));
        }
        // 0.5 s, 1.0 s, 1.5 s: the last piece's turn uses the food up, and it is gone after that frame.
        Assert.Equal([(16, "011"), (32, "001"), (48, "gone")], timeline);
        // Each of the two bodies signals false on entering, and using the food up signals true
        // once, not once per body.
        Assert.Equal([false, false, true], level.FoodSignals);
        Assert.Equal(3, ItemScenes.Haptics(HapticKind.MediumImpact));
        Assert.Equal("+5", food.pointText!.Text);

        // The HUD fills its birth bar, then breeds the food's count; they join the crowd behind the leader.
        host.StepSeconds(0.3f, Frame);
        Assert.Equal([5], level.Births);
        var born = EngineObject.FindObjectsByType<Ant>();
        Assert.Equal(5, born.Count);
        Assert.All(born, a => Assert.True(a.Transform.Position.Z < level.Leader.Transform.Position.Z));
        Assert.Equal("5", level.Leader.countText.Text);
    }

    [Fact]
    public void Each_bite_bursts_the_recoloured_parked_effect_at_its_piece_from_one_kept_copy()
    {
        var (host, level, food) = StartWithFood(pieces: 3, eatCount: 5, bodies: 2, kind: FoodKind.Cookie);
        using var _ = host;
        // The colour has to be set before the first frame, because the parked effect already
        // carries it after that frame.
        food.particleColor = new Color(0.2f, 0.9f, 0.3f);
        var piece0 = food.foodPieces[0].Transform.Position;
        host.Step(1, Frame);
        Assert.False(food.eatParticle!.ActiveSelf);
        // The food's own effect is switched off, and a recoloured clone waits far behind the track
        // at z = -100, from which the played copies are made.
        var parked = Roots("Bite Particle(Clone)").Single(r => r.Transform.Position == new Vector3(0f, 0f, -100f));
        Assert.All(parked.GetComponentsInChildren<ParticleSystem>(), p => Assert.Equal(food.particleColor, p.StartColor));

        host.Step(15, Frame);
        // A copy of the parked clone gets a second "(Clone)" in its name. With the fifteen frames
        // above, sixteen have passed, which is when the first piece goes.
        var bite = Assert.Single(Roots("Bite Particle(Clone)(Clone)"));
        var systems = bite.GetComponentsInChildren<ParticleSystem>();
        Assert.Equal(piece0, bite.Transform.Position);
        Assert.True(bite.ActiveSelf);
        Assert.All(systems, p => Assert.Equal(food.particleColor, p.StartColor));
        Assert.All(systems, p => Assert.Equal(p.BurstCount, p.ParticleCount));

        // The second bite plays from the same copy beside the first one's particles.
        host.Step(16, Frame);
        Assert.Same(bite, Assert.Single(Roots("Bite Particle(Clone)(Clone)")));
        Assert.Equal(food.foodPieces[1].Transform.Position, bite.Transform.Position);
        // Some system must hold more than one burst, which shows that the second bite did not
        // clear the particles of the first.
        Assert.Contains(systems, p => p.ParticleCount > p.BurstCount);
        host.StepSeconds(2f, Frame);
        Assert.All(systems, p => Assert.Equal(0, p.ParticleCount));
        // The food is gone by now; its parked effect and the copy stay for the rest of the level.
        Assert.True(food.IsDestroyed);
        Assert.False(parked.IsDestroyed);
        Assert.False(bite.IsDestroyed);
    }

    /// <summary>
    /// The name must match in full, since the parked effect and its playing copy differ only by one
    /// more "(Clone)".
    /// </summary>
    private static List<GameObject> Roots(string name)
        => World.Current.Scenes.Active!.Roots.Where(r => r.Name == name && !r.IsDestroyed).ToList();

    [Theory]
    [InlineData(1, 1, 1.0f)]   // one piece: used up after one body-second
    [InlineData(3, 1, 3.0f)]   // three pieces take three seconds for one ant
    [InlineData(3, 3, 1.0f)]   // and one second for three
    [InlineData(5, 2, 2.5f)]
    public void A_food_is_used_up_after_one_body_second_per_piece(int pieces, int bodies, float seconds)
    {
        var (host, level, food) = StartWithFood(pieces, eatCount: 9, bodies);
        using var _ = host;
        // Stops one frame short to pin down the exact frame of the end. Five pieces and two bodies
        // take 5 / 2 = 2.5 s, or 80 frames, so the food must still be there after 79.
        host.StepSeconds(seconds - Frame, Frame);
        Assert.False(food.IsDestroyed);
        Assert.Empty(level.Births);
        host.Step(1, Frame);
        Assert.True(food.IsDestroyed);
        Assert.True(level.FoodSignals[^1]);
        host.StepSeconds(0.3f, Frame);
        Assert.Equal([9], level.Births);
    }

    [Fact]
    public void With_nobody_inside_nothing_changes()
    {
        var (host, level, food) = StartWithFood(pieces: 3, eatCount: 12, bodies: 0);
        using var _ = host;
        host.StepSeconds(20f, Frame);
        Assert.Equal("111", Shown(food));
        Assert.Equal(12f, food.EatCountCurrent);
        Assert.Empty(level.FoodSignals);
        Assert.Equal("+12", food.pointText!.Text);
    }

    // Walks into the food on a given physics step and out again on another.
    private sealed class Visitor : Behaviour
    {
        /// <summary>
        /// Both count physics steps from 1, because the counter is raised before it is compared.
        /// With this class's frame length a step is also a frame.
        /// </summary>
        public int EnterAt, LeaveAt;
        private int _step;
        protected override void FixedUpdate()
        {
            _step++;
            var rb = GetComponent<Rigidbody>()!;
            if (_step == EnterAt) rb.MovePosition(FoodAt + new Vector3(0f, 0.2f, 0f));
            if (_step == LeaveAt) rb.MovePosition(FoodAt + new Vector3(5f, 0f, 0f));
        }
    }

    [Fact]
    public void Every_entry_stops_the_crowd_and_only_the_last_to_leave_releases_it_and_the_stage_is_kept()
    {
        Food food = null!;
        var (host, level) = ItemScenes.StartLevel(l =>
        {
            food = FoodTemplates.Create(FoodKind.Strawberry, pieces: 6, eatCount: 6);
            food.Transform.Position = FoodAt;
            for (int i = 0; i < 5; i++)
            {
                var v = ItemScenes.Body($"Visitor {i}", FoodAt + new Vector3(5f, 0f, 0f)).AddComponent<Visitor>();
                // The five enter on steps 1 to 5 and leave on steps 12, 14, 16, 18 and 20, so all
                // are inside together for a while and then go one at a time.
                v.EnterAt = 1 + i;
                v.LeaveAt = 12 + 2 * i;
            }
        });
        using var _ = host;
        host.Step(40, Frame);
        // Five entries give five stops, but the four who leave while others still eat give no
        // signal; only the last one releases the crowd.
        Assert.Equal([false, false, false, false, false, true], level.FoodSignals);
        Assert.Equal(0, food.NumberOfAntsEating);
        // Together the five ate about 1.3 body-seconds: the first piece is gone, the rest wait.
        Assert.Equal("011111", Shown(food));
        float left = food.EatCountCurrent;
        host.StepSeconds(2f, Frame);
        // With nobody inside, the progress neither runs on nor falls back, so the count is exactly
        // what the last visitor left.
        Assert.Equal(left, food.EatCountCurrent);
    }

    [Fact]
    public void A_rod_candy_drops_its_stick_onto_the_table_and_the_stick_stays()
    {
        var (host, level, food) = StartWithFood(pieces: 2, eatCount: 3, bodies: 2, rodCandy: true, kind: FoodKind.Candy);
        using var _ = host;
        var rod = food.rod!;
        var body = rod.GetComponent<Rigidbody>()!;
        float start = rod.Transform.Position.Y;
        Assert.True(start > 0.3f);
        Assert.True(body.IsKinematic);
        // Two bodies finish the first of the two pieces here, so the candy is half eaten and still
        // holds its rod.
        host.StepSeconds(0.5f, Frame);
        Assert.Equal(start, rod.Transform.Position.Y, 5); // held by the candy while it lasts
        host.StepSeconds(0.5f, Frame);
        Assert.True(food.IsDestroyed);
        Assert.False(rod.IsDestroyed);
        // The rod is detached from the food, so destroying the food does not take it along, and it
        // is no longer kinematic, so it can fall.
        Assert.Null(rod.Transform.Parent);
        Assert.False(body.IsKinematic);
        host.Step(2, Frame);
        Assert.True(rod.Transform.Position.Y < start); // falling
        host.StepSeconds(1f, Frame);
        Assert.Equal(0f, rod.Transform.Position.Y, 5);  // lying on the table
        var x = rod.Transform.Position.X;
        host.StepSeconds(1f, Frame);
        // Another second changes nothing on any axis: the rod neither sinks through the table nor
        // slides.
        Assert.Equal(new Vector3(x, 0f, rod.Transform.Position.Z), rod.Transform.Position);
    }

    [Fact]
    public void A_plain_food_leaves_nothing_behind_but_its_bite_effects()
    {
        var (host, level, food) = StartWithFood(pieces: 2, eatCount: 3, bodies: 2);
        using var _ = host;
        // ToList takes the snapshot now. Left lazy, the query would run only when compared, after
        // the food is gone.
        var before = World.Current.Scenes.Active!.Roots.Where(r => !r.IsDestroyed).ToList();
        host.StepSeconds(1f, Frame);
        Assert.True(food.IsDestroyed);
        host.StepSeconds(2.1f, Frame); // bite effects over, births in
        var after = World.Current.Scenes.Active!.Roots.Where(r => !r.IsDestroyed).ToList();
        Assert.Equal(3, after.Count(r => r.GetComponent<Ant>() is not null));
        // The food goes; what stays is its parked effect and the copy its bites played from.
        Assert.Equal([food.GameObject], before.Except(after));
        Assert.Equal(["Bite Particle(Clone)", "Bite Particle(Clone)(Clone)"],
            after.Except(before).Where(r => r.Name.StartsWith("Bite")).Select(r => r.Name).Order());
    }
}
