namespace Engine;

/// <summary>A soft round shadow on the ground under the object, for a whole figure made of several parts.</summary>
public sealed class BlobShadow : Behaviour
{
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _opacity = 0.35f;
    internal int _renderSlot = -1;

    /// <summary>Radius in world units at the object's scale 1.</summary>
    public float Radius { get => _radius; set => _radius = value; }

    /// <summary>Darkness at the centre, 0..1.</summary>
    public float Opacity { get => _opacity; set => _opacity = value; }

    protected internal override void OnEnable() => RenderRegistry.Of(World.Current).Shadows.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(World.Current).Shadows.Remove(this);
}
