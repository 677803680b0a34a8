namespace Engine;

/// <summary>A trigger volume. Its tag and layer are its object's.</summary>
public abstract class Collider : Behaviour
{
    [SerializeField] private Vector3 _center;

    /// <summary>Offset of the volume from the object's origin, in local space.</summary>
    public Vector3 Center { get => _center; set => _center = value; }

    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();
}
