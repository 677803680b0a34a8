using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace Engine.Tasks;

/// <summary>
/// Builds <see cref="FrameTask"/> async methods. A method that finishes without waiting costs
/// nothing; one that waits gets one box for its whole life, and every later await reuses it.
/// Continuations run on the main thread: the frame loop's waits resume them there, and anything
/// else that completes off the main thread is posted to the frame loop.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public struct FrameTaskMethodBuilder
{
    private FrameTaskCore? _core;

    public static FrameTaskMethodBuilder Create() => default;

    public readonly FrameTask Task => new(_core);

    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
        => RunningCalls.Run(ref stateMachine);

    public readonly void SetStateMachine(IAsyncStateMachine stateMachine) { }

    public readonly void SetResult() => _core?.TrySetResult();

    public void SetException(Exception exception) => (_core ??= new FrameTaskCore()).TrySetException(exception);

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine
        => awaiter.OnCompleted(Box(ref stateMachine)._resumeAction!);

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine
        => awaiter.UnsafeOnCompleted(Box(ref stateMachine)._resumeAction!);

    private FrameTaskCore Box<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        if (_core is { } existing) return existing;
        var box = new FrameTaskBox<TStateMachine> { _callId = RunningCalls.Current, _startedBy = RunningCalls.Caller };
        // This builder lives inside the state machine: point it at the box before the copy is taken.
        _core = box;
        box.StateMachine = stateMachine;
        return box;
    }
}

/// <summary>Builds <see cref="FrameTask{T}"/> async methods; see <see cref="FrameTaskMethodBuilder"/>.</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public struct FrameTaskMethodBuilder<T>
{
    private FrameTaskCore<T>? _core;
    private T _result;

    public static FrameTaskMethodBuilder<T> Create() => default;

    public readonly FrameTask<T> Task => _core is null ? new FrameTask<T>(_result) : new FrameTask<T>(_core);

    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
        => RunningCalls.Run(ref stateMachine);

    public readonly void SetStateMachine(IAsyncStateMachine stateMachine) { }

    public void SetResult(T result)
    {
        if (_core is null) _result = result;
        else _core.TrySetResult(result);
    }

    public void SetException(Exception exception) => (_core ??= new FrameTaskCore<T>()).TrySetException(exception);

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine
        => awaiter.OnCompleted(Box(ref stateMachine)._resumeAction!);

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine
        => awaiter.UnsafeOnCompleted(Box(ref stateMachine)._resumeAction!);

    private FrameTaskCore<T> Box<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        if (_core is { } existing) return existing;
        var box = new FrameTaskBox<TStateMachine, T> { _callId = RunningCalls.Current, _startedBy = RunningCalls.Caller };
        _core = box;
        box.StateMachine = stateMachine;
        return box;
    }
}
