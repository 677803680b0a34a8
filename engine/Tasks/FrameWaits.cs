/*
 * Supplies the frame loop's three waits as structs that serve as their own awaiters. An await
 * reads IsCompleted first; only when that is false does it hand its continuation to the current
 * scheduler's Register, with a kind and the data that kind needs. GetResult runs once the wait is
 * over. Converting a wait to a FrameTask runs a small async method around it, so the wait begins
 * at the conversion.
 */
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Awaits the next frame's task step. Costs nothing to await.</summary>
public readonly struct YieldAwaitable : ICriticalNotifyCompletion
{
    public YieldAwaitable GetAwaiter() => this;

    /// <summary>
    /// Being false even on a fresh await forces the method to suspend, so the continuation reaches
    /// Register.
    /// </summary>
    public bool IsCompleted => false;

    public void GetResult() { }

    public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

    public void UnsafeOnCompleted(Action continuation)
        => FrameScheduler.Require().Register(FrameScheduler.WaitKind.Yield, continuation, 0, null, null);

    /// <summary>The wait as a task, for <see cref="FrameTask.WhenAll(FrameTask[])"/> and fields.</summary>
    public static implicit operator FrameTask(YieldAwaitable wait) => Run(wait);

    private static async FrameTask Run(YieldAwaitable wait) => await wait;
}

/// <summary>Awaits a span of scaled or unscaled frame time; made by <see cref="FrameTask.Delay"/>.</summary>
public readonly struct DelayAwaitable : ICriticalNotifyCompletion
{
    private readonly double _until;
    private readonly bool _unscaled;
    private readonly bool _none;

    internal DelayAwaitable(float seconds, bool unscaled)
    {
        _unscaled = unscaled;
        _none = seconds == 0f;
        // The deadline is fixed here, not at the await: a 2 second delay made at time 10 ends at
        // 12, so awaiting it at 11 waits about 1 second.
        _until = _none ? 0 : FrameScheduler.Now(unscaled) + seconds;
    }

    public DelayAwaitable GetAwaiter() => this;

    /// <summary>
    /// A zero delay finishes without reading the clock; otherwise TimeEpsilon lets a time just
    /// short of the deadline count as reached.
    /// </summary>
    public bool IsCompleted => _none || FrameScheduler.Now(_unscaled) + FrameScheduler.TimeEpsilon >= _until;

    public void GetResult() { }

    public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

    public void UnsafeOnCompleted(Action continuation)
        => FrameScheduler.Require().Register(_unscaled ? FrameScheduler.WaitKind.DelayUnscaled : FrameScheduler.WaitKind.Delay, continuation, _until, null, null);

    public static implicit operator FrameTask(DelayAwaitable wait) => Run(wait);

    private static async FrameTask Run(DelayAwaitable wait) => await wait;
}

/// <summary>Awaits a condition tested once per frame; made by <see cref="FrameTask.WaitUntil(Func{bool})"/>.</summary>
public readonly struct WaitUntilAwaitable : ICriticalNotifyCompletion
{
    private readonly Delegate _condition;
    private readonly object? _state;
    /// <summary>
    /// Tells a condition that takes a state from one that takes none, since the state itself may be
    /// null.
    /// </summary>
    private readonly bool _hasState;

    internal WaitUntilAwaitable(Delegate condition, object? state, bool hasState)
    {
        _condition = condition;
        _state = state;
        _hasState = hasState;
    }

    public WaitUntilAwaitable GetAwaiter() => this;

    /// <summary>
    /// Runs the condition straight away, so one that is already true never registers, and one that
    /// throws here does so inside the awaiting method.
    /// </summary>
    public bool IsCompleted => FrameScheduler.Test(_condition, _state, _hasState);

    /// <summary>Throws what the condition threw when the frame loop tested it.</summary>
    public void GetResult() => FrameScheduler.ThrowPendingWaitError();

    public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

    public void UnsafeOnCompleted(Action continuation)
        => FrameScheduler.Require().Register(
            _hasState ? FrameScheduler.WaitKind.UntilWithState : FrameScheduler.WaitKind.Until, continuation, 0, _condition, _state);

    public static implicit operator FrameTask(WaitUntilAwaitable wait) => Run(wait);

    /// <summary>
    /// An exception from the first test ends up in the returned task, not at the conversion.
    /// </summary>
    private static async FrameTask Run(WaitUntilAwaitable wait) => await wait;
}
