namespace Engine;

/// <summary>What the physics world keeps about one registered volume that the broad phase does not read.</summary>
internal struct ColliderState
{
    public Collider? Collider;
    public Transform Transform;
    public GameObject Object;
    public Rigidbody? Body;
    /// <summary>Unregistered: its contacts end at the next step, then the slot is reused.</summary>
    public bool Dead;
    /// <summary>Transform version the world shape was computed at; −1 forces a recompute.</summary>
    public int Version;
    // The volume's own parameters, copied when they change so the step need not read the component.
    public Vector3 LocalCenter;
    public Vector3 LocalSize;
    public float LocalRadius;
    /// <summary>The world bounds a volume without a body had when the static grid was last built.</summary>
    public Vector3 GridMin, GridMax;
    /// <summary>A root volume's offset turned and stretched by its root, and what it was computed for.</summary>
    public Vector3 RootOffset;
    public Quaternion OffsetRotation;
    public Vector3 OffsetScale, OffsetCenter;
    public bool HasRootOffset;
}
