namespace Engine;

/// <summary>A box-shaped trigger volume, turned with its object and scaled by its world scale.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _size = Vector3.One;

    /// <summary>Edge lengths in local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override ColliderShape Shape => ColliderShape.Box;
}
