using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Engine.Tasks;

/// <summary>
/// The frame loop's task step: resumes waits whose moment has come (yields, delays, conditions),
/// then delivers work posted to the main thread (progress reports, resumes from other threads),
/// then reports failed tasks that nobody awaited. One per run, made on first use.
/// </summary>
internal sealed class FrameScheduler : IWorldSystem
{
    /// <summary>Float frame lengths summed in double can land a hair short of a round delay.</summary>
    internal const double TimeEpsilon = 1e-6;

    internal enum WaitKind : byte { Yield, Delay, DelayUnscaled, Until, UntilWithState }

    private struct Wait
    {
        public Action Continuation;
        public FrameTaskCore? Box; // set when the waiter is one of our tasks, so a stopped chain is skipped
        public Delegate? Condition;
        public object? State;
        public double Until;
        public int Frame;
        public WaitKind Kind;
    }

    private ExceptionDispatchInfo? _pendingWaitError;

    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private Wait[] _waits = new Wait[64];
    private int _waitCount;
    private readonly object _postGate = new();
    private List<IFramePost> _posts = new(), _delivering = new();
    private readonly List<FrameTaskCore> _unobserved = new(), _unobservedChecking = new();
    private readonly List<FrameTaskCore> _roots = new();

    private FrameScheduler(World world) => World = world;

    internal World World { get; }

    internal bool IsMainThread => Environment.CurrentManagedThreadId == _mainThread;

    /// <summary>Waits not yet resumed (for tests and diagnostics).</summary>
    internal int PendingWaits => _waitCount;

    /// <summary>Routines owned by behaviours that are still running.</summary>
    internal int RunningRoutines => _roots.Count;

    internal static FrameScheduler For(World world) => world.Facility(static w => new FrameScheduler(w), FramePhase.Tasks);

    /// <summary>The scheduler of the current run, or null when no run is active.</summary>
    internal static FrameScheduler? Current => World.HasCurrent ? For(World.Current) : null;

    internal static FrameScheduler Require()
        => Current ?? throw new InvalidOperationException("No engine run is active: frame waits need a running frame loop.");

    internal static double Now(bool unscaled)
    {
        var time = World.Current.Time;
        return unscaled ? time.UnscaledTime : time.Time;
    }

    // ---- waits ---------------------------------------------------------------------------------

    internal void Register(WaitKind kind, Action continuation, double until, Delegate? condition, object? state)
    {
        if (_waitCount == _waits.Length) Array.Resize(ref _waits, _waits.Length * 2);
        ref var w = ref _waits[_waitCount++];
        w.Continuation = continuation;
        w.Box = continuation.Target is FrameTaskCore box && ReferenceEquals(continuation, box._resumeAction) ? box : null;
        w.Condition = condition;
        w.State = state;
        w.Until = until;
        w.Frame = World.Time.FrameCount;
        w.Kind = kind;
    }

    internal static bool Test(Delegate condition, object? state, bool hasState)
        => hasState
            ? Unsafe.As<Func<object?, bool>>(condition)(state) // a Func<TState, bool> with TState a class: same call shape
            : Unsafe.As<Func<bool>>(condition)();

    internal static void ThrowPendingWaitError()
    {
        var scheduler = Current;
        var e = scheduler?._pendingWaitError;
        if (e is null) return;
        scheduler!._pendingWaitError = null;
        e.Throw();
    }

    public void FixedStep() { }

    public void Frame()
    {
        CheckUnobserved(); // failures from before this step: they had a frame to be awaited
        ResumeWaits();
        DeliverPosts();
        SweepRoots();
    }

