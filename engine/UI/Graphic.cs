namespace Engine.UI;

/// <summary>
/// Something a canvas draws: a coloured rectangle of its object's <see cref="RectTransform"/>.
/// Graphics with <see cref="RaycastTarget"/> set catch pointer presses for the objects above them
/// in the hierarchy (a button's label lets the press through to the button it belongs to).
/// </summary>
public abstract class Graphic : Behaviour
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _raycastTarget = true;

    private RectTransform? _rect;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Whether a pointer press over this graphic reaches it (and stops there).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>The object's rect transform, added if the object has none.</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (_rect is null || _rect._destroyed)
                _rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>The canvas this graphic belongs to, or null outside any canvas.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The graphic's rectangle in local space (reference units, relative to the pivot).</summary>
    public Rect LocalRect => RectTransform.Rect;

    /// <summary>Screen-space bounds in pixels; the exact rectangle when the element is not rotated.</summary>
    public Rect ScreenRect => RectTransform.ScreenRect;

    /// <summary>Counter-clockwise rotation on screen in degrees (about the pivot).</summary>
    public float ScreenRotation => RectTransform.ScreenRotation;

    /// <summary>Screen pixel position of the pivot.</summary>
    public Vector2 ScreenPosition => RectTransform.ScreenPosition;

    /// <summary>Screen corners: bottom-left, bottom-right, top-right, top-left.</summary>
    public void GetScreenCorners(Span<Vector2> corners) => RectTransform.GetScreenCorners(corners);

    /// <summary>True when the point is on the graphic's rectangle.</summary>
    public virtual bool ContainsScreenPoint(Vector2 screen) => RectTransform.ContainsScreenPoint(screen);
}
