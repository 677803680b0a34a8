namespace Engine.Tasks;

/// <summary>
/// A <see cref="FrameTask{T}"/> that code completes by hand: a request answered later, a load
/// that reports back. Completing it resumes its awaiters at once, on the calling (main) thread.
/// </summary>
public sealed class FrameTaskCompletionSource<T>
{
    private readonly FrameTaskCore<T> _core = new();

    public FrameTask<T> Task => new(_core);

    public bool TrySetResult(T result) => _core.TrySetResult(result);

    public bool TrySetException(Exception exception) => _core.TrySetException(exception ?? throw new ArgumentNullException(nameof(exception)));

    public bool TrySetCanceled() => _core.TrySetCanceled();

    public void SetResult(T result)
    {
        if (!TrySetResult(result)) throw AlreadyDone();
    }

    public void SetException(Exception exception)
    {
        if (!TrySetException(exception)) throw AlreadyDone();
    }

    private static InvalidOperationException AlreadyDone() => new("The task has already completed.");
}

/// <summary>A <see cref="FrameTask"/> that code completes by hand.</summary>
public sealed class FrameTaskCompletionSource
{
    private readonly FrameTaskCore _core = new();

    public FrameTask Task => new(_core);

    public bool TrySetResult() => _core.TrySetResult();

    public bool TrySetException(Exception exception) => _core.TrySetException(exception ?? throw new ArgumentNullException(nameof(exception)));

    public bool TrySetCanceled() => _core.TrySetCanceled();

    public void SetResult()
    {
        if (!TrySetResult()) throw new InvalidOperationException("The task has already completed.");
    }

    public void SetException(Exception exception)
    {
        if (!TrySetException(exception)) throw new InvalidOperationException("The task has already completed.");
    }
}
