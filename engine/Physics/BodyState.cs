namespace Engine;

/// <summary>
/// What the step reads and writes of one registered body, kept by the physics world in one dense
/// array so that moving thousands of bodies walks that array instead of visiting each component.
/// The body's own fields hold the same while it is not registered.
/// </summary>
internal struct BodyState
{
    public Transform Transform;
    public Vector3 Velocity;
    public Vector3 Force, Acceleration, Impulse, VelocityChange;
    public Vector3 MovePosition;
    public Quaternion MoveRotation;
    public float Mass, Drag;
    public bool Kinematic, UseGravity, HasMove, HasTurn;
}
