using Engine;

namespace Antline;

/// <summary>Builds the shop on a canvas of its own, and the buttons that open it from the start screen and the end screen.</summary>
public static class ShopBuilder
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>Sizes of the top card and the bottom bar, in reference units; the crowd stands between them.</summary>
    public static readonly Vector2 CardSize = new(960f, 960f), BarSize = new(960f, 400f);

    /// <summary>
    /// The shop for a level's HUD: its screen, the button beside the start that opens it (its press
    /// never starts the run) and the crowd's looks. The end screen's button comes with <see cref="AddEndButton"/>.
    /// </summary>
    public static ShopScreen Build(EndScreenController hud, Image startScreen)
    {
        var shop = BuildScreen(hud);
        var button = HudBuilder.BigButton("Ready Shop", startScreen.Transform, Vector2.Zero, new Vector2(240f, 110f), HudBuilder.SunDeep, "SHOP", 44f);
        // Beside the start screen's settings button, top left.
        button.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(360f, -40f), new Vector2(240f, 110f));
        button.OnClick.AddListener(shop.Open);
        (startScreen.GetComponent<FocusScope>() ?? startScreen.GameObject.AddComponent<FocusScope>()).Add(button);
        shop.hideWhileOpen.Add(startScreen.GameObject);
        return shop;
    }

    /// <summary>
    /// The end screen's shop button, in its top-left corner, one in each group of the end screen's
    /// buttons (it shows with them, after them in Tab order); the end panel steps aside while the
    /// shop is open, so the crowd shows.
    /// </summary>
    public static void AddEndButtons(ShopScreen shop, GameObject endPanel, params GameObject[] buttonGroups)
    {
        foreach (var group in buttonGroups)
        {
            var button = HudBuilder.BigButton("End Shop", group.Transform, Vector2.Zero, new Vector2(240f, 110f), HudBuilder.SunDeep, "SHOP", 44f);
            button.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(240f, 110f));
            button.OnClick.AddListener(shop.Open);
            endPanel.GetComponent<FocusScope>()?.Add(button);
        }
        shop.hideWhileOpen.Add(endPanel);
    }

    private static ShopScreen BuildScreen(EndScreenController hud)
    {
        var canvas = Canvas.Create("Shop Canvas");
        canvas.SortOrder = 120;
        var root = RectTransform.Create("Shop", canvas.Transform).Stretch();
        root.GameObject.SetActive(false);
        // Takes every tap, so none reaches the start screen under it; clear, so the crowd shows.
        var screen = HudBuilder.Panel("Shop Screen", root.Transform, Centre, Vector2.Zero, Vector2.Zero, Color.Clear, 0f);
        screen.RectTransform.Stretch();
        screen.RaycastTarget = true;

        var card = HudBuilder.Panel("Shop Card", screen.Transform, Top, new Vector2(0f, -30f), CardSize, HudBuilder.White.WithAlpha(0.96f), 60f);
        card.GameObject.AddComponent<AspectLayout>().SetLandscape(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -40f), CardSize);
        card.RaycastTarget = true;
        var title = HudBuilder.Label("Shop Title", card.Transform, "SHOP", 80f, HudBuilder.Ink);
        title.RectTransform.Place(new Vector2(0f, 1f), new Vector2(50f, -30f), new Vector2(400f, 100f));
        title.Alignment = TextAlignment.MiddleLeft;
        var wallet = HudBuilder.Panel("Shop Gold", card.Transform, new Vector2(1f, 1f), new Vector2(-40f, -35f), new Vector2(320f, 90f), HudBuilder.Ink, 45f);
        var gem = HudBuilder.Panel("Gem", wallet.Transform, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(66f, 66f), HudBuilder.Gem, 16f);
        gem.PreserveAspect = true;
        var gold = HudBuilder.Label("Shop Gold Value", wallet.Transform, "0", 54f, HudBuilder.White);
        gold.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(96f, 0f), new Vector2(210f, 80f));
        gold.Alignment = TextAlignment.MiddleLeft;

        var shop = root.GameObject.AddComponent<ShopScreen>();
        shop.screen = screen.GameObject;
        shop.goldText = gold;
        shop.hud = hud;
        shop.card = card.RectTransform;
        // The shop shows the gold held itself; the HUD's total would peek out beside its card.
        if (hud.totalValueText?.Transform.Parent is { } total) shop.hideWhileOpen.Add(total.GameObject);

        float[] widths = [190f, 170f, 140f, 150f, 230f];
        float x = -(widths.Sum() + 4 * 10f) / 2f;
        for (int i = 0; i < ShopItems.Shelves.Length; i++)
        {
            string name = ShopItems.ShelfName(ShopItems.Shelves[i]);
            var tab = HudBuilder.Panel(name + " Tab", card.Transform, Top, new Vector2(x + widths[i] / 2f, -175f), new Vector2(widths[i], 76f), HudBuilder.Shade, 38f);
            tab.RaycastTarget = true;
            HudBuilder.Label("Caption", tab.Transform, name, 30f, HudBuilder.White).RectTransform.Stretch();
            shop.tabs.Add(tab.GameObject.AddComponent<Button>());
            x += widths[i] + 10f;
        }
        for (int i = 0; i < ShopScreen.Rows; i++) shop.rows.Add(Row(card.Transform, i));

        var bar = HudBuilder.Panel("Shop Bar", screen.Transform, Bottom, new Vector2(0f, 30f), BarSize, HudBuilder.White.WithAlpha(0.96f), 60f);
        bar.GameObject.AddComponent<AspectLayout>().SetLandscape(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-40f, 50f), BarSize);
        bar.RaycastTarget = true;
        shop.itemText = HudBuilder.Label("Shop Item", bar.Transform, "", 56f, HudBuilder.Ink);
        shop.itemText.RectTransform.Place(Top, new Vector2(0f, -25f), new Vector2(880f, 70f));
        shop.detailText = HudBuilder.Label("Shop Detail", bar.Transform, "", 34f, HudBuilder.Ink.WithAlpha(0.75f));
        shop.detailText.RectTransform.Place(Top, new Vector2(0f, -100f), new Vector2(880f, 50f));
        // Larger text breaks the line rather than run off the bar.
        shop.detailText.WordWrap = true;
        shop.actionButton = HudBuilder.BigButton("Shop Action", bar.Transform, new Vector2(-170f, -40f), new Vector2(500f, 130f), HudBuilder.Leaf, "BUY", 56f);
        shop.actionText = shop.actionButton.GetComponentInChildren<Text>(includeInactive: true)!;
        shop.backButton = HudBuilder.BigButton("Shop Back", bar.Transform, new Vector2(290f, -40f), new Vector2(300f, 130f), HudBuilder.Sky, "BACK", 56f);
        shop.hintText = HudBuilder.Label("Shop Hint", bar.Transform, "", 30f, HudBuilder.Ink.WithAlpha(0.6f));
        shop.hintText.RectTransform.Place(Bottom, new Vector2(0f, 18f), new Vector2(880f, 44f));

        shop.looks = root.GameObject.AddComponent<CrowdLooks>();
        screen.GameObject.AddComponent<LargerText>();
        root.GameObject.SetActive(true);
        return shop;
    }

    // "[swatch] NAME                 PRICE": one button across the card.
    private static ShopRow Row(Transform card, int index)
    {
        var back = HudBuilder.Panel("Shop Row " + (index + 1), card, Top, new Vector2(0f, -290f - index * 110f), new Vector2(880f, 100f), HudBuilder.White.WithAlpha(0f), 50f);
        back.RaycastTarget = true;
        var line = HudBuilder.Panel("Line", back.Transform, Centre, Vector2.Zero, new Vector2(880f, 92f), HudBuilder.Shade.WithAlpha(0.12f), 46f);
        var swatch = HudBuilder.Panel("Swatch", back.Transform, new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(72f, 72f), HudBuilder.Ink, 36f);
        var accent = HudBuilder.Panel("Accent", swatch.Transform, new Vector2(1f, 0f), new Vector2(0f, 0f), new Vector2(34f, 34f), HudBuilder.Sun, 17f);
        var name = HudBuilder.Label("Name", back.Transform, "", 40f, HudBuilder.Ink);
        name.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(120f, 0f), new Vector2(420f, 80f));
        name.Alignment = TextAlignment.MiddleLeft;
        var state = HudBuilder.Label("State", back.Transform, "", 36f, HudBuilder.Ink);
        state.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(330f, 80f));
        state.Alignment = TextAlignment.MiddleRight;
        var button = back.GameObject.AddComponent<Button>();
        button.ClickPop = 0.03f;
        return new ShopRow { Button = button, Name = name, State = state, Swatch = swatch, SwatchAccent = accent, Line = line };
    }
}
