/*
 * Lets a routine wait on a condition: the awaitable is its own awaiter, tests the condition once
 * up front, and registers with the frame scheduler only when that test is false.
 */
using System.Runtime.CompilerServices;

namespace Engine.Tasks;

/// <summary>Awaits a condition tested once per frame; made by <see cref="FrameTask.WaitUntil(Func{bool})"/>.</summary>
public readonly struct WaitUntilAwaitable : ICriticalNotifyCompletion
{
    private readonly Delegate _condition;
    private readonly object? _state;
    /// <summary>
    /// A separate flag because null is a legal state: the condition then still takes an argument.
    /// </summary>
    private readonly bool _hasState;

    internal WaitUntilAwaitable(Delegate condition, object? state, bool hasState)
    {
        _condition = condition;
        _state = state;
        _hasState = hasState;
    }

    public WaitUntilAwaitable GetAwaiter() => this;

    public bool IsCompleted => FrameScheduler.Test(_condition, _state, _hasState);

    /// <summary>Throws what the condition threw when the frame loop tested it.</summary>
    public void GetResult() => FrameScheduler.ThrowPendingWaitError();

    public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

    public void UnsafeOnCompleted(Action continuation)
        => FrameScheduler.Require().Register(
            _hasState ? FrameScheduler.WaitKind.UntilWithState : FrameScheduler.WaitKind.Until, continuation, 0, _condition, _state);

    public static implicit operator FrameTask(WaitUntilAwaitable wait) => Run(wait);

    /// <summary>
    /// Runs at the conversion, not at a later await; a condition already true there gives a task
    /// with no core.
    /// </summary>
    private static async FrameTask Run(WaitUntilAwaitable wait) => await wait;
}
