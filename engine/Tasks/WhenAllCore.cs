/*
 * Joins several frame tasks into one that ends after the last of them. The constructor hooks a
 * countdown onto the parts that have a core, and the call that brings it to zero reads the
 * outcomes in argument order and completes the joined task. The typed version also gathers
 * results.
 */
namespace Engine.Tasks;

/// <summary>Counts down the parts of a <see cref="FrameTask.WhenAll(FrameTask[])"/> and ends once all have.</summary>
internal sealed class WhenAllCore : FrameTaskCore
{
    private readonly FrameTaskCore?[] _parts;
    private int _remaining;

    internal WhenAllCore(FrameTaskCore?[] parts)
    {
        _parts = parts;
        _remaining = parts.Length + 1; // held open until every part is hooked up
        // Made in the caller's call: the parts that call started go with it, through this one.
        _callId = _startedBy = RunningCalls.Current;
        Action onPart = PartDone;
        foreach (var p in parts)
        {
            if (p is null) { _remaining--; continue; }
            // The countdown action is not a box's resume action, so AddContinuation makes no
            // ownership link; without this one, stopping the awaiting routine would not reach the
            // part.
            if (p._startedBy != 0 && p._startedBy == _callId) p._parent ??= this;
            p.AddContinuation(onPart); // also marks the part's outcome as seen
        }
        // Gives up the extra count. With one coreless, one finished and one pending part, the
        // count goes 4, 3, 2, then 1 here, and the pending part ends it.
        PartDone();
    }

    private void PartDone()
    {
        if (--_remaining > 0) return;
        Exception? failure = null;
        bool canceled = false;
        foreach (var p in _parts)
        {
            if (p is null) continue;
            // A failure outranks a cancellation wherever it stands, so only a failure ends the
            // search.
            if (p._status == Faulted) { failure = p.Error; break; }
            if (p._status == Canceled) canceled = true;
        }
        if (failure is not null) TrySetException(failure);
        else if (canceled) TrySetCanceled();
        else TrySetResult();
    }
}

/// <summary>The typed <see cref="FrameTask.WhenAll{T}(FrameTask{T}[])"/>.</summary>
internal sealed class WhenAllCore<T> : FrameTaskCore<T[]>
{
    private readonly FrameTask<T>[] _tasks;
    private int _remaining;

    internal WhenAllCore(FrameTask<T>[] tasks)
    {
        // The results are read when the last part ends, so a copy guards against the caller
        // changing the array meanwhile.
        _tasks = (FrameTask<T>[])tasks.Clone();
        _remaining = tasks.Length + 1;
        _callId = _startedBy = RunningCalls.Current;
        Action onPart = PartDone;
        foreach (var t in _tasks)
        {
            var p = t._core;
            if (p is null) { _remaining--; continue; }
            if (p._startedBy != 0 && p._startedBy == _callId) p._parent ??= this;
            p.AddContinuation(onPart);
        }
        // With no tasks this takes the count from 1 to 0 and succeeds with an empty array.
        PartDone();
    }

    private void PartDone()
    {
        if (--_remaining > 0) return;
        var results = new T[_tasks.Length];
        Exception? failure = null;
        bool canceled = false;
        for (int i = 0; i < _tasks.Length; i++)
        {
            var p = _tasks[i]._core;
            if (p is null) { results[i] = _tasks[i].Result; continue; }
            if (p._status == Faulted) { failure ??= p.Error; continue; }
            if (p._status == Canceled) { canceled = true; continue; }
            results[i] = p._result;
        }
        if (failure is not null) TrySetException(failure);
        else if (canceled) TrySetCanceled();
        else TrySetResult(results);
    }
}
