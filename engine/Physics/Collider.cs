namespace Engine;

/// <summary>
/// A trigger volume. Its tag and layer are its object's. While it is enabled on an active object
/// it takes part in the physics step; contacts are reported when at least one of the two volumes
/// has a rigid body (on its own object or a parent).
/// </summary>
public abstract class Collider : Behaviour
{
    [SerializeField] private Vector3 _center;

    // Run-time registration with the physics world; a copy starts unregistered.
    internal PhysicsWorld? _physics;
    internal int _slot = -1;

    private protected Collider() { }

    /// <summary>Offset of the volume from the object's origin, in local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>The enabled rigid body on this object or the nearest parent that has one.</summary>
    public Rigidbody? AttachedRigidbody => _slot >= 0 ? _physics!.BodyOf(_slot) : PhysicsWorld.FindBody(this);

    internal abstract ColliderShape Shape { get; }

    protected internal override void OnEnable() => World.Current.Physics.Register(this);

    protected internal override void OnDisable() => _physics?.Unregister(this);

    private protected void ShapeChanged()
    {
        if (_slot >= 0) _physics!.MarkShapeChanged(_slot);
    }
}
