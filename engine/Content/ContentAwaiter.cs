using System.Runtime.CompilerServices;

namespace Engine.Content;

/// <summary>Awaits a content operation until it is done; throws its error if it failed.</summary>
public readonly struct ContentAwaiter : ICriticalNotifyCompletion
{
    private readonly ContentOperation _op;

    internal ContentAwaiter(ContentOperation op) => _op = op;

    public bool IsCompleted => _op.CanContinue(untilLoaded: false);

    public void OnCompleted(Action continuation) => _op.AddWaiter(continuation, untilLoaded: false);

    public void UnsafeOnCompleted(Action continuation) => _op.AddWaiter(continuation, untilLoaded: false);

    public void GetResult() => _op.ThrowIfFailed();
}
