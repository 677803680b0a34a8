namespace Engine.Tasks;

public static class TaskExtensions
{
    /// <summary>
    /// Lets an ordinary task run without anyone awaiting it; an error it ends with is logged as
    /// unhandled, from the main thread's frame loop.
    /// </summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        var scheduler = FrameScheduler.Current;
        if (task.IsCompleted)
        {
            if (task.IsFaulted) Report(scheduler, task.Exception!);
            return;
        }
        task.ContinueWith(static (t, s) => Report((FrameScheduler?)s, t.Exception!),
            scheduler, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(FrameScheduler? scheduler, AggregateException error)
    {
        var e = error.InnerExceptions.Count == 1 ? error.InnerExceptions[0] : error;
        if (scheduler is not null) scheduler.PostFault(e);
        else Log.Exception(e, "Unhandled exception in a task nobody awaits");
    }
}
