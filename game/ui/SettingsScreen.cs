using Engine;

namespace Antline;

/// <summary>
/// The settings, on a card of four pages chosen by the tabs at its top: the display (a window,
/// exclusive fullscreen in the monitor's mode, or borderless over the monitor as F11; the
/// window's size; a frame cap or vsync), the sound (music and effects volumes, mute), the controls (the keys for steering left and right, pause,
/// restart and mute; the pad's rumble; the drag's sensitivity) and accessibility (reduced motion,
/// the colour-blind-safe palette, the HUD's scale, larger text). Opened from the pause menu and
/// from the level's start screen. Every choice applies at once and is kept in the preferences.
/// The keys and the pad reach every row (a focus scope): up and down move between rows, left and
/// right change a row's value, Enter or Space steps it on (a key row then waits for the key to
/// bind; Esc cancels), Esc or B close the screen. A click on a row steps it on, on its arrows back
/// or on.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    /// <summary>The text grows this much with the larger-text setting.</summary>
    public const float LargeTextFactor = 1.15f;

    /// <summary>The page names, in tab order.</summary>
    public static readonly string[] PageNames = ["DISPLAY", "SOUND", "CONTROLS", "ACCESSIBILITY"];

    /// <summary>The veil and the card; shown while the screen is open.</summary>
    public GameObject screen = null!;

    /// <summary>The card, drawn larger on a landscape screen (<see cref="FitCard"/>).</summary>
    public RectTransform card = null!;

    /// <summary>The card's size on a landscape screen, where the tabs and Back stand in a column beside the rows.</summary>
    public static readonly Vector2 LandscapeCard = new(1560f, 1250f);

    /// <summary>The most a landscape card grows: the rows' words as large as a portrait screen's at the same height.</summary>
    public const float LandscapeGrowth = 1.45f;

    public Button backButton = null!;
    public Text hintText = null!;

    /// <summary>The tabs and their pages, in the order of <see cref="PageNames"/>.</summary>
    public List<Button> tabs = new();
    public List<GameObject> pages = new();

    /// <summary>Every row of every page, by the name its button carries.</summary>
    public List<SettingsRow> rows = new();

    private readonly List<(Text Text, float Size)> _texts = new();
    private bool _largeText;

    /// <summary>The page shown (an index in <see cref="PageNames"/>).</summary>
    public int Page { get; private set; }

    /// <summary>True while the screen is up.</summary>
    public bool IsOpen => screen.ActiveSelf;

    /// <summary>The keys' and the pad's way through the screen.</summary>
    public FocusScope Focus { get; private set; } = null!;

    public event Action? Closed;

    /// <summary>The row whose button is named <paramref name="name"/>.</summary>
    public SettingsRow Row(string name) => rows.First(r => r.Button.Name == name);

    protected override void Awake()
    {
        screen.SetActive(false);
        backButton.OnClick.AddListener(Close);
        Focus = screen.GetComponent<FocusScope>() ?? screen.AddComponent<FocusScope>();
        for (int i = 0; i < tabs.Count; i++)
        {
            int page = i;
            tabs[i].OnClick.AddListener(() => ShowPage(page));
            // Left and right on a tab go to the tab beside it and show its page.
            tabs[i].Step = d => ShowPage((page + d + tabs.Count) % tabs.Count, focusTab: true);
        }
        Focus.Add(tabs.ToArray());
        foreach (var r in rows) Focus.Add(r.Button);
        Focus.Add(backButton);
        Focus.OnBack.AddListener(Close);
        foreach (var t in screen.GetComponentsInChildren<Text>(includeInactive: true)) _texts.Add((t, t.FontSize));
    }

    public void Open()
    {
        if (IsOpen) return;
        screen.SetActive(true);
        FitCard();
        ShowPage(0);
        Refresh(force: true);
        Log.Info("Settings opened.");
    }

    public void Close()
    {
        if (!IsOpen) return;
        var capture = KeyCapture.For(World);
        if (capture.Waiting is not null) capture.End(World);
        screen.SetActive(false);
        Log.Info("Settings closed.");
        Closed?.Invoke();
    }

    /// <summary>Shows page <paramref name="page"/>; with <paramref name="focusTab"/> its tab takes the focus.</summary>
    public void ShowPage(int page, bool focusTab = false)
    {
        int was = Page;
        Page = Math.Clamp(page, 0, pages.Count - 1);
        // Said on the log, so a driven window test knows the page is up before it moves on it.
        if (Page != was && IsOpen) Log.Info($"Settings page: {PageNames[Page]}.");
        for (int i = 0; i < pages.Count; i++)
        {
            pages[i].SetActive(i == Page);
            tabs[i].GetComponent<Image>()!.Color = i == Page ? HudBuilder.Ink : HudBuilder.Shade;
        }
        if (focusTab) UIEventSystem.For(World).Focus.Set(tabs[Page]);
        Refresh(force: true);
    }

    /// <summary>
    /// A landscape screen is as tall in reference units as a portrait one and much wider: the
    /// card, laid out wide there, grows to fill the height; a portrait card keeps its designed size.
    /// </summary>
    public void FitCard()
    {
        var canvas = GetComponentInParent<Canvas>();
        if (canvas is null) return;
        var room = canvas.ReferenceScreenSize;
        float k = room.X > room.Y
            ? MathF.Min(LandscapeGrowth, MathF.Min(room.Y * 0.94f / LandscapeCard.Y, room.X * 0.94f / LandscapeCard.X))
            : 1f;
        var scale = new Vector3(k, k, 1f);
        if (card.Transform.LocalScale != scale) card.Transform.LocalScale = scale;
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        FitCard();
        var capture = KeyCapture.For(World);
        if (capture.Waiting is { } action)
        {
            // The keys of these frames are the binding's, not the menu's.
            UIEventSystem.For(World).Focus.TakeKeys();
            var input = World.Input;
            if (input.GetKeyDown(Key.Escape))
            {
                capture.End(World);
                Log.Info($"Binding the {action.Name} cancelled.");
            }
            else
            {
                for (var k = Key.Space; k <= Key.RightControl; k++)
                {
                    if (!input.GetKeyDown(k) || !GameSettings.Bindable(k)) continue;
                    capture.End(World);
                    GameSettings.Bind(action, k);
                    break;
                }
            }
        }
        Refresh(force: false);
    }

    /// <summary>Starts waiting for the key of <paramref name="action"/>.</summary>
    public void BeginBinding(Setting action)
    {
        KeyCapture.For(World).Begin(action);
        Log.Info($"Press the key for the {action.Name} (Esc cancels).");
    }

    private void Refresh(bool force)
    {
        bool large = GameSettings.On(GameSettings.LargeText);
        if (force || large != _largeText)
        {
            _largeText = large;
            foreach (var (text, size) in _texts) text.FontSize = large ? size * LargeTextFactor : size;
        }
        foreach (var r in rows) r.Refresh(World, force);
        var waiting = KeyCapture.For(World).Waiting;
        var hint = waiting is not null ? "Press a key  ·  Esc cancels"
            : Input.LastDevice == InputDevice.Gamepad ? "D-pad moves and changes  ·  A picks  ·  B back"
            : "Arrows move and change  ·  Enter picks  ·  Esc back";
        if (!ReferenceEquals(hintText.Value, hint) && hintText.Value != hint) hintText.Value = hint;
    }

    /// <summary>Builds the screen on a canvas of its own, over the pause menu's.</summary>
    public static SettingsScreen Build()
    {
        var canvas = Canvas.Create("Settings Canvas");
        canvas.SortOrder = 150;
        var root = RectTransform.Create("Settings", canvas.Transform).Stretch();
        root.GameObject.SetActive(false);
        var veil = HudBuilder.Panel("Settings Veil", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0.08f, 0.09f, 0.16f, 0.6f), 0f);
        veil.RectTransform.Stretch();
        veil.RaycastTarget = true;
        var card = HudBuilder.Panel("Settings Card", veil.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940f, 1560f), HudBuilder.White, 70f);
        HudBuilder.Label("Settings Title", card.Transform, "SETTINGS", 96f, HudBuilder.Ink)
            .RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -45f), new Vector2(800f, 120f));

        var settings = root.GameObject.AddComponent<SettingsScreen>();
        settings.screen = veil.GameObject;
        float[] tabWidths = [190f, 170f, 220f, 310f];
        float x = -(tabWidths.Sum() + 3 * 10f) / 2f;
        for (int i = 0; i < PageNames.Length; i++)
        {
            var tab = HudBuilder.Panel(PageNames[i] + " Tab", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(x + tabWidths[i] / 2f, 560f), new Vector2(tabWidths[i], 80f), HudBuilder.Shade, 40f);
            tab.RaycastTarget = true;
            HudBuilder.Label("Caption", tab.Transform, PageNames[i], 30f, HudBuilder.White).RectTransform.Stretch();
            var button = tab.GameObject.AddComponent<Button>();
            settings.tabs.Add(button);
            x += tabWidths[i] + 10f;
        }

        var display = MakePage(card.Transform, "Display Page");
        var sound = MakePage(card.Transform, "Sound Page");
        var controls = MakePage(card.Transform, "Controls Page");
        var access = MakePage(card.Transform, "Accessibility Page");
        settings.pages.AddRange([display, sound, controls, access]);

        void Add(SettingsRow row) => settings.rows.Add(row);
        int n = 0;
        float Y() => 400f - 125f * n++;

        // ---- display ----
        n = 0;
        Add(SettingsRow.Choice(display.Transform, "Display Mode", "MODE", Y(),
            w => (int)WindowControl.For(w).Mode,
            (w, d) => DisplaySettings.SetMode(w, (WindowMode)(((int)WindowControl.For(w).Mode + d + 3) % 3)),
            (w, v) => !WindowControl.For(w).Available ? "WINDOW ONLY" : v switch { 0 => "WINDOW", 1 => "FULLSCREEN", _ => "BORDERLESS" },
            w => WindowControl.For(w).Available));
        Add(SettingsRow.Choice(display.Transform, "Window Size", "WINDOW SIZE", Y(),
            w => w.ScreenWidth * 100000 + w.ScreenHeight,
            (w, d) =>
            {
                var window = WindowControl.For(w);
                var sizes = DisplaySettings.Fitting(window);
                int at = sizes.FindIndex(s => s.Width == w.ScreenWidth && s.Height == w.ScreenHeight);
                at = at < 0 ? (d > 0 ? 0 : sizes.Count - 1) : (at + d + sizes.Count) % sizes.Count;
                window.RequestSize(sizes[at].Width, sizes[at].Height);
            },
            // Without spaces: "1920x1080" in larger text still fits between the arrows.
            (w, _) => $"{w.ScreenWidth}x{w.ScreenHeight}",
            w => WindowControl.For(w) is { Available: true, Fullscreen: false }));
        Add(SettingsRow.Choice(display.Transform, "Frame Cap", "FRAME CAP", Y(),
            _ => GameSettings.Get(GameSettings.FrameCap),
            (w, d) => DisplaySettings.SetFrameCap(w, (GameSettings.Get(GameSettings.FrameCap) + d + GameSettings.FrameCaps.Length) % GameSettings.FrameCaps.Length),
            (_, v) => GameSettings.FrameCaps[v] == 0 ? "VSYNC" : GameSettings.FrameCaps[v] + " FPS"));

        // ---- sound ----
        n = 0;
        Add(SettingsRow.Choice(sound.Transform, "Music Volume", "MUSIC", Y(),
            _ => GameAudio.MusicVolume,
            (_, d) => GameAudio.SetMusicVolume(Stepped(GameAudio.MusicVolume, d, SoundSettingsPanel.Step, 0, 100)),
            (_, v) => v + "%"));
        Add(SettingsRow.Choice(sound.Transform, "Effects Volume", "EFFECTS", Y(),
            _ => GameAudio.EffectsVolume,
            (_, d) => GameAudio.SetEffectsVolume(Stepped(GameAudio.EffectsVolume, d, SoundSettingsPanel.Step, 0, 100)),
            (_, v) => v + "%"));
        Add(SettingsRow.Choice(sound.Transform, "Mute", "MUTE", Y(),
            _ => GameAudio.Muted ? 1 : 0,
            (_, _) => GameAudio.ToggleMute(),
            (_, v) => v != 0 ? "ON" : "OFF"));

        // ---- controls ----
        n = 0;
        foreach (var (setting, name, label) in new[]
                 {
                     (GameSettings.SteerLeftKey, "Steer Left Key", "STEER LEFT"),
                     (GameSettings.SteerRightKey, "Steer Right Key", "STEER RIGHT"),
                     (GameSettings.PauseKey, "Pause Key", "PAUSE"),
                     (GameSettings.RestartKey, "Restart Key", "RESTART"),
                     (GameSettings.MuteKey, "Mute Key", "MUTE"),
                 })
            Add(SettingsRow.KeyBinding(controls.Transform, name, label, Y(), setting, settings));
        Add(SettingsRow.Toggle(controls.Transform, "Rumble", "PAD RUMBLE", Y(), GameSettings.Rumble));
        Add(SettingsRow.Slider(controls.Transform, "Drag Sensitivity", "DRAG SPEED", Y(), GameSettings.DragSensitivity, 10));

        // ---- accessibility ----
        n = 0;
        Add(SettingsRow.Toggle(access.Transform, "Reduced Motion", "REDUCED MOTION", Y(), GameSettings.ReducedMotion));
        Add(SettingsRow.Toggle(access.Transform, "Colour-blind Palette", "COLOUR-BLIND", Y(), GameSettings.ColourBlindPalette));
        Add(SettingsRow.Slider(access.Transform, "UI Scale", "HUD SCALE", Y(), GameSettings.UiScale, 5));
        Add(SettingsRow.Toggle(access.Transform, "Large Text", "LARGER TEXT", Y(), GameSettings.LargeText));

        settings.hintText = HudBuilder.Label("Settings Hint", card.Transform, "", 34f, HudBuilder.Ink.WithAlpha(0.65f));
        settings.hintText.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -495f), new Vector2(840f, 110f));
        // Larger text breaks the line rather than run off the card.
        settings.hintText.WordWrap = true;
        settings.backButton = HudBuilder.BigButton("Back", card.Transform, new Vector2(0f, -640f), new Vector2(520f, 130f), HudBuilder.Leaf, "BACK", 64f);
        settings.card = card.RectTransform;
        LayOutLandscape(settings);
        root.GameObject.SetActive(true);
        return settings;
    }

    // On a landscape screen the card is wide: the tabs in a column on its left with Back at the
    // foot, each tab level with a row, the rows and the hint on the right; the card then grows
    // to the screen's height (FitCard).
    private static void LayOutLandscape(SettingsScreen settings)
    {
        var centre = new Vector2(0.5f, 0.5f);
        const float columnX = -460f, rowsX = 290f, firstRow = 371f, rowStep = 125f;
        settings.card.GameObject.AddComponent<AspectLayout>().SetLandscape(centre, centre, Vector2.Zero, LandscapeCard);
        for (int i = 0; i < settings.tabs.Count; i++)
            settings.tabs[i].GameObject.AddComponent<AspectLayout>().SetLandscape(centre, centre, new Vector2(columnX, firstRow - rowStep * i), new Vector2(520f, 90f));
        // A row keeps its place in its page's column: portrait rows start at 400.
        foreach (var row in settings.rows)
        {
            var r = row.Button.GetComponent<RectTransform>()!;
            r.GameObject.AddComponent<AspectLayout>().SetLandscape(centre, centre, new Vector2(rowsX, r.AnchoredPosition.Y - (400f - firstRow)), r.SizeDelta);
        }
        settings.hintText.GameObject.AddComponent<AspectLayout>().SetLandscape(centre, centre, new Vector2(rowsX, firstRow - rowStep * 7f - 4f), new Vector2(840f, 110f));
        settings.backButton.GameObject.AddComponent<AspectLayout>().SetLandscape(centre, centre, new Vector2(columnX, firstRow - rowStep * 6f), new Vector2(520f, 130f));
    }

    private static int Stepped(int value, int direction, int step, int min, int max) => Math.Clamp(value + direction * step, min, max);

    private static GameObject MakePage(Transform card, string name)
    {
        var page = RectTransform.Create(name, card).Stretch();
        return page.GameObject;
    }
}

