using System.Runtime.ExceptionServices;

namespace Engine.Tasks;

/// <summary>
/// The shared state behind a <see cref="FrameTask"/>: its outcome, who waits for it, and the links
/// that let a routine be stopped. One object per asynchronous call that had to wait (or per
/// completion source); never pooled, so a task may be awaited any number of times.
/// </summary>
internal class FrameTaskCore : IFramePost
{
    internal const byte Pending = 0, Succeeded = 1, Faulted = 2, Canceled = 3;

    internal byte _status;
    internal bool _forgotten;   // errors go to the log as unhandled
    internal bool _observed;    // someone awaited the outcome, or it was reported
    internal bool _stopped;     // a stopped routine: nothing in its chain resumes again
    internal ExceptionDispatchInfo? _error;
    private object? _continuation; // Action, or List<Action> when awaited more than once

    /// <summary>The task that started this one and awaits it: its owner. A stop or a destroyed owner up the chain ends this one too.</summary>
    internal FrameTaskCore? _parent;

    /// <summary>The number of the asynchronous call this box runs (see <see cref="RunningCalls"/>); 0 for other tasks.</summary>
    internal int _callId;

    /// <summary>The number of the call that was running when this one began; 0 when none was.</summary>
    internal int _startedBy;

    /// <summary>The behaviour a routine belongs to; set on the routine's outermost task only.</summary>
    internal Behaviour? _owner;
    internal int _rootIndex = -1;

    /// <summary>The scheduler of the run this task began in: off-thread resumes and reports go there.</summary>
    internal FrameScheduler? _scheduler;

    /// <summary>Continues the state machine; only boxes have one.</summary>
    internal Action? _resumeAction;

    internal FrameTaskCore() => _scheduler = FrameScheduler.Current;

    internal bool IsCompleted => _status != Pending;

    internal virtual void MoveNext() { }

    /// <summary>Called by whatever this box awaited, on any thread.</summary>
    internal void Resume()
    {
        var s = _scheduler;
        if (s is not null && !s.IsMainThread)
        {
            s.Post(this);
            return;
        }
        if (IsChainStopped()) return;
        MoveNext();
    }

    void IFramePost.Deliver()
    {
        if (IsChainStopped()) return;
        MoveNext();
    }

    /// <summary>
    /// True when this task or the routine that owns it was stopped, or the routine's behaviour is
    /// gone. A task found so ends as canceled, so whoever else awaits it goes on instead of waiting for ever.
    /// </summary>
    internal bool IsChainStopped()
    {
        for (var c = this; c is not null; c = c._parent)
        {
            if (!c._stopped && c._owner is not { _destroyed: true }) continue;
            c.Stop();
            Stop();
            return true;
        }
        return false;
    }

    /// <summary>Stops a routine: nothing in it resumes again, and its task ends as canceled.</summary>
    internal void Stop()
    {
        if (_stopped || IsCompleted) return;
        _stopped = true;
        TrySetCanceled();
    }

    internal void AddContinuation(Action continuation)
    {
        _observed = true;
        if (continuation.Target is FrameTaskCore parent && ReferenceEquals(continuation, parent._resumeAction))
            parent.LinkChild(this);
        if (IsCompleted)
        {
            RunContinuation(continuation);
            return;
        }
        switch (_continuation)
        {
            case null: _continuation = continuation; break;
            case Action first: _continuation = new List<Action>(2) { first, continuation }; break;
            case List<Action> list: list.Add(continuation); break;
        }
    }

    private void LinkChild(FrameTaskCore child)
    {
        // Only the call that started a task owns it; awaiting a task someone else started gives no say over it.
        if (child._startedBy != 0 && child._startedBy == _callId) child._parent ??= this;
    }

    internal bool TrySetResult()
    {
        if (_status != Pending) return false;
        _status = Succeeded;
        Finish();
        return true;
    }

    internal bool TrySetException(Exception e)
    {
        if (_status != Pending) return false;
        _error = ExceptionDispatchInfo.Capture(e);
        _status = e is OperationCanceledException ? Canceled : Faulted;
        Finish();
        return true;
    }

    internal bool TrySetCanceled()
    {
        if (_status != Pending) return false;
        _status = Canceled;
        Finish();
        return true;
    }

    /// <summary>Throws the failure, if any, to whoever reads the outcome.</summary>
    internal void ThrowIfNotSucceeded()
    {
        _observed = true;
        if (_status == Succeeded) return;
        if (_status == Pending) throw new InvalidOperationException("The task has not completed yet; await it instead of reading its result.");
        if (_error is not null) _error.Throw();
        throw new OperationCanceledException("The routine was stopped.");
    }

    internal Exception? Error => _error?.SourceException;

    internal void Forget()
    {
        _forgotten = true;
        if (_status == Faulted && !_observed) ReportUnhandled();
    }

    private void Finish()
    {
        if (_rootIndex >= 0) _scheduler?.RemoveRoot(this);
        var c = _continuation;
        _continuation = null;
        switch (c)
        {
            case Action one: RunContinuation(one); break;
            case List<Action> list: foreach (var a in list) RunContinuation(a); break;
            default:
                if (_status == Faulted && !_observed)
                {
                    // Nobody waits yet: a routine's error is reported now; a bare task gets a frame to be awaited.
                    if (_forgotten || _owner is not null) ReportUnhandled();
                    else if (_scheduler is not null) _scheduler.WatchUnobserved(this);
                    else ReportUnhandled();
                }
                break;
        }
    }

    private void RunContinuation(Action a)
    {
        try { a(); }
        catch (Exception e) { Report(e, "A continuation of a frame task"); }
    }

    internal void ReportUnhandled()
    {
        _observed = true;
        var e = _error?.SourceException;
        if (e is null) return;
        var owner = _owner;
        string context = owner is null
            ? "Unhandled exception in a routine nobody awaits"
            : $"Unhandled exception in a routine of {owner.GetType().Name} on '{SafeName(owner)}'";
        Report(e, context);
    }

    internal void Report(Exception e, string context)
    {
        var world = _scheduler?.World ?? (World.HasCurrent ? World.Current : null);
        if (world is not null) world.ReportException(e, context);
        else Log.Exception(e, context);
    }

    private static string SafeName(Component c)
    {
        try { return c.Name; } catch { return "?"; }
    }
}

/// <summary>A task state with a result.</summary>
internal class FrameTaskCore<T> : FrameTaskCore
{
    internal T _result = default!;

    internal bool TrySetResult(T result)
    {
        if (_status != Pending) return false;
        _result = result;
        return TrySetResult();
    }

    internal T GetResult()
    {
        ThrowIfNotSucceeded();
        return _result;
    }
}
