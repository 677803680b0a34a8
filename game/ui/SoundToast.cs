using Engine;

namespace Antline;

/// <summary>
/// A short note on the screen when the sound is muted or turned on again ("Sound off", "Sound
/// on"), so that the M key, which the player cannot see, answers on the screen. It runs on
/// unscaled time: it shows under the pause menu too.
/// </summary>
public sealed class SoundToast : Behaviour
{
    public const string OffText = "Sound off";
    public const string OnText = "Sound on";

    /// <summary>How long the note stays, in seconds of real time, before it fades.</summary>
    public const float ShowSeconds = 1.2f;
    private const float FadeSeconds = 0.3f;

    public Image pill = null!;
    public Text label = null!;

    private bool _muted;
    private float _shownFor = -1f;
    private Color _pillColor;
    private bool _subscribed;

    /// <summary>True while the note is on the screen.</summary>
    public bool Showing => pill.GameObject.ActiveSelf;

    protected override void Awake()
    {
        _pillColor = pill.Color;
        pill.GameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        _muted = GameAudio.Muted;
        if (_subscribed) return;
        GameAudio.SettingsChanged += OnSettingsChanged;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        GameAudio.SettingsChanged -= OnSettingsChanged;
        _subscribed = false;
    }

    // Volume changes raise the same signal: only a change of the mute is told.
    private void OnSettingsChanged()
    {
        bool muted = GameAudio.Muted;
        if (muted == _muted) return;
        _muted = muted;
        label.Value = muted ? OffText : OnText;
        _shownFor = 0f;
        pill.Color = _pillColor;
        label.Color = label.Color.WithAlpha(1f);
        pill.GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (_shownFor < 0f) return;
        _shownFor += Time.UnscaledDeltaTime;
        float fade = MathUtil.Clamp01((ShowSeconds + FadeSeconds - _shownFor) / FadeSeconds);
        pill.Color = _pillColor.WithAlpha(_pillColor.A * fade);
        label.Color = label.Color.WithAlpha(fade);
        if (_shownFor < ShowSeconds + FadeSeconds) return;
        _shownFor = -1f;
        pill.GameObject.SetActive(false);
    }

    /// <summary>Builds the note under the hint band, clear of the crowd, under <paramref name="parent"/>.</summary>
    public static SoundToast Build(Transform parent)
    {
        var holder = RectTransform.Create("Sound Toast", parent).Stretch();
        var pill = HudBuilder.Panel("Sound Toast Pill", holder.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -700f), new Vector2(520f, 120f), HudBuilder.Ink.WithAlpha(0.8f), 60f);
        var label = HudBuilder.Label("Sound Toast Label", pill.Transform, OnText, 60f, HudBuilder.White);
        label.RectTransform.Stretch();
        var toast = holder.GameObject.AddComponent<SoundToast>();
        toast.pill = pill;
        toast.label = label;
        return toast;
    }
}
