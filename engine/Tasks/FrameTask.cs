using System.Runtime.CompilerServices;

namespace Engine.Tasks;

/// <summary>
/// An asynchronous operation on the main thread, resumed by the frame loop. Write routines as
/// <c>async FrameTask</c> methods and wait inside them with <see cref="Yield"/>, <see cref="Delay"/>,
/// <see cref="WaitUntil(Func{bool})"/> and <see cref="WhenAll(FrameTask[])"/>; they may also await
/// ordinary tasks and any other awaitable. Start one and let it run with <see cref="Forget"/>, or
/// give it to a behaviour with <c>StartRoutine</c> so that it ends with its object. An error nobody
/// awaits reaches the log as an unhandled error. A task may be awaited any number of times.
/// </summary>
[AsyncMethodBuilder(typeof(FrameTaskMethodBuilder))]
public readonly struct FrameTask
{
    internal readonly FrameTaskCore? _core;

    internal FrameTask(FrameTaskCore? core) => _core = core;

    /// <summary>A task that has already succeeded (also what <c>default</c> is).</summary>
    public static FrameTask CompletedTask => default;

    public bool IsCompleted => _core is null || _core.IsCompleted;

    public bool IsCompletedSuccessfully => _core is null || _core._status == FrameTaskCore.Succeeded;

    public bool IsFaulted => _core is { _status: FrameTaskCore.Faulted };

    /// <summary>True when the task was canceled, or is a routine that was stopped.</summary>
    public bool IsCanceled => _core is { _status: FrameTaskCore.Canceled };

    /// <summary>The error a faulted task ended with.</summary>
    public Exception? Exception => _core?.Error;

    public Awaiter GetAwaiter() => new(_core);

    /// <summary>Lets the task run without anyone awaiting it; an error it ends with is logged as unhandled.</summary>
    public void Forget() => _core?.Forget();

    /// <summary>An ordinary task that ends as this one does, for code that needs <see cref="Task"/>.</summary>
    public Task AsTask()
    {
        var core = _core;
        if (core is null) return Task.CompletedTask;
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        core.AddContinuation(() =>
        {
            if (core._status == FrameTaskCore.Succeeded) tcs.TrySetResult();
            else if (core._status == FrameTaskCore.Faulted) tcs.TrySetException(core.Error!);
            else tcs.TrySetCanceled();
        });
        return tcs.Task;
    }

    public static FrameTask FromException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var core = new FrameTaskCore();
        core.TrySetException(exception);
        return new FrameTask(core);
    }

    public static FrameTask<T> FromResult<T>(T result) => new(result);

    /// <summary>Waits until the next frame's task step.</summary>
    public static YieldAwaitable Yield() => default;

    /// <summary>
    /// Waits <paramref name="seconds"/> of scaled frame time (game time, which the time scale
    /// slows or stops), or of real time when <paramref name="unscaled"/>; measured in the frame
    /// loop's task step. Zero goes on at once. A negative or NaN duration is an argument error.
    /// </summary>
    public static DelayAwaitable Delay(float seconds, bool unscaled = false)
    {
        if (!(seconds >= 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay cannot be negative.");
        return new DelayAwaitable(seconds, unscaled);
    }

    /// <summary>
    /// Waits until <paramref name="condition"/> is true: tested when awaited and then once per frame
    /// in the frame loop's task step, with no time-out. An exception from the condition is thrown
    /// at the await.
    /// </summary>
    public static WaitUntilAwaitable WaitUntil(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new WaitUntilAwaitable(condition, null, hasState: false);
    }

    /// <summary>As <see cref="WaitUntil(Func{bool})"/>, with a state object so the condition needs no closure.</summary>
    public static WaitUntilAwaitable WaitUntil<TState>(TState state, Func<TState, bool> condition) where TState : class
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new WaitUntilAwaitable(condition, state, hasState: true);
    }

    /// <summary>
    /// Waits for every task. When some fail, it fails with the first failure in argument order once
    /// all have ended; the others' errors count as seen. Stopping the routine that awaits it stops
    /// the tasks too.
    /// </summary>
    public static FrameTask WhenAll(params FrameTask[] tasks)
    {
        ArgumentNullException.ThrowIfNull(tasks);
        var parts = new FrameTaskCore?[tasks.Length];
        for (int i = 0; i < tasks.Length; i++) parts[i] = tasks[i]._core;
        var all = new WhenAllCore(parts);
        return all.IsCompleted && all._status == FrameTaskCore.Succeeded ? default : new FrameTask(all);
    }

    public static FrameTask WhenAll(IEnumerable<FrameTask> tasks) => WhenAll(tasks.ToArray());

    /// <summary>As <see cref="WhenAll(FrameTask[])"/>, giving the results in argument order.</summary>
    public static FrameTask<T[]> WhenAll<T>(params FrameTask<T>[] tasks)
    {
        ArgumentNullException.ThrowIfNull(tasks);
        return new FrameTask<T[]>(new WhenAllCore<T>(tasks));
    }

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly FrameTaskCore? _core;

        internal Awaiter(FrameTaskCore? core) => _core = core;

        public bool IsCompleted => _core is null || _core.IsCompleted;

        public void GetResult() => _core?.ThrowIfNotSucceeded();

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation)
        {
            if (_core is null) continuation();
            else _core.AddContinuation(continuation);
        }
    }
}

/// <summary>A <see cref="FrameTask"/> with a result.</summary>
[AsyncMethodBuilder(typeof(FrameTaskMethodBuilder<>))]
public readonly struct FrameTask<T>
{
    internal readonly FrameTaskCore<T>? _core;
    private readonly T _result;

    internal FrameTask(T result)
    {
        _core = null;
        _result = result;
    }

    internal FrameTask(FrameTaskCore<T> core)
    {
        _core = core;
        _result = default!;
    }

    public bool IsCompleted => _core is null || _core.IsCompleted;

    public bool IsCompletedSuccessfully => _core is null || _core._status == FrameTaskCore.Succeeded;

    public bool IsFaulted => _core is { _status: FrameTaskCore.Faulted };

    public bool IsCanceled => _core is { _status: FrameTaskCore.Canceled };

    public Exception? Exception => _core?.Error;

    /// <summary>The result of a task that succeeded; throws its failure, or when it has not ended yet.</summary>
    public T Result => _core is null ? _result : _core.GetResult();

    public Awaiter GetAwaiter() => new(_core, _result);

    public void Forget() => _core?.Forget();

    /// <summary>The task without its result.</summary>
    public static implicit operator FrameTask(FrameTask<T> task) => new(task._core);

    public Task<T> AsTask()
    {
        var core = _core;
        if (core is null) return Task.FromResult(_result);
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        core.AddContinuation(() =>
        {
            if (core._status == FrameTaskCore.Succeeded) tcs.TrySetResult(core._result);
            else if (core._status == FrameTaskCore.Faulted) tcs.TrySetException(core.Error!);
            else tcs.TrySetCanceled();
        });
        return tcs.Task;
    }

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly FrameTaskCore<T>? _core;
        private readonly T _result;

        internal Awaiter(FrameTaskCore<T>? core, T result)
        {
            _core = core;
            _result = result;
        }

        public bool IsCompleted => _core is null || _core.IsCompleted;

        public T GetResult() => _core is null ? _result : _core.GetResult();

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation)
        {
            if (_core is null) continuation();
            else _core.AddContinuation(continuation);
        }
    }
}
