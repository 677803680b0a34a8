using Antline.Tests.WholeGame;
using Velmora;

namespace Antline.Tests.Shop;

/// <summary>
/// The shop as a player meets it in the game: opened from the start screen's button by the mouse,
/// the keys and the pad without ever starting the run; its shelves and items reached by the keys;
/// a look tried on the level's own crowd before it is bought (instance colours, the leader's
/// wear, the nest, the trail), bought, worn and taken off; and the end screen's button. With the
/// upgrades bought, the level starts with more ants and its gems pay more.
/// </summary>
public class ShopScreenTests
{
    private static string? Focused => UIEventSystem.Current!.SelectedButton?.Name;

    private static PlayerRun RunWithGold(int gold, string? shopFile = null)
    {
        var dir = HeadlessHost.NewTempFolder();
        File.WriteAllText(Path.Combine(dir, "preferences.json"), $$"""{ "Gold": {{gold}} }""");
        if (shopFile is not null) File.WriteAllText(Path.Combine(dir, ShopRecord.FileName), shopFile);
        return new PlayerRun(dir);
    }

    private static ShopScreen ShopOf(EndScreenController hud) => EngineObject.FindFirstObjectByType<ShopScreen>()!;

    private static void Click(PlayerRun run, Button button)
    {
        var at = button.GetComponent<RectTransform>()!.ScreenRect.Center;
        run.Host.PointerDown(at).Step();
        run.Host.PointerUp().Step(2);
    }

    [Fact]
    public void The_start_screens_shop_button_opens_the_shop_by_mouse_keys_and_pad_and_never_starts_the_run()
    {
        using var run = RunWithGold(1000);
        var hud = run.WaitForLevel();
        var shop = ShopOf(hud);
        var button = hud.GetComponentsInChildren<Button>().First(b => b.Name == "Ready Shop");

        Click(run, button);
        Assert.True(shop.IsOpen);
        Assert.False(hud.tapToStartButton.ActiveInHierarchy, "the start screen's words step aside for the crowd");
        // Nothing in the shop starts the run: Space, Enter, the arrows, a click in its middle.
        run.Press(Key.Space);
        run.Press(Key.Left);
        run.Press(Key.Enter);
        run.Host.PointerDown(run.ScreenCentre).Step();
        run.Host.PointerUp().Step(2);
        Assert.False(run.Leader.LevelStarted, "the shop started the run");
        while (shop.IsOpen) run.Press(Key.Escape);
        Assert.False(PauseMenu.Instance!.IsOpen, "the Esc that closed the shop paused the game");
        Assert.False(run.Leader.LevelStarted);
        Assert.True(hud.tapToStartButton.ActiveInHierarchy);

        // Keys: Tab reaches it, Enter opens it; BACK by the keys closes it without starting.
        for (int i = 0; i < 6 && Focused != "Ready Shop"; i++) run.Press(Key.Tab);
        Assert.Equal("Ready Shop", Focused);
        run.Press(Key.Enter);
        Assert.True(shop.IsOpen);
        for (int i = 0; i < 20 && Focused != "Shop Back"; i++) run.Press(Key.Tab);
        Assert.Equal("Shop Back", Focused);
        run.Press(Key.Enter);
        Assert.False(shop.IsOpen);
        Assert.False(run.Leader.LevelStarted, "the Enter that closed the shop started the run");

        // The pad: B closes it.
        var input = run.Host.Input;
        input.Post(InputEvent.PadConnection(true));
        Click(run, button);
        Assert.True(shop.IsOpen);
        input.Post(InputEvent.Pad(GamepadButton.East, true));
        input.Post(InputEvent.Pad(GamepadButton.East, false));
        run.Step(2);
        Assert.False(shop.IsOpen);
        input.Post(InputEvent.PadConnection(false));
        run.Step();

        // The start is where it was.
        run.Host.PointerDown(run.ScreenCentre).Step();
        run.Host.PointerUp().Step(2);
        Assert.True(run.Leader.LevelStarted);
    }