    private void ResumeWaits()
    {
        var time = World.Time;
        int frame = time.FrameCount;
        double now = time.Time, unscaledNow = time.UnscaledTime;
        int count = _waitCount, keep = 0;
        for (int i = 0; i < count; i++)
        {
            // Copy out: resuming may grow the array and add waits past the end of this pass.
            var w = _waits[i];
            bool ready;
            ExceptionDispatchInfo? error = null;
            if (w.Frame >= frame) ready = false; // registered this frame: the next frame's step is the first
            else if (w.Box is not null && w.Box.IsChainStopped()) continue; // the routine was stopped or its object is gone
            else
            {
                switch (w.Kind)
                {
                    case WaitKind.Yield: ready = true; break;
                    case WaitKind.Delay: ready = now + TimeEpsilon >= w.Until; break;
                    case WaitKind.DelayUnscaled: ready = unscaledNow + TimeEpsilon >= w.Until; break;
                    default:
                        try { ready = Test(w.Condition!, w.State, w.Kind == WaitKind.UntilWithState); }
                        catch (Exception e)
                        {
                            ready = true;
                            error = ExceptionDispatchInfo.Capture(e);
                        }
                        break;
                }
            }
            if (!ready)
            {
                _waits[keep++] = w;
                continue;
            }
            _pendingWaitError = error;
            try
            {
                if (w.Box is not null) w.Box.MoveNext();
                else w.Continuation();
            }
            catch (Exception e) { World.ReportException(e, "A frame task continuation"); }
            finally { _pendingWaitError = null; }
        }
        // Waits added while resuming sit after the old end: close the gap.
        int added = _waitCount - count;
        if (added > 0) Array.Copy(_waits, count, _waits, keep, added);
        int newCount = keep + added;
        if (newCount < _waitCount) Array.Clear(_waits, newCount, _waitCount - newCount);
        _waitCount = newCount;
    }

    // ---- posts from anywhere -----------------------------------------------------------------

    internal void Post(IFramePost post)
    {
        lock (_postGate) _posts.Add(post);
    }

    private void DeliverPosts()
    {
        List<IFramePost> batch;
        lock (_postGate)
        {
            if (_posts.Count == 0) return;
            batch = _posts;
            _posts = _delivering;
            _delivering = batch;
        }
        // Posts made while delivering wait for the next frame: a handler that reports again cannot spin here.
        foreach (var post in batch)
        {
            try { post.Deliver(); }
            catch (Exception e) { World.ReportException(e, "Work posted to the frame loop"); }
        }
        batch.Clear();
    }

    // ---- failures nobody awaited ---------------------------------------------------------------

    internal void WatchUnobserved(FrameTaskCore core)
    {
        lock (_postGate) _unobserved.Add(core);
    }

    private void CheckUnobserved()
    {
        lock (_postGate)
        {
            if (_unobserved.Count == 0) return;
            _unobservedChecking.AddRange(_unobserved);
            _unobserved.Clear();
        }
        // A faulted task had until this step to be awaited; after that its error is nobody's but the log's.
        foreach (var core in _unobservedChecking)
            if (!core._observed) core.ReportUnhandled();
        _unobservedChecking.Clear();
    }

    /// <summary>Reports an error of an ordinary task that was let run, on the main thread.</summary>
    internal void PostFault(Exception error)
    {
        var core = new FrameTaskCore { _forgotten = true, _scheduler = this };
        core._error = ExceptionDispatchInfo.Capture(error);
        core._status = FrameTaskCore.Faulted;
        if (IsMainThread) core.ReportUnhandled();
        else Post(new FaultPost(core));
    }

    private sealed class FaultPost(FrameTaskCore core) : IFramePost
    {
        public void Deliver() => core.ReportUnhandled();
    }

    // ---- routines of behaviours ----------------------------------------------------------------

    internal void AddRoot(FrameTaskCore root)
    {
        root._rootIndex = _roots.Count;
        _roots.Add(root);
    }

    internal void RemoveRoot(FrameTaskCore root)
    {
        int i = root._rootIndex;
        if (i < 0 || i >= _roots.Count || !ReferenceEquals(_roots[i], root)) return;
        int last = _roots.Count - 1;
        if (i != last)
        {
            _roots[i] = _roots[last];
            _roots[i]._rootIndex = i;
        }
        _roots.RemoveAt(last);
        root._rootIndex = -1;
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count) continue; // stopping can end others
            var root = _roots[i];
            if (ReferenceEquals(root._owner, owner)) root.Stop();
        }
    }

    /// <summary>Ends routines whose object is gone even when nothing would resume them again.</summary>
    private void SweepRoots()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count) continue;
            var root = _roots[i];
            if (root._owner is { _destroyed: true }) root.Stop();
        }
    }
}
