/*
 * Checks how a win is rewarded, from the pure rules up to whole levels. StarRating, BonusNeedle
 * and BestStars are first tested on plain numbers and keys; HUD runs then win a level, press a
 * button and follow the stored gold frame by frame. A win stores the coins at face value and the
 * home bonus at once, and a collect adds its reward later in a single change, so the expected
 * totals are sums of those parts. LevelStarsTests lets the bot play a generated level to show that
 * ants bred by a feast do not raise the stars.
 */
using Antline.Tests.WholeGame;
using Velmora;

namespace Antline.Tests.Hud;

/// <summary>The rewards of a win beyond its coins: stars, the home bonus, the collect bonus's needle, and the best stars kept.</summary>
public class StarsAndBonusTests
{
    /// <summary>
    /// Both limits are inclusive: 19 ants give one star, 20 give two and 40 give three.
    /// </summary>
    private static readonly StarsSpec Thresholds = new() { Two = 20, Three = 40 };

    /// <summary>
    /// The smaller of the two counts decides, so int.MaxValue leaves the crowd home in charge: 39
    /// against it stays 39 and gives two stars. A crowd of 100 home with 25 at the feast is rated
    /// as 25, also two stars. A loss gives none, even with 90 home.
    /// </summary>
    public static TheoryData<bool, int, int, int> Ratings => new()
    {
        // won, ants home, crowd as it came to the feast (int.MaxValue: no feast line passed) → stars
        { false, 90, int.MaxValue, 0 },
        { true, 0, int.MaxValue, 1 },     // the leader alone
        { true, 19, int.MaxValue, 1 },
        { true, 20, int.MaxValue, 2 },
        { true, 39, int.MaxValue, 2 },
        { true, 40, int.MaxValue, 3 },
        { true, 300, int.MaxValue, 3 },
        { true, 100, 0, 1 },              // a crowd of 0 fed by the feast
        { true, 100, 25, 2 },
        { true, 100, 40, 3 },
        { true, 30, 60, 2 },              // ants lost after the line count against it
    };

    [Theory]
    [MemberData(nameof(Ratings))]
    public void Stars_follow_the_smaller_of_the_crowd_home_and_the_crowd_at_the_feast(bool won, int home, int atFeast, int stars)
        => Assert.Equal(stars, StarRating.For(won, home, atFeast, Thresholds));

    /// <summary>
    /// The note depends on the stars lost, not on the ants: 45 home is worth three stars but 25 at
    /// the feast only two, so it shows. With 100 and 45 both counts give three, and it stays away.
    /// </summary>
    [Theory]
    [InlineData(100, 0, true)]
    [InlineData(100, 45, false)]
    [InlineData(15, 0, false)]   // one star either way: nothing held back
    [InlineData(30, 25, false)]  // two either way
    [InlineData(45, 25, true)]
    public void The_note_shows_only_when_the_feast_held_the_stars_down(int home, int atFeast, bool held)
        => Assert.Equal(held, StarRating.FeastHeldBack(home, atFeast, Thresholds));

    /// <summary>
    /// The first 24 ants pay nothing and the result does not go below zero: 117 home pays 117 - 24
    /// = 93.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(24, 0)]
    [InlineData(25, 1)]
    [InlineData(117, 93)]
    public void Every_ant_home_past_the_lifts_count_pays_a_gem(int home, int gems) => Assert.Equal(gems, StarRating.HomeBonus(home));

