using Engine;

namespace Antline;

/// <summary>Plays the game through the input model only, as a person would.</summary>
public sealed class AutoplayBot
{
    private readonly World _world;

    public AutoplayBot(World world) => _world = world;

    /// <summary>Posts this frame's input.</summary>
    public void Step()
    {
    }
}
