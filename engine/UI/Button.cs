namespace Engine.UI;

/// <summary>
/// A tappable element. A press and a release over the button (over any raycast-target graphic of
/// its object or its children) make a click, which calls <see cref="OnClick"/> when the button is
/// interactable. The pointer's work is done by <see cref="UIEventSystem"/>. Every click shows it was
/// taken: the button dips and springs back (<see cref="ClickPop"/>).
/// </summary>
public sealed class Button : Behaviour
{
    private const float ClickPopSeconds = 0.18f;

    [SerializeField] private bool _interactable = true;
    [SerializeField] private float _clickPop = 0.1f;
    private float _popTime = -1f;
    private Vector3 _popBase;

    /// <summary>Handlers of a click, in the order added. Not copied with the object.</summary>
    public UIEvent OnClick { get; } = new();

    /// <summary>A button that is not interactable still catches taps, but does nothing with them.</summary>
    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>True from a press on the button until the pointer is released (for a pressed look).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True while a game controller's selection rests on the button (for a highlighted look).</summary>
    public bool IsSelected { get; internal set; }

    /// <summary>Whether a game controller's selection may rest here (off for a button the pad has its own key for).</summary>
    public bool PadSelectable { get; set; } = true;

    /// <summary>
    /// For a choice or a slider: left and right (the arrows, the d-pad, the stick) call this with
    /// −1 or +1 while the button holds the focus, instead of moving the focus away. Null for a plain button.
    /// </summary>
    public Action<int>? Step { get; set; }

    /// <summary>How far a click makes the button dip (a share of its size; 0 for none, as for a full-screen tap area).</summary>
    public float ClickPop
    {
        get => _clickPop;
        set => _clickPop = Math.Clamp(value, 0f, 0.5f);
    }

    /// <summary>True while the click's dip plays.</summary>
    public bool Popping => _popTime >= 0f;

    /// <summary>Clicks the button as a tap would: only when it is active, enabled and interactable.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !_interactable) return false;
        if (_clickPop > 0f)
        {
            if (_popTime < 0f) _popBase = Transform.LocalScale;
            _popTime = 0f;
        }
        UIEventSystem.Current?.RaiseButtonClicked(this);
        OnClick.Invoke($"Click handler of button '{Name}'");
        return true;
    }

    // The dip runs on unscaled time: a button of a paused game still answers.
    protected internal override void LateUpdate()
    {
        if (_popTime < 0f) return;
        _popTime += Time.UnscaledDeltaTime;
        float k = _popTime / ClickPopSeconds;
        if (k >= 1f)
        {
            Transform.LocalScale = _popBase;
            _popTime = -1f;
            return;
        }
        Transform.LocalScale = _popBase * (1f - _clickPop * MathF.Sin(MathF.PI * k));
    }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        if (_popTime < 0f) return;
        Transform.LocalScale = _popBase;
        _popTime = -1f;
    }
}