    [Fact]
    public void The_needle_sweeps_there_and_back_over_zones_never_worth_less_than_x1_5()
    {
        Assert.Equal(0f, BonusNeedle.Position(0));
        Assert.Equal(0.5f, BonusNeedle.Position(BonusNeedle.PassSeconds / 2), 4);
        Assert.Equal(1f, BonusNeedle.Position(BonusNeedle.PassSeconds), 4);
        // A full sweep is two passes long. At 1.75 passes the needle is on its way back, at 2 -
        // 1.75 = 0.25.
        Assert.Equal(0.25f, BonusNeedle.Position(BonusNeedle.PassSeconds * 1.75), 4);
        Assert.Equal(BonusNeedle.Position(0.3), BonusNeedle.Position(0.3 + 2 * BonusNeedle.PassSeconds), 4);
        // Across the meter: x1.5, x2, x3, x4 in the middle, and back down, symmetric.
        var seen = new List<int>();
        for (int i = 0; i <= 1000; i++)
        {
            int h = BonusNeedle.HalvesAt(i / 1000f);
            Assert.InRange(h, BonusNeedle.LeastHalves, 8);
            // Only changes are recorded, so the 1001 samples shrink to the order of the zones from
            // left to right.
            if (seen.Count == 0 || seen[^1] != h) seen.Add(h);
        }
        Assert.Equal([3, 4, 6, 8, 6, 4, 3], seen);
        // The zones mirror about the middle.
        for (int i = 0; i < BonusNeedle.Zones.Length; i++)
        {
            var (end, halves) = BonusNeedle.Zones[i];
            var mirror = BonusNeedle.Zones[^(i + 1)];
            // A zone stores only its end, so its start is the end of the one before, or 0 for the
            // first. Mirrored, the first zone's start of 0 means that the last zone must end at 1.
            float start = i == 0 ? 0f : BonusNeedle.Zones[i - 1].End;
            Assert.Equal(halves, mirror.Halves);
            Assert.Equal(1f - start, mirror.End, 4);
        }
        // A position that is not a number falls back to the smallest reward.
        Assert.Equal(BonusNeedle.LeastHalves, BonusNeedle.HalvesAt(float.NaN));
        Assert.Equal(["x1.5", "x2", "x3", "x4"], new[] { 3, 4, 6, 8 }.Select(BonusNeedle.Label));
        // Rewards are counted in halves and rounded down: 35 x 3 / 2 = 52.5 becomes 52. A product
        // too large for an int stops at int.MaxValue and does not wrap round.
        Assert.Equal(52, BonusNeedle.Apply(35, 3));
        Assert.Equal(70, BonusNeedle.Apply(35, 4));
        Assert.Equal(int.MaxValue, BonusNeedle.Apply(int.MaxValue, 8));
    }