    [Fact]
    public void A_look_is_tried_on_the_crowd_before_it_is_bought_then_bought_worn_and_taken_off_by_the_keys()
    {
        using var run = RunWithGold(100_000);
        var hud = run.WaitForLevel();
        var shop = ShopOf(hud);
        var figures = RenderRegistry.Of(run.Host.World).Figures.Count;
        shop.Open();
        run.Step(2);
        var ants = EngineObject.FindObjectsByType<Ant>();
        Assert.NotEmpty(ants);
        var ember = ShopItems.Find("crowd-ember")!;
        // Opened on the first shelf with its first look tried on: every ant wears its colour as an instance colour.
        Assert.Equal(ember, shop.Picked);
        Assert.All(ants, a => Assert.Equal(ember.Main, a.body!.Color));
        // Down to the second look: tried on at once.
        for (int i = 0; i < 10 && Focused != "Shop Row 2"; i++) run.Press(Key.Down);
        Assert.Equal("Shop Row 2", Focused);
        run.Press(Key.Enter);
        var forest = ShopItems.Find("crowd-forest")!;
        Assert.Equal(forest, shop.Picked);
        Assert.All(ants, a => Assert.Equal(forest.Main, a.body!.Color));
        Assert.False(PlayerProfile.Current.Owns(forest));
        // Bought with the action button.
        for (int i = 0; i < 20 && Focused != "Shop Action"; i++) run.Press(Key.Tab);
        run.Press(Key.Enter);
        Assert.True(PlayerProfile.Current.IsEquipped(forest));
        Assert.Equal("TAKE OFF", shop.actionText.Value);
        // Taken off: the plain crowd again.
        run.Press(Key.Enter);
        Assert.False(PlayerProfile.Current.IsEquipped(forest));
        Assert.All(ants, a => Assert.Equal(AntTemplates.AntColor, a.body!.Color));
        Assert.Equal("WEAR", shop.actionText.Value);
        run.Press(Key.Enter);
        Assert.True(PlayerProfile.Current.IsEquipped(forest));

        // The other shelves: the leader's wear on its head, a nest beside the crowd, a trail behind the leader.
        shop.ShowShelf(1);
        run.Step();
        var head = run.Leader.Transform.Find(AntTemplates.HeadPath)!;
        Assert.NotNull(head.Find(CrowdLooks.WearName));
        shop.ShowShelf(2);
        run.Step();
        Assert.NotNull(EngineObject.FindObjectsByType<Transform>().FirstOrDefault(t => t.Name == CrowdLooks.NestPreviewName));
        shop.ShowShelf(3);
        run.Step();
        Assert.NotNull(run.Leader.Transform.Find(CrowdLooks.TrailName));
        // No new figure draw per ant: the crowd is still drawn from the same figures.
        Assert.Equal(figures, RenderRegistry.Of(run.Host.World).Figures.Count);

        // Closed: only what is worn stays on.
        shop.Close();
        run.Step(2);
        Assert.Null(head.Find(CrowdLooks.WearName));
        Assert.Null(run.Leader.Transform.Find(CrowdLooks.TrailName));
        Assert.Null(EngineObject.FindObjectsByType<Transform>().FirstOrDefault(t => t.Name == CrowdLooks.NestPreviewName));
        Assert.All(ants, a => Assert.Equal(forest.Main, a.body!.Color));
        Assert.Equal((100_000 - PlayerProfile.Current.Spent).ToString(), hud.totalValueText!.Value);
    }

    [Fact]
    public void Upgrades_bought_start_the_level_with_more_ants_and_worn_looks_on()
    {
        int plain;
        using (var run = new PlayerRun())
        {
            run.WaitForLevel();
            plain = run.Leader.Crowd.Count;
        }
        using (var run = RunWithGold(0, """{ "spent": 0, "owned": ["crowd-ocean"], "equipped": ["crowd-ocean"], "startAnts": 5, "gemValue": 0 }"""))
        {
            run.WaitForLevel();
            run.Step(2);
            Assert.Equal(plain + 5, run.Leader.Crowd.Count);
            var ocean = ShopItems.Find("crowd-ocean")!;
            Assert.All(EngineObject.FindObjectsByType<Ant>(includeInactive: true), a => Assert.Equal(ocean.Main, a.body!.Color));
        }
    }

    [Fact]
    public void A_reset_takes_what_the_gold_bought_with_the_gold()
    {
        var dir = HeadlessHost.NewTempFolder();
        File.WriteAllText(Path.Combine(dir, "preferences.json"), """{ "Gold": 900 }""");
        File.WriteAllText(Path.Combine(dir, ShopRecord.FileName), """{ "spent": 300, "owned": ["crowd-ember"], "equipped": ["crowd-ember"], "startAnts": 0, "gemValue": 0 }""");
        using var run = new PlayerRun(dir, "--reset");
        run.WaitForLevel();
        Assert.False(File.Exists(Path.Combine(dir, ShopRecord.FileName)));
        Assert.Equal((0, 0), (PlayerProfile.Current.Spent, PlayerProfile.Current.Gold));
        Assert.Null(PlayerProfile.Current.Worn(ShopKind.CrowdColours));
    }

    [Fact]
    public void The_end_screens_shop_button_opens_the_shop_over_the_crowd_and_brings_the_end_screen_back()
    {
        using var run = RunWithGold(5000);
        var hud = run.WaitForLevel();
        var shop = ShopOf(hud);
        hud.LevelCompleted(true);
        run.Host.RunUntil(() => hud.winButton.ActiveInHierarchy, 600, "the end screen's buttons");
        var button = hud.winButton.GetComponentsInChildren<Button>().First(b => b.Name == "End Shop");
        Assert.Contains(button, hud.endPanel.GetComponent<FocusScope>()!.Buttons.ToList());
        Click(run, button);
        Assert.True(shop.IsOpen);
        Assert.False(hud.endPanel.ActiveSelf, "the end panel steps aside so the crowd shows");
        shop.Close();
        run.Step();
        Assert.True(hud.endPanel.ActiveSelf);
        Assert.True(hud.winButton.ActiveInHierarchy);
    }
}
