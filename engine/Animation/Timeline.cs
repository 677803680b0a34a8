using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine.Animation;

/// <summary>
/// Calls behaviours' public methods at set times. The clock starts when the timeline plays (on
/// awake by default) and runs in the frame loop's Update; each call runs in the frame whose clock
/// passes its time, in time order (calls at the same time in the order they were added). With
/// <see cref="Loop"/> the clock starts over after <see cref="Duration"/>.
/// </summary>
public sealed class Timeline : Behaviour
{
    [SerializeField] private List<TimelineCall> _calls = new();
    [SerializeField] private bool _playOnAwake = true;
    [SerializeField] private bool _loop;
    [SerializeField] private float _duration = -1f;
    [SerializeField] private bool _unscaledTime;

    private TimelineCall[] _sorted = Array.Empty<TimelineCall>();
    private Action?[] _actions = Array.Empty<Action?>();
    private bool _resolved;
    private bool _playing;
    private double _time;
    private int _next;

    public IReadOnlyList<TimelineCall> Calls => _calls;

    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    public bool Loop { get => _loop; set => _loop = value; }

    /// <summary>Length of one play in seconds: as set, or the time of the last call when not set (negative).</summary>
    public float Duration
    {
        get
        {
            if (_duration >= 0f) return _duration;
            float last = 0f;
            foreach (var c in _calls) last = Math.Max(last, c.Time);
            return last;
        }
        set => _duration = value;
    }

    public bool UseUnscaledTime { get => _unscaledTime; set => _unscaledTime = value; }

    public bool IsPlaying => _playing;

    /// <summary>Seconds on the timeline's clock.</summary>
    public float Time => (float)_time;

    /// <summary>Adds a call; refuses at once a method that is not public, parameterless and on the target.</summary>
    public Timeline AddCall(float time, Behaviour target, string method)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!float.IsFinite(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time), time, "A call's time is 0 or more seconds.");
        if (TimelineCall.Resolve(target, method, out var problem) is null)
            throw new ArgumentException($"Timeline call at {time}s is refused: {problem}.", nameof(method));
        _calls.Add(new TimelineCall(time, target, method));
        _resolved = false;
        return this;
    }

    /// <summary>Plays from where the clock stands; from the start when a play has ended.</summary>
    public void Play()
    {
        if (!_loop && _time > 0 && _time >= Duration && _next >= _calls.Count) Rewind();
        _playing = true;
    }

    /// <summary>Holds the clock where it is.</summary>
    public void Pause() => _playing = false;

    /// <summary>Stops and winds the clock back to 0.</summary>
    public void Stop()
    {
        _playing = false;
        Rewind();
    }

    private void Rewind()
    {
        _time = 0;
        _next = 0;
    }

    protected internal override void Awake()
    {
        if (_playOnAwake) Play();
    }

    protected internal override void Update()
    {
        if (!_playing) return;
        var state = World.Current.Time;
        Advance(_unscaledTime ? state.UnscaledDeltaTime : state.DeltaTime);
    }

    /// <summary>Moves the clock on by <paramref name="seconds"/> and makes the calls it passes.</summary>
    internal void Advance(float seconds)
    {
        if (!_resolved) Resolve();
        _time += Math.Max(0f, seconds);
        RunDue();
        float duration = Duration;
        if (_loop && duration > 0f)
        {
            // A very long frame may pass several plays; each is made in full, within reason.
            for (int wraps = 0; _time >= duration && wraps < 1000; wraps++)
            {
                _time -= duration;
                _next = 0;
                RunDue();
            }
        }
        else if (_time >= duration && _next >= _sorted.Length) _playing = false;
    }

    private void RunDue()
    {
        while (_next < _sorted.Length && _sorted[_next].Time <= _time)
        {
            int i = _next++;
            var action = _actions[i];
            if (action is null) continue;
            var call = _sorted[i];
            if (call.Target is null || call.Target.IsDestroyed)
            {
                Log.Warning($"Timeline on '{Name}': the target of '{call.Method}' at {call.Time}s is gone; the call is skipped.");
                continue;
            }
            try { action(); }
            catch (Exception e)
            {
                var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                World.Current.ReportException(cause, $"Timeline on '{Name}' calling {call.Target.GetType().Name}.{call.Method}");
            }
        }
    }

    /// <summary>Binds each call to its method once; a call that cannot be bound is logged and skipped.</summary>
    private void Resolve()
    {
        _sorted = _calls.Select((c, i) => (c, i)).OrderBy(p => p.c.Time).ThenBy(p => p.i).Select(p => p.c).ToArray();
        _actions = new Action?[_sorted.Length];
        for (int i = 0; i < _sorted.Length; i++)
        {
            var call = _sorted[i];
            var m = TimelineCall.Resolve(call.Target, call.Method, out var problem);
            if (m is null)
            {
                Log.Error($"Timeline on '{Name}': the call at {call.Time}s is skipped: {problem}.");
                continue;
            }
            var target = call.Target!;
            _actions[i] = m.ReturnType == typeof(void)
                ? m.CreateDelegate<Action>(target)
                : () => m.Invoke(target, null);
        }
        // Calls already behind the clock stay made.
        _next = 0;
        while (_next < _sorted.Length && _time > 0 && _sorted[_next].Time <= _time) _next++;
        _resolved = true;
    }
}
