/*
 * Fixes a delay's end time at construction; an await then continues at once if that time has come,
 * or registers with the frame scheduler, which resumes it in a later frame.
 */
using System.Runtime.CompilerServices;

namespace Engine.Tasks;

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
        // Zero skips the clock; 2 seconds made at time 10 ends at 12, however late it is awaited.
        _until = _none ? 0 : FrameScheduler.Now(unscaled) + seconds;
    }

    public DelayAwaitable GetAwaiter() => this;

    /// <summary>
    /// Uses the scheduler's tolerance, so 11.9999995 already passes for an end of 12.
    /// </summary>
    public bool IsCompleted => _none || FrameScheduler.Now(_unscaled) + FrameScheduler.TimeEpsilon >= _until;

    /// <summary>
    /// Nothing to rethrow: only condition waits store an error.
    /// </summary>
    public void GetResult() { }

    public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

    public void UnsafeOnCompleted(Action continuation)
        => FrameScheduler.Require().Register(_unscaled ? FrameScheduler.WaitKind.DelayUnscaled : FrameScheduler.WaitKind.Delay, continuation, _until, null, null);

    public static implicit operator FrameTask(DelayAwaitable wait) => Run(wait);

    private static async FrameTask Run(DelayAwaitable wait) => await wait;
}
