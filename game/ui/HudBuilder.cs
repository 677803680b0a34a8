using Engine;
using Velmora;

namespace Antline;

/// <summary>The parts of a built level HUD that callers and tests reach for.</summary>
public sealed class HudParts
{
    public required Canvas Canvas { get; init; }
    public required EndScreenController Controller { get; init; }
    public required Button TapToStart { get; init; }
    public required Button Collect { get; init; }
    public required Button BonusCollect { get; init; }
    public required Button Next { get; init; }
    public required Button TryAgain { get; init; }
    public required Button ToGold { get; init; }
    public required Button ToGem { get; init; }
    public required Button Ribbon { get; init; }
    public required Button Background { get; init; }
    public required UiConfetti Confetti { get; init; }
    public required PauseMenu Pause { get; init; }
    public required Button PauseButton { get; init; }
    public required Button Resume { get; init; }
    public required Button Restart { get; init; }
    public required Button Quit { get; init; }
    public required TutorialHints Hints { get; init; }

    /// <summary>The start screen's settings button.</summary>
    public required Button ReadySettings { get; init; }

    /// <summary>The shop, opened from the start screen and the end screen.</summary>
    public ShopScreen? Shop { get; init; }
}

/// <summary>
/// Builds the HUD canvas of a level scene in code: the in-level HUD (level label, gold total,
/// level bar with the current and next level, tap to start, birth label) and the end screen
/// (backgrounds, card, ribbons, result text, stars, gold count, home bonus, the bonus meter with its
/// needle, bonus collect, collect, next, try again, look switches, confetti), all wired to one
/// <see cref="EndScreenController"/>.
/// Layout in reference units on 1080 × 1920.
/// </summary>
public static class HudBuilder
{
    // A bright, casual palette.
    internal static readonly Color Ink = new(0.16f, 0.12f, 0.28f, 1f);
    internal static readonly Color White = Color.White;
    internal static readonly Color Sun = new(1f, 0.8f, 0.13f, 1f);
    internal static readonly Color SunDeep = new(0.96f, 0.55f, 0.05f, 1f);
    internal static readonly Color Gem = new(0.3f, 0.85f, 1f, 1f);
    internal static readonly Color GemDeep = new(0.2f, 0.45f, 0.95f, 1f);
    internal static readonly Color Leaf = new(0.36f, 0.82f, 0.27f, 1f);
    internal static readonly Color Berry = new(1f, 0.33f, 0.5f, 1f);
    internal static readonly Color Sky = new(0.42f, 0.6f, 1f, 1f);
    internal static readonly Color Grape = new(0.6f, 0.38f, 0.95f, 1f);
    internal static readonly Color Shade = new(0f, 0f, 0f, 0.35f);

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>
    /// Builds the HUD as a root canvas in the scene being built (or the active one). The controller
    /// sits on a full-screen object just under the canvas, so that the coin icons it re-parents to
    /// its parent are drawn by the canvas. Start with the gem look, the look of the pickups on the
    /// track and of every icon that flies. The look switches are there only for a designer
    /// (<paramref name="designer"/>, by default <see cref="DesignerTools.Enabled"/>). The pause
    /// menu has its own canvas, drawn over everything.
    /// </summary>
    public static HudParts Build(string name = "HUD Canvas", bool? designer = null)
    {
        var canvas = Canvas.Create(name);
        var root = Rect("HUD", canvas.Transform).Stretch();
        // Wired while asleep: the controller reads its references when it wakes.
        root.GameObject.SetActive(false);
        var hud = root.GameObject.AddComponent<EndScreenController>();

        // ---- top: the gold total (raised above the end panel once that is built) --------------
        var total = Panel("Gold Total", root.Transform, TopRight, new Vector2(-40f, -40f), new Vector2(330f, 110f), Shade, 55f);
        var goldStat = Coin("Gold Stat", total.Transform, 90f);
        goldStat.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(90f, 90f));
        var gemStat = GemShape("Gem Stat", total.Transform, 90f);
        gemStat.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(90f, 90f));
        hud.totalValueText = Label("Gold Total Value", total.Transform, "0", 64f, White);
        hud.totalValueText.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(124f, 0f), new Vector2(190f, 90f));
        hud.totalValueText.Alignment = TextAlignment.MiddleLeft;
        hud.goldStat = goldStat.GameObject;
        hud.gemStat = gemStat.GameObject;

        // ---- in-level HUD: level bar with the current and next level ------------------------
        var inLevel = Rect("In Level", root.Transform).Stretch();
        hud.inLevelUIParent = inLevel.GameObject;
        var barBack = Panel("Level Bar Back", inLevel.Transform, Top, new Vector2(0f, -270f), new Vector2(640f, 56f), Shade, 28f);
        var bar = Panel("Level Bar", barBack.Transform, Centre, Vector2.Zero, Vector2.Zero, Leaf, 28f);
        bar.RectTransform.Stretch(6f);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        hud.levelBar = bar;
        var current = Panel("Current Level Badge", barBack.Transform, new Vector2(0f, 0.5f), new Vector2(-50f, 0f), new Vector2(110f, 110f), Sun, 55f);
        hud.currentLevelText = Label("Current Level", current.Transform, "1", 56f, Ink);
        hud.currentLevelText.RectTransform.Stretch();
        var next = Panel("Next Level Badge", barBack.Transform, new Vector2(1f, 0.5f), new Vector2(50f, 0f), new Vector2(110f, 110f), White, 55f);
        hud.nextLevelText = Label("Next Level", next.Transform, "2", 56f, Ink);
        hud.nextLevelText.RectTransform.Stretch();
        // On the bar itself: a label under it would sit over the far table and its props.
        hud.inLevelText = Label("In Level Label", barBack.Transform, "LEVEL 1", 38f, White);
        hud.inLevelText.RectTransform.Stretch();
        var pauseButton = RoundButton("Pause Button", inLevel.Transform, Vector2.Zero, Shade, "II");
        pauseButton.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(100f, -100f), new Vector2(120f, 120f));
        pauseButton.PadSelectable = false;
        // On a landscape screen the bar sits in the top-left corner beside the pause button, off the track; its label rides on it.
        barBack.GameObject.AddComponent<AspectLayout>().SetLandscape(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(340f, -132f), new Vector2(640f, 56f));
        var hints = BuildHintBand(inLevel.Transform);
        inLevel.GameObject.SetActive(false);

        // ---- birth label ---------------------------------------------------------------------
        hud.birthCountText = Label("Birth Count", root.Transform, "+0", 110f, Leaf);
        hud.birthCountText.RectTransform.Place(Centre, new Vector2(0f, 120f), new Vector2(400f, 140f));
        hud.birthCountText.GameObject.SetActive(false);

        // ---- tap to start: the whole screen is the button --------------------------------------
        var tap = Panel("Tap To Start", root.Transform, Centre, Vector2.Zero, Vector2.Zero, Color.Clear, 0f);
        tap.RectTransform.Stretch();
        tap.RaycastTarget = true;
        // The run starts on the press, so the same touch goes on to steer.
        var tapButton = tap.GameObject.AddComponent<Button>();
        tapButton.ClickPop = 0f;
        // A pad starts with its own buttons (see PressToStart) and pauses with Start.
        tapButton.PadSelectable = false;
        tap.GameObject.AddComponent<EventTrigger>().AddListener(EventTriggerType.PointerDown, _ => hud.TappedToStart());
        var pressToStart = tap.GameObject.AddComponent<PressToStart>();
        pressToStart.hud = hud;
        // Under the crowd at the bottom edge: the crowd stands in the lower half, its last ants
        // reaching down to about 290 units above the bottom (portrait), 210 (landscape).
        var tapPill = Panel("Tap To Start Pill", tap.Transform, Bottom, new Vector2(0f, 24f), new Vector2(960f, 120f), Shade, 60f);
        tapPill.RaycastTarget = false;
        // The words follow what the player holds (PressToStart); clear of the pill's round ends.
        pressToStart.caption = Label("Tap To Start Label", tapPill.Transform, PressToStart.PointerCaption, 52f, White);
        pressToStart.caption.RectTransform.Place(Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new Vector2(-80f, -10f));
        // The big level title belongs to the start screen and leaves with it. Between the pill
        // and the crowd, on the near edge of the table: the far table holds the props, and a
        // title across a jar or a cup reads as a fault. On a landscape screen there is no room
        // under the crowd for both: the title takes the bottom-left corner, beside the pill.
        hud.levelText = Label("Level Label", tap.Transform, "LEVEL 1", 100f, White);
        hud.levelText.RectTransform.Place(Bottom, new Vector2(0f, 150f), new Vector2(900f, 130f));
        hud.levelText.GameObject.AddComponent<AspectLayout>().SetLandscape(Vector2.Zero, Vector2.Zero, new Vector2(60f, 24f), new Vector2(800f, 130f));
        hud.tapToStartButton = tap.GameObject;

        // ---- end screen ------------------------------------------------------------------------
        var panel = Rect("End Panel", root.Transform).Stretch();
        hud.endPanel = panel.GameObject;
        hud.backgrounds = new List<GameObject>();
        foreach (var (bgName, colour) in new[] { ("Background Sky", Sky.WithAlpha(0.85f)), ("Background Berry", Berry.WithAlpha(0.85f)), ("Background Grape", Grape.WithAlpha(0.85f)) })
        {
            var bg = Panel(bgName, panel.Transform, Centre, Vector2.Zero, Vector2.Zero, colour, 0f);
            bg.RectTransform.Stretch();
            bg.GameObject.SetActive(hud.backgrounds.Count == 0);
            hud.backgrounds.Add(bg.GameObject);
        }

        // The card and everything on it, in the panel's own units from the screen centre.
        var card = Panel("Card", panel.Transform, Centre, new Vector2(0f, -40f), new Vector2(880f, 860f), White, 70f);
        hud.ribbons = new List<GameObject>();
        foreach (var (ribbonName, colour) in new[] { ("Ribbon Sun", SunDeep), ("Ribbon Berry", Berry), ("Ribbon Leaf", Leaf) })
        {
            var ribbon = Rect(ribbonName, panel.Transform).Place(Centre, new Vector2(0f, 400f), new Vector2(980f, 180f));
            var tail = colour * 0.75f + new Color(0f, 0f, 0f, 0.25f);
            Panel("Tail Left", ribbon.Transform, new Vector2(0f, 0.5f), new Vector2(-20f, -35f), new Vector2(130f, 140f), tail, 20f);
            Panel("Tail Right", ribbon.Transform, new Vector2(1f, 0.5f), new Vector2(20f, -35f), new Vector2(130f, 140f), tail, 20f);
            Panel("Band", ribbon.Transform, Centre, Vector2.Zero, new Vector2(980f, 180f), colour, 40f);
            ribbon.GameObject.SetActive(hud.ribbons.Count == 0);
            hud.ribbons.Add(ribbon.GameObject);
        }
        hud.endText = Label("Result", panel.Transform, "YOU WIN", 100f, White);
        hud.endText.RectTransform.Place(Centre, new Vector2(0f, 400f), new Vector2(900f, 150f));

        // Three star places over the ribbon; the stars won light up over them.
        hud.stars = new List<GameObject>();
        hud.starSlots = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            bool middle = i == 1;
            float size = middle ? 230f : 190f;
            var at = new Vector2((i - 1) * 250f, middle ? 690f : 650f);
            var slot = Star("Star Place " + (i + 1), panel.Transform, at, size, Ink.WithAlpha(0.35f));
            Star("Inside", slot.Transform, Vector2.Zero, size * 0.8f, White.WithAlpha(0.25f));
            slot.GameObject.SetActive(false);
            hud.starSlots.Add(slot.GameObject);
            var star = Star("Star " + (i + 1), panel.Transform, at, size, SunDeep);
            Star("Face", star.Transform, new Vector2(0f, 4f), size * 0.82f, Sun);
            Star("Shine", star.Transform, new Vector2(-size * 0.12f, size * 0.14f), size * 0.26f, new Color(1f, 0.97f, 0.75f, 1f));
            star.GameObject.SetActive(false);
            hud.stars.Add(star.GameObject);
        }

        var count = Rect("Count", panel.Transform).Place(Centre, new Vector2(40f, 190f), new Vector2(520f, 180f));
        hud.countText = count.GameObject.AddComponent<Text>();
        hud.countText.Value = "0";
        hud.countText.FontSize = 140f;
        hud.countText.Color = SunDeep;
        var countGold = Coin("Count Gold Icon", count.Transform, 130f);
        countGold.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(-40f, 0f), new Vector2(130f, 130f));
        var countGem = GemShape("Count Gem Icon", count.Transform, 130f);
        countGem.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(-40f, 0f), new Vector2(130f, 130f));
        // What the count was multiplied by, so the number explains itself.
        var multiplier = Panel("Multiplier", panel.Transform, Centre, new Vector2(350f, 190f), new Vector2(150f, 100f), Berry, 50f);
        hud.multiplierText = Label("Multiplier Value", multiplier.Transform, "x1", 64f, White);
        hud.multiplierText.RectTransform.Stretch();
        hud.multiplierText.GameObject.SetActive(false);
        // The badge belongs to the win count: after a loss the panel shows the lose report there.
        hud.multiplierBadge = multiplier.GameObject;
        multiplier.GameObject.SetActive(false);
        hud.goldIcon = countGold;
        hud.gemIcon = countGem;

        // Under the stars, when the feast fed more ants home than came to it: why they are fewer.
        hud.starNote = Label("Star Note", panel.Transform, StarRating.FeastNote, 40f, White);
        hud.starNote.RectTransform.Place(Centre, new Vector2(0f, 520f), new Vector2(1000f, 56f));
        hud.starNote.GameObject.SetActive(false);

        // The gems for the ants home past the lift's count: a line of its own under the count. The
        // meter and both collects stay above the leaving pill (LeaveFeedback), low on the card.
        var homeBonus = Rect("Home Bonus", panel.Transform).Place(Centre, new Vector2(0f, 62f), new Vector2(700f, 64f));
        hud.homeBonusText = Label("Home Bonus Value", homeBonus.Transform, "HOME BONUS +0", 56f, GemDeep);
        hud.homeBonusText.RectTransform.Place(Centre, new Vector2(-40f, 0f), new Vector2(600f, 64f));
        var bonusGem = GemShape("Home Bonus Gem", homeBonus.Transform, 64f);
        bonusGem.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(64f, 64f));
        hud.homeBonusLine = homeBonus.GameObject;
        homeBonus.GameObject.SetActive(false);

        var win = Rect("Win Buttons", panel.Transform).Stretch();
        BuildBonusMeter(hud, win.Transform, new Vector2(0f, -20f));
        var bonusCollect = BigButton("Bonus Collect", win.Transform, new Vector2(0f, -145f), new Vector2(700f, 140f), Leaf, "COLLECT x1.5", 72f);
        hud.bonusCaption = bonusCollect.GetComponentsInChildren<Text>(includeInactive: true)[0];
        var collect = BigButton("Collect", win.Transform, new Vector2(0f, -290f), new Vector2(560f, 110f), Sky, "COLLECT", 56f);
        var nextButton = BigButton("Next", win.Transform, new Vector2(0f, -620f), new Vector2(560f, 150f), SunDeep, "NEXT", 72f);
        hud.winButton = win.GameObject;
        hud.collectButton = collect;
        hud.bonusCollectButton = bonusCollect;
        win.GameObject.SetActive(false);

        LoseReport.Build(hud, panel.Transform);
        var lose = Rect("Lose Buttons", panel.Transform).Stretch();
        var tryAgain = BigButton("Try Again", lose.Transform, new Vector2(0f, -250f), new Vector2(700f, 170f), Berry, "TRY AGAIN", 80f);
        hud.loseButton = lose.GameObject;
        lose.GameObject.SetActive(false);

        // Look switches: each shows in the look it leaves.
        var switches = Rect("Look Switches", panel.Transform).Place(Bottom, new Vector2(0f, 110f), new Vector2(900f, 130f));
        switches.GameObject.SetActive(designer ?? DesignerTools.Enabled);
        var toGold = RoundButton("To Gold", switches.Transform, new Vector2(-300f, 0f), Sun, "GOLD");
        var toGem = RoundButton("To Gem", switches.Transform, new Vector2(-300f, 0f), Gem, "GEM");
        var ribbonButton = RoundButton("Change Ribbon", switches.Transform, new Vector2(0f, 0f), SunDeep, "R");
        var backgroundButton = RoundButton("Change Background", switches.Transform, new Vector2(300f, 0f), Grape, "B");

        hud.goldObjects = new List<GameObject> { goldStat.GameObject, countGold.GameObject, toGem.GameObject };
        hud.gemObjects = new List<GameObject> { gemStat.GameObject, countGem.GameObject, toGold.GameObject };
        foreach (var o in hud.goldObjects) o.SetActive(false);

        // The total stays readable while the collected gold counts into it.
        total.Transform.SetAsLastSibling();

        var confetti = Rect("Confetti", root.Transform).Stretch();
        var confettiComponent = confetti.GameObject.AddComponent<UiConfetti>();
        hud.confettiesParent = confetti.GameObject;
        confetti.GameObject.SetActive(false);

        LeaveFeedback.Build(hud, panel.Transform);
        // The keys and the pad reach the end screen's buttons, in this order.
        panel.GameObject.AddComponent<FocusScope>().Add(bonusCollect, collect, nextButton, tryAgain);
        panel.GameObject.SetActive(false);
        collect.OnClick.AddListener(hud.CollectButtonTapped);
        bonusCollect.OnClick.AddListener(hud.BonusCollectButtonTapped);
        nextButton.OnClick.AddListener(hud.NextButtonTapped);
        tryAgain.OnClick.AddListener(hud.TryAgainButtonTapped);
        toGold.OnClick.AddListener(hud.ChangeToGold);
        toGem.OnClick.AddListener(hud.ChangeToGem);
        ribbonButton.OnClick.AddListener(hud.ChangeRibbon);
        backgroundButton.OnClick.AddListener(hud.ChangeBackground);

        root.GameObject.SetActive(true);
        var pause = BuildPauseMenu(hud, pauseButton, out var resume, out var restart, out var quit);
        var readySettings = BuildReadySettings(tap, pressToStart, pause.settings!);
        var shop = ShopBuilder.Build(hud, tap);
        ShopBuilder.AddEndButtons(shop, panel.GameObject, win.GameObject, lose.GameObject);
        var hudScale = root.GameObject.AddComponent<HudScale>();
        // Corners first: the edge pieces beside them grow only into the room left.
        hudScale.cornerPieces.Add(pauseButton.GetComponent<RectTransform>()!);
        hudScale.pieces.Add(total.RectTransform);
        hudScale.pieces.Add(barBack.RectTransform);
        hudScale.pieces.Add(hints.panel!.RectTransform);
        hudScale.pieces.Add(tapPill.RectTransform);
        hudScale.keepClear.Add(hud.levelText.RectTransform);
        // Larger text: the hint band's words (they wrap and shrink in the band) and the end screen's labels.
        hints.panel.GameObject.AddComponent<LargerText>();
        panel.GameObject.AddComponent<LargerText>();
        // The start screen's own words: its start pill, its title, its settings button.
        tap.GameObject.AddComponent<LargerText>();
        return new HudParts
        {
            Canvas = canvas,
            Controller = hud,
            TapToStart = tapButton,
            Collect = collect,
            BonusCollect = bonusCollect,
            Next = nextButton,
            TryAgain = tryAgain,
            ToGold = toGold,
            ToGem = toGem,
            Ribbon = ribbonButton,
            Background = backgroundButton,
            Confetti = confettiComponent,
            Pause = pause,
            PauseButton = pauseButton,
            Resume = resume,
            Restart = restart,
            Quit = quit,
            Hints = hints,
            ReadySettings = readySettings,
            Shop = shop,
        };
    }

    /// <summary>
    /// The start screen's settings button, in its top-left corner beside the start: a press opens
    /// the settings over the waiting level and never starts the run (its tap is its own, and the
    /// keys that start are held back while the focus is on it). Tab reaches it.
    /// </summary>
    private static Button BuildReadySettings(Image tap, PressToStart pressToStart, SettingsScreen settings)
    {
        var button = BigButton("Ready Settings", tap.Transform, Vector2.Zero, new Vector2(300f, 110f), Shade, "SETTINGS", 44f);
        button.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(300f, 110f));
        button.OnClick.AddListener(settings.Open);
        // Space and Enter start the run until Tab or an arrow asks for the focus.
        var scope = tap.GameObject.AddComponent<FocusScope>().Add(button);
        scope.FocusAtOnce = false;
        pressToStart.settings = settings;
        return button;
    }

    /// <summary>The band under the level bar where the tutorial hints show, one at a time, with the drag gesture.</summary>
    public static readonly Rect HintBand = new(60f, 1920f - 440f - 230f, 960f, 230f);

    private static TutorialHints BuildHintBand(Transform inLevel)
    {
        var holder = Rect("Hints", inLevel).Stretch();
        holder.GameObject.SetActive(false);
        // Placed by its top edge (the pivot sits on the anchor), below the level label.
        var band = Panel("Hint Band", holder.Transform, Top, new Vector2(0f, -(1920f - HintBand.YMax)), HintBand.Size, new Color(0.1f, 0.08f, 0.2f, 0.55f), 50f);
        var text = Label("Hint Text", band.Transform, "", 54f, White);
        // Hints are written for any screen: the lines break to fit the band.
        text.WordWrap = true;
        text.RectTransform.Place(Top, new Vector2(0f, -18f), new Vector2(HintBand.Width - 40f, 124f));
        var gesture = Rect("Drag Gesture", band.Transform).Place(Bottom, new Vector2(0f, 18f), new Vector2(420f, 60f));
        Panel("Drag Track", gesture.Transform, Centre, Vector2.Zero, new Vector2(380f, 10f), White.WithAlpha(0.45f), 5f);
        var finger = Panel("Finger", gesture.Transform, Centre, Vector2.Zero, new Vector2(56f, 56f), White, 28f);
        Panel("Finger Tip", finger.Transform, Centre, Vector2.Zero, new Vector2(26f, 26f), Sky, 13f);

        var hints = holder.GameObject.AddComponent<TutorialHints>();
        hints.panel = band;
        hints.hintText = text;
        hints.gesture = gesture.GameObject;
        hints.finger = finger.RectTransform;
        holder.GameObject.SetActive(true);
        return hints;
    }

    /// <summary>The pause menu on its own canvas above the HUD: a veil that takes every tap, and a card with its buttons.</summary>
    private static PauseMenu BuildPauseMenu(EndScreenController hud, Button pauseButton, out Button resume, out Button restart, out Button quit)
    {
        var canvas = Canvas.Create("Pause Canvas");
        canvas.SortOrder = 100;
        var root = Rect("Pause", canvas.Transform).Stretch();
        root.GameObject.SetActive(false);
        var menu = Panel("Pause Veil", root.Transform, Centre, Vector2.Zero, Vector2.Zero, new Color(0.08f, 0.09f, 0.16f, 0.6f), 0f);
        menu.RectTransform.Stretch();
        menu.RaycastTarget = true;
        var card = Panel("Pause Card", menu.Transform, Centre, Vector2.Zero, new Vector2(760f, 1500f), White, 70f);
        // Placed by its top edge (the pivot sits on the anchor), above the buttons.
        Label("Pause Title", card.Transform, "PAUSED", 110f, Ink).RectTransform.Place(Top, new Vector2(0f, -45f), new Vector2(700f, 140f));
        resume = BigButton("Resume", card.Transform, new Vector2(0f, 410f), new Vector2(600f, 150f), Leaf, "RESUME", 72f);
        restart = BigButton("Restart", card.Transform, new Vector2(0f, 245f), new Vector2(600f, 150f), SunDeep, "RESTART", 72f);
        quit = BigButton("Quit", card.Transform, new Vector2(0f, 80f), new Vector2(600f, 150f), Berry, "QUIT", 72f);
        // The middle of the card stays clear of buttons: a stray tap there changes nothing.
        SoundSettingsPanel.Build(card.Transform, new Vector2(0f, -270f));
        var settingsButton = BigButton("Settings", card.Transform, new Vector2(0f, -590f), new Vector2(520f, 100f), Sky, "SETTINGS", 44f);
        var keys = Label("Pause Keys", card.Transform, "Esc resumes  ·  R restarts  ·  M mutes", 40f, Ink.WithAlpha(0.6f));
        keys.RectTransform.Place(Bottom, new Vector2(0f, 40f), new Vector2(700f, 60f));

        // Over the menu too: M answers on the screen whether the game runs or stands.
        SoundToast.Build(root.Transform);
        var pause = root.GameObject.AddComponent<PauseMenu>();
        pause.menu = menu.GameObject;
        pause.endScreen = hud;
        pause.pauseButton = pauseButton;
        pause.resumeButton = resume;
        pause.restartButton = restart;
        pause.quitButton = quit;
        pause.settingsButton = settingsButton;
        pause.settings = SettingsScreen.Build();
        pause.keysText = keys;
        menu.GameObject.AddComponent<LargerText>();
        root.GameObject.SetActive(true);
        return pause;
    }

    /// <summary>
    /// The collect bonus's meter above the bonus button: its zones left to right as
    /// <see cref="BonusNeedle.Zones"/> lays them out, each with its factor, and the needle that
    /// sweeps across them once the buttons show.
    /// </summary>
    private static void BuildBonusMeter(EndScreenController hud, Transform parent, Vector2 position)
    {
        const float width = 760f, height = 76f;
        var meter = Panel("Bonus Meter", parent, Centre, position, new Vector2(width + 16f, height + 16f), Ink, (height + 16f) * 0.5f);
        hud.meterZones = new List<Image>();
        float from = 0f;
        foreach (var (end, halves) in BonusNeedle.Zones)
        {
            var colour = halves switch { 3 => Sky, 4 => Leaf, 6 => SunDeep, _ => Berry };
            float w = (end - from) * width;
            var zone = Panel("Zone " + BonusNeedle.Label(halves), meter.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(w - 4f, height), colour, 12f);
            zone.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(8f + from * width + 2f, 0f), new Vector2(w - 4f, height));
            Label("Factor", zone.Transform, BonusNeedle.Label(halves), halves == 8 ? 40f : 36f, White).RectTransform.Stretch();
            hud.meterZones.Add(zone);
            from = end;
        }
        // The needle: a white bar taller than the meter with a dark rim, over the zones.
        var needle = Panel("Needle", meter.Transform, Centre, Vector2.Zero, new Vector2(22f, height + 56f), Ink, 11f);
        Panel("Needle Face", needle.Transform, Centre, Vector2.Zero, new Vector2(10f, height + 44f), White, 5f);
        hud.needle = needle.RectTransform;
        hud.meterWidth = width;
        hud.bonusMeter = meter.GameObject;
    }

    internal static Image Star(string name, Transform parent, Vector2 position, float size, Color color)
    {
        var star = Panel(name, parent, Centre, position, new Vector2(size, size), color, 0f);
        star.Shape = ImageShape.Star;
        star.PreserveAspect = true;
        return star;
    }

    private static RectTransform Rect(string name, Transform parent) => RectTransform.Create(name, parent);

    internal static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius)
    {
        var rect = Rect(name, parent).Place(anchor, position, size);
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = false;
        return image;
    }

    internal static Text Label(string name, Transform parent, string value, float size, Color color)
    {
        var text = Rect(name, parent).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        return text;
    }

    private static Image Coin(string name, Transform parent, float size)
    {
        var coin = Panel(name, parent, Centre, Vector2.Zero, new Vector2(size, size), Sun, size * 0.5f);
        var inner = Panel("Face", coin.Transform, Centre, Vector2.Zero, Vector2.Zero, SunDeep, size * 0.5f);
        inner.RectTransform.Stretch(size * 0.16f);
        var shine = Panel("Shine", inner.Transform, Centre, Vector2.Zero, Vector2.Zero, Sun, size * 0.5f);
        shine.RectTransform.Stretch(size * 0.1f);
        KeepAspect(coin);
        return coin;
    }

    private static Image GemShape(string name, Transform parent, float size)
    {
        var gem = Panel(name, parent, Centre, Vector2.Zero, new Vector2(size, size), GemDeep, size * 0.22f);
        var face = Panel("Face", gem.Transform, Centre, Vector2.Zero, Vector2.Zero, Gem, size * 0.18f);
        face.RectTransform.Stretch(size * 0.12f);
        var glint = Panel("Glint", face.Transform, new Vector2(0.3f, 0.7f), Vector2.Zero, new Vector2(size * 0.22f, size * 0.22f), White, size * 0.11f);
        glint.RaycastTarget = false;
        KeepAspect(gem);
        return gem;
    }

    // An icon is a picture: stretched over any rectangle (the flying copies are), it stays round or square.
    private static void KeepAspect(Image icon)
    {
        foreach (var image in icon.GetComponentsInChildren<Image>(includeInactive: true)) image.PreserveAspect = true;
    }

    internal static Button BigButton(string name, Transform parent, Vector2 position, Vector2 size, Color color, string caption, float fontSize)
    {
        var shadow = Panel(name, parent, Centre, position, size, color * 0.7f + new Color(0f, 0f, 0f, 0.3f), size.Y * 0.5f);
        shadow.RaycastTarget = true;
        var face = Panel("Face", shadow.Transform, Centre, new Vector2(0f, 10f), size - new Vector2(0f, 16f), color, (size.Y - 16f) * 0.5f);
        face.RaycastTarget = false;
        Label("Caption", face.Transform, caption, fontSize, White).RectTransform.Stretch();
        return shadow.GameObject.AddComponent<Button>();
    }

    internal static Button RoundButton(string name, Transform parent, Vector2 position, Color color, string caption)
    {
        var disc = Panel(name, parent, Centre, position, new Vector2(120f, 120f), color, 60f);
        disc.RaycastTarget = true;
        Label("Caption", disc.Transform, caption, 36f, White).RectTransform.Stretch();
        return disc.GameObject.AddComponent<Button>();
    }
}
