namespace Engine;

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh with a material, lit by the scene's light.</summary>
public sealed class MeshRenderer : Behaviour
{
    [SerializeField] private Material? _sharedMaterial;
    [SerializeField] private bool _castsShadow;
    private bool _ownsMaterial;
    private MeshFilter? _filter;
    internal int _renderSlot = -1;
    // The renderer's batches for the two meshes last drawn (near and far), so a frame needs no
    // lookup per object.
    internal Mesh? _drawnMeshA, _drawnMeshB;
    internal object? _drawBatchA, _drawBatchB;
    // The merged batch that draws this renderer with others, and its place in it; null when drawn alone.
    internal object? _mergedBatch;
    internal int _mergedSlot;

    /// <summary>The material as assigned; possibly shared with other renderers. Null draws plain white.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; _ownsMaterial = false; }
    }

    /// <summary>
    /// This renderer's own material: the shared one is copied the first time it is asked for, so
    /// changing its colour recolours this object only.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _sharedMaterial = _sharedMaterial?.Clone() ?? new Material();
                _ownsMaterial = true;
            }
            return _sharedMaterial!;
        }
        set { _sharedMaterial = value; _ownsMaterial = value is not null; }
    }

    /// <summary>Draw a soft round shadow on the ground under this object.</summary>
    public bool CastsShadow
    {
        get => _castsShadow;
        set => _castsShadow = value;
    }

    /// <summary>The mesh filter on the same object, looked up once and again after it goes away.</summary>
    public MeshFilter? Filter
    {
        get
        {
            if (_filter is null || _filter._destroyed) _filter = GameObject.GetComponent<MeshFilter>();
            return _filter;
        }
    }

    protected internal override void OnEnable() => RenderRegistry.Of(World.Current).Renderers.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(World.Current).Renderers.Remove(this);
}
