using Engine;

namespace Antline;

/// <summary>
/// The height marks beside the nest's lift: one per multiplier, at the height the lift's deck
/// stands when it has reached it. They stay out of sight during the run; half a second after the
/// finish move has started (the camera has turned to the nest by then), a pole grows up to two
/// marks above the one this crowd will reach, each mark with a
/// tick and a label ("x2", "x3", ...). As the deck passes a mark, its label turns gold and pops,
/// and <see cref="Reached"/> tells the finish show.
/// </summary>
public sealed class LiftMarks : Behaviour
{
    private const float PopSeconds = 0.3f;
    private const float PopScale = 0.6f;
    private const float GrowSeconds = 0.4f;
    // The camera is still turning from the run to the nest just after the finish; the pole waits for it.
    private const float ShowDelay = 0.5f;
    private const float PoleAboveTopMark = 0.4f;
    // A deck this close to a mark stands on it as the eye sees it: the lift eases in slowly, and
    // the last mark must not wait for the last millimetre while the deck already covers it.
    private const float OnMark = 0.05f;

    /// <summary>Marks shown above the one the crowd will reach: what more ants would have made.</summary>
    public const int MarksAbove = 2;

    /// <summary>The lift whose local height is measured.</summary>
    public Transform lift = null!;

    /// <summary>The lift's local height before it rises.</summary>
    public float deckHeight = NestTemplates.DeckHeight;

    /// <summary>How far the deck rises for one more multiplier.</summary>
    public float risePerMark = 1f;

    /// <summary>The pole, a unit-high column that is stretched to the marks shown.</summary>
    public Transform pole = null!;

    /// <summary>The marks in order, each a tick with its label: entry i marks multiplier i + 2.</summary>
    public List<GameObject> marks = new();

    /// <summary>The label of each mark, in the same order.</summary>
    public List<TextMesh> labels = new();

    public Color idleColor = Color.White;
    public Color reachedColor = new(1f, 0.8f, 0.13f);

    private GameEngine? _hub;
    private int _reached = 1;
    private int _shownTop;
    private int _popping = -1;
    private float _popTime;
    private float _waited;

    /// <summary>A new multiplier was reached by the deck (2, 3, ...).</summary>
    public event Action<int>? Reached;

    /// <summary>The highest multiplier whose mark the deck has reached (1 before it rises).</summary>
    public int ReachedMultiplier => _reached;

    /// <summary>The highest mark shown (0 while the marks are out of sight).</summary>
    public int ShownTop => _shownTop;

    /// <summary>Height of the top of the pole above the nest's origin while shown.</summary>
    public float PoleTop => _shownTop == 0 ? 0f : MarkHeight(_shownTop) + PoleAboveTopMark;

    /// <summary>The mark of multiplier <paramref name="m"/>, as a height above the nest's origin.</summary>
    public float MarkHeight(int m) => deckHeight + (m - 1) * risePerMark;

    protected override void Start() => _hub = GameEngine.Instance;

    protected override void LateUpdate()
    {
        if (_shownTop == 0)
        {
            // The hub knows how far the lift will go from the moment the finish move starts.
            if (_hub is null || _hub.PlannedLiftRise < 0f) return;
            _waited += Time.DeltaTime;
            if (_waited < ShowDelay) return;
            Show(_hub.PlannedLiftRise);
        }
        float rise = lift.LocalPosition.Y - deckHeight;
        int m = Math.Clamp((int)MathF.Floor(rise / risePerMark + OnMark) + 1, 1, labels.Count + 1);
        while (_reached < m)
        {
            _reached++;
            labels[_reached - 2].Color = reachedColor;
            if (_popping >= 0) labels[_popping].Transform.LocalScale = Vector3.One;
            _popping = _reached - 2;
            _popTime = 0f;
            Reached?.Invoke(_reached);
        }
        if (_popping < 0) return;
        _popTime += Time.DeltaTime;
        float t = MathUtil.Clamp01(_popTime / PopSeconds);
        labels[_popping].Transform.LocalScale = t >= 1f ? Vector3.One : new Vector3(1f + PopScale * MathF.Sin(MathF.PI * t));
        if (t >= 1f) _popping = -1;
    }

    private void Show(float plannedRise)
    {
        int planned = (int)MathF.Floor(plannedRise / risePerMark + OnMark) + 1;
        _shownTop = Math.Min(labels.Count + 1, planned + MarksAbove);
        for (int i = 0; i < marks.Count; i++) marks[i].SetActive(i + 2 <= _shownTop);
        pole.GameObject.SetActive(true);
        pole.LocalScale = new Vector3(1f, 0f, 1f);
        pole.TweenScaleY(PoleTop, GrowSeconds).SetEase(Ease.OutBack);
    }
}
