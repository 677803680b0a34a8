using Engine.UI;

namespace Engine;

/// <summary>Where a text sits relative to its object's position.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A label in the world that always faces the camera: damage numbers, item labels.</summary>
public sealed class TextMesh : Behaviour
{
    [SerializeField] private string _text = "";
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private float _size = 0.5f;
    [SerializeField] private TextAnchor _anchor = TextAnchor.MiddleCenter;
    [SerializeField] private bool _bold = true;
    [SerializeField] private Color _outlineColor = new(0f, 0f, 0f, 0.55f);
    [SerializeField] private int _layoutPriority;
    internal int _renderSlot = -1;
    internal float _layoutDepth;

    public string Text { get => _text; set => _text = value ?? ""; }

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Height of one line in world units at the object's scale 1.</summary>
    public float Size { get => _size; set => _size = value; }

    public TextAnchor Anchor { get => _anchor; set => _anchor = value; }

    public bool Bold { get => _bold; set => _bold = value; }

    /// <summary>A thin dark edge that keeps the text readable on any background; alpha 0 turns it off.</summary>
    public Color OutlineColor { get => _outlineColor; set => _outlineColor = value; }

    /// <summary>Which label keeps its place when two would overlap on the screen: the higher one.</summary>
    public int LayoutPriority { get => _layoutPriority; set => _layoutPriority = value; }

    /// <summary>Set by <see cref="WorldLabelLayout"/>: the label would cover the UI or a label that goes first, so it is not drawn.</summary>
    public bool HiddenByLayout { get; internal set; }

    /// <summary>Where <see cref="WorldLabelLayout"/> last found the label on the screen, in pixels from the bottom-left.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>True when the last layout found the label in front of the camera, big enough to draw.</summary>
    public bool OnScreen { get; internal set; }

    protected internal override void OnEnable() => RenderRegistry.Of(World.Current).Texts.Add(this);

    protected internal override void OnDisable()
    {
        RenderRegistry.Of(World.Current).Texts.Remove(this);
        // The layout only visits drawn labels: a hidden one keeps no stale place.
        OnScreen = false;
        HiddenByLayout = false;
    }
}