/// <summary>
/// One row of the settings screen: its name on the left and its value on the right, between a
/// step back and a step on for the mouse. The row's button holds the focus; left and right (or
/// the arrows) change the value, a press steps it on.
/// </summary>
public sealed class SettingsRow
{
    public required Button Button { get; init; }
    public required Text Value { get; init; }

    /// <summary>The arrows beside the value, for the mouse; null on a key row.</summary>
    public Button? Back { get; init; }
    public Button? On { get; init; }

    private Func<World, int> _state = null!;
    private Func<World, int, string> _describe = null!;
    private Func<World, bool>? _available;
    private Func<World, bool>? _waiting;
    private int _shown = int.MinValue;
    private bool _shownAvailable = true, _shownWaiting;

    /// <summary>Redraws the value when what it shows changed (or always, with <paramref name="force"/>).</summary>
    public void Refresh(World world, bool force)
    {
        int v = _state(world);
        bool available = _available?.Invoke(world) ?? true;
        bool waiting = _waiting?.Invoke(world) ?? false;
        if (!force && v == _shown && available == _shownAvailable && waiting == _shownWaiting) return;
        _shown = v;
        _shownAvailable = available;
        _shownWaiting = waiting;
        Value.Value = waiting ? "PRESS A KEY" : _describe(world, v);
        Button.Interactable = available;
        if (Back is not null) Back.Interactable = available;
        if (On is not null) On.Interactable = available;
        Button.GetComponent<Image>()!.Color = available ? HudBuilder.White.WithAlpha(0f) : HudBuilder.Shade.WithAlpha(0.15f);
    }

