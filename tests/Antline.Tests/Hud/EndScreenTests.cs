/*
 * Plays the end of a level on a headless HUD and checks what is shown against what is stored.
 * HudRun supplies the scene and the taps, and time moves only when a test steps the host. The
 * usual path is pickups, LevelCompleted, a panel about a second later, a count that ends about a
 * second after that, then a collect, a bonus or a departure. A won level stores its coins at face
 * value and a collect adds the multiplied reward on top, while a lost level stores nothing.
 */
using Velmora;

namespace Antline.Tests.Hud;

public class EndScreenTests
{
    [Fact]
    public void A_win_counts_the_multiplied_gold_then_collect_stores_the_new_total()
    {
        using var run = HudRun.Start(HudRun.FolderWithPreferences("{\"Gold\": 100}"));
        var hud = run.Hud;
        hud.TappedToStart();
        run.PickUp(7);
        run.Step(1f);
        // During play the label runs ahead of the store: 100 + 7 is shown while 100 is still
        // stored.
        Assert.Equal("107", run.TotalLabel);
        Assert.Equal(100, run.StoredGold);

        hud.Multiplier = 5;
        hud.LevelCompleted(true);

        Assert.Equal([HapticKind.Success], Haptics.Recorder!.Kinds);
        // A level without thresholds (and no ant home) is a one-star win: three places, one star.
        Assert.Equal([true, false, false], hud.stars.Select(s => s.ActiveSelf));
        Assert.All(hud.starSlots, s => Assert.True(s.ActiveSelf));
        Assert.True(hud.countText.GameObject.ActiveSelf);
        Assert.Equal("YOU WIN", hud.endText.Value);
        Assert.False(hud.inLevelUIParent!.ActiveSelf);
        Assert.Equal(GameResult.Win, Game.LevelData.Result);
        // The level number has already advanced here, before any frame is stepped after the win.
        Assert.Equal(2, DataHelper.LevelNo);

        // The two steps bracket the panel's opening between 0.95 and 1.05 seconds after the win.
        run.Step(0.95f);
        Assert.False(hud.endPanel.ActiveSelf);
        run.Step(0.1f);
        Assert.True(hud.endPanel.ActiveSelf);
        Assert.True(hud.confettiesParent.ActiveSelf);
        Assert.True(run.Parts.Confetti.LivePieces > 0);
        // The count is caught midway: it must start low, then rise without yet reaching 7 x 5 =
        // 35. The collect button stays hidden until the count is done.
        int early = int.Parse(hud.countText.Value);
        Assert.InRange(early, 0, 20);
        Assert.False(hud.winButton.ActiveSelf);
        run.Step(0.5f);
        Assert.InRange(int.Parse(hud.countText.Value), early + 1, 34);
        run.Step(0.5f);
        Assert.Equal("35", hud.countText.Value);
        Assert.True(hud.winButton.ActiveSelf);
        Assert.False(hud.loseButton.ActiveSelf);

        run.Tap(run.Parts.Collect);
        // The burst is capped: 35 gold gives ten icons, while the ring test below gets one icon
        // per gold for three and four.
        Assert.Equal(10, run.BurstIcons().Count);
        run.Step(1.6f);
        // 100 stored before, 7 at face value and 35 as the reward make 142.
        Assert.Equal("142", run.TotalLabel);
        Assert.Equal(142, run.StoredGold);
        Assert.Empty(run.BurstIcons());

        // The flag is shared: neither button does anything now.
        run.Tap(run.Parts.BonusCollect);
        run.Tap(run.Parts.Collect);
        run.Step(1.6f);
        Assert.Equal(142, run.StoredGold);
        Assert.Empty(run.BurstIcons());
    }

    [Fact]
    public void The_needle_stopped_on_x2_doubles_the_gold_and_bursts_twenty_icons()
    {
        using var run = HudRun.Start();
        run.WinWith(gold: 7, multiplier: 5);
        Assert.Equal("35", run.Hud.countText.Value);

        // TakeBonus waits until the needle will be over the zone for both frames of the tap, since
        // the click lands on the release. Zones are worth halves of a multiplier.
        run.TakeBonus(BonusNeedle.DoubleHalves);
        Assert.Equal(20, run.BurstIcons().Count);
        Assert.Equal("70", run.Hud.countText.Value);
        run.Step(1.6f);
        // The bonus doubles only the reward, 35 to 70; the 7 picked up are added once at face
        // value.
        Assert.Equal(7 + 70, run.StoredGold);
        Assert.Equal("77", run.TotalLabel);
    }

