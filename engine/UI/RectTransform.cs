namespace Engine.UI;

/// <summary>
/// Placement of a UI element inside its parent's rectangle. Anchors are fractions of the parent's
/// rectangle ((0, 0) bottom-left, (1, 1) top-right), the pivot is a fraction of the element's own
/// rectangle, and the anchored position (pivot relative to the anchor point) and the size delta
/// (size beyond the anchors' span) are in reference units, the canvas's local units.
/// <para>
/// The object's <see cref="Transform"/> stays the truth for where the element is. The layout
/// writes the local x and y from the anchors; a move made through the transform (a tween, a
/// re-parent, <c>Transform.Position = ...</c>) is read back into <see cref="AnchoredPosition"/>
/// the next time the layout looks. The canvas scales its own transform to the screen, so the world
/// position of an element is the screen pixel position of its pivot (origin bottom-left, y up).
/// </para>
/// <para>
/// A parent without a rect transform counts as an empty rectangle at its origin.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    [SerializeField] private Vector2 _anchorMin = Half;
    [SerializeField] private Vector2 _anchorMax = Half;
    [SerializeField] private Vector2 _pivot = Half;
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);
    [SerializeField] private Vector2 _anchoredPosition;

    // Link with the transform: the parent the layout last measured against, the anchor point it
    // measured from, and the local x/y it last wrote. A local position that differs from what was
    // written was moved by someone else and is read back.
    private bool _linked;
    private Transform? _linkedParent;
    private Vector2 _lastReference;
    private Vector2 _lastWritten;

    /// <summary>Makes a UI object with a rect transform under <paramref name="parent"/>.</summary>
    public static RectTransform Create(string name, Transform? parent)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { Sync(); _anchorMin = value; Apply(cascade: true); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { Sync(); _anchorMax = value; Apply(cascade: true); }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { Sync(); _pivot = value; Apply(cascade: true); }
    }

    /// <summary>Size beyond the span of the anchors, in reference units (the full size when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { Sync(); _sizeDelta = value; Apply(cascade: true); }
    }

    /// <summary>The pivot's offset from the anchor point, in reference units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); _anchoredPosition = value; Apply(cascade: false); }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            var max = OffsetMax;
            _sizeDelta = max - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            Apply(cascade: true);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            var min = OffsetMin;
            _sizeDelta = value - min;
            _anchoredPosition = min + _sizeDelta * _pivot;
            Apply(cascade: true);
        }
    }

    /// <summary>Sets anchors, pivot, anchored position and size at once, with one layout pass.</summary>
    public RectTransform Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Sync();
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        Apply(cascade: true);
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (e.g. (0.5, 1) top centre), offset by <paramref name="position"/>, of <paramref name="size"/>.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size) => Place(anchor, anchor, anchor, position, size);

    /// <summary>Covers the parent's rectangle, inset by <paramref name="inset"/> reference units on every side.</summary>
    public RectTransform Stretch(float inset = 0f)
        => Place(Vector2.Zero, Vector2.One, Half, Vector2.Zero, new Vector2(-2f * inset, -2f * inset));

    /// <summary>The element's rectangle in its own local space (reference units), relative to its pivot.</summary>
    public Rect Rect
    {
        get
        {
            var canvas = _gameObject.GetComponent<Canvas>();
            if (canvas is not null)
            {
                canvas.EnsureScreen();
                var screen = canvas.ReferenceScreenSize;
                return new Rect(-screen * Half, screen);
            }
            var size = ParentRect().Size * (_anchorMax - _anchorMin) + _sizeDelta;
            return new Rect(-size * _pivot, size);
        }
    }

    /// <summary>The size of <see cref="Rect"/>, in reference units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Screen pixel position of the pivot (the transform's world position).</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            EnsureCanvasLayout();
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Screen corners of a rectangle given in this element's local space: bottom-left, bottom-right, top-right, top-left.</summary>
    public void GetScreenCorners(Rect local, Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Room for four corners is needed.", nameof(corners));
        var m = ScreenMatrix;
        corners[0] = Project(local.X, local.Y, m);
        corners[1] = Project(local.XMax, local.Y, m);
        corners[2] = Project(local.XMax, local.YMax, m);
        corners[3] = Project(local.X, local.YMax, m);
    }

    /// <summary>Screen corners of the element: bottom-left, bottom-right, top-right, top-left.</summary>
    public void GetScreenCorners(Span<Vector2> corners) => GetScreenCorners(Rect, corners);

    /// <summary>The screen-space bounds of the element in pixels (its exact rectangle when it is not rotated).</summary>
    public Rect ScreenRect => ScreenBounds(Rect);

    /// <summary>The screen-space bounds of a rectangle given in local space.</summary>
    public Rect ScreenBounds(Rect local)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(local, c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.MinMax(min, max);
    }

    /// <summary>Counter-clockwise rotation of the element on screen, in degrees.</summary>
    public float ScreenRotation
    {
        get
        {
            var m = ScreenMatrix;
            return MathF.Atan2(m.M12, m.M11) * EulerMath.Rad2Deg;
        }
    }

    /// <summary>Pixels per local unit along the element's own x and y.</summary>
    public Vector2 ScreenScale
    {
        get
        {
            var m = ScreenMatrix;
            return new Vector2(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
        }
    }

    /// <summary>Local → screen pixels (row-vector), after any pending screen-size layout.</summary>
    public Matrix4x4 ScreenMatrix
    {
        get
        {
            EnsureCanvasLayout();
            return Transform.LocalToWorldMatrix;
        }
    }

    /// <summary>
    /// True when the screen point falls on the element's rectangle. The point is taken back into the
    /// element's plane along the screen's depth axis, so rotated and scaled elements hit exactly.
    /// </summary>
    public bool ContainsScreenPoint(Vector2 screen) => ContainsScreenPoint(screen, Rect);

    internal bool ContainsScreenPoint(Vector2 screen, Rect local)
    {
        var m = ScreenMatrix;
        // screen = lx * row1.xy + ly * row2.xy + row4.xy, solved for (lx, ly).
        float a = m.M11, b = m.M21, c = m.M12, d = m.M22;
        float det = a * d - b * c;
        if (MathF.Abs(det) < 1e-12f || float.IsNaN(det)) return false;
        float px = screen.X - m.M41, py = screen.Y - m.M42;
        float lx = (d * px - b * py) / det;
        float ly = (a * py - c * px) / det;
        return local.Contains(new Vector2(lx, ly));
    }

    private static Vector2 Project(float x, float y, in Matrix4x4 m)
        => new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);

    // ---- layout ------------------------------------------------------------------------------

    private Rect ParentRect()
    {
        var p = Transform._parent;
        if (p is null) return default;
        var prt = p.GameObject.GetComponent<RectTransform>();
        return prt is null ? default : prt.Rect;
    }

    private Vector2 Reference(Rect parent) => parent.Min + parent.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);

    /// <summary>Reads a move made through the transform back into the anchored position.</summary>
    private void Sync()
    {
        var t = Transform;
        var lp = t.LocalPosition;
        var local = new Vector2(lp.X, lp.Y);
        if (!_linked || !ReferenceEquals(t._parent, _linkedParent))
        {
            _linked = true;
            _linkedParent = t._parent;
            _lastReference = Reference(ParentRect());
            _anchoredPosition = local - _lastReference;
            _lastWritten = local;
        }
        else if (local != _lastWritten)
        {
            _anchoredPosition = local - _lastReference;
            _lastWritten = local;
        }
    }

    /// <summary>Writes the local position from the anchors; with <paramref name="cascade"/>, the children's too (their parent's size may have changed).</summary>
    internal void Apply(bool cascade)
    {
        var canvas = _gameObject.GetComponent<Canvas>();
        if (canvas is not null)
        {
            canvas.EnsureScreen();
            if (cascade) ApplyChildren();
            return;
        }
        Sync();
        var reference = Reference(ParentRect());
        var target = reference + _anchoredPosition;
        var t = Transform;
        var lp = t.LocalPosition;
        if (lp.X != target.X || lp.Y != target.Y) t.LocalPosition = new Vector3(target.X, target.Y, lp.Z);
        _lastReference = reference;
        _lastWritten = target;
        if (cascade) ApplyChildren();
    }

    internal void ApplyChildren()
    {
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child._destroyed) continue;
            // A plain object in between counts as an empty rect, which a resize does not change.
            child.GameObject.GetComponent<RectTransform>()?.Apply(cascade: true);
        }
    }

    private void EnsureCanvasLayout()
    {
        for (var t = Transform; t is not null; t = t._parent)
        {
            var canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas is not null) { canvas.EnsureScreen(); return; }
        }
    }
}
