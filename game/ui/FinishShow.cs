using Engine;

namespace Antline;

/// <summary>
/// The finish as a show, on its own canvas: when the crowd reaches the finish a panel at the left
/// of the screen (clear of the level bar at the top and of the lift in the middle) counts
/// the ants as they walk into the nest and shows the multiplier the lift has reached, each
/// change with a pop and a rising tick. It leaves when the finish move ends and the end screen
/// takes over.
/// </summary>
public sealed class FinishShow : Behaviour
{
    private const float PopSeconds = 0.25f;
    private const float PopScale = 0.35f;

    public GameEngine hub = null!;
    public LiftMarks marks = null!;
    public GameObject panel = null!;
    public Text countText = null!;
    public Text multiplierText = null!;

    // Ants arrive almost together; the label counts up to them at this many a second.
    private const float CountRate = 30f;

    private Transform? _popping;
    private int _home;
    private int _shownHome;
    private float _countCarry;
    private float _popTime;
    private bool _subscribed;
    private bool _finished;
    private bool _liftStopped;
    private bool _ended;

    public bool Showing => panel.ActiveSelf;

    protected override void Start()
    {
        hub.LevelFinished += OnFinish;
        hub.AntArrived += OnArrived;
        hub.FinishMoveEnded += OnEnded;
        marks.Reached += OnReached;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        hub.LevelFinished -= OnFinish;
        hub.AntArrived -= OnArrived;
        hub.FinishMoveEnded -= OnEnded;
        marks.Reached -= OnReached;
    }

    // The finish is announced before any ant is home: the panel waits for the first one (or for
    // the marks, when no ant comes), so it never opens on an empty count.
    private void OnFinish(Vector3 _) => _finished = true;

    private void Open()
    {
        if (panel.ActiveSelf || _ended) return;
        _home = hub.ArrivedCount;
        _shownHome = Math.Min(_home, 1);
        countText.Value = CountLabel(_shownHome);
        ShowMultiplier();
        panel.SetActive(true);
        Pop(panel.Transform);
    }

    // The multiplier shows only beside the marks, and always the one the deck has reached on
    // them, so the panel and the marks never disagree.
    private void ShowMultiplier()
    {
        bool marksUp = marks.ShownTop > 0;
        multiplierText.GameObject.SetActive(marksUp);
        if (marksUp) multiplierText.Value = "x" + marks.ReachedMultiplier;
    }

    private void OnArrived(int home)
    {
        _home = home;
        if (!panel.ActiveSelf) Open();
    }

    /// <summary>The number of ants the label shows now.</summary>
    public int ShownHome => _shownHome;

    private void OnReached(int multiplier)
    {
        multiplierText.Value = "x" + multiplier;
        multiplierText.GameObject.SetActive(true);
        Pop(multiplierText.Transform);
        // Each mark a little higher, like a bell on a climbing meter.
        GameAudio.PlayPitched(SoundEvent.GoldCount, 0.9f + 0.08f * multiplier);
    }

    // The lift has stopped: its last mark is reached in this frame's late update, and the panel
    // stays with the marks until the end screen comes up with the same multiplier.
    private void OnEnded() => _liftStopped = true;

    /// <summary>The multiplier the panel shows, or 0 while it shows none.</summary>
    public int ShownMultiplier => panel.ActiveSelf && multiplierText.GameObject.ActiveSelf && int.TryParse(multiplierText.Value.AsSpan(1), out int m) ? m : 0;

    private static string CountLabel(int n) => n == 1 ? "1 ANT HOME" : PlayerController.CountLabel(n) + " ANTS HOME";

    private void Pop(Transform t)
    {
        if (_popping is not null && _popping != t) _popping.LocalScale = Vector3.One;
        _popping = t;
        _popTime = 0f;
    }

    protected override void LateUpdate()
    {
        if (_liftStopped && !_ended && EndScreenController.Instance is { IsDestroyed: false } hud && hud.endPanel.ActiveInHierarchy)
        {
            _ended = true;
            panel.SetActive(false);
        }
        // A finish with no crowd to come home opens with the marks instead.
        if (_finished && !panel.ActiveSelf && marks.ShownTop > 0 && hub.PlannedLiftRise <= 0f) Open();
        if (panel.ActiveSelf && !multiplierText.GameObject.ActiveSelf && marks.ShownTop > 0) ShowMultiplier();
        if (_shownHome < _home && panel.ActiveSelf)
        {
            _countCarry += CountRate * Time.DeltaTime;
            int step = Math.Min(_home - _shownHome, Math.Max(1, (int)_countCarry));
            _countCarry = MathF.Max(0f, _countCarry - step);
            _shownHome += step;
            countText.Value = CountLabel(_shownHome);
            Pop(countText.Transform);
            GameAudio.CountTick();
        }
        if (_popping is null) return;
        _popTime += Time.DeltaTime;
        float k = MathUtil.Clamp01(_popTime / PopSeconds);
        _popping.LocalScale = k >= 1f ? Vector3.One : new Vector3(1f + PopScale * MathF.Sin(MathF.PI * k));
        if (k >= 1f) _popping = null;
    }

    /// <summary>Builds the show's canvas for <paramref name="hub"/> and the nest's <paramref name="marks"/>.</summary>
    public static FinishShow Build(GameEngine hub, LiftMarks marks)
    {
        var canvas = Canvas.Create("Finish Show Canvas");
        var show = canvas.GameObject.AddComponent<FinishShow>();
        var panelRect = RectTransform.Create("Finish Show", canvas.Transform).Place(new Vector2(0f, 0.5f), new Vector2(40f, 60f), new Vector2(400f, 290f));
        var back = panelRect.GameObject.AddComponent<Image>();
        back.Color = new Color(0f, 0f, 0f, 0.35f);
        back.CornerRadius = 60f;
        back.RaycastTarget = false;

        show.multiplierText = Label("Finish Multiplier", panelRect.Transform, new Vector2(0f, 40f), new Vector2(380f, 170f), 150f, new Color(1f, 0.8f, 0.13f));
        show.countText = Label("Finish Count", panelRect.Transform, new Vector2(0f, -90f), new Vector2(380f, 80f), 44f, Color.White);
        show.hub = hub;
        show.marks = marks;
        show.panel = panelRect.GameObject;
        panelRect.GameObject.SetActive(false);
        return show;
    }

    private static Text Label(string name, Transform parent, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var rect = RectTransform.Create(name, parent).Place(new Vector2(0.5f, 0.5f), position, size);
        var text = rect.GameObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = color;
        return text;
    }
}