    [Theory]
    [InlineData(4, 1, 4)]
    [InlineData(3, 1, 3)]
    [InlineData(0, 5, 0)]
    public void A_collect_bursts_an_even_ring_around_the_tapped_point(int gold, int multiplier, int icons)
    {
        using var run = HudRun.Start();
        run.WinWith(gold, multiplier);
        // An off-centre tap tells a ring around the finger from a ring around the button's middle.
        var tapOffset = new Vector2(30f, -10f);
        var tapped = run.Parts.Collect.GetComponent<RectTransform>()!.ScreenRect.Center + tapOffset;

        run.TapAt(run.Parts.Collect, tapOffset);
        run.Step(0.3f);

        var burst = run.BurstIcons();
        Assert.Equal(icons, burst.Count);
        for (int i = 0; i < burst.Count; i++)
        {
            // Four icons stand at 0, 90, 180 and 270 degrees, giving offsets (0, 100), (-100, 0),
            // (0, -100) and (100, 0). With no icons the loop never runs, so nothing is divided by
            // zero.
            float a = 360f / icons * i * EulerMath.Deg2Rad;
            var ring = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * 100f;
            var p = burst[i].Position;
            // Each icon is pushed along the diagonal by one whole number from −25 to 24.
            var push = new Vector2(p.X, p.Y) - tapped - ring;
            // Equal X and Y show that one number pushed both axes; the small margins absorb float
            // rounding.
            Assert.Equal(push.X, push.Y, 2);
            Assert.InRange(push.X, -25.01f, 24.01f);
            Assert.Equal(MathF.Round(push.X), push.X, 2);
        }
        if (icons == 0)
        {
            // Waiting past the burst shows that an empty reward writes nothing even later. Null
            // means the key is absent, which differs from a stored 0.
            run.Step(1.5f);
            Assert.Null(run.StoredGold);
        }
    }

