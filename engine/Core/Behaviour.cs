using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Engine.Tasks;

namespace Engine;

/// <summary>
/// A component with an enabled flag and the lifecycle callbacks. Subclasses override only the
/// callbacks they need; the frame loop calls the per-frame ones only for types that override them.
/// </summary>
public abstract class Behaviour : Component
{
    [SerializeField] private bool _enabled = true;

    internal bool _awoken;
    internal bool _started;
    internal bool _startQueued;
    internal bool _enabledCalled; // OnEnable ran and OnDisable has not yet
    internal int _fixedSlot = -1, _updateSlot = -1, _lateSlot = -1;
    internal readonly CallbackMask _callbacks;

    protected Behaviour() => _callbacks = CallbackMask.For(GetType());

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is null || !_gameObject.ActiveInHierarchy || !_awoken) return;
            if (value) World.EnableBehaviour(this);
            else World.DisableBehaviour(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !_destroyed && _gameObject is not null && _gameObject.ActiveInHierarchy;

    /// <summary>
    /// Runs <paramref name="routine"/> (an <c>async FrameTask</c> call) as this behaviour's routine:
    /// it resumes from the frame loop and ends with this behaviour or its object.
    /// </summary>
    public Routine StartRoutine(FrameTask routine) => Routine.Start(this, routine);

    /// <summary>Stops one routine of this behaviour; a routine that has ended is left alone.</summary>
    public void StopRoutine(Routine routine) => routine.Stop();

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllRoutines() => Routine.StopAll(this);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    internal readonly struct CallbackMask
    {
        private static readonly ConcurrentDictionary<Type, CallbackMask> s_cache = new();

        public readonly bool FixedUpdate, Update, LateUpdate, Trigger;

        private CallbackMask([DynamicallyAccessedMembers(Callbacks)] Type t)
        {
            FixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate));
            Update = Overrides(t, nameof(Behaviour.Update));
            LateUpdate = Overrides(t, nameof(Behaviour.LateUpdate));
            Trigger = Overrides(t, nameof(Behaviour.OnTriggerEnter)) || Overrides(t, nameof(Behaviour.OnTriggerExit));
        }

        private const DynamicallyAccessedMemberTypes Callbacks = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

        public static CallbackMask For([DynamicallyAccessedMembers(Callbacks)] Type t)
        {
            if (s_cache.TryGetValue(t, out var mask)) return mask;
            mask = new CallbackMask(t);
            s_cache.TryAdd(t, mask);
            return mask;
        }

        private static bool Overrides([DynamicallyAccessedMembers(Callbacks)] Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
        }
    }
}
