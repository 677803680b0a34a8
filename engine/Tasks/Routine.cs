namespace Engine.Tasks;

/// <summary>
/// A routine that a behaviour runs (<see cref="Behaviour.StartRoutine"/>). It ends with its object:
/// once the behaviour or its object is destroyed, the routine does not resume again. Stopping it
/// abandons it at its current wait (its <c>finally</c> blocks do not run) and ends its task as
/// canceled. An error it ends with is logged as unhandled.
/// </summary>
public readonly struct Routine
{
    private readonly FrameTaskCore? _core;

    private Routine(FrameTaskCore core) => _core = core;

    /// <summary>True while the routine waits or runs; false once it ended, failed or was stopped.</summary>
    public bool IsRunning => _core is { IsCompleted: false } && !_core.IsChainStopped();

    /// <summary>The routine's task; awaiting a stopped routine throws <see cref="OperationCanceledException"/>.</summary>
    public FrameTask Task => new(_core);

    /// <summary>Stops the routine; stopping one that has ended does nothing.</summary>
    public void Stop() => _core?.Stop();

    internal static Routine Start(Behaviour owner, FrameTask task)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var core = task._core;
        if (core is null) return default; // finished without waiting
        core._owner ??= owner;
        core._forgotten = true;
        if (core.IsCompleted)
        {
            if (core._status == FrameTaskCore.Faulted && !core._observed) core.ReportUnhandled();
            return new Routine(core);
        }
        var scheduler = core._scheduler ?? FrameScheduler.Require();
        core._scheduler = scheduler;
        if (core._rootIndex < 0) scheduler.AddRoot(core);
        if (owner.IsDestroyed) core.Stop();
        return new Routine(core);
    }

    internal static void StopAll(Behaviour owner) => FrameScheduler.Current?.StopAll(owner);
}