    [Fact]
    public void A_loss_shows_the_lose_side_without_a_count()
    {
        using var run = HudRun.Start();
        var hud = run.Hud;
        hud.TappedToStart();
        run.PickUp(3);
        // The coins and the multiplier are set so that a loss which wrongly counted them would
        // show 27 instead of 0.
        hud.Multiplier = 9;
        hud.LevelCompleted(false);

        Assert.Equal([HapticKind.Failure], Haptics.Recorder!.Kinds);
        Assert.Equal("YOU LOSE", hud.endText.Value);
        Assert.False(hud.countText.GameObject.ActiveSelf);
        Assert.False(hud.multiplierText!.GameObject.ActiveSelf);
        Assert.All(hud.stars, s => Assert.False(s.ActiveSelf));
        Assert.Equal(GameResult.Lose, Game.LevelData.Result);
        // A loss leaves the level number alone, so trying again loads the same level.
        Assert.Equal(1, DataHelper.LevelNo);

        run.Step(0.95f);
        Assert.False(hud.endPanel.ActiveSelf);
        run.Step(0.1f);
        Assert.True(hud.endPanel.ActiveSelf);
        Assert.False(hud.confettiesParent.ActiveSelf);
        run.Step(0.95f);
        Assert.True(hud.loseButton.ActiveSelf);
        Assert.False(hud.winButton.ActiveSelf);
        Assert.Equal("0", hud.countText.Value);
        // The three coins of the lost level are dropped: no gold key is written at all.
        Assert.Null(run.StoredGold);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Coins_landing_in_quick_succession_raise_the_shown_total_by_their_sum_and_store_nothing(bool goldLook)
    {
        using var run = HudRun.Start(HudRun.FolderWithPreferences("{\"Gold\": 40}"));
        // The flying copy is always of the gem icon, hidden or not in the look in force.
        if (goldLook) run.Hud.ChangeToGold();
        var shown = new List<int>();
        // Coins are picked up 0.1 seconds apart, so a later flight can start before an earlier one
        // has landed.
        for (int i = 0; i < 3; i++)
        {
            run.PickUp(1);
            run.Step(0.1f);
        }
        // Reading the label on each frame catches a passing dip or overshoot that the final 43
        // would hide.
        for (int f = 0; f < 60; f++)
        {
            run.Host.Step();
            shown.Add(int.Parse(run.TotalLabel));
        }
        Assert.Equal(43, shown[^1]);
        Assert.All(shown, v => Assert.InRange(v, 40, 43));
        Assert.Equal(40, run.StoredGold);
    }

    [Fact]
    public void A_picked_up_coin_flies_as_the_counters_gem_at_its_size()
    {
        using var run = HudRun.Start();
        run.Hud.TappedToStart();
        run.PickUp(1);
        run.Host.Step();
        // Pickup flights are children of the canvas, whereas collect icons sit under the
        // controller, where BurstIcons looks. Single also proves that one coin makes one copy.
        var copy = run.Parts.Canvas.Transform.Children.Single(c => c.GameObject.ActiveSelf && c.GameObject.Name.StartsWith(run.Hud.gemIcon.Name + "(Clone)", StringComparison.Ordinal));
        var drawn = copy.GameObject.GetComponent<Image>()!.FilledScreenRect;
        var stat = run.Hud.gemStat.GetComponent<Image>()!.FilledScreenRect;
        // The counter's picture, square, and about the counter's size (not a box stretched over the screen).
        Assert.Equal(drawn.Width, drawn.Height, 2);
        // The copy may be at most one and a half times larger or smaller than the counter's
        // picture.
        Assert.InRange(drawn.Width / stat.Width, 1f / 1.5f, 1.5f);
        Assert.All(copy.GameObject.GetComponentsInChildren<Image>(), i => Assert.Equal(i.FilledScreenRect.Width, i.FilledScreenRect.Height, 2));
        // Once landed it is put away: nothing is left lying about on the HUD, however many land at once.
        run.PickUp(4);
        run.Step(0.6f);
        Assert.False(copy.GameObject.ActiveInHierarchy);
        // The suffix matches the icon copies of either look, so leftovers from the four later
        // coins are caught as well.
        Assert.DoesNotContain(run.Parts.Canvas.Transform.Children, c => c.GameObject.ActiveSelf && c.GameObject.Name.EndsWith("Icon(Clone)", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("shaking", 0.2f, 10)]
    [InlineData("flying", 0.75f, 10)]
    [InlineData("counting", 1.2f, 0)]
    public void Leaving_after_a_collect_stores_the_full_total_in_every_phase_of_the_burst(string phase, float after, int iconsLeft)
    {
        using var run = HudRun.Start(HudRun.FolderWithPreferences("{\"Gold\": 10}"));
        run.WinWith(gold: 7, multiplier: 5);
        run.Tap(run.Parts.Collect);
        var icon = run.BurstIcons()[0];
        // Taken right after the tap, before the flight, as the point from which the distance is
        // measured below.
        var spread = icon.Position;
        run.Step(after);
        // The win kept the coins at face value; the collect's reward is stored once its count ends.
        Assert.True(run.StoredGold == 10 + 7, $"stored {run.StoredGold} while {phase}");
        Assert.Equal(iconsLeft, run.BurstIcons().Count);
        if (phase == "shaking") Assert.NotEqual(Quaternion.Identity, icon.LocalRotation);
        if (phase == "flying") Assert.True(Vector3.Distance(icon.Position, spread) > 100f, "the icons are on their way");

        run.Tap(run.Parts.Next);

        // The tap steps just two frames, so leaving must settle the pending reward at once: 17
        // becomes 52 without waiting for the icons or the count.
        Assert.Equal(10 + 7 + 35, run.StoredGold);
    }

    /// <summary>
    /// Each row alternates a tap and a pause, starting with a tap. With 10 before the level and 7
    /// picked up, the outcomes are 17 without a reward, 52 with 35 and 87 with the doubled 70.
    /// </summary>
    public static TheoryData<string, int> TapOrders => new()
    {
        // taps on the end screen with the seconds between them → the gold stored (10 before the
        // level, 7 picked up, x5); leaving without a collect keeps the 7 at face value
        { "collect 0.2 next", 10 + 7 + 35 },
        { "collect 0.75 next", 10 + 7 + 35 },
        { "collect 1.2 next", 10 + 7 + 35 },
        { "double 0.3 next", 10 + 7 + 70 },
        { "collect 0.2 restart", 10 + 7 + 35 },
        { "next 0.1 collect", 10 + 7 },
        { "next 0.5 collect", 10 + 7 },
        { "next 0.1 bonus", 10 + 7 },
        { "next 0.2 next", 10 + 7 },
        { "restart 0.3 collect", 10 + 7 },
        { "collect 0.2 next 0.1 bonus", 10 + 7 + 35 },
        { "collect 0.2 bonus 0.5 next", 10 + 7 + 35 },
    };

    [Theory]
    [MemberData(nameof(TapOrders))]
    public void Once_the_player_has_left_the_screen_takes_no_tap_and_the_next_level_shows_the_stored_total(string taps, int stored)
    {
        using var run = HudRun.Start(HudRun.FolderWithPreferences("{\"Gold\": 10}"));
        var first = run.Hud;
        // Loading the next level replaces run.Parts, so the old screen's buttons are held here for
        // the later taps.
        var parts = run.Parts;
        run.WinWith(gold: 7, multiplier: 5);
        var steps = taps.Split(' ');
        for (int i = 0; i < steps.Length; i++)
        {
            // Odd positions are pauses. The invariant culture keeps "0.2" readable on a machine
            // that uses a decimal comma.
            if (i % 2 == 1) { run.Step(float.Parse(steps[i], System.Globalization.CultureInfo.InvariantCulture)); continue; }
            switch (steps[i])
            {
                case "collect": run.Tap(parts.Collect); break;
                case "double": run.TakeBonus(BonusNeedle.DoubleHalves); break;
                // Unlike "double", this taps without waiting for the needle. In the rows that use
                // it another choice has already been made, so it must change nothing.
                case "bonus": run.Tap(parts.BonusCollect); break;
                case "next": run.Tap(parts.Next); break;
                case "restart": run.Host.PressKey(Key.R).Step(2); break;
            }
        }
        run.Host.RunUntil(() => EndScreenController.Instance != first, 120, "the next level");
        // The extra seconds let any late write or unfinished count from the old screen show itself
        // before the total is read.
        run.Step(3f);
        Assert.Equal(stored, run.StoredGold);
        Assert.Equal(stored.ToString(), run.TotalLabel);
    }

    [Theory]
    [InlineData(true, "LEVEL 2", 3 + 6)]
    [InlineData(false, "LEVEL 1", null)]
    public void Next_and_try_again_load_the_saved_level_a_second_later(bool win, string label, int? gold)
    {
        using var run = HudRun.Start();
        var first = run.Hud;
        first.TappedToStart();
        run.PickUp(3);
        first.Multiplier = 2;
        first.LevelCompleted(win);
        // The panel's delay and the count must both pass before the buttons can be tapped.
        run.Step(2.05f);
        if (win)
        {
            run.Tap(run.Parts.Collect);
            run.Step(1.6f);
        }
        // Listening starts before the tap, so the list must hold exactly one Loaded and no other
        // state change from the switch.
        var states = new List<LevelState>();
        Game.LevelData.StateChanged += (s, _) => states.Add(s);

        run.Tap(win ? run.Parts.Next : run.Parts.TryAgain);
        run.Step(0.85f);
        // The old screen must still be in place here; the swap then has to come within the next 20
        // frames.
        Assert.Same(first, EndScreenController.Instance);
        int frames = run.Host.RunUntil(() => EndScreenController.Instance != first, 60, "the next level");
        Assert.InRange(frames, 1, 20);

        Assert.Equal(label, run.Hud.levelText.Value);
        // The loss stores no key, yet the new level's label must read "0" rather than stay blank.
        Assert.Equal((gold ?? 0).ToString(), run.TotalLabel);
        Assert.Equal(gold, run.StoredGold);
        Assert.Equal([LevelState.Loaded], states);
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void Leaving_without_collecting_stores_nothing_and_a_running_breeding_cycle_still_breeds()
    {
        using var run = HudRun.Start();
        run.Hud.TappedToStart();
        run.PickUp(4);
        run.Hud.LevelCompleted(false);
        run.Step(2.05f);
        var spawned = new List<int>();
        run.Hud.SpawnAnts += spawned.Add;
        // This starts a breeding cycle that is still pending when the player leaves. The departure
        // must complete it exactly once, with its 6, instead of losing it with the scene.
        run.Hud.OnFoodEaten(6);

        run.Tap(run.Parts.TryAgain);

        Assert.Equal([6], spawned);
        Assert.Null(run.StoredGold);
    }

    [Fact]
    public void The_look_switches_change_the_icons_ribbons_and_backgrounds()
    {
        // The look switches are active only in designer mode, and Tap fails on an inactive button.
        using var run = HudRun.Start(designer: true);
        var hud = run.Hud;
        run.WinWith(gold: 2, multiplier: 1);

        run.Tap(run.Parts.ToGold);
        Assert.True(hud.goldStat.ActiveSelf);
        Assert.False(hud.gemStat.ActiveSelf);
        Assert.False(hud.gemIcon.GameObject.ActiveSelf);
        run.Tap(run.Parts.Collect);
        var burst = run.BurstIcons();
        Assert.Equal(2, burst.Count);
        // The burst copies the icon of the look in force, here gold, and not the gem that the HUD
        // began with.
        Assert.All(burst, b => Assert.StartsWith(hud.goldIcon.Name, b.GameObject.Name));
        run.Step(1.6f);
        // Two coins at face value plus 2 x 1 as the reward.
        Assert.Equal(4, run.StoredGold);
        run.Tap(run.Parts.ToGem);
        Assert.True(hud.gemStat.ActiveSelf);
        Assert.False(hud.goldStat.ActiveSelf);

        // Each switch shows its entry and moves on, wrapping around.
        var shownRibbons = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            run.Tap(run.Parts.Ribbon);
            shownRibbons.Add(hud.ribbons.FindIndex(r => r.ActiveSelf));
            Assert.Single(hud.ribbons, r => r.ActiveSelf);
        }
        // The first tap shows entry 0, and the fourth returns to it after the last of the three
        // ribbons.
        Assert.Equal([0, 1, 2, 0], shownRibbons);
        run.Tap(run.Parts.Background);
        run.Tap(run.Parts.Background);
        Assert.Equal(1, hud.backgrounds.FindIndex(b => b.ActiveSelf));
        Assert.Single(hud.backgrounds, b => b.ActiveSelf);
    }
}
