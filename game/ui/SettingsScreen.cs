using Engine;

namespace Antline;

/// <summary>
/// The settings, opened from the pause menu over it: the display (fullscreen or a window, the
/// same as F11) and the sound (music and effects volumes, mute). Every choice applies at once
/// and is kept in the preferences for the next run. Back, Esc or the pad's B return to the pause
/// menu; the keys and the pad reach every switch.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    /// <summary>The veil and the card; shown while the screen is open.</summary>
    public GameObject screen = null!;

    public Button fullscreenButton = null!;
    public Text fullscreenCaption = null!;
    public Button backButton = null!;
    public SoundSettingsPanel sound = null!;

    /// <summary>True while the screen is up.</summary>
    public bool IsOpen => screen.ActiveSelf;

    protected override void Awake()
    {
        screen.SetActive(false);
        fullscreenButton.OnClick.AddListener(ToggleFullscreen);
        backButton.OnClick.AddListener(Close);
        var focus = screen.GetComponent<FocusScope>() ?? screen.AddComponent<FocusScope>();
        focus.Add(fullscreenButton).Add(sound.FocusOrder).Add(backButton);
        focus.OnBack.AddListener(Close);
    }

    public void Open()
    {
        if (IsOpen) return;
        screen.SetActive(true);
        Refresh();
        Log.Info("Settings opened.");
    }

    public void Close()
    {
        if (!IsOpen) return;
        screen.SetActive(false);
        Log.Info("Settings closed.");
    }

    // The window's answer comes with the next frame: the caption follows it there.
    protected override void Update()
    {
        if (IsOpen) Refresh();
    }

    private void ToggleFullscreen()
    {
        var window = WindowControl.For(World);
        if (window.Available) window.Request(!window.Fullscreen);
    }

    private void Refresh()
    {
        var window = WindowControl.For(World);
        fullscreenButton.Interactable = window.Available;
        var words = !window.Available ? "FULLSCREEN: WINDOW ONLY" : window.Fullscreen ? "FULLSCREEN: ON (F11)" : "FULLSCREEN: OFF (F11)";
        if (fullscreenCaption.Value != words) fullscreenCaption.Value = words;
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
        var card = HudBuilder.Panel("Settings Card", veil.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 1300f), HudBuilder.White, 70f);
        HudBuilder.Label("Settings Title", card.Transform, "SETTINGS", 96f, HudBuilder.Ink)
            .RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -45f), new Vector2(700f, 120f));
        HudBuilder.Label("Display Title", card.Transform, "DISPLAY", 52f, HudBuilder.Ink)
            .RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 400f), new Vector2(700f, 60f));
        var fullscreen = HudBuilder.BigButton("Fullscreen", card.Transform, new Vector2(0f, 290f), new Vector2(620f, 110f), HudBuilder.Sky, "FULLSCREEN: OFF (F11)", 44f);
        var sound = SoundSettingsPanel.Build(card.Transform, new Vector2(0f, -60f));
        var back = HudBuilder.BigButton("Back", card.Transform, new Vector2(0f, -480f), new Vector2(520f, 130f), HudBuilder.Leaf, "BACK", 64f);

        var settings = root.GameObject.AddComponent<SettingsScreen>();
        settings.screen = veil.GameObject;
        settings.fullscreenButton = fullscreen;
        // The button's face holds its caption (found by place: the screen is asleep while it is built).
        settings.fullscreenCaption = fullscreen.Transform.GetChild(0).GetChild(0).GetComponent<Text>()!;
        settings.backButton = back;
        settings.sound = sound;
        root.GameObject.SetActive(true);
        return settings;
    }
}
