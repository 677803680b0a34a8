/*
 * Lets code await a scene load to its end or, with untilLoaded, just until the scene is built, by
 * queueing continuations that the operation's Notify resumes.
 */
using System.Runtime.CompilerServices;

namespace Engine.Content;

/// <summary>Awaits a scene load; the result is the scene, or the load's error is thrown.</summary>
public readonly struct SceneAwaiter : ICriticalNotifyCompletion
{
    private readonly SceneLoadOperation _op;
    private readonly bool _untilLoaded;

    internal SceneAwaiter(SceneLoadOperation op, bool untilLoaded)
    {
        _op = op;
        _untilLoaded = untilLoaded;
    }

    public bool IsCompleted => _op.CanContinue(_untilLoaded);

    public void OnCompleted(Action continuation) => _op.AddWaiter(continuation, _untilLoaded);

    public void UnsafeOnCompleted(Action continuation) => _op.AddWaiter(continuation, _untilLoaded);

    public Scene GetResult()
    {
        _op.ThrowIfFailed();
        // A load released after it succeeded has no error, but its scene is null.
        return _op.Scene ?? throw new InvalidOperationException($"The scene load {ContentKey.Quote(_op.Key)} was released.");
    }
}
