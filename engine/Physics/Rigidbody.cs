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

    // Run-time state: a copy starts at rest with nothing pending. While the body is registered the
    // physics world keeps it (see BodyState); these fields hold it otherwise.
    internal PhysicsWorld? _physics;
    internal int _index = -1;
    internal Transform? _transform;
    internal Vector3 _velocity;
    internal Vector3 _force, _acceleration, _impulse, _velocityChange;
    internal bool _hasMove, _hasTurn;
    internal Vector3 _movePosition;
    internal Quaternion _moveRotation;

    private bool Registered => _index >= 0;

    private ref BodyState State => ref _physics!.StateOf(_index);

    /// <summary>A kinematic body ignores forces and gravity and only moves when told to.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            if (Registered) State.Kinematic = value;
        }
    }

    /// <summary>Mass in kilograms; values below 1e-7 are raised to it.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = float.IsNaN(value) ? _mass : MathF.Max(value, 1e-7f);
            if (Registered) State.Mass = _mass;
        }
    }

    /// <summary>Linear damping per second: each step divides the velocity by 1 + drag × step.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = float.IsNaN(value) ? _drag : MathF.Max(value, 0f);
            if (Registered) State.Drag = _drag;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Registered) State.UseGravity = value;
        }
    }

    public Vector3 Velocity
    {
        get => Registered ? State.Velocity : _velocity;
        set
        {
            if (Registered) State.Velocity = value;
            else _velocity = value;
        }
    }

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
        if (Registered)
        {
            ref var s = ref State;
            s.MovePosition = position;
            s.HasMove = true;
            return;
        }
        _movePosition = position;
        _hasMove = true;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> (world) within the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (Registered)
        {
            ref var s = ref State;
            s.MoveRotation = rotation;
            s.HasTurn = true;
            return;
        }
        _moveRotation = rotation;
        _hasTurn = true;
    }

    /// <summary>Adds a force for the next physics step; a kinematic body ignores it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Registered)
        {
            ref var s = ref State;
            AddForce(ref s.Force, ref s.Acceleration, ref s.Impulse, ref s.VelocityChange, force, mode);
        }
        else AddForce(ref _force, ref _acceleration, ref _impulse, ref _velocityChange, force, mode);
    }

    private static void AddForce(ref Vector3 f, ref Vector3 acceleration, ref Vector3 impulse, ref Vector3 velocityChange, Vector3 force, ForceMode mode)
    {
        switch (mode)
        {
            case ForceMode.Force: f += force; break;
            case ForceMode.Acceleration: acceleration += force; break;
            case ForceMode.Impulse: impulse += force; break;
            case ForceMode.VelocityChange: velocityChange += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
    }

    /// <summary>The state the physics world takes over when the body is registered.</summary>
    internal BodyState ToState() => new()
    {
        Transform = _transform!,
        Velocity = _velocity,
        Force = _force,
        Acceleration = _acceleration,
        Impulse = _impulse,
        VelocityChange = _velocityChange,
        MovePosition = _movePosition,
        MoveRotation = _moveRotation,
        Mass = _mass,
        Drag = _drag,
        Kinematic = _isKinematic,
        UseGravity = _useGravity,
        HasMove = _hasMove,
        HasTurn = _hasTurn,
    };

    /// <summary>Takes the run-time state back when the body leaves the physics world.</summary>
    internal void FromState(in BodyState s)
    {
        _velocity = s.Velocity;
        _force = s.Force;
        _acceleration = s.Acceleration;
        _impulse = s.Impulse;
        _velocityChange = s.VelocityChange;
        _movePosition = s.MovePosition;
        _moveRotation = s.MoveRotation;
        _hasMove = s.HasMove;
        _hasTurn = s.HasTurn;
    }

    protected internal override void OnEnable() => World.Current.Physics.Register(this);

    protected internal override void OnDisable() => _physics?.Unregister(this);
}
