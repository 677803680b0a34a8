/*
 * Collects parameters, states and transitions by name, then turns them into index-based arrays.
 * The Add methods fill private lists and return the controller, so calls can be chained. Compile
 * checks the whole machine, resolves names to state indexes and parameter slots, and fills Entry,
 * AnyState, StateArray and Paths, which hold only defaults until then. After it succeeds, each
 * method that would alter the definition throws through ThrowIfCompiled.
 */
namespace Engine.Animation;

/// <summary>
/// The shared definition of a state machine: parameters, states with their clips, transitions, an
/// entry state and transitions from any state. One controller serves every animator that uses it;
/// it is fixed once an animator has started with it.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>
    /// Slot counts within one of two separate ranges: floats in one, ints, bools and triggers in
    /// the other. A slot number therefore means nothing without the type.
    /// </summary>
    internal sealed record Parameter(string Name, AnimatorParameterType Type, int Slot, float DefaultFloat, int DefaultInt);

    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private readonly Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys already warned about, shared by all users of this controller and also serving as its
    /// own lock.
    /// </summary>
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly object _compileGate = new();
    private string? _entry;
    private int _intSlots, _floatSlots;
    private bool _compiled;

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The state an animator starts in; the first state added unless set.</summary>
    public string? EntryState
    {
        get => _entry ?? (_states.Count > 0 ? _states[0].Name : null);
        // The name is not checked here, so it may be set before its state is added; Compile
        // rejects an unknown one. Null goes back to the first state.
        set { ThrowIfCompiled(); _entry = value; }
    }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        ThrowIfCompiled();
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Checked before a slot is taken, so a refused duplicate leaves no gap in the numbering.
        if (_parameters.ContainsKey(name)) throw new ArgumentException($"Parameter '{name}' is already defined.", nameof(name));
        // Adding a float, a bool and a trigger in that order gives float slot 0, int slot 0 and
        // int slot 1.
        int slot = type == AnimatorParameterType.Float ? _floatSlots++ : _intSlots++;
        // Bools become 1 for any non-zero default, ints drop their fraction (2.7 gives 2), and
        // triggers start at 0 whatever default was passed.
        int defInt = type switch
        {
            AnimatorParameterType.Int => (int)defaultValue,
            AnimatorParameterType.Bool => defaultValue != 0f ? 1 : 0,
            _ => 0,
        };
        _parameters.Add(name, new Parameter(name, type, slot, type == AnimatorParameterType.Float ? defaultValue : 0f, defInt));
        return this;
    }

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger);

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);

    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);

    /// <summary>Adds a state playing <paramref name="clip"/> (none: the state poses nothing) at <paramref name="speed"/>.</summary>
    public AnimatorController AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        ThrowIfCompiled();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) >= 0) throw new ArgumentException($"State '{name}' is already defined.", nameof(name));
        _states.Add(new AnimatorState(name, clip, speed));
        return this;
    }

    public AnimatorController AddTransition(string from, string to, params AnimatorCondition[] conditions)
        => AddTransition(from, new AnimatorTransition(to, conditions));

    /// <summary>A transition taken once the state has played <paramref name="exitTime"/> times its clip (and the conditions hold).</summary>
    public AnimatorController AddExitTransition(string from, string to, float exitTime, params AnimatorCondition[] conditions)
        => AddTransition(from, new AnimatorTransition(to, conditions, exitTime));

    /// <summary>
    /// The source state must already exist, but the destination may be added later because its name
    /// is resolved only in Compile.
    /// </summary>
    public AnimatorController AddTransition(string from, AnimatorTransition transition)
    {
        ThrowIfCompiled();
        int i = FindState(from);
        if (i < 0) throw new ArgumentException($"No state '{from}' to leave from.", nameof(from));
        _states[i].Transitions.Add(transition);
        return this;
    }

    /// <summary>A transition checked from every state, before the state's own transitions.</summary>
    public AnimatorController AddAnyStateTransition(string to, params AnimatorCondition[] conditions)
        => AddAnyStateTransition(new AnimatorTransition(to, conditions));

    public AnimatorController AddAnyStateTransition(AnimatorTransition transition)
    {
        ThrowIfCompiled();
        _anyState.Add(transition);
        return this;
    }

    /// <summary>
    /// Returns the position in the order of adding, or -1 when absent. States are only ever
    /// appended, so an index stays valid and compiled transitions can store it as their
    /// destination.
    /// </summary>
    public int FindState(string name)
    {
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].Name == name) return i;
        return -1;
    }

    internal bool TryGetParameter(string name, out Parameter parameter) => _parameters.TryGetValue(name, out parameter!);

    internal IEnumerable<Parameter> Parameters => _parameters.Values;

    internal int IntSlots => _intSlots;
    internal int FloatSlots => _floatSlots;
    internal int Entry { get; private set; }
    internal CompiledTransition[] AnyState { get; private set; } = Array.Empty<CompiledTransition>();
    internal AnimatorState[] StateArray { get; private set; } = Array.Empty<AnimatorState>();

    /// <summary>Every path any clip of the machine animates; an animator resolves each once.</summary>
    internal string[] Paths { get; private set; } = Array.Empty<string>();

    /// <summary>True once (not every time) a message about <paramref name="what"/> should be logged.</summary>
    internal bool FirstWarning(string what)
    {
        // Add returns true only when the key was not yet in the set, which makes the first caller
        // the one that logs.
        lock (_warned) return _warned.Add(what);
    }

    /// <summary>Checks the machine and fixes it; throws naming what is wrong.</summary>
    public void Compile()
    {
        // Animators sharing the controller may start together; the first caller compiles while
        // others wait, then return at the check below.
        lock (_compileGate)
        {
            if (_compiled) return;
            if (_states.Count == 0) throw new InvalidOperationException("An animator controller needs at least one state.");
            var entry = EntryState!;
            Entry = FindState(entry);
            if (Entry < 0) throw new InvalidOperationException($"The entry state '{entry}' is not a state of the controller.");

            var paths = new List<string>();
            var pathIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            // Gives each distinct path one index in order of first use. If one clip uses A and B
            // and the next uses B and C, the list is A, B, C and the second clip maps to 1 and 2.
            int PathSlot(string p)
            {
                if (!pathIndex.TryGetValue(p, out int i)) { i = paths.Count; paths.Add(p); pathIndex.Add(p, i); }
                return i;
            }
            // Keyed by clip identity, so states that play the same clip object share one binding
            // and the clip is frozen and mapped once.
            var bindings = new Dictionary<AnimationClip, ClipBinding>(ReferenceEqualityComparer.Instance);
            foreach (var s in _states)
            {
                // Done before the clip check because a state without a clip still needs its
                // transitions.
                s.Compiled = s.Transitions.Select(t => CompileTransition(t, s.Name)).ToArray();
                if (s.Clip is null) continue;
                if (!bindings.TryGetValue(s.Clip, out var b))
                {
                    s.Clip.Freeze();
                    b = new ClipBinding(s.Clip,
                        s.Clip.Curves.Select(c => PathSlot(c.Path)).ToArray(),
                        s.Clip.FunctionPaths.Select(PathSlot).ToArray());
                    bindings.Add(s.Clip, b);
                }
                s.Binding = b;
            }
            AnyState = _anyState.Select(t => CompileTransition(t, "any state")).ToArray();
            StateArray = _states.ToArray();
            Paths = paths.ToArray();
            // Set last, so a failed check leaves the controller editable and Compile can be called
            // again.
            _compiled = true;
        }
    }

    /// <summary>
    /// Resolves one transition's names to indexes, throwing on the first problem; the from text is
    /// used only in messages.
    /// </summary>
    private CompiledTransition CompileTransition(AnimatorTransition t, string from)
    {
        int dest = FindState(t.Destination);
        if (dest < 0) throw new InvalidOperationException($"Transition from {from} goes to '{t.Destination}', which is not a state.");
        var conditions = t.Conditions ?? Array.Empty<AnimatorCondition>();
        if (conditions.Length == 0 && t.ExitTime is null)
            throw new InvalidOperationException($"Transition from {from} to '{t.Destination}' has neither a condition nor an exit time, so it would fire every frame.");
        var compiled = new CompiledCondition[conditions.Length];
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            if (!_parameters.TryGetValue(c.Parameter ?? "", out var p))
                throw new InvalidOperationException($"Transition from {from} to '{t.Destination}' tests '{c.Parameter}', which is not a parameter.");
            // Bools and triggers take the If modes, ints the four comparisons, and floats only
            // Greater and Less, so an equality test on a float is refused.
            bool fits = p.Type switch
            {
                AnimatorParameterType.Trigger or AnimatorParameterType.Bool => c.Mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
                AnimatorParameterType.Int => c.Mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual,
                _ => c.Mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
            };
            // Triggers are narrowed further: IfNot passes the table above but is rejected here.
            if (!fits || (p.Type == AnimatorParameterType.Trigger && c.Mode != AnimatorConditionMode.If))
                throw new InvalidOperationException($"Transition from {from} to '{t.Destination}': a {p.Type} parameter '{p.Name}' cannot be tested with {c.Mode}.");
            compiled[i] = new CompiledCondition(p.Slot, p.Type == AnimatorParameterType.Float, p.Type == AnimatorParameterType.Trigger, c.Mode, c.Threshold);
        }
        // A missing exit time is stored as 0 with HasExitTime false, which keeps it distinct from
        // an explicit exit time of 0.
        return new CompiledTransition(dest, compiled, t.ExitTime ?? 0f, t.ExitTime is not null, t.CanTransitionToSelf);
    }

    private void ThrowIfCompiled()
    {
        if (_compiled) throw new InvalidOperationException("This animator controller is in use and can no longer change; build a new one.");
    }
}
