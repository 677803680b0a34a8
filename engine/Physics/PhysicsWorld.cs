namespace Engine;

/// <summary>The run's physics: bodies, trigger volumes, layers and the step.</summary>
public sealed class PhysicsWorld
{
    private readonly World _world;

    internal PhysicsWorld(World world) => _world = world;

    internal void Step(float dt) { }
}
