namespace Engine.UI;

/// <summary>
/// A screen-space UI root. Its children are laid out in reference units on a reference resolution
/// (1080 × 1920 unless changed) that is scaled to the screen by the smaller of the two factors
/// (screen width / reference width, screen height / reference height), so the whole reference
/// frame always fits on the screen; the canvas rectangle itself covers the whole screen, so
/// elements anchored to edges and corners follow them on any aspect.
/// <para>
/// The canvas places its own transform at the screen centre with a uniform scale equal to the
/// scale factor; a child's world position is therefore its screen position in pixels (origin
/// bottom-left, y up, the same as <see cref="Input.PointerPosition"/>), and its local offsets are
/// in reference units. Keep canvases at the root of the hierarchy.
/// </para>
/// <para>
/// Draw order is hierarchy order: depth first, a parent before its children, siblings in order;
/// the last drawn is on top. Canvases draw in ascending <see cref="SortOrder"/>.
/// </para>
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    [SerializeField] private Vector2 _referenceResolution = DefaultReferenceResolution;
    [SerializeField] private int _sortOrder;

    private int _layoutWidth = -1, _layoutHeight = -1;
    private float _scaleFactor = 1f;
    private readonly List<Graphic> _graphics = new();

    /// <summary>Makes a root object with a rect transform and a canvas.</summary>
    public static Canvas Create(string name = "Canvas")
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        return go.AddComponent<Canvas>();
    }

    /// <summary>Enabled canvases of the current run in draw order (ascending sort order, then the order they were enabled).</summary>
    public static ListView<Canvas> All => UIEventSystem.Current?.Canvases ?? default;

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (value.X <= 0f || value.Y <= 0f || float.IsNaN(value.X) || float.IsNaN(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The reference resolution must be positive.");
            _referenceResolution = value;
            _layoutWidth = -1;
            EnsureScreen();
        }
    }

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            UIEventSystem.Current?.SortCanvases();
        }
    }

    /// <summary>Screen pixels per reference unit.</summary>
    public float ScaleFactor
    {
        get { EnsureScreen(); return _scaleFactor; }
    }

    /// <summary>The screen's size in reference units: the canvas rectangle.</summary>
    public Vector2 ReferenceScreenSize
    {
        get
        {
            EnsureScreen();
            return _layoutWidth < 0 ? _referenceResolution : new Vector2(_layoutWidth, _layoutHeight) / _scaleFactor;
        }
    }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>
    /// The canvas's enabled graphics on active objects, in draw order, for the renderer and the
    /// pointer. Walks the hierarchy on every call into a list it reuses: read it once per frame.
    /// </summary>
    public ListView<Graphic> Graphics
    {
        get
        {
            EnsureScreen();
            _graphics.Clear();
            if (GameObject.ActiveInHierarchy) Collect(Transform, _graphics);
            return new ListView<Graphic>(_graphics);
        }
    }

    /// <summary>Sizes the list <see cref="Graphics"/> fills for <paramref name="count"/> graphics, so that showing kept ones later grows nothing.</summary>
    public void ReserveGraphics(int count) => _graphics.EnsureCapacity(count);

    private static void Collect(Transform t, List<Graphic> into)
    {
        var comps = t.GameObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && !g._destroyed && g.Enabled) into.Add(g);
        var children = t._children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c._destroyed && c.GameObject._activeInHierarchy) Collect(c, into);
        }
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null) GameObject.AddComponent<RectTransform>();
        EnsureScreen();
    }

    protected internal override void OnEnable()
    {
        UIEventSystem.For(World.Current).Register(this);
        EnsureScreen();
    }

    protected internal override void OnDisable() => UIEventSystem.Current?.Unregister(this);

    // Room for every graphic under the canvas shown at once, hidden ones included: showing a
    // panel later then grows nothing.
    protected internal override void Start() => ReserveGraphics(GetComponentsInChildren<Graphic>(includeInactive: true).Count);

    // Hosts may resize the screen between frames; catch it before behaviours read positions.
    protected internal override void Update() => EnsureScreen();

    /// <summary>Lays the canvas out again if the screen size changed since the last layout; costs two compares otherwise.</summary>
    public void EnsureScreen()
    {
        if (!World.HasCurrent) return;
        var world = World.Current;
        int w = world.ScreenWidth, h = world.ScreenHeight;
        if (w <= 0 || h <= 0) return; // a minimised window keeps the last layout
        if (w == _layoutWidth && h == _layoutHeight) return;
        _layoutWidth = w;
        _layoutHeight = h;
        _scaleFactor = MathF.Min(w / _referenceResolution.X, h / _referenceResolution.Y);

        var t = Transform;
        var centre = new Vector3(w * 0.5f, h * 0.5f, 0f);
        if (t.Position != centre) t.Position = centre;
        var scale = new Vector3(_scaleFactor);
        if (t.LocalScale != scale) t.LocalScale = scale;

        GetComponent<RectTransform>()?.ApplyChildren();
    }
}
