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
    internal int _renderSlot = -1;

    public string Text { get => _text; set => _text = value ?? ""; }

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Height of one line in world units at the object's scale 1.</summary>
    public float Size { get => _size; set => _size = value; }

    public TextAnchor Anchor { get => _anchor; set => _anchor = value; }

    public bool Bold { get => _bold; set => _bold = value; }

    /// <summary>A thin dark edge that keeps the text readable on any background; alpha 0 turns it off.</summary>
    public Color OutlineColor { get => _outlineColor; set => _outlineColor = value; }

    protected internal override void OnEnable() => RenderRegistry.Of(World.Current).Texts.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(World.Current).Texts.Remove(this);
}
