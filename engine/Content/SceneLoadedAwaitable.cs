using System.Runtime.CompilerServices;

namespace Engine.Content;

/// <summary>What <see cref="SceneLoadOperation.UntilLoaded"/> returns: await it for the built scene.</summary>
public readonly struct SceneLoadedAwaitable
{
    private readonly SceneLoadOperation _op;

    internal SceneLoadedAwaitable(SceneLoadOperation op) => _op = op;

    public SceneAwaiter GetAwaiter() => new(_op, untilLoaded: true);
}
