namespace Engine;

/// <summary>
/// A body the physics step moves. A kinematic body goes where <see cref="MovePosition"/> sends it;
/// a dynamic body integrates forces, gravity and drag and rests on the ground plane. Trigger volumes
/// on its object and its children belong to it.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    [SerializeField] private bool _isKinematic;
    [SerializeField] private float _mass = 1f;
    [SerializeField] private float _drag;
    [SerializeField] private bool _useGravity = true;

    // Run-time state: a copy starts at rest with nothing pending.
    internal PhysicsWorld? _physics;
    internal int _index = -1;
    internal Transform? _transform;
    internal Vector3 _velocity;
    internal Vector3 _force, _acceleration, _impulse, _velocityChange;
    internal bool _hasMove, _hasTurn;
    internal Vector3 _movePosition;
    internal Quaternion _moveRotation;

    /// <summary>A kinematic body ignores forces and gravity and only moves when told to.</summary>
    public bool IsKinematic { get => _isKinematic; set => _isKinematic = value; }

    /// <summary>Mass in kilograms; values below 1e-7 are raised to it.</summary>
    public float Mass
    {
        get => _mass;
        set => _mass = float.IsNaN(value) ? _mass : MathF.Max(value, 1e-7f);
    }

    /// <summary>Linear damping per second: each step divides the velocity by 1 + drag × step.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsNaN(value) ? _drag : MathF.Max(value, 0f);
    }

    public bool UseGravity { get => _useGravity; set => _useGravity = value; }

    public Vector3 Velocity { get => _velocity; set => _velocity = value; }

    /// <summary>The body's world position (its object's); setting it moves the body at once.</summary>
    public Vector3 Position
    {
        get => (_transform ?? Transform).Position;
        set => (_transform ?? Transform).Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>Moves the body to <paramref name="position"/> (world) within the next physics step.</summary>
    public void MovePosition(Vector3 position)
    {
        _movePosition = position;
        _hasMove = true;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> (world) within the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        _moveRotation = rotation;
        _hasTurn = true;
    }

    /// <summary>Adds a force for the next physics step; a kinematic body ignores it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: _impulse += force; break;
            case ForceMode.VelocityChange: _velocityChange += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
    }

    protected internal override void OnEnable() => World.Current.Physics.Register(this);

    protected internal override void OnDisable() => _physics?.Unregister(this);
}