    /// <summary>A choice of values: a press and the right arrow step on, the left arrow back.</summary>
    public static SettingsRow Choice(Transform page, string name, string label, float y, Func<World, int> state, Action<World, int> step,
        Func<World, int, string> describe, Func<World, bool>? available = null)
    {
        var (button, value) = Frame(page, name, label, y);
        var back = Arrow(button.Transform, name + " Back", "<", 60f);
        var on = Arrow(button.Transform, name + " On", ">", 388f);
        var row = new SettingsRow { Button = button, Value = value, Back = back, On = on, _state = state, _describe = describe, _available = available };
        void Go(int d)
        {
            if (!button.Interactable) return;
            step(World.Current, d);
        }
        button.OnClick.AddListener(() => Go(1));
        button.Step = Go;
        back.OnClick.AddListener(() => Go(-1));
        on.OnClick.AddListener(() => Go(1));
        return row;
    }

    public static SettingsRow Toggle(Transform page, string name, string label, float y, Setting setting)
        => Choice(page, name, label, y, _ => GameSettings.Get(setting), (_, _) => GameSettings.Set(setting, GameSettings.On(setting) ? 0 : 1), (_, v) => v != 0 ? "ON" : "OFF");

    /// <summary>A value in steps of <paramref name="step"/> within the setting's range; a press past the top goes back to the bottom.</summary>
    public static SettingsRow Slider(Transform page, string name, string label, float y, Setting setting, int step)
        => Choice(page, name, label, y, _ => GameSettings.Get(setting),
            (_, d) =>
            {
                int v = GameSettings.Get(setting);
                int next = d > 0 && v >= setting.Max ? setting.Min : Math.Clamp(v + d * step, setting.Min, setting.Max);
                GameSettings.Set(setting, next);
            },
            (_, v) => v + "%");

