using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Content;

/// <summary>Awaits a data asset; the result is the asset, or the load's error is thrown.</summary>
public readonly struct AssetAwaiter<T> : ICriticalNotifyCompletion
{
    private readonly AssetLoadOperation<T> _op;

    internal AssetAwaiter(AssetLoadOperation<T> op) => _op = op;

    public bool IsCompleted => _op.CanContinue(untilLoaded: false);

    public void OnCompleted(Action continuation) => _op.AddWaiter(continuation, untilLoaded: false);

    public void UnsafeOnCompleted(Action continuation) => _op.AddWaiter(continuation, untilLoaded: false);

    public T GetResult() => _op.Result;
}
