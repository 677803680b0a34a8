namespace Engine;

/// <summary>
/// The scene's sun: a directional light shining along its object's forward (+z) axis, plus the
/// ambient colour that lights the sides it does not reach. The first active light is used.
/// </summary>
public sealed class Light : Behaviour
{
    [SerializeField] private Color _color = new(1f, 0.97f, 0.92f);
    [SerializeField] private float _intensity = 0.75f;
    [SerializeField] private Color _ambientColor = new(0.45f, 0.47f, 0.53f);
    [SerializeField] private float _shadowGroundHeight;
    internal int _renderSlot = -1;

    public Color Color { get => _color; set => _color = value; }

    public float Intensity { get => _intensity; set => _intensity = value; }

    public Color AmbientColor { get => _ambientColor; set => _ambientColor = value; }

    /// <summary>World height of the ground that blob shadows lie on.</summary>
    public float ShadowGroundHeight { get => _shadowGroundHeight; set => _shadowGroundHeight = value; }

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderRegistry.Of(World.Current).Lights.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(World.Current).Lights.Remove(this);
}
