using System.Runtime.CompilerServices;

namespace Engine.Content;

/// <summary>
/// A load that runs over frames. Poll <see cref="Progress"/> and <see cref="IsDone"/>, subscribe to
/// <see cref="Completed"/>, or await it from main-thread code: continuations and handlers always
/// run inside the loader's per-frame step, never inside the call that started the load.
/// </summary>
public abstract class ContentOperation
{
    private List<(Action Continuation, bool UntilLoaded)>? _waiters;
    private List<Action<ContentOperation>>? _completedHandlers;
    private bool _completedRaised;

    private protected ContentOperation(string? key, int priority)
    {
        Key = key;
        Priority = priority;
    }

    /// <summary>The key the load was asked for.</summary>
    public string? Key { get; }

    /// <summary>Higher priorities get their frame's work done first.</summary>
    public int Priority { get; }

    /// <summary>Fraction of the work done, 0 to 1; it never goes down.</summary>
    public float Progress { get; private protected set; }

    public ContentOperationStatus Status { get; private set; }

    /// <summary>True once the load has succeeded or failed (a scene load: once its scene is active).</summary>
    public bool IsDone => Status != ContentOperationStatus.Running;

    public bool Succeeded => Status == ContentOperationStatus.Succeeded;

    /// <summary>Why the load failed; null while it runs or after it succeeded.</summary>
    public ContentLoadException? Error { get; private set; }

    public bool IsReleased { get; private set; }

    internal long Sequence { get; set; }

    /// <summary>Runs once when the load is done. A handler added after that runs at once.</summary>
    public event Action<ContentOperation> Completed
    {
        add
        {
            if (value is null) return;
            if (_completedRaised) { Invoke(value); return; }
            (_completedHandlers ??= new()).Add(value);
        }
        remove { if (value is not null) _completedHandlers?.Remove(value); }
    }

    /// <summary>
    /// Lets the loader forget the operation and what it produced. A load that is still running
    /// stops and fails as released; a scene that was built but not yet activated is discarded.
    /// An activated scene stays: it goes when another single-mode activation replaces it.
    /// </summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        if (!IsDone)
        {
            OnCancel();
            Fail(new ContentLoadException(Key, ContentErrorKind.Released, $"The load of {ContentKey.Quote(Key)} was released before it finished."));
        }
        OnRelease();
    }

    /// <summary>Ends a load whose work threw something the load itself did not expect.</summary>
    internal void Abort(Exception e)
    {
        if (IsDone) return;
        OnCancel();
        Fail(e as ContentLoadException ?? new ContentLoadException(Key, ContentErrorKind.BuildFailed, $"Loading {ContentKey.Quote(Key)} failed: {e.Message}", e));
    }

    /// <summary>Does one frame's share of the work; called only while running.</summary>
    internal abstract void Step();

    private protected virtual void OnCancel() { }

    private protected virtual void OnRelease() { }

    /// <summary>True once the point that <c>UntilLoaded</c> waits for is reached.</summary>
    internal virtual bool ReachedLoaded => IsDone;

    private protected void Succeed()
    {
        if (IsDone) return;
        Progress = 1f;
        Status = ContentOperationStatus.Succeeded;
    }

    private protected void Fail(ContentLoadException error)
    {
        if (IsDone) return;
        Error = error;
        Status = ContentOperationStatus.Failed;
    }

    internal void ThrowIfFailed()
    {
        if (Status == ContentOperationStatus.Failed) throw Error!;
    }

    internal void AddWaiter(Action continuation, bool untilLoaded)
        => (_waiters ??= new()).Add((continuation, untilLoaded));

    /// <summary>True once the loader has told the waiters that the operation is done.</summary>
    internal bool Reported => _completedRaised;

    /// <summary>Whether an awaiter may go on at once; a fresh result waits for the loader's frame.</summary>
    internal bool CanContinue(bool untilLoaded) => IsDone ? _completedRaised : untilLoaded && ReachedLoaded;

    /// <summary>True when nothing is left to tell anyone about this operation.</summary>
    internal bool Settled => IsDone && _completedRaised && (_waiters is null || _waiters.Count == 0);

    /// <summary>Resumes waiters whose moment has come and raises <see cref="Completed"/> once done.</summary>
    internal void Notify()
    {
        if (_waiters is { Count: > 0 })
        {
            bool done = IsDone, loaded = ReachedLoaded;
            for (int i = 0; i < _waiters.Count;)
            {
                var (continuation, untilLoaded) = _waiters[i];
                if (done || (untilLoaded && loaded))
                {
                    _waiters.RemoveAt(i);
                    Run(continuation);
                }
                else i++;
            }
        }
        if (IsDone && !_completedRaised)
        {
            _completedRaised = true;
            if (_completedHandlers is null) return;
            var handlers = _completedHandlers.ToArray();
            _completedHandlers = null;
            foreach (var h in handlers) Invoke(h);
        }
    }

    private void Invoke(Action<ContentOperation> handler)
    {
        try { handler(this); }
        catch (Exception e) { Report(e); }
    }

    private void Run(Action continuation)
    {
        try { continuation(); }
        catch (Exception e) { Report(e); }
    }

    private void Report(Exception e)
    {
        var context = $"Completion of the content load {ContentKey.Quote(Key)}";
        if (World.HasCurrent) World.Current.ReportException(e, context);
        else Log.Exception(e, context);
    }

    public ContentAwaiter GetAwaiter() => new(this);

    public override string ToString() => $"{GetType().Name} {ContentKey.Quote(Key)} {Status} {Progress:0.00}";
}
