namespace Engine;

/// <summary>A body the physics step moves.</summary>
public sealed class Rigidbody : Behaviour
{
    public bool IsKinematic = true;
}
