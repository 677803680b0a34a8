namespace Engine;

/// <summary>
/// A facility that the frame loop drives (tasks, tweens, ...). Systems run by the order given to
/// <see cref="World.AddSystem"/>, then in the order added: <see cref="FixedStep"/> after the
/// behaviours' FixedUpdate and before the physics step, <see cref="Frame"/> after Update and
/// before LateUpdate.
/// </summary>
public interface IWorldSystem
{
    void FixedStep();
    void Frame();
}
