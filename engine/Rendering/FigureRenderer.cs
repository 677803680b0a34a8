using Engine.Animation;

namespace Engine;

/// <summary>
/// Draws a <see cref="Figure"/> for its object from a few numbers: the object's placement, an
/// offset in the object's own space, a colour, the clip and time of an optional
/// <see cref="Animator"/> (its state number picks the clip, its state time the phase; a disabled
/// animator freezes the pose), and which parts show. No child objects: a crowd of these is one
/// object per member.
/// </summary>
public sealed class FigureRenderer : Behaviour
{
    public const uint AllParts = uint.MaxValue;

    [SerializeField] private Figure? _figure;
    [SerializeField] private Animator? _animator;
    [SerializeField] private Vector3 _localPosition;
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private uint _shownParts = AllParts;
    internal int _renderSlot = -1;

    public Figure? Figure { get => _figure; set => _figure = value; }

    /// <summary>Where the clip and its time come from; null stands in the first clip's rest pose.</summary>
    public Animator? Animator { get => _animator; set => _animator = value; }

    /// <summary>Where the figure is drawn in its object's local space (before the object's scale and turn).</summary>
    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }

    /// <summary>The figure's place in the world.</summary>
    public Vector3 Position => Transform.TransformPoint(_localPosition);

    public Color Color { get => _color; set => _color = value; }

    /// <summary>One bit per part number; parts whose bit is clear are not drawn.</summary>
    public uint ShownParts { get => _shownParts; set => _shownParts = value; }

    /// <summary>The clip number and its time in seconds, as the renderer draws them now.</summary>
    public (int Clip, float Time) Pose
    {
        get
        {
            var a = _animator;
            if (a is null || a._destroyed) return (0, 0f);
            return (Math.Max(0, a.CurrentStateIndex), a.StateTime);
        }
    }

    protected internal override void OnEnable() => RenderRegistry.Of(World.Current).Figures.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(World.Current).Figures.Remove(this);
}
