namespace Engine;

/// <summary>
/// Sends the pointer to the UI, once per frame after the behaviours' Update. A press goes to the
/// topmost raycast-target graphic under the pointer (canvases by sort order, then draw order,
/// last drawn first; only graphics on active objects, enabled, on enabled canvases); the handler
/// is the nearest object from the hit graphic up its parents that carries an enabled button. A
/// release over the same handler clicks it. The system is added to the run by the first canvas.
/// </summary>
public sealed class UIEventSystem : IWorldSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();

    private Button? _pressedButton;
    private Vector2 _pressPosition;

    public UIEventSystem(World world) => _world = world;

    /// <summary>The current run's system, or null before any canvas was enabled.</summary>
    public static UIEventSystem? Current => World.HasCurrent ? World.Current.GetSystem<UIEventSystem>() : null;

    public static UIEventSystem For(World world) => world.GetOrAddSystem(static w => new UIEventSystem(w));

    /// <summary>Enabled canvases in draw order: ascending sort order, then the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Off: the pointer reaches no UI element (hit-testing still answers).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The pointer button the UI answers to (0: primary).</summary>
    public int PointerButton { get; set; }

    /// <summary>The button held down by the current press, if any.</summary>
    public Button? PressedButton => _pressedButton;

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
        if (!Enabled) return;
        var input = _world.Input;
        int b = PointerButton;
        if (input.GetButtonDown(b)) Press(input.PointerPosition);
        if (input.GetButtonUp(b)) Release(input.PointerPosition);
    }

    private void Press(Vector2 screen)
    {
        _pressPosition = screen;
        var hit = Raycast(screen);
        _pressedButton = hit is null ? null : FindButton(hit.GameObject);
        if (_pressedButton is not null) _pressedButton.IsPressed = true;
    }

    private void Release(Vector2 screen)
    {
        var pressed = _pressedButton;
        _pressedButton = null;
        if (pressed is null) return;
        pressed.IsPressed = false;
        if (pressed.IsDestroyed || !pressed.IsActiveAndEnabled) return;
        var hit = Raycast(screen);
        if (hit is not null && ReferenceEquals(FindButton(hit.GameObject), pressed)) pressed.Click();
    }

    private static Button? FindButton(GameObject from)
    {
        for (var t = from.Transform; t is not null; t = t._parent)
        {
            var comps = t.GameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Button button && !button._destroyed && button.IsActiveAndEnabled) return button;
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }
}
