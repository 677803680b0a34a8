namespace Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: holds the parameter values, the
/// current state and its time, and each frame (after Update, before LateUpdate) takes at most one
/// transition and poses the current state's clip. A disabled animator leaves the pose as it is.
/// Copies share the controller and bind their own children.
/// </summary>
public sealed class Animator : Behaviour
{
    [SerializeField] private AnimatorController? _controller;
    [SerializeField] private float _speed = 1f;
    [SerializeField] private bool _unscaledTime;

    /// <summary>One resolved path with the rest pose it had when bound; kept together so a frame touches one array.</summary>
    internal struct BoundTarget
    {
        public Transform? Transform;
        public Vector3 RestPosition;
        public Quaternion RestRotation;
        public Vector3 RestScale;
    }

    private AnimatorController? _ready;
    private AnimatorController? _refused;
    private int[] _ints = Array.Empty<int>();
    private float[] _floats = Array.Empty<float>();
    private BoundTarget[]? _targets;
    private int _state = -1;
    private float _stateTime;
    // No transition could fire when last looked and no parameter or state has changed since:
    // unless a transition waits on time, there is nothing to look at again. A crowd of
    // thousands of animators then costs little more than their clocks.
    private bool _settled;
    internal int _systemSlot = -1;
    internal AnimationSystem? _system;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            TakeClock();
            _controller = value;
            _ready = null;
            _targets = null;
            _state = -1;
            _stateTime = 0f;
        }
    }

    /// <summary>Multiplies the time of every state; 0 holds the pose, negative plays backwards.</summary>
    public float Speed { get => _speed; set { TakeClock(); _speed = value; } }

    /// <summary>Play in real time, not affected by the time scale.</summary>
    public bool UseUnscaledTime { get => _unscaledTime; set { TakeClock(); _unscaledTime = value; } }

    /// <summary>Name of the current state; null before the first frame the animator played.</summary>
    public string? CurrentStateName => Ready() && _state >= 0 ? _ready!.States[_state].Name : null;

    public bool IsInState(string name) => CurrentStateName == name;

    /// <summary>Number of the current state in its controller's order; −1 before the first frame the animator played.</summary>
    public int CurrentStateIndex => _state;

    /// <summary>Seconds spent in the current state, as its speed counts them.</summary>
    public float StateTime => ClockRunning ? _system!.ClockOf(_systemSlot).Time : _stateTime;

    /// <summary>Plays of the current state's clip so far (1 = once through); seconds for a state without a clip.</summary>
    public float NormalizedTime => Ready() && _state >= 0 ? Normalized(_ready!.States[_state]) : 0f;

    // ---- parameters -------------------------------------------------------------------------

    public void SetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger, out int slot)) { _ints[slot] = 1; Unsettle(); }
    }

    public void ResetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger, out int slot)) { _ints[slot] = 0; Unsettle(); }
    }

    /// <summary>True while the trigger is set and no transition has used it yet.</summary>
    public bool IsTriggerSet(string name) => Find(name, AnimatorParameterType.Trigger, out int slot) && _ints[slot] != 0;

    public void SetBool(string name, bool value)
    {
        if (Find(name, AnimatorParameterType.Bool, out int slot)) { _ints[slot] = value ? 1 : 0; Unsettle(); }
    }

    public bool GetBool(string name) => Find(name, AnimatorParameterType.Bool, out int slot) && _ints[slot] != 0;

    public void SetInteger(string name, int value)
    {
        if (Find(name, AnimatorParameterType.Int, out int slot)) { _ints[slot] = value; Unsettle(); }
    }

    public int GetInteger(string name) => Find(name, AnimatorParameterType.Int, out int slot) ? _ints[slot] : 0;

    public void SetFloat(string name, float value)
    {
        if (Find(name, AnimatorParameterType.Float, out int slot)) { _floats[slot] = value; Unsettle(); }
    }

    public float GetFloat(string name) => Find(name, AnimatorParameterType.Float, out int slot) ? _floats[slot] : 0f;

    private bool Find(string name, AnimatorParameterType type, out int slot)
    {
        slot = -1;
        if (!Ready())
        {
            if (_controller is null) WarnOnce(null, $"Animator on '{SafeName()}' has no controller; parameter '{name}' is ignored.");
            return false;
        }
        if (!_ready!.TryGetParameter(name ?? "", out var p))
        {
            WarnOnce(_ready, $"Animator parameter '{name}' does not exist (on '{SafeName()}').");
            return false;
        }
        if (p.Type != type)
        {
            WarnOnce(_ready, $"Animator parameter '{name}' is a {p.Type}, not a {type} (on '{SafeName()}').");
            return false;
        }
        slot = p.Slot;
        return true;
    }

    private bool _warnedNoController;

    private void WarnOnce(AnimatorController? controller, string message)
    {
        if (controller is null)
        {
            if (_warnedNoController) return;
            _warnedNoController = true;
        }
        else if (!controller.FirstWarning(message)) return;
        Log.Warning(message);
    }

    private string SafeName() => _gameObject is null ? "?" : Name;

    // ---- playing ----------------------------------------------------------------------------

    /// <summary>Jumps to a state at once, at <paramref name="time"/> seconds into it.</summary>
    public void Play(string state, float time = 0f)
    {
        if (!Ready()) return;
        int i = _ready!.FindState(state);
        if (i < 0)
        {
            WarnOnce(_ready, $"Animator state '{state}' does not exist (on '{SafeName()}').");
            return;
        }
        EnterState(i, time);
    }

    /// <summary>
    /// Compiles the controller and sets up the parameters now rather than at the first frame it
    /// plays: a copy kept asleep for later (a pool's) then starts playing without allocating.
    /// </summary>
    public void Prepare() => Ready();

    /// <summary>Resolves the clip paths again and takes the current local placement as the rest pose.</summary>
    public void Rebind()
    {
        TakeClock();
        _targets = null;
        if (Ready()) Bind();
    }

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds of its own time and poses it.</summary>
    public void Evaluate(float deltaTime)
    {
        TakeClock();
        if (!Ready()) return;
        if (_targets is null) Bind();
        var states = _ready!.StateArray;
        if (_state < 0) EnterState(_ready.Entry, 0f);

        var current = states[_state];
        _stateTime += deltaTime * _speed * current.Speed;

        int next = -1;
        if (!_settled || WaitsOnTime(current))
        {
            next = PickTransition(current);
            _settled = next < 0;
        }
        if (next >= 0) EnterState(next, 0f);
        else
        {
            Sample(states[_state]);
            if (_settled && _system is not null && !WaitsOnTime(current) && NothingToPose(current)) StartClock(current);
        }
    }

    private void Unsettle()
    {
        TakeClock();
        _settled = false;
    }

    private bool ClockRunning => _system is not null && _system.ClockOf(_systemSlot).Running;

    // Until something changes, this animator's frames only add to its state's time: the list keeps that time meanwhile.
    private void StartClock(AnimatorState current)
    {
        ref var clock = ref _system!.ClockOf(_systemSlot);
        clock = new AnimationSystem.Clock { Time = _stateTime, Speed = _speed, StateSpeed = current.Speed, Unscaled = _unscaledTime, Running = true };
    }

    /// <summary>Takes the state's time back from the list before anything reads it for a decision or changes it.</summary>
    internal void TakeClock()
    {
        if (!ClockRunning) return;
        ref var clock = ref _system!.ClockOf(_systemSlot);
        _stateTime = clock.Time;
        clock.Running = false;
    }

    private static bool NothingToPose(AnimatorState state)
        => state.Binding is not { } binding || (binding.CurveTargets.Length == 0 && binding.Clip.Function is null);

    internal void Tick(float unscaledDelta, float scaledDelta) => Evaluate(_unscaledTime ? unscaledDelta : scaledDelta);

    private bool Ready()
    {
        if (_ready is not null) return true;
        var c = _controller;
        if (c is null || ReferenceEquals(c, _refused)) return false;
        try { c.Compile(); }
        catch (InvalidOperationException e)
        {
            _refused = c;
            Log.Error($"Animator on '{SafeName()}' cannot use its controller: {e.Message}");
            return false;
        }
        _ints = new int[c.IntSlots];
        _floats = new float[c.FloatSlots];
        foreach (var p in c.Parameters)
        {
            if (p.Type == AnimatorParameterType.Float) _floats[p.Slot] = p.DefaultFloat;
            else _ints[p.Slot] = p.DefaultInt;
        }
        _ready = c;
        return true;
    }

    private void Bind()
    {
        var paths = _ready!.Paths;
        var targets = paths.Length == 0 ? [] : new BoundTarget[paths.Length];
        for (int i = 0; i < paths.Length; i++)
        {
            var t = paths[i].Length == 0 ? Transform : Transform.Find(paths[i]);
            if (t is null)
            {
                WarnOnce(_ready, $"Animator on '{SafeName()}': no child '{paths[i]}' to animate.");
                targets[i].RestRotation = Quaternion.Identity;
                targets[i].RestScale = Vector3.One;
                continue;
            }
            targets[i] = new BoundTarget { Transform = t, RestPosition = t.LocalPosition, RestRotation = t.LocalRotation, RestScale = t.LocalScale };
        }
        _targets = targets;
    }

    private bool WaitsOnTime(AnimatorState current)
    {
        foreach (var t in _ready!.AnyState) if (t.HasExitTime) return true;
        foreach (var t in current.Compiled) if (t.HasExitTime) return true;
        return false;
    }

    private void EnterState(int index, float time)
    {
        Unsettle();
        if (_targets is null) Bind();
        var states = _ready!.StateArray;
        if (_state >= 0 && _state != index && states[_state].Binding is { } leaving)
            RestoreRest(leaving);
        _state = index;
        _stateTime = time;
        Sample(states[index]);
    }

    private float Normalized(AnimatorState s)
    {
        float length = s.Clip?.Length ?? 0f;
        float time = StateTime;
        return length > 0f ? time / length : time;
    }

    private int PickTransition(AnimatorState current)
    {
        var any = _ready!.AnyState;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t.Destination == _state && !t.CanTransitionToSelf) continue;
            if (Holds(t, current)) { Consume(t); return t.Destination; }
        }
        var own = current.Compiled;
        for (int i = 0; i < own.Length; i++)
        {
            var t = own[i];
            if (Holds(t, current)) { Consume(t); return t.Destination; }
        }
        return -1;
    }

    private bool Holds(CompiledTransition t, AnimatorState current)
    {
        if (t.HasExitTime && Normalized(current) < t.ExitTime) return false;
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            float v = c.IsFloat ? _floats[c.Slot] : _ints[c.Slot];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => _ints[c.Slot] == (int)c.Threshold,
                AnimatorConditionMode.NotEqual => _ints[c.Slot] != (int)c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Consume(CompiledTransition t)
    {
        foreach (var c in t.Conditions)
            if (c.IsTrigger) _ints[c.Slot] = 0;
    }

    private void Sample(AnimatorState state)
    {
        // A clip that only keeps time (a figure posed from the state and its time elsewhere) has nothing to pose.
        if (NothingToPose(state)) return;
        var binding = state.Binding!;
        var clip = binding.Clip;
        var map = binding.CurveTargets;
        var targets = _targets!;
        float t = clip.ClipTime(_stateTime);
        var curves = binding.Curves;
        for (int i = 0; i < map.Length; i++)
        {
            ref var bound = ref targets[map[i]];
            var target = bound.Transform;
            if (target is null) continue;
            var curve = curves[i];
            bool relative = curve.Mode == CurveMode.Relative;
            switch (curve.Property)
            {
                case ClipProperty.LocalPosition:
                    var p = curve.SampleVector(t);
                    target.LocalPosition = relative ? bound.RestPosition + p : p;
                    break;
                case ClipProperty.LocalRotation:
                    var q = curve.SampleRotation(t);
                    target.LocalRotation = relative ? bound.RestRotation * q : q;
                    break;
                default:
                    var s = curve.SampleVector(t);
                    target.LocalScale = relative ? bound.RestScale * s : s;
                    break;
            }
        }
        var fn = clip.Function;
        if (fn is not null) fn(t, new ClipTargets(binding.FunctionTargets, targets));
    }

    private void RestoreRest(ClipBinding binding)
    {
        var targets = _targets!;
        foreach (int slot in binding.Touched)
        {
            ref var bound = ref targets[slot];
            var target = bound.Transform;
            if (target is null) continue;
            target.LocalPosition = bound.RestPosition;
            target.LocalRotation = bound.RestRotation;
            target.LocalScale = bound.RestScale;
        }
    }

    // ---- frame loop -------------------------------------------------------------------------

    protected internal override void OnEnable() => AnimationSystem.For(World.Current).Add(this);

    /// <summary>Sizes the current world's list of running animators for <paramref name="extra"/> more than run now, so that waking them grows nothing.</summary>
    public static void Reserve(int extra)
    {
        var system = AnimationSystem.For(World.Current);
        system.Reserve(system.Count + extra);
    }

    // The list it joined, whichever run is current now.
    protected internal override void OnDisable() => _system?.Remove(this);
}
