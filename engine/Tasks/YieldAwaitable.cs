using System.Runtime.CompilerServices;

namespace Engine.Tasks;

/// <summary>Awaits the next frame's task step. Costs nothing to await.</summary>
public readonly struct YieldAwaitable : ICriticalNotifyCompletion
{
    public YieldAwaitable GetAwaiter() => this;

    public bool IsCompleted => false;

    public void GetResult() { }

    public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

    public void UnsafeOnCompleted(Action continuation)
        => FrameScheduler.Require().Register(FrameScheduler.WaitKind.Yield, continuation, 0, null, null);

    /// <summary>The wait as a task, for <see cref="FrameTask.WhenAll(FrameTask[])"/> and fields.</summary>
    public static implicit operator FrameTask(YieldAwaitable wait) => Run(wait);

    private static async FrameTask Run(YieldAwaitable wait) => await wait;
}
