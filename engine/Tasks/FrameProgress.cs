namespace Engine.Tasks;

/// <summary>
/// A progress reporter that delivers on the main thread's frame loop: <see cref="Report"/> only
/// queues the value, and the handlers run in the next task step, after the call has returned,
/// never inside it. Values arrive in the order reported, one delivery each. Reports made while
/// no run is active are dropped. Safe to report from any thread.
/// </summary>
public sealed class FrameProgress<T> : IProgress<T>, IFramePost
{
    private readonly object _gate = new();
    private readonly Action<T>? _handler;
    private List<T> _pending = new(), _delivering = new();
    private FrameScheduler? _queuedOn;

    public FrameProgress() { }

    public FrameProgress(Action<T> handler) => _handler = handler ?? throw new ArgumentNullException(nameof(handler));

    /// <summary>Raised with this reporter as the sender and the reported value.</summary>
    public event EventHandler<T>? ProgressChanged;

    public void Report(T value)
    {
        var scheduler = FrameScheduler.Current;
        if (scheduler is null) return;
        lock (_gate)
        {
            // A queue left in an earlier run's loop would never be delivered; start over in this one.
            if (!ReferenceEquals(_queuedOn, scheduler) && _queuedOn is not null) _pending.Clear();
            _pending.Add(value);
            if (ReferenceEquals(_queuedOn, scheduler)) return;
            _queuedOn = scheduler;
        }
        scheduler.Post(this);
    }

    void IFramePost.Deliver()
    {
        List<T> batch;
        FrameScheduler? scheduler;
        lock (_gate)
        {
            scheduler = _queuedOn;
            batch = _pending;
            _pending = _delivering;
            _delivering = batch;
            _queuedOn = null;
        }
        try
        {
            foreach (var value in batch)
            {
                try
                {
                    _handler?.Invoke(value);
                    ProgressChanged?.Invoke(this, value);
                }
                catch (Exception e)
                {
                    var world = scheduler?.World ?? (World.HasCurrent ? World.Current : null);
                    if (world is not null) world.ReportException(e, "A progress handler");
                    else Log.Exception(e, "A progress handler");
                }
            }
        }
        finally { batch.Clear(); }
    }
}
