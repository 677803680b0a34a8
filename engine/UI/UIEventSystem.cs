namespace Engine.UI;

/// <summary>
/// Sends the pointer to the UI, once per frame after the behaviours' Update. The pointer hits the
/// topmost raycast-target graphic under it: canvases by sort order, then draw order, last drawn
/// first; only enabled graphics on active objects of enabled canvases. The handler is the nearest
/// object from the hit graphic up its parents with an enabled <see cref="Button"/> or
/// <see cref="EventTrigger"/>. Its trigger receives PointerEnter/PointerExit, PointerDown,
/// PointerUp (the handler that got the press, wherever the release is) and BeginDrag/Drag/EndDrag;
/// a release on the same handler as the press clicks it (the button's OnClick, the trigger's
/// PointerClick). The keyboard and a game controller work the buttons through <see cref="Focus"/>.
/// The system is added to the run by the first canvas.
/// </summary>
public sealed class UIEventSystem : IWorldSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();

    /// <summary>Pointer movement from the press point, in pixels, that starts a drag.</summary>
    public const float DragThreshold = 10f;

    private readonly PointerEventData _data = new();
    private bool _pressing;
    private GameObject? _pressHandler;   // click handler of the press
    private EventTrigger? _pressTrigger; // gets the up and the drag events
    private Button? _pressedButton;
    private EventTrigger? _hoverTrigger;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;
    private bool _dragging;

    public UIEventSystem(World world)
    {
        _world = world;
        Focus = new UIFocus(this, world);
    }

    /// <summary>The current run's system, or null before any canvas was enabled.</summary>
    public static UIEventSystem? Current => World.HasCurrent ? World.Current.GetSystem<UIEventSystem>() : null;

    public static UIEventSystem For(World world) => world.GetOrAddSystem(static w => new UIEventSystem(w), FramePhase.Events);

    /// <summary>Enabled canvases in draw order: ascending sort order, then the order they were enabled.</summary>
    public ListView<Canvas> Canvases => new(_canvases);

    /// <summary>Off: the pointer reaches no UI element (hit-testing still answers).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The pointer button the UI answers to (0: primary).</summary>
    public int PointerButton { get; set; }

    /// <summary>The button held down by the current press, if any.</summary>
    public Button? PressedButton => _pressedButton;

    /// <summary>Raised for every button of the run that is clicked, before its own handlers (one place for click feedback).</summary>
    public event Action<Button>? ButtonClicked;

    internal void RaiseButtonClicked(Button button) => ButtonClicked?.Invoke(button);

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        _canvases.Add(canvas);
        SortCanvases();
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void SortCanvases()
    {
        // Insertion sort: stable, so equal sort orders keep the order they were enabled in.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    /// <summary>The topmost raycast-target graphic at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            var canvas = _canvases[c];
            if (!canvas.IsActiveAndEnabled) continue;
            var graphics = canvas.Graphics;
            for (int i = graphics.Count - 1; i >= 0; i--)
            {
                var g = graphics[i];
                if (g.RaycastTarget && g.ContainsScreenPoint(screen)) return g;
            }
        }
        return null;
    }

    /// <summary>True when a raycast-target graphic lies under the pointer.</summary>
    public bool IsPointerOverUI => Raycast(_world.Input.PointerPosition) is not null;

    public void FixedStep() { }

    public void Frame()
    {
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].EnsureScreen();
        if (!Enabled)
        {
            CancelPress();
            return;
        }
        var input = _world.Input;
        int b = PointerButton;
        var position = input.PointerPosition;
        bool down = input.GetButtonDown(b), up = input.GetButtonUp(b);
        bool moved = position != _lastPosition;
        var delta = position - _lastPosition;
        _lastPosition = position;

        if (moved || down || up) Hover(position, delta);
        if (down) Press(position);
        if (_pressing && moved && !up && input.GetButton(b)) DragTo(position, delta);
        if (up) Release(position, delta);
        Focus.Frame(input);
    }

    /// <summary>The keyboard's and the pad's focus: which button Enter, Space or A press, and how the arrows and the d-pad move it.</summary>
    public UIFocus Focus { get; }

    /// <summary>The button a pad's A (South), or Enter and Space inside a <see cref="FocusScope"/>, press. Shown highlighted.</summary>
    public Button? SelectedButton => Focus.Focused;

    /// <summary>Puts the focus on <paramref name="button"/> (null: none).</summary>
    public void Select(Button? button) => Focus.Set(button);

    /// <summary>
    /// The buttons a tap could reach now, top to bottom, then left to right: active, enabled and
    /// interactable, and not covered where a tap at their middle lands (a menu's veil hides the
    /// buttons under it).
    /// </summary>
    public List<Button> ReachableButtons()
    {
        var list = new List<Button>();
        Focus.FillReachable(list);
        return list;
    }

    /// <summary>True when a tap at the middle of <paramref name="button"/> (<paramref name="at"/>) would reach it.</summary>
    public bool IsReachable(Button button, out Vector2 at)
    {
        at = default;
        var rect = button.GetComponent<RectTransform>();
        if (rect is null) return false;
        at = rect.ScreenRect.Center;
        var hit = Raycast(at);
        return hit is not null && ReferenceEquals(FindHandler(hit.GameObject), button.GameObject);
    }

    private void Hover(Vector2 position, Vector2 delta)
    {
        var hit = Raycast(position);
        var trigger = TriggerOf(hit is null ? null : FindHandler(hit.GameObject));
        if (ReferenceEquals(trigger, _hoverTrigger)) return;
        var old = _hoverTrigger;
        _hoverTrigger = trigger;
        if (old is not null && !old.IsDestroyed) Send(old, EventTriggerType.PointerExit, position, delta);
        if (trigger is not null) Send(trigger, EventTriggerType.PointerEnter, position, delta);
    }

    private void Press(Vector2 position)
    {
        _pressing = true;
        _dragging = false;
        _pressPosition = position;
        var hit = Raycast(position);
        _pressHandler = hit is null ? null : FindHandler(hit.GameObject);
        _pressTrigger = TriggerOf(_pressHandler);
        _pressedButton = _pressHandler?.GetComponent<Button>();
        if (_pressedButton is not null && !_pressedButton.IsActiveAndEnabled) _pressedButton = null;
        if (_pressedButton is not null) _pressedButton.IsPressed = true;
        if (_pressTrigger is not null) Send(_pressTrigger, EventTriggerType.PointerDown, position, Vector2.Zero);
    }

    private void DragTo(Vector2 position, Vector2 delta)
    {
        var trigger = _pressTrigger;
        if (trigger is null || trigger.IsDestroyed) return;
        if (!_dragging)
        {
            if (Vector2.Distance(position, _pressPosition) < DragThreshold) return;
            _dragging = true;
            Send(trigger, EventTriggerType.BeginDrag, position, delta);
        }
        Send(trigger, EventTriggerType.Drag, position, delta);
    }

    private void Release(Vector2 position, Vector2 delta)
    {
        if (!_pressing) return;
        _pressing = false;
        var handler = _pressHandler;
        var trigger = _pressTrigger;
        bool wasDragging = _dragging;
        _pressHandler = null;
        _pressTrigger = null;
        _dragging = false;
        if (_pressedButton is not null)
        {
            _pressedButton.IsPressed = false;
            _pressedButton = null;
        }

        if (trigger is not null && !trigger.IsDestroyed)
        {
            Send(trigger, EventTriggerType.PointerUp, position, delta);
            if (wasDragging) Send(trigger, EventTriggerType.EndDrag, position, delta);
        }

        if (handler is null || handler.IsDestroyed || !handler.ActiveInHierarchy) return;
        var hit = Raycast(position);
        if (hit is null || !ReferenceEquals(FindHandler(hit.GameObject), handler)) return;
        handler.GetComponent<Button>()?.Click();
        var clickTrigger = TriggerOf(handler);
        if (clickTrigger is not null) Send(clickTrigger, EventTriggerType.PointerClick, position, delta, clickCount: 1);
    }

    /// <summary>Forgets a press without sending anything (the system was switched off under it).</summary>
    private void CancelPress()
    {
        if (!_pressing) return;
        _pressing = false;
        _dragging = false;
        _pressHandler = null;
        _pressTrigger = null;
        if (_pressedButton is not null) _pressedButton.IsPressed = false;
        _pressedButton = null;
    }

    private void Send(EventTrigger trigger, EventTriggerType type, Vector2 position, Vector2 delta, int clickCount = 0)
    {
        var d = _data;
        d.Reset();
        d.Target = trigger.GameObject;
        d.Position = position;
        d.Delta = delta;
        d.PressPosition = _pressPosition;
        d.Button = PointerButton;
        d.ClickCount = clickCount;
        d.Dragging = _dragging;
        trigger.Raise(type, d);
    }

    /// <summary>The nearest object from <paramref name="from"/> up to its canvas with an enabled button or event trigger.</summary>
    private static GameObject? FindHandler(GameObject from)
    {
        for (var t = from.Transform; t is not null; t = t._parent)
        {
            var comps = t.GameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Button or EventTrigger && !comps[i]._destroyed && ((Behaviour)comps[i]).IsActiveAndEnabled)
                    return t.GameObject;
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private static EventTrigger? TriggerOf(GameObject? handler)
    {
        if (handler is null) return null;
        var comps = handler._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is EventTrigger trigger && !trigger._destroyed && trigger.IsActiveAndEnabled) return trigger;
        return null;
    }
}