    /// <summary>
    /// The count is 7 x 5 = 35 in each row, and the halves turn it into 52, 70, 105 or 140.
    /// </summary>
    [Theory]
    [InlineData(3, 52)]
    [InlineData(4, 70)]
    [InlineData(6, 105)]
    [InlineData(8, 140)]
    public void The_press_stops_the_needle_and_its_zone_sets_the_reward_stored_in_one_write(int halves, int reward)
    {
        using var run = HudRun.Start(HudRun.FolderWithPreferences("{\"Gold\": 10}"));
        run.WinWith(gold: 7, multiplier: 5);
        Assert.True(run.Hud.NeedleSweeping);
        Assert.True(run.Hud.bonusMeter!.ActiveInHierarchy);
        run.TakeBonus(halves);
        Assert.False(run.Hud.NeedleSweeping);
        // Kept for the check after the 150 frames, which needs the very same value: once pressed,
        // the needle may not drift.
        float stoppedAt = run.Hud.NeedlePosition;
        Assert.Equal(reward.ToString(), run.Hud.countText.Value);
        // The chosen zone stays bright, the others dim.
        int zone = BonusNeedle.ZoneAt(stoppedAt);
        for (int i = 0; i < run.Hud.meterZones.Count; i++)
            Assert.Equal(i == zone, run.Hud.meterZones[i].Color.A > 0.9f);
        var stored = new List<int>();
        var shown = new List<int>();
        for (int f = 0; f < 150; f++)
        {
            run.Host.Step();
            stored.Add(run.StoredGold!.Value);
            shown.Add(int.Parse(run.TotalLabel));
        }
        Assert.Equal(stoppedAt, run.Hud.NeedlePosition);
        // Distinct keeps the order of first appearance, so exactly two values mean one change.
        // With 3 halves the stored gold goes from 17 straight to 69.
        Assert.Equal([10 + 7, 10 + 7 + reward], stored.Distinct());
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i] >= shown[i - 1], $"the total shown went down at frame {i}");
        Assert.Equal(10 + 7 + reward, shown[^1]);
    }

    [Fact]
    public void The_needle_runs_on_the_runs_clock_so_the_same_frames_stop_it_in_the_same_place()
    {
        // Position and halves are compared without tolerance: 17 frames after the win, both runs
        // must agree exactly.
        var stops = new List<(float, int)>();
        for (int r = 0; r < 2; r++)
        {
            using var run = HudRun.Start();
            run.WinWith(gold: 3, multiplier: 2);
            run.Host.Step(17);
            run.Tap(run.Parts.BonusCollect);
            stops.Add((run.Hud.NeedlePosition, run.Hud.BonusHalves));
        }
        Assert.Equal(stops[0], stops[1]);
        // Without this, two needles that had never moved would also count as equal.
        Assert.True(stops[0].Item1 > 0f);
    }

    [Fact]
    public void A_plain_collect_stops_the_needle_and_takes_the_count_at_x1()
    {
        using var run = HudRun.Start();
        run.WinWith(gold: 4, multiplier: 3);
        run.Tap(run.Parts.Collect);
        Assert.False(run.Hud.NeedleSweeping);
        // No zone was chosen, so they all dim, unlike after a bonus press, where one stays bright.
        Assert.All(run.Hud.meterZones, z => Assert.True(z.Color.A < 0.5f));
        run.Step(1.6f);
        // The 4 coins kept at the win plus 4 x 3 from the collect make 16.
        Assert.Equal(4 + 12, run.StoredGold);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 24 home earns nothing and hides the line,
    /// while 41 earns 17.
    /// </summary>
    [Theory]
    [InlineData(24, false)]
    [InlineData(41, true)]
    public void The_home_bonus_is_its_own_line_and_is_stored_with_the_coins_as_the_level_is_won(int home, bool shown)
    {
        using var run = HudRun.Start(HudRun.FolderWithPreferences("{\"Gold\": 10}"));
        var hud = run.Hud;
        hud.TappedToStart();
        run.PickUp(3);
        run.Step(1f);
        hud.Multiplier = 13;
        hud.AntsHome = home;
        hud.LevelCompleted(true);
        // Worked out here and not through StarRating.HomeBonus, so the HUD is held to the number
        // 24 itself.
        int bonus = Math.Max(0, home - 24);
        Assert.Equal(bonus, hud.HomeBonus);
        // At once, before any button: the coins at face value and the bonus together.
        Assert.Equal(10 + 3 + bonus, run.StoredGold);
        Assert.Equal((10 + 3 + bonus).ToString(), run.TotalLabel);
        run.Step(1.05f);
        Assert.Equal(shown, hud.homeBonusLine!.ActiveInHierarchy);
        if (shown) Assert.Equal("HOME BONUS +17", hud.homeBonusText!.Value);
        run.Step(1f);
        // The count is the coins times the multiplier; the bonus is not multiplied.
        Assert.Equal("39", hud.countText.Value);
        run.Tap(run.Parts.Collect);
        run.Step(1.6f);
        // With 41 home this is 10 + 3 + 17 + 39 = 69, and with 24 home 52. The 39 is 3 coins times
        // 13, so the bonus enters once and unmultiplied.
        Assert.Equal(10 + 3 + bonus + 39, run.StoredGold);
    }

    [Fact]
    public void A_loss_shows_no_star_place_no_home_bonus_and_no_meter()
    {
        using var run = HudRun.Start();
        var hud = run.Hud;
        hud.TappedToStart();
        // A win with 60 home would pay a bonus of 36, so its absence below comes from the loss and
        // not from a small crowd.
        hud.AntsHome = 60;
        hud.LevelCompleted(false);
        run.Step(2.1f);
        Assert.All(hud.stars.Concat(hud.starSlots).Append(hud.starNote!.GameObject), s => Assert.False(s.ActiveSelf));
        Assert.False(hud.homeBonusLine!.ActiveInHierarchy);
        Assert.False(hud.bonusMeter!.ActiveInHierarchy);
        Assert.Equal(0, hud.Stars);
        // Null, not zero: with no gold saved before and none won, the loss must not even create
        // the entry.
        Assert.Null(run.StoredGold);
    }

    /// <summary>
    /// A key needs the "levels/" folder and a name ending in exactly two digits from 01 to 99. 00,
    /// 100, a single 7 and names without a number get null, which means no stars are kept for them.
    /// </summary>
    public static TheoryData<string?, string?> StarKeys => new()
    {
        { "levels/level-07", "Stars level-07" },
        { "levels/tutorial-02", "Stars tutorial-02" },
        { "levels/level-99", "Stars level-99" },
        { "levels/level-00", null },
        { "levels/level-100", null },
        { "levels/level-7", null },
        { "levels/kitchen", null },
        { "level-07", null },
        { "other/level-07", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(StarKeys))]
    public void Each_numbered_level_keeps_its_stars_under_a_declared_key(string? scene, string? key)
    {
        Assert.Equal(key, BestStars.KeyFor(scene));
        // Each key must also be declared with the range 0 to 3, the range that the damage test
        // further down steps outside of.
        if (key is not null) Assert.Equal((0, 3), (StoredIntegers.Find(key)!.Value.Min, StoredIntegers.Find(key)!.Value.Max));
    }

    [Fact]
    public void The_best_stars_of_a_level_are_kept_and_a_worse_win_does_not_lower_them()
    {
        using var run = HudRun.Start(HudRun.FolderWithPreferences("{\"Stars level-03\": 2}"));
        Assert.Equal(2, BestStars.Of("levels/level-03"));
        BestStars.Record("levels/level-03", 1);
        Assert.Equal(2, BestStars.Of("levels/level-03"));
        BestStars.Record("levels/level-03", 3);
        // A level without a key is passed over without an error and leaves no trace in the file.
        BestStars.Record("levels/kitchen", 3);
        // The file is read after one step, so the new best must have reached the disk by then.
        run.Host.Step();
        var file = File.ReadAllText(Path.Combine(run.Folder, PreferenceStore.FileName));
        Assert.Contains("\"Stars level-03\": 3", file);
        Assert.DoesNotContain("kitchen", file);
    }

    /// <summary>
    /// One bad entry rejects the whole file: 4 is above the range, -1 is below it and "Stars
    /// kitchen" is not a declared key. The valid gold of 50 is lost to the run as well.
    /// </summary>
    [Theory]
    [InlineData("{\"Gold\": 50, \"Stars level-03\": 4}")]
    [InlineData("{\"Gold\": 50, \"Stars level-03\": -1}")]
    [InlineData("{\"Gold\": 50, \"Stars kitchen\": 1}")]
    public void A_star_count_out_of_its_range_or_under_an_unknown_key_is_damage(string text)
    {
        using var run = HudRun.Start(HudRun.FolderWithPreferences(text));
        // Kept aside, and neither its gold nor its stars are taken.
        Assert.Null(run.StoredGold);
        Assert.Equal(0, BestStars.Of("levels/level-03"));
        Assert.Contains(Directory.GetFiles(run.Folder), f => f.Contains(".bad", StringComparison.Ordinal));
    }
}