    /// <summary>A key for an action: a press waits for the key to bind.</summary>
    public static SettingsRow KeyBinding(Transform page, string name, string label, float y, Setting action, SettingsScreen screen)
    {
        var (button, value) = Frame(page, name, label, y);
        button.OnClick.AddListener(() => screen.BeginBinding(action));
        return new SettingsRow
        {
            Button = button, Value = value,
            _state = _ => GameSettings.Get(action),
            _describe = (_, v) => GameSettings.KeyName((Key)v),
            _waiting = w => ReferenceEquals(KeyCapture.For(w).Waiting, action),
        };
    }

    // "NAME            <  VALUE  >": the row is one button 860 wide, the value between the arrows.
    private static (Button Button, Text Value) Frame(Transform page, string name, string label, float y)
    {
        var back = HudBuilder.Panel(name, page, new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(860f, 108f), HudBuilder.White.WithAlpha(0f), 54f);
        back.RaycastTarget = true;
        var line = HudBuilder.Panel("Line", back.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 96f), HudBuilder.Shade.WithAlpha(0.12f), 48f);
        line.RaycastTarget = false;
        var name_ = HudBuilder.Label("Label", back.Transform, label, 40f, HudBuilder.Ink);
        name_.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-215f, 0f), new Vector2(380f, 80f));
        name_.Alignment = TextAlignment.MiddleLeft;
        var text = HudBuilder.Label("Value", back.Transform, "", 36f, HudBuilder.Ink);
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(224f, 0f), new Vector2(250f, 80f));
        var button = back.GameObject.AddComponent<Button>();
        button.ClickPop = 0.03f;
        return (button, text);
    }

    private static Button Arrow(Transform row, string name, string caption, float x)
    {
        var disc = HudBuilder.Panel(name, row, new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(72f, 72f), HudBuilder.Sky, 36f);
        disc.RaycastTarget = true;
        HudBuilder.Label("Caption", disc.Transform, caption, 40f, HudBuilder.White).RectTransform.Stretch();
        var b = disc.GameObject.AddComponent<Button>();
        // The row itself holds the focus; the arrows are the mouse's.
        b.PadSelectable = false;
        return b;
    }
}
