using Engine;

namespace Antline;

/// <summary>
/// The sound settings in the pause menu: the music and effects volumes, each with a bar and
/// steps down and up, and the mute switch (the same as M). Every change is stored at once and
/// kept for the next run; the panel shows what the sound door holds, whoever changed it.
/// </summary>
public sealed class SoundSettingsPanel : Behaviour
{
    /// <summary>One press of a step button changes a volume by this many percent.</summary>
    public const int Step = 10;

    public Image musicBar = null!;
    public Text musicValue = null!;
    public Image effectsBar = null!;
    public Text effectsValue = null!;
    public Text muteCaption = null!;
    public Button musicDown = null!, musicUp = null!, effectsDown = null!, effectsUp = null!, mute = null!;

    /// <summary>The panel's buttons in the order Tab visits them: row by row, left to right.</summary>
    public Button[] FocusOrder => [musicDown, musicUp, effectsDown, effectsUp, mute];

    protected override void Awake()
    {
        musicDown.OnClick.AddListener(() => GameAudio.SetMusicVolume(GameAudio.MusicVolume - Step));
        musicUp.OnClick.AddListener(() => GameAudio.SetMusicVolume(GameAudio.MusicVolume + Step));
        effectsDown.OnClick.AddListener(() => GameAudio.SetEffectsVolume(GameAudio.EffectsVolume - Step));
        effectsUp.OnClick.AddListener(() => GameAudio.SetEffectsVolume(GameAudio.EffectsVolume + Step));
        mute.OnClick.AddListener(GameAudio.ToggleMute);
    }

    protected override void OnEnable()
    {
        GameAudio.SettingsChanged += Refresh;
        GameSettings.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        GameAudio.SettingsChanged -= Refresh;
        GameSettings.Changed -= Refresh;
    }

    /// <summary>Shows the volumes and the mute as they stand.</summary>
    public void Refresh()
    {
        int music = GameAudio.MusicVolume, effects = GameAudio.EffectsVolume;
        musicBar.FillAmount = music / 100f;
        musicValue.Value = music + "%";
        effectsBar.FillAmount = effects / 100f;
        effectsValue.Value = effects + "%";
        // The key named is the one the player bound (M unless rebound).
        var key = GameSettings.KeyName(GameSettings.KeyOf(GameSettings.MuteKey));
        muteCaption.Value = GameAudio.Muted ? $"SOUND OFF ({key})" : $"SOUND ON ({key})";
    }

    /// <summary>Builds the panel into <paramref name="parent"/>, centred at <paramref name="position"/> (reference units, 700 wide).</summary>
    public static SoundSettingsPanel Build(Transform parent, Vector2 position)
    {
        var root = RectTransform.Create("Sound Settings", parent).Place(new Vector2(0.5f, 0.5f), position, new Vector2(700f, 480f));
        root.GameObject.SetActive(false);
        var panel = root.GameObject.AddComponent<SoundSettingsPanel>();
        HudBuilder.Label("Sound Title", root.Transform, "SOUND", 52f, HudBuilder.Ink)
            .RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(700f, 60f));
        (panel.musicDown, panel.musicBar, panel.musicValue, panel.musicUp) = Row(root.Transform, "Music", 75f);
        (panel.effectsDown, panel.effectsBar, panel.effectsValue, panel.effectsUp) = Row(root.Transform, "Effects", -55f);
        panel.mute = HudBuilder.BigButton("Mute", root.Transform, new Vector2(0f, -195f), new Vector2(520f, 100f), HudBuilder.Grape, "SOUND ON (M)", 44f);
        // The button's face holds its caption (found by place: the menu is asleep while it is built).
        panel.muteCaption = panel.mute.Transform.GetChild(0).GetChild(0).GetComponent<Text>()!;
        root.GameObject.SetActive(true);
        return panel;
    }

    // "MUSIC  (-) [#####    ] (+)  60%": a label, a step down, the bar, a step up and the value.
    private static (Button Down, Image Bar, Text Value, Button Up) Row(Transform parent, string name, float y)
    {
        var row = RectTransform.Create(name + " Row", parent).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(700f, 110f));
        var label = HudBuilder.Label(name + " Label", row.Transform, name.ToUpperInvariant(), 40f, HudBuilder.Ink);
        label.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(160f, 60f));
        label.Alignment = TextAlignment.MiddleLeft;
        var down = Small(HudBuilder.RoundButton(name + " Down", row.Transform, new Vector2(-130f, 0f), HudBuilder.Sky, "-"));
        var back = HudBuilder.Panel(name + " Bar Back", row.Transform, new Vector2(0.5f, 0.5f), new Vector2(40f, 0f), new Vector2(200f, 40f), HudBuilder.Shade, 20f);
        var bar = HudBuilder.Panel(name + " Bar", back.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, HudBuilder.Leaf, 20f);
        bar.RectTransform.Stretch(4f);
        bar.FillMethod = FillMethod.Horizontal;
        var up = Small(HudBuilder.RoundButton(name + " Up", row.Transform, new Vector2(210f, 0f), HudBuilder.Sky, "+"));
        var value = HudBuilder.Label(name + " Value", row.Transform, "100%", 36f, HudBuilder.Ink);
        value.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(80f, 60f));
        value.Alignment = TextAlignment.MiddleRight;
        return (down, bar, value, up);
    }

    // The steps are smaller than the menu's round buttons, so a row keeps clear of the next.
    private static Button Small(Button b)
    {
        b.GetComponent<RectTransform>()!.SizeDelta = new Vector2(92f, 92f);
        b.GetComponent<Image>()!.CornerRadius = 46f;
        return b;
    }
}
