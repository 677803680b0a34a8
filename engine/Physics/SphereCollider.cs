namespace Engine;

/// <summary>A spherical trigger volume. The radius scales with the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal override ColliderShape Shape => ColliderShape.Sphere;
}