/// <summary>The stars of whole levels played by the bot: the crowd home, and a feast eaten by the leader alone.</summary>
public class LevelStarsTests
{
    // A straight run to a cookie on the lane just before the finish, with the ants placed in it.
    private static string FeastLevel(int ants)
    {
        // Ants stand five to a row, 0.18 apart, with further rows behind: number 7 gets x = (2 -
        // 2) x 0.18 = 0 and z = 0.9 - 0.18 = 0.72. Invariant formatting keeps the decimal point
        // whatever the machine's culture, as JSON requires.
        var placed = string.Join(",\n", Enumerable.Range(0, ants).Select(i =>
            FormattableString.Invariant($"    {{\"x\": {(i % 5 - 2) * 0.18f}, \"z\": {0.9f - (i / 5) * 0.18f}}}")));
        // With two dollar signs only doubled braces insert a value, so the single braces of the
        // JSON stand as written. For 0 ants nothing is inserted and the array stays empty and
        // valid.
        return $$"""
            {
              "version": 1,
              "name": "Feast",
              "track": {"length": 36, "width": 4.5},
              "leader": {"x": 0, "z": 1.2, "moveSpeed": 3.2},
              "ants": [
            {{placed}}
              ],
              "food": [ {"kind": "Cookie", "x": 0, "z": 20, "pieces": 3, "eatCount": 40} ],
              "stars": {"two": 10, "three": 20},
              "finish": {"z": 26},
              "nest": {"z": 30}
            }
            """;
    }

    /// <summary>
    /// The leader alone comes home with 40 ants, enough for three stars by that count, but 0 at the
    /// feast leaves one. With 20 ants at the feast the limit of three is just met. There are no
    /// coins on the track, so the gold is the home bonus alone: 16 and 36.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(20, 3)]
    public void A_feast_counts_only_for_a_crowd_that_came_to_it(int ants, int stars)
    {
        var dir = HeadlessHost.NewTempFolder();
        using var run = new AutoplayRun(Path.Combine(dir, "data"), AutoplayRun.ContentWithOneLevel(FeastLevel(ants)), "--levels", "1");
        bool? noted = null;
        // The note is read while the end screen still exists, and ??= keeps the first reading. If
        // the event never came, noted would stay null and the comparison below would fail.
        EndScreenController.LevelLeft += h => noted ??= h.starNote!.GameObject.ActiveSelf;
        var outcome = run.PlayLevel();
        Assert.Equal(GameResult.Win, outcome.Result);
        // The end screen says why the feast's ants brought no star.
        Assert.Equal(ants == 0, noted);
        // The cookie fed the crowd either way: 40 ants more came home than came to it.
        Assert.Equal(ants + 40, outcome.Ants);
        Assert.Equal(stars, outcome.Stars);
        // The count used for the stars is the crowd that came to the feast, without the 40 it
        // bred.
        Assert.Equal(ants, outcome.StarAnts);
        var prefs = File.ReadAllText(Path.Combine(dir, "data", PreferenceStore.FileName));
        // The home bonus went into the gold with the level's coins.
        Assert.Equal(ants + 40 - 24, outcome.Gold);
        // Stars are reported in the outcome, yet this run must leave no star entry in the
        // preferences.
        Assert.DoesNotContain("Stars", prefs);
    }
}
