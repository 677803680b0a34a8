namespace Engine;

/// <summary>Holds the mesh its object is drawn with, and optionally a cheaper one for far away.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? _sharedMesh;
    [SerializeField] private Mesh? _lowDetailMesh;
    [SerializeField] private float _lowDetailDistance = 20f;
    private bool _ownsMesh;

    /// <summary>The mesh as assigned; possibly shared with other objects.</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set { _sharedMesh = value; _ownsMesh = false; }
    }

    /// <summary>
    /// This object's own mesh: the shared mesh is copied the first time it is asked for, so that
    /// rewriting its vertices changes this object only.
    /// </summary>
    public Mesh? Mesh
    {
        get
        {
            if (_sharedMesh is not null && !_ownsMesh)
            {
                _sharedMesh = _sharedMesh.Clone();
                _ownsMesh = true;
            }
            return _sharedMesh;
        }
        set { _sharedMesh = value; _ownsMesh = value is not null; }
    }

    /// <summary>Drawn instead of the mesh beyond <see cref="LowDetailDistance"/> from the camera; null keeps the mesh.</summary>
    public Mesh? LowDetailMesh
    {
        get => _lowDetailMesh;
        set => _lowDetailMesh = value;
    }

    /// <summary>Distance from the camera, in world units, beyond which the low-detail mesh is used.</summary>
    public float LowDetailDistance
    {
        get => _lowDetailDistance;
        set => _lowDetailDistance = value;
    }

    /// <summary>The mesh to draw at <paramref name="distance"/> from the camera.</summary>
    public Mesh? MeshForDistance(float distance)
        => _lowDetailMesh is not null && distance > _lowDetailDistance ? _lowDetailMesh : _sharedMesh;
}
