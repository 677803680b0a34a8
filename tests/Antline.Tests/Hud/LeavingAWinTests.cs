using Velmora;

namespace Antline.Tests.Hud;

/// <summary>
/// A won level's gold is never thrown away: however the player leaves the end screen, the coins
/// picked up are kept at face value unless a collect stored more, and the total on the screen
/// only ever goes up.
/// </summary>
public class LeavingAWinTests
{
    public static TheoryData<string> WaysOut => new() { "next", "r", "pause restart", "pause quit" };

    private static void Leave(HudRun run, string way)
    {
        switch (way)
        {
            case "next": run.Tap(run.Parts.Next); break;
            case "r": run.Host.PressKey(Key.R).Step(2); break;
            // The pause button leaves with the in-level HUD: on the end screen Esc opens the menu.
            case "pause restart":
                run.Host.PressKey(Key.Escape).Step(2);
                run.Tap(run.Parts.Restart);
                break;
            case "pause quit":
                run.Host.PressKey(Key.Escape).Step(2);
                run.Tap(run.Parts.Quit);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Every_way_out_of_a_won_end_screen_keeps_the_levels_gold_at_face_value(string way)
    {
        using var run = HudRun.Start(HudRun.FolderWithPreferences("{\"Gold\": 10}"));
        var first = run.Hud;
        var shown = new List<int>();
        run.Hud.TappedToStart();
        run.PickUp(7);
        for (int i = 0; i < 60; i++) { run.Host.Step(); shown.Add(int.Parse(run.TotalLabel)); }
        first.Multiplier = 5;
        first.LevelCompleted(true);
        for (int i = 0; i < 130; i++) { run.Host.Step(); shown.Add(int.Parse(run.TotalLabel)); }
        Assert.True(first.winButton.ActiveSelf);

        Leave(run, way);

        Assert.Equal(10 + 7, run.StoredGold);
        if (way == "pause quit")
        {
            Assert.True(run.Host.World.QuitRequested);
            // What the disk holds once the run is over.
            Preferences.Flush();
            Assert.Equal(10 + 7, Preferences.GetStoredInt(EndScreenController.GoldKey));
            return;
        }
        for (int i = 0; i < 120 && EndScreenController.Instance == first; i++) { run.Host.Step(); shown.Add(int.Parse(first.totalValueText!.Value)); }
        Assert.NotSame(first, EndScreenController.Instance);
        for (int i = 0; i < 30; i++) { run.Host.Step(); shown.Add(int.Parse(run.TotalLabel)); }
        Assert.Equal(17, shown[^1]);
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i] >= shown[i - 1], $"the total shown went from {shown[i - 1]} down to {shown[i]} at frame {i}");
    }

    [Fact]
    public void A_collect_stores_its_total_in_one_change_and_leaves_both_buttons_spent()
    {
        using var run = HudRun.Start(HudRun.FolderWithPreferences("{\"Gold\": 10}"));
        run.WinWith(gold: 7, multiplier: 5);
        Assert.Equal(17, run.StoredGold);
        var collect = run.Parts.Collect;
        var doubled = run.Parts.BonusCollect;
        Assert.True(collect.Interactable && doubled.Interactable);
        var liveFace = doubled.GetComponentsInChildren<Image>().Single(i => i.Name == "Face").Color;

        run.TakeBonus(BonusNeedle.DoubleHalves);

        // Neither button takes a tap any more, and both look it: faded to grey.
        foreach (var b in new[] { collect, doubled })
        {
            Assert.False(b.Interactable);
            var face = b.GetComponentsInChildren<Image>().Single(i => i.Name == "Face").Color;
            Assert.True(MathF.Max(face.R, MathF.Max(face.G, face.B)) - MathF.Min(face.R, MathF.Min(face.G, face.B)) < 0.12f, $"{b.Name} is {face}");
            Assert.True(face.A < liveFace.A * 0.8f);
        }
        var values = new List<int>();
        for (int i = 0; i < 150; i++)
        {
            run.Host.Step();
            values.Add(run.StoredGold!.Value);
        }
        // Twenty icons land, and the stored total changes once: from the kept coins to the collect.
        Assert.Equal([17, 10 + 7 + 70], values.Distinct());
        run.Tap(collect);
        run.Step(1.5f);
        Assert.Equal(87, run.StoredGold);
    }

    [Fact]
    public void After_a_loss_the_total_shows_what_is_stored_and_late_coins_add_nothing()
    {
        using var run = HudRun.Start(HudRun.FolderWithPreferences("{\"Gold\": 10}"));
        run.Hud.TappedToStart();
        run.PickUp(4);
        run.Step(1f);
        Assert.Equal("14", run.TotalLabel);
        run.PickUp(2);
        run.Hud.LevelCompleted(false);
        Assert.Equal("10", run.TotalLabel);
        run.Step(1f);
        run.PickUp(3);
        run.Step(1f);
        Assert.Equal("10", run.TotalLabel);
        Assert.Equal(10, run.StoredGold);
        Assert.False(run.Hud.multiplierBadge!.ActiveInHierarchy);
        Assert.DoesNotContain(run.Parts.Canvas.Transform.Children, c => c.GameObject.ActiveSelf && c.GameObject.Name.EndsWith("Icon(Clone)", StringComparison.Ordinal));
    }
}
